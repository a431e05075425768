namespace Kelto.Engine;

/// <summary>Kinds of engine log messages, in the order the log-message event reports them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
