namespace Kelto.Engine;

/// <summary>The platform the application runs on; desktop players by default, the others chosen by a setting.</summary>
public enum AppPlatform
{
    LinuxPlayer = 0,
    WindowsPlayer = 1,
    OSXPlayer = 2,
    Android = 3,
    IPhonePlayer = 4,
    WindowsEditor = 5,
    OSXEditor = 6,
}
