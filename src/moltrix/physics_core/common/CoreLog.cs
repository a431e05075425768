namespace Kelto.Moltrix.Core;

/// <summary>The core's only way out to a log. The components layer points <see cref="Error"/> at the engine log.</summary>
public static class CoreLog
{
    public static Action<string>? Error { get; set; }

    internal static void LogError(string text)
    {
        Action<string>? hook = Error;
        if (hook != null)
        {
            hook(text);
        }
        else
        {
            Console.Error.WriteLine(text);
        }
    }
}
