using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Kelto.Boot;

/// <summary>
/// Deployment data of the boot: where the address file and the object storage are, the credentials,
/// the backend cipher key, the content-signing public key and the pinned certificate of local peers.
/// Read once from a JSON file and environment variables; nothing of it is built in.
/// </summary>
public sealed class LauncherSettings
{
    /// <summary>Configuration section that holds every key below.</summary>
    public const string Section = "Launcher";

    /// <summary>Prefix of the environment variables that override the file ("KELTO_Launcher__BackendCipherKey").</summary>
    public const string EnvironmentPrefix = "KELTO_";

    private static LauncherSettings? s_current;

    public required string AddressFileUrl { get; init; }

    /// <summary>Major.minor.patch of the installed application (the desktop has no package manager).</summary>
    public required string ApplicationVersion { get; init; }

    public required int PackageVersionCode { get; init; }

    /// <summary>32 characters whose UTF-8 bytes are the AES-256 key of the backend token.</summary>
    public required string BackendCipherKey { get; init; }

    /// <summary>P-256 public key (PEM, or Base64 of the SubjectPublicKeyInfo) that content signatures are checked with.</summary>
    public required string ContentSigningPublicKey { get; init; }

    /// <summary>Hex SHA-256 of the one server certificate to accept, in place of the normal chain check; empty for none.</summary>
    public string PinnedCertificateSha256 { get; init; } = string.Empty;

    /// <summary>Time-out of the address-file and backend requests (web requests count whole seconds, rounded up).</summary>
    public TimeSpan WebRequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary><see cref="WebRequestTimeout"/> as the whole seconds a web request takes, rounded up, at least one.</summary>
    public int WebRequestTimeoutSeconds => Math.Max(1, (int)Math.Ceiling(WebRequestTimeout.TotalSeconds));

    /// <summary>Largest address file and backend reply read; a longer one is a failed request.</summary>
    public int MaxReplyBytes { get; init; } = DefaultMaxReplyBytes;

    public const int DefaultMaxReplyBytes = 64 * 1024;

    public required StorageSettings Storage { get; init; }

    /// <summary>Default outer game-server address of the network settings asset (read by the game logic only).</summary>
    public string OuterServerIP { get; init; } = string.Empty;

    public SignedStorageKeys SignedStorage { get; init; } = new();

    /// <summary>The settings in force; the player installs them at start.</summary>
    public static LauncherSettings Current =>
        s_current ?? throw new InvalidOperationException("The launcher settings are not loaded: call LauncherSettings.Install at start.");

    public static bool IsInstalled => s_current != null;

    /// <summary>Makes the settings current and tells the engine's log to mask every secret among them.</summary>
    public static void Install(LauncherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (string secret in new[]
        {
            settings.BackendCipherKey, settings.Storage.RegionalAccessKeySecret, settings.Storage.AcceleratedAccessKeySecret,
            settings.SignedStorage.ObsAccessKeySecret, settings.SignedStorage.ObsReadKeySecret, settings.SignedStorage.ObsWriteKeySecret,
        })
        {
            if (!string.IsNullOrEmpty(secret)) Kelto.Engine.Debug.RegisterSecret(secret);
        }
        s_current = settings;
    }

    /// <summary>The engine's application settings that come from these: the version text and the certificate pin.</summary>
    public void ApplyTo(Kelto.Engine.ApplicationSettings application)
    {
        ArgumentNullException.ThrowIfNull(application);
        application.Version = ApplicationVersion;
        if (PinnedCertificateSha256.Length > 0) application.CertificatePinSha256 = PinnedCertificateSha256;
    }

    /// <summary>
    /// Reads the JSON file (when given) and then the environment, which wins. A file that is missing or not JSON
    /// is named in the exception, with the place of the error but none of its text (it may hold secrets).
    /// </summary>
    public static LauncherSettings Load(string? jsonPath)
    {
        var builder = new ConfigurationBuilder();
        string? file = string.IsNullOrEmpty(jsonPath) ? null : Path.GetFullPath(jsonPath);
        if (file != null)
        {
            if (!File.Exists(file)) throw new LauncherSettingsException($"The launcher settings file '{file}' does not exist or is not a file.");
            builder.AddJsonFile(file, optional: false, reloadOnChange: false);
        }
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        IConfiguration configuration;
        try
        {
            configuration = builder.Build();
        }
        catch (Exception e) when (file != null && e is InvalidDataException or FormatException or System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            throw new LauncherSettingsException($"The launcher settings file '{file}' cannot be read as JSON{Where(e)}.");
        }
        return FromConfiguration(configuration);
    }

