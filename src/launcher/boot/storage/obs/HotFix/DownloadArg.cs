using System.Globalization;
using System.Text;
using Kelto.NetConnect;

namespace _Scripts.CDN.CDN_OBS.HotFix;

/// <summary>
/// A download job with rotation over its source URLs: each URL plainly, then each again with a time query
/// that gets past caches holding a stale copy.
/// </summary>
public class DownloadArg
{
    public const int URL_COUNT_FACTOR = 2;

    public DownloadType downloadType;
    public string? sucNotificationStr;
    public string? failNotificationStr;
    public bool isGroupTask;
    public string[]? sourceUrls;
    public int _urlIndex;
    public string? destPath;
    public bool isMultiThread;
    public int threadLimit = -1;
    public bool enableSpeedLimit;
    public long targetSize = -1;
    public long fromIndex = -1;
    public long toIndex = -1;
    public Action<bool>? callback;

    public DownloadArg(DownloadType type, string? sucNotification, string? failNotification)
    {
        downloadType = type;
        sucNotificationStr = sucNotification;
        failNotificationStr = failNotification;
    }

    public bool IsPartialFile => downloadType == DownloadType.PartialFile;

    public int MaxUrlCount => (sourceUrls?.Length ?? 0) * URL_COUNT_FACTOR;

    /// <summary>The URL at the current rotation position; null when there are no source URLs.</summary>
    public string? CurUrl
    {
        get
        {
            string[]? urls = sourceUrls;
            if (urls == null || urls.Length == 0) return null;
            int n = urls.Length;
            if (_urlIndex < n) return urls[_urlIndex];
            return urls[_urlIndex - n] + string.Format(CultureInfo.InvariantCulture, "?Time={0}{1}{2}{3}{4}",
                DateTime.UtcNow.Year, DateTime.UtcNow.Month, DateTime.UtcNow.Day, DateTime.UtcNow.Hour, DateTime.UtcNow.Minute);
        }
    }

    public void SwitchNextUrl()
    {
        int count = MaxUrlCount;
        // Without source URLs there is nothing to rotate through (and no modulus to take).
        _urlIndex = count == 0 ? 0 : (_urlIndex + 1) % count;
    }

    public void ResetIndex() => _urlIndex = 0;

    public void OnFinish(bool result)
    {
        if (!result)
        {
            var text = new StringBuilder();
            string[] urls = sourceUrls ?? [];
            for (int i = 0; i < urls.Length; i++)
                text.Append("URL").Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(SafeUrl.WithoutQuery(urls[i]));
            // Kept letter for letter, misspellings included: it is the established text of this log line.
            Kelto.Engine.Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[HttpDwonloader] Dwonload Fail.{0}", text));
        }

        callback?.Invoke(result);
    }
}
