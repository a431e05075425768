namespace Kelto.Engine.Net;

/// <summary>Outcome of a <see cref="WebCall"/>.</summary>
public enum WebCallResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No exchange: refused or failed connection, TLS failure, time-out, abort.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status outside 200-299.</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but could not be taken: longer than the request's cap, or the download file not writable.</summary>
    DataProcessingError = 4,
}
