namespace Kelto.Boot;

/// <summary>What the boot learns from the platform: on the desktop, both numbers are settings.</summary>
internal static class BootEnvironment
{
    public static string ApplicationVersion => LauncherSettings.Current.ApplicationVersion;

    public static int PackageVersionCode => LauncherSettings.Current.PackageVersionCode;
}
