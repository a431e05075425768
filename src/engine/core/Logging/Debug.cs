namespace Kelto.Engine;

/// <summary>Callback of the engine's log-message event: the message, its stack trace and its type.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's log output. Every message goes to the console sink and then to the
/// log-message event, raised synchronously on the thread that logged.
/// </summary>
public static class Debug
{
    private static readonly object s_gate = new();
    private static LogCallback? s_handlers;

    /// <summary>Where messages are echoed; null silences the echo (tests use this).</summary>
    public static TextWriter? Console { get; set; } = System.Console.Error;

    public static event LogCallback? logMessageReceived
    {
        add { lock (s_gate) { s_handlers += value; } }
        remove { lock (s_gate) { s_handlers -= value; } }
    }

    public static void Log(object? message) => Write(LogType.Log, message, null);

    public static void Log(object? message, object? context) => Write(LogType.Log, message, context);

    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);

    public static void LogWarning(object? message, object? context) => Write(LogType.Warning, message, context);

    public static void LogError(object? message) => Write(LogType.Error, message, null);

    public static void LogError(object? message, object? context) => Write(LogType.Error, message, context);

    public static void LogException(Exception exception) => Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, null, exception.StackTrace);

    public static void LogException(Exception exception, object? context) => Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, context, exception.StackTrace);

    private static void Write(LogType type, object? message, object? context, string? stackTrace = null)
    {
        string text = message?.ToString() ?? "Null";
        Console?.WriteLine($"[{type}] {text}");
        LogCallback? handlers;
        lock (s_gate) { handlers = s_handlers; }
        handlers?.Invoke(text, stackTrace ?? string.Empty, type);
    }
}
