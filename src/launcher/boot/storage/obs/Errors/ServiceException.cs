/*
 * Stores the details of a storage failure beside the exception message, so a handler can branch on
 * them without parsing text. The longer constructors without an inner exception chain to shorter
 * ones, each adding one value; ObsException supplies the public constructors and the text form.
 */
using System.Net;
using _Scripts.CDN.CDN_OBS.HotFix;

namespace OBS;

/// <summary>A failure reported by the storage service, with the service's own codes beside the message.</summary>
public abstract class ServiceException : Exception
{
    protected ServiceException()
    {
    }

    protected ServiceException(string? message)
        : base(message)
    {
    }

    protected ServiceException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

    protected ServiceException(string? message, Exception? innerException, HttpStatusCode statusCode)
        : base(message, innerException)
    {
        StatusCode = statusCode;
    }

    /// <summary>
    /// Reuses the inner exception's message; for a null argument the base gets a null message, and
    /// Message then returns the runtime's default text.
    /// </summary>
    protected ServiceException(Exception? innerException)
        : base(innerException?.Message, innerException)
    {
    }

    protected ServiceException(string? message, ErrorType errorType, string? errorCode)
        : base(message)
    {
        ErrorType = errorType;
        ErrorCode = errorCode;
    }

    protected ServiceException(string? message, ErrorType errorType, string? errorCode, string? requestId)
        : this(message, errorType, errorCode)
    {
        RequestId = requestId;
    }

    protected ServiceException(string? message, ErrorType errorType, string? errorCode, string? requestId, HttpStatusCode statusCode)
        : this(message, errorType, errorCode, requestId)
    {
        StatusCode = statusCode;
    }

    /// <summary>
    /// Assigns all four values itself, because the inner exception can only be set through the base
    /// call and the chained constructors take none.
    /// </summary>
    protected ServiceException(string? message, Exception? innerException, ErrorType errorType, string? errorCode, string? requestId, HttpStatusCode statusCode)
        : base(message, innerException)
    {
        ErrorType = errorType;
        ErrorCode = errorCode;
        RequestId = requestId;
        StatusCode = statusCode;
    }

    public string? ErrorMessage { get; set; }

    public ErrorType ErrorType { get; set; }

    public string? ErrorCode { get; set; }

    public string? RequestId { get; set; }

    /// <summary>
    /// Stays 0, which is no HTTP status, until a constructor or caller sets it.
    /// </summary>
    public HttpStatusCode StatusCode { get; set; }
}
