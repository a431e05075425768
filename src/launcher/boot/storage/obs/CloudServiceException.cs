using System.Runtime.Serialization;

namespace Kelto.CDN;

/// <summary>Base of the cloud object storage client's service errors: a message and an inner error.</summary>
[Serializable]
public class CloudServiceException : Exception
{
    public CloudServiceException()
    {
    }

    public CloudServiceException(string? message)
        : base(message)
    {
    }

    public CloudServiceException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

    [Obsolete("Formatter-based serialisation is obsolete.", DiagnosticId = "SYSLIB0051")]
    protected CloudServiceException(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }
}
