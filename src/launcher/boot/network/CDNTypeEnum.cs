namespace Kelto.CDN;

/// <summary>The kind of content delivery.</summary>
public enum CDNTypeEnum
{
    [ChinesizationNameAttribute("无")] Null = 0,
    [ChinesizationNameAttribute("线上OS（APP端支持）")] OS_Online = 1,
    [ChinesizationNameAttribute("URL（双端支持）")] URL = 2,
}
