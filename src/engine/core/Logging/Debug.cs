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
    private static string[] s_secrets = Array.Empty<string>();

    /// <summary>Where messages are echoed; null silences the echo (tests use this).</summary>
    public static TextWriter? Console { get; set; } = System.Console.Error;

    public static event LogCallback? logMessageReceived
    {
        add { lock (s_gate) { s_handlers += value; } }
        remove { lock (s_gate) { s_handlers -= value; } }
    }

    /// <summary>
    /// Registers a secret value (a key, a password) that no log line may carry: every occurrence is masked before the
    /// message reaches the console or the log-message event. Values shorter than 6 characters are not registered,
    /// as masking them would garble ordinary text.
    /// </summary>
    public static void RegisterSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 6) return;
        lock (s_gate)
        {
            if (Array.IndexOf(s_secrets, value) >= 0) return;
            // Longest first, so a secret that contains another is masked whole.
            s_secrets = s_secrets.Append(value).OrderByDescending(v => v.Length).ToArray();
        }
    }

    public static void Log(object? message) => Write(LogType.Log, message, null);

    public static void Log(object? message, object? context) => Write(LogType.Log, message, context);

    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);

    public static void LogWarning(object? message, object? context) => Write(LogType.Warning, message, context);

    public static void LogError(object? message) => Write(LogType.Error, message, null);

    public static void LogError(object? message, object? context) => Write(LogType.Error, message, context);

    public static void LogAssertion(object? message) => Write(LogType.Assert, message, null);

    public static void LogAssertion(object? message, object? context) => Write(LogType.Assert, message, context);

    public static void LogException(Exception exception) => Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, null, exception.StackTrace);

    public static void LogException(Exception exception, object? context) => Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, context, exception.StackTrace);

    private static void Write(LogType type, object? message, object? context, string? stackTrace = null)
    {
        string text = message?.ToString() ?? "Null";
        LogCallback? handlers;
        string[] secrets;
        lock (s_gate) { handlers = s_handlers; secrets = s_secrets; }
        foreach (string secret in secrets)
        {
            text = text.Replace(secret, "***", StringComparison.Ordinal);
            if (stackTrace != null) stackTrace = stackTrace.Replace(secret, "***", StringComparison.Ordinal);
        }
        Console?.WriteLine($"[{type}] {text}");
        handlers?.Invoke(text, stackTrace ?? string.Empty, type);
    }
}
