/*
 * Selects the download job's kind; DownloadArg.IsPartialFile tests for PartialFile.
 */
namespace _Scripts.CDN.CDN_OBS.HotFix;

public enum DownloadType
{
    WholeFile = 0,
    PartialFile = 1,
}
