namespace Kelto.Boot;

/// <summary>Object-storage deployment data: two endpoints (the zero environment and every other), one bucket, two key pairs.</summary>
public sealed class StorageSettings
{
    public required string RegionalEndpoint { get; init; }

    public required string AcceleratedEndpoint { get; init; }

    public required string Bucket { get; init; }

    public required string RegionalAccessKeyId { get; init; }

    public required string RegionalAccessKeySecret { get; init; }

    public required string AcceleratedAccessKeyId { get; init; }

    public required string AcceleratedAccessKeySecret { get; init; }

    /// <summary>Signing region of the endpoint.</summary>
    public string Region { get; init; } = "us-east-1";

    /// <summary>
    /// Idle time-out of a storage request: how long the answer or the next bytes of its body may take. A slow
    /// transfer that keeps coming completes however long it takes in all.
    /// </summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long opening a connection to the endpoint may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public int MaxErrorRetry { get; init; } = 1;

    /// <summary>Largest game-logic image the boot installs; a release above it is refused before or while it streams.</summary>
    public long MaxImageBytes { get; init; } = DefaultMaxImageBytes;

    public const long DefaultMaxImageBytes = 128L << 20;

    public override string ToString() => $"StorageSettings(bucket {Bucket}, {RegionalEndpoint}, {AcceleratedEndpoint})";
}
