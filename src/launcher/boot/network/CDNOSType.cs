namespace Kelto.CDN;

/// <summary>The storage service kind.</summary>
public enum CDNOSType
{
    OSS = 0,
    OBS = 1,
    OSS_CDN = 2,
}
