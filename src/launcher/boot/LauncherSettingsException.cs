namespace Kelto.Boot;

/// <summary>A required launcher setting is missing or malformed; the message names keys, never values.</summary>
public sealed class LauncherSettingsException : Exception
{
    public LauncherSettingsException(string message) : base(message) { }
}
