using Amazon.S3.Model;

namespace Kelto.Storage.Oss;

/// <summary>A fetched object: its content stream (whose reads give up after the idle time-out) and declared length.</summary>
public sealed class OssObject : IDisposable
{
    private readonly GetObjectResponse _response;

    internal OssObject(GetObjectResponse response, Stream content)
    {
        _response = response;
        Content = content;
    }

    public Stream Content { get; }

    public long ContentLength => _response.ContentLength;

    public void Dispose()
    {
        Content.Dispose();
        _response.Dispose();
    }
}
