namespace Kelto.Engine;

/// <summary>
/// Settings of <see cref="Application"/>. Each unset value falls back to its environment variable and then to the
/// default: KELTO_PERSISTENT_DATA, KELTO_DATA_PATH, KELTO_PACKAGED_ASSETS, KELTO_APP_VERSION, KELTO_PLATFORM,
/// KELTO_CERT_PIN, KELTO_FIXED_DELTA.
/// </summary>
public sealed class ApplicationSettings
{
    /// <summary>Writable folder of the application (default: $XDG_DATA_HOME/kelto or ~/.local/share/kelto).</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>The application's own data folder (default: the executable's folder).</summary>
    public string? DataPath { get; set; }

    /// <summary>Read-only assets shipped with the application (default: "PackagedAssets" next to the executable).</summary>
    public string? PackagedAssetsPath { get; set; }

    /// <summary>Application version text, such as "1.2.3" (default "1.0.0").</summary>
    public string? Version { get; set; }

    public AppPlatform? Platform { get; set; }

    /// <summary>Hex SHA-256 of the one certificate web requests accept, in place of the platform's chain check.</summary>
    public string? CertificatePinSha256 { get; set; }

    /// <summary>Seconds per fixed tick (default 1/60).</summary>
    public double? FixedDeltaTime { get; set; }

    internal ApplicationSettings Copy() => (ApplicationSettings)MemberwiseClone();
}
