using System.Diagnostics;
using System.Globalization;

namespace Kelto.Engine;

/// <summary>Application information and control: folders, version, platform, play mode, quitting, opening URLs.</summary>
public static class Application
{
    private static ApplicationSettings s_settings = new();
    private static bool s_quittingRaised;

    /// <summary>Raised once when the application starts quitting (the loop ends), before the scenes are unloaded.</summary>
    public static event Action? Quitting;

    /// <summary>False only where a tool or test emulates editing; behaviours then get callbacks only when marked to run outside play mode.</summary>
    public static bool IsPlaying { get; set; } = true;

    public static bool IsQuitting => s_quittingRaised;

    /// <summary>Set by <see cref="Quit"/>; the loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Opens an https URL outside the application; replaced by tests. Returns whether the URL was handed on.</summary>
    public static Func<string, bool> UrlOpener { get; set; } = OpenWithDesktop;

    public static void Configure(ApplicationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        s_settings = settings;
        Net.WebCall.ResetClient();
    }

    public static ApplicationSettings Settings => s_settings;

    public static string PersistentDataPath =>
        Setting(s_settings.PersistentDataPath, "KELTO_PERSISTENT_DATA") ?? DefaultPersistentDataPath();

    public static string DataPath =>
        Setting(s_settings.DataPath, "KELTO_DATA_PATH") ?? TrimEnd(AppContext.BaseDirectory);

    public static string PackagedAssetsPath =>
        Setting(s_settings.PackagedAssetsPath, "KELTO_PACKAGED_ASSETS") ?? Path.Combine(AppContext.BaseDirectory, "PackagedAssets");

    public static string Version => Setting(s_settings.Version, "KELTO_APP_VERSION") ?? "1.0.0";

    public static AppPlatform Platform
    {
        get
        {
            if (s_settings.Platform is { } p) return p;
            string? text = Environment.GetEnvironmentVariable("KELTO_PLATFORM");
            if (!string.IsNullOrWhiteSpace(text) && Enum.TryParse(text.Trim(), ignoreCase: true, out AppPlatform parsed)) return parsed;
            if (OperatingSystem.IsWindows()) return AppPlatform.WindowsPlayer;
            if (OperatingSystem.IsMacOS()) return AppPlatform.OSXPlayer;
            return AppPlatform.LinuxPlayer;
        }
    }

    public static string? CertificatePinSha256 => Setting(s_settings.CertificatePinSha256, "KELTO_CERT_PIN");

    public static double FixedDeltaTime
    {
        get
        {
            if (s_settings.FixedDeltaTime is { } d && d > 0) return d;
            string? text = Environment.GetEnvironmentVariable("KELTO_FIXED_DELTA");
            if (text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0) return v;
            return 1.0 / 60.0;
        }
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens the URL when it is an absolute https URL; any other text is refused and logged, so data read from
    /// outside cannot start a program or open a local file.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Debug.LogError("OpenURL refused a URL that is not an absolute https address.");
            return false;
        }
        try
        {
            return UrlOpener(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    internal static void RaiseQuitting()
    {
        if (s_quittingRaised) return;
        s_quittingRaised = true;
        Action? handlers = Quitting;
        if (handlers == null) return;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetState()
    {
        s_quittingRaised = false;
        QuitRequested = false;
        IsPlaying = true;
    }

    private static string? Setting(string? configured, string variable)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return configured;
        string? env = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(env) ? null : env;
    }

    private static string DefaultPersistentDataPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "kelto");
    }

    private static string TrimEnd(string path) => path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    private static bool OpenWithDesktop(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using Process? p = Process.Start(start);
        return p != null;
    }
}
