using Microsoft.Extensions.Configuration;

namespace Kelto.LocalServices.Publishing;

/// <summary>
/// Where the publisher uploads a release: an S3-compatible endpoint, its signing region, the bucket and a key pair with
/// write access. Configuration, never code: a JSON file's section "Publisher" and KELTO_-prefixed environment variables
/// ("KELTO_Publisher__AccessKeySecret"), which win.
/// </summary>
public sealed class PublisherSettings
{
    public const string Section = "Publisher";

    public const string EnvironmentPrefix = "KELTO_";

    public required string Endpoint { get; init; }

    public string Region { get; init; } = "us-east-1";

    public required string Bucket { get; init; }

    public required string AccessKeyId { get; init; }

    public required string AccessKeySecret { get; init; }

    /// <summary>Hex SHA-256 of a self-signed server certificate to accept beside the normal chain check (local stores); empty for none.</summary>
    public string PinnedCertificateSha256 { get; init; } = string.Empty;

    /// <summary>Reads the JSON file (when given) and then the environment.</summary>
    public static PublisherSettings Load(string? jsonPath)
    {
        var builder = new ConfigurationBuilder();
        if (jsonPath != null) builder.AddJsonFile(Path.GetFullPath(jsonPath), optional: false);
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        return FromConfiguration(builder.Build());
    }

    /// <exception cref="InvalidOperationException">A required setting is missing; the message names it.</exception>
    public static PublisherSettings FromConfiguration(IConfiguration configuration)
    {
        IConfigurationSection section = configuration.GetSection(Section);
        string Required(string name) => section[name] is { Length: > 0 } value
            ? value
            : throw new InvalidOperationException($"The publisher setting {Section}:{name} is missing.");
        return new PublisherSettings
        {
            Endpoint = Required(nameof(Endpoint)),
            Region = section[nameof(Region)] is { Length: > 0 } region ? region : "us-east-1",
            Bucket = Required(nameof(Bucket)),
            AccessKeyId = Required(nameof(AccessKeyId)),
            AccessKeySecret = Required(nameof(AccessKeySecret)),
            PinnedCertificateSha256 = section[nameof(PinnedCertificateSha256)] ?? string.Empty,
        };
    }

    /// <summary>The settings as configuration keys, for a settings file or a test.</summary>
    public Dictionary<string, string?> ToConfiguration() => new()
    {
        [Section + ":" + nameof(Endpoint)] = Endpoint,
        [Section + ":" + nameof(Region)] = Region,
        [Section + ":" + nameof(Bucket)] = Bucket,
        [Section + ":" + nameof(AccessKeyId)] = AccessKeyId,
        [Section + ":" + nameof(AccessKeySecret)] = AccessKeySecret,
        [Section + ":" + nameof(PinnedCertificateSha256)] = PinnedCertificateSha256,
    };

    public override string ToString() => $"PublisherSettings({Endpoint}, bucket {Bucket}, region {Region})";
}
