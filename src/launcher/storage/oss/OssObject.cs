using Amazon.S3.Model;

namespace Kelto.Storage.Oss;

/// <summary>A fetched object: its content stream (bounded by the request's deadline) and declared length.</summary>
public sealed class OssObject : IDisposable
{
    private readonly GetObjectResponse _response;
    private readonly CancellationTokenSource _deadline;

    internal OssObject(GetObjectResponse response, Stream content, CancellationTokenSource deadline)
    {
        _response = response;
        _deadline = deadline;
        Content = content;
    }

    public Stream Content { get; }

    public long ContentLength => _response.ContentLength;

    public void Dispose()
    {
        Content.Dispose();
        _response.Dispose();
        _deadline.Dispose();
    }
}