    private static string Where(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is System.Text.Json.JsonException { LineNumber: long line, BytePositionInLine: long column })
                return string.Create(CultureInfo.InvariantCulture, $" (line {line + 1}, byte {column + 1})");
        }
        return string.Empty;
    }

    /// <summary>The address-file request: the configured URL with the time query <c>t</c> added to any query it has.</summary>
    public string AddressFileRequestUrl(long ticks)
    {
        // The fragment never reaches the server, and the query must not end up inside it.
        string url = AddressFileUrl;
        int hash = url.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) url = url[..hash];
        string separator = !url.Contains('?', StringComparison.Ordinal) ? "?" : url.EndsWith('?') || url.EndsWith('&') ? string.Empty : "&";
        return url + separator + "t=" + ticks.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Why a content version (the network settings' <c>cdnVersion</c>) cannot be the first folder of the storage
    /// keys, or null when it can. A refused one would turn every download off.
    /// </summary>
    public static string? ContentVersionProblem(string? cdnVersion) =>
        Kelto.HotUpdate.AssemblyConfigText.IsSafeKeySegment(cdnVersion)
            ? null
            : "NetworkSettings.cdnVersion must be a storage folder name: 1 to 128 letters, digits, '.', '_' or '-', and not '.' or '..'.";

    /// <summary>Checks every required key at once, so a deployment learns all its gaps from one start.</summary>
    public static LauncherSettings FromConfiguration(IConfiguration configuration)
    {
        IConfigurationSection root = configuration.GetSection(Section);
        var problems = new List<string>();

        string Required(string key)
        {
            string? value = root[key];
            if (string.IsNullOrWhiteSpace(value))
            {
                problems.Add($"{Section}:{key} is missing");
                return string.Empty;
            }
            return value.Trim();
        }

        string Https(string key)
        {
            string value = Required(key);
            if (value.Length > 0 && !IsHttpsUrl(value)) problems.Add($"{Section}:{key} must be an https URL");
            return value;
        }

        double Seconds(string key, double fallback)
        {
            string? text = root[key];
            if (string.IsNullOrWhiteSpace(text)) return fallback;
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v <= 0 || v > 3600)
            {
                problems.Add($"{Section}:{key} must be a number of seconds between 0 and 3600");
                return fallback;
            }
            return v;
        }

        string addressFile = Https("AddressFileUrl");
        string version = Required("ApplicationVersion");
        if (version.Length > 0 && version.Split('.').Length < 3) problems.Add($"{Section}:ApplicationVersion must be major.minor.patch");

        string codeText = Required("PackageVersionCode");
        int code = 0;
        if (codeText.Length > 0 && !int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out code))
            problems.Add($"{Section}:PackageVersionCode must be an integer");

        string cipherKey = Required("BackendCipherKey");
        if (cipherKey.Length > 0 && Encoding.UTF8.GetByteCount(cipherKey) != 32)
            problems.Add($"{Section}:BackendCipherKey must be 32 bytes of UTF-8");

        string publicKey = Required("ContentSigningPublicKey");
        if (publicKey.Length > 0 && !Kelto.HotUpdate.ContentSignature.IsValidPublicKey(publicKey))
            problems.Add($"{Section}:ContentSigningPublicKey is not a P-256 public key");

        string pin = (root["PinnedCertificateSha256"] ?? string.Empty).Trim();
        if (pin.Length > 0)
        {
            try { _ = new Kelto.Engine.Net.CertificatePin(pin); }
            catch (Exception e) when (e is FormatException or ArgumentException) { problems.Add($"{Section}:PinnedCertificateSha256 is not a hex SHA-256"); }
        }

        double webTimeout = Seconds("WebRequestTimeoutSeconds", 5);
        int maxReply = DefaultMaxReplyBytes;
        string? replyText = root["MaxReplyBytes"];
        if (!string.IsNullOrWhiteSpace(replyText)
            && (!int.TryParse(replyText, NumberStyles.None, CultureInfo.InvariantCulture, out maxReply) || maxReply < 1024 || maxReply > 16 * 1024 * 1024))
            problems.Add($"{Section}:MaxReplyBytes must be a whole number of bytes from 1024 to 16777216");

        IConfigurationSection storage = root.GetSection("Storage");
        string S(string key) => Required("Storage:" + key);
        string regional = Https("Storage:RegionalEndpoint");
        string accelerated = Https("Storage:AcceleratedEndpoint");
        string bucket = S("Bucket");
        string regionalId = S("RegionalAccessKeyId");
        string regionalSecret = S("RegionalAccessKeySecret");
        string acceleratedId = S("AcceleratedAccessKeyId");
        string acceleratedSecret = S("AcceleratedAccessKeySecret");
        double storageTimeout = Seconds("Storage:TimeoutSeconds", 30);
        double connectTimeout = Seconds("Storage:ConnectTimeoutSeconds", 10);
        string retryText = storage["MaxErrorRetry"] ?? string.Empty;
        int retries = 1;
        if (retryText.Length > 0 && (!int.TryParse(retryText, NumberStyles.Integer, CultureInfo.InvariantCulture, out retries) || retries < 0 || retries > 10))
            problems.Add($"{Section}:Storage:MaxErrorRetry must be an integer from 0 to 10");

        string capText = storage["MaxImageBytes"] ?? string.Empty;
        long imageCap = StorageSettings.DefaultMaxImageBytes;
        if (capText.Length > 0 && (!long.TryParse(capText, NumberStyles.None, CultureInfo.InvariantCulture, out imageCap) || imageCap < 1))
            problems.Add($"{Section}:Storage:MaxImageBytes must be a positive whole number of bytes");

        if (problems.Count > 0)
            throw new LauncherSettingsException("Launcher settings are incomplete: " + string.Join("; ", problems) + ".");

        IConfigurationSection signed = root.GetSection("SignedStorage");
        return new LauncherSettings
        {
            AddressFileUrl = addressFile,
            ApplicationVersion = version,
            PackageVersionCode = code,
            BackendCipherKey = cipherKey,
            ContentSigningPublicKey = publicKey,
            PinnedCertificateSha256 = pin,
            WebRequestTimeout = TimeSpan.FromSeconds(webTimeout),
            MaxReplyBytes = maxReply,
            OuterServerIP = (root["OuterServerIP"] ?? string.Empty).Trim(),
            Storage = new StorageSettings
            {
                RegionalEndpoint = regional,
                AcceleratedEndpoint = accelerated,
                Bucket = bucket,
                RegionalAccessKeyId = regionalId,
                RegionalAccessKeySecret = regionalSecret,
                AcceleratedAccessKeyId = acceleratedId,
                AcceleratedAccessKeySecret = acceleratedSecret,
                Region = string.IsNullOrWhiteSpace(storage["Region"]) ? "us-east-1" : storage["Region"]!.Trim(),
                Timeout = TimeSpan.FromSeconds(storageTimeout),
                ConnectTimeout = TimeSpan.FromSeconds(connectTimeout),
                MaxErrorRetry = retries,
                MaxImageBytes = imageCap,
            },
            SignedStorage = new SignedStorageKeys
            {
                ObsAccessKeyId = signed["ObsAccessKeyId"] ?? string.Empty,
                ObsAccessKeySecret = signed["ObsAccessKeySecret"] ?? string.Empty,
                ObsReadKeyId = signed["ObsReadKeyId"] ?? string.Empty,
                ObsReadKeySecret = signed["ObsReadKeySecret"] ?? string.Empty,
                ObsWriteKeyId = signed["ObsWriteKeyId"] ?? string.Empty,
                ObsWriteKeySecret = signed["ObsWriteKeySecret"] ?? string.Empty,
            },
        };
    }

    /// <summary>An absolute https URL with a host; a control character (which the URL parser would drop or escape) refuses it.</summary>
    internal static bool IsHttpsUrl(string? text) =>
        text != null && !Kelto.NetConnect.SafeUrl.HasControlCharacters(text)
        && Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    /// <summary>Names the non-secret parts only.</summary>
    public override string ToString() =>
        $"LauncherSettings(address file {Kelto.NetConnect.SafeUrl.WithoutSecrets(AddressFileUrl)}, version {ApplicationVersion} ({PackageVersionCode}), bucket {Storage.Bucket})";
}
