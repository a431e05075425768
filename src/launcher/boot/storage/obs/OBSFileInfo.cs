namespace Kelto.CDN;

/// <summary>One file entry of a listing reply: the attribute texts as received, null when absent.</summary>
public struct OBSFileInfo
{
    public string? FileFullName;
    public string? FileSize;
    public string? FileMD5;
    public string? FileTimeStamp;
}
