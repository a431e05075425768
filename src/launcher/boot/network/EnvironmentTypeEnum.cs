namespace HotFix;

/// <summary>Deployment environments (no member 0).</summary>
public enum EnvironmentTypeEnum
{
    Normal = 1,
    OuterTest = 2,
    Beta = 3,
    Inner_1 = 4,
    Inner_2 = 5,
    ValueTest = 6,
}
