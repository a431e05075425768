namespace Kelto.Engine;

/// <summary>The behaviour's callbacks also run while <see cref="Application.IsPlaying"/> is false.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsOutsidePlayModeAttribute : Attribute
{
}
