/*
 * Adds no state or behaviour to CloudServiceException: constructors and GetObjectData only pass
 * through to it, so the type itself is what a catch clause can select on.
 */
using System.Runtime.Serialization;

namespace Kelto.CDN;

[Serializable]
public class OBSException : CloudServiceException
{
    public OBSException()
    {
    }

    public OBSException(string? message)
        : base(message)
    {
    }

    /// <summary>
    /// Formatters find this constructor by its signature through reflection, so keep the parameters
    /// even without visible callers.
    /// </summary>
    [Obsolete("Formatter-based serialisation is obsolete.", DiagnosticId = "SYSLIB0051")]
    protected OBSException(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public OBSException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

    [Obsolete("Formatter-based serialisation is obsolete.", DiagnosticId = "SYSLIB0051")]
    public override void GetObjectData(SerializationInfo info, StreamingContext context) => base.GetObjectData(info, context);
}
