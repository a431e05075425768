/*
 * Carries a storage failure's message together with its error type, code, request id and HTTP
 * status, which the constructors pass to ServiceException to store. Values a constructor is not
 * given stay null or zero, and a handler may fill in the settable properties later.
 * HttpManagerByOBS.EndGetObject throws it when a download's response is missing or its status is
 * neither 200 nor 206.
 */
using System.Globalization;
using System.Net;
using _Scripts.CDN.CDN_OBS.HotFix;

namespace OBS;

/// <summary>A storage failure; its text form lists the service's codes after the message.</summary>
public class ObsException : ServiceException
{
    public ObsException(string? message)
        : base(message)
    {
    }

    public ObsException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public ObsException(Exception? innerException)
        : base(innerException)
    {
    }

    public ObsException(string? message, ErrorType errorType, string? errorCode)
        : base(message, errorType, errorCode)
    {
    }

    public ObsException(string? message, ErrorType errorType, string? errorCode, string? requestId)
        : base(message, errorType, errorCode, requestId)
    {
    }

    public ObsException(string? message, ErrorType errorType, string? errorCode, string? requestId, HttpStatusCode statusCode)
        : base(message, errorType, errorCode, requestId, statusCode)
    {
    }

    public ObsException(string? message, Exception? innerException, ErrorType errorType, string? errorCode, string? requestId, HttpStatusCode statusCode)
        : base(message, innerException, errorType, errorCode, requestId, statusCode)
    {
    }

    public ObsException(string? message, Exception? innerException, ErrorType errorType, string? errorCode, string? requestId, HttpStatusCode statusCode, string? obsId2)
        : base(message, innerException, errorType, errorCode, requestId, statusCode)
    {
        ObsId2 = obsId2;
    }

    /// <summary>
    /// Here the fourth argument is the service's error message and the request id moves to fifth;
    /// both are strings, so swapping them still compiles.
    /// </summary>
    public ObsException(string? message, ErrorType errorType, string? errorCode, string? errorMessage, string? requestId, HttpStatusCode statusCode)
        : base(message, errorType, errorCode, requestId, statusCode)
    {
        ErrorMessage = errorMessage;
    }

    public ObsException(string? message, Exception? innerException, ErrorType errorType, string? errorCode, string? errorMessage, string? requestId, HttpStatusCode statusCode)
        : base(message, innerException, errorType, errorCode, requestId, statusCode)
    {
        ErrorMessage = errorMessage;
    }

    public string? ObsId2 { get; set; }

    public string? HostId { get; set; }

    /// <summary>
    /// Replaces the default text, so the stack trace and inner exception are left out, as is
    /// ObsId2. Null parts print as nothing: the error from EndGetObject reads "Error Akamai,
    /// StatusCode:0, ErrorCode:RequestTimeout, ErrorMessage:, RequestId:, HostId:".
    /// </summary>
    public override string ToString() =>
        string.Concat(
            Message,
            ", StatusCode:", ((int)StatusCode).ToString(CultureInfo.InvariantCulture),
            ", ErrorCode:", ErrorCode,
            ", ErrorMessage:", ErrorMessage,
            ", RequestId:", RequestId,
            ", HostId:", HostId);
}
