namespace Kelto.CDN;

/// <summary>The kind of content delivery.</summary>
public enum CDNTypeEnum
{
    Null = 0,
    OS_Online = 1,
    URL = 2,
}
