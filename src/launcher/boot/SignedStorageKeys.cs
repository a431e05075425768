namespace Kelto.Boot;

/// <summary>Key pairs of the signed storage service; optional, the launcher itself reads none of them.</summary>
public sealed class SignedStorageKeys
{
    public string ObsAccessKeyId { get; init; } = string.Empty;

    public string ObsAccessKeySecret { get; init; } = string.Empty;

    public string ObsReadKeyId { get; init; } = string.Empty;

    public string ObsReadKeySecret { get; init; } = string.Empty;

    public string ObsWriteKeyId { get; init; } = string.Empty;

    public string ObsWriteKeySecret { get; init; } = string.Empty;

    public override string ToString() => "SignedStorageKeys(***)";
}
