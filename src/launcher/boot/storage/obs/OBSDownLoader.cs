namespace Kelto.CDN;

/// <summary>The way in to the signed storage client for callers: bucket and object names become storage paths.</summary>
public sealed class OBSDownLoader : IDisposable
{
    public readonly HttpManagerByOBS helpMethod;

    public OBSDownLoader(SignedStorageOptions options) => helpMethod = new HttpManagerByOBS(options);

    public void BeginGetObject(string? bucketName, string? objectKey, AsyncCallback? callback, Action<long, long>? progressCallback, long startPosition, long endPosition)
    {
        string path = string.IsNullOrEmpty(bucketName) ? objectKey ?? string.Empty : bucketName + "/" + objectKey;
        helpMethod.BeginGetObject(path, callback, progressCallback, startPosition, endPosition);
    }

    public Stream EndGetObject(IAsyncResult asyncResult) => helpMethod.EndGetObject(asyncResult);

    /// <summary>Lists <paramref name="parentFolder"/>; <paramref name="maxCount"/> is not used.</summary>
    public void ListObjects(string parentFolder, int maxCount, ref List<HttpManagerByOBS.ObjectSummary> list) =>
        helpMethod.AssembleOBSHttpRequestListAction(parentFolder, ref list);

    public void DeleteObject(string? bucketName, string? objectName) =>
        helpMethod.AssembleOBSHttpRequestDeleteAction(bucketName + "/" + objectName);

    public Stream? DownloaderOneFile(string? remotePath, string fileName) =>
        helpMethod.AssembleOBSHttpRequestDownLoadAction(remotePath, fileName);

    /// <summary>Size of the object at the complete URL <paramref name="objectName"/>; the bucket name is not used.</summary>
    public long GetFileContentLength(string? bucketName, string? objectName) =>
        helpMethod.AssembleOBSHttpRequestFileInfoAction(objectName ?? string.Empty);

    // Releases nothing, on purpose: the client lives as long as the facade, so a disposed facade still works.
    public void Dispose()
    {
    }
}
