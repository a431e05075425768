namespace Kelto.CDN;

/// <summary>
/// Settings of the signed storage client: the storage host (a host name, optionally with a port), the account
/// number that prefixes every signed path, the key name sent in the authentication data and the signing key.
/// The signing key is a secret: it is never printed, and without it the signed operations refuse to run.
/// </summary>
public sealed record SignedStorageOptions
{
    public string Host { get; init; } = string.Empty;

    /// <summary>Decimal account number, the first segment of every signed path.</summary>
    public string? AccountNumber { get; init; }

    public string? KeyName { get; init; }

    public string? SigningKey { get; init; }

    /// <summary>Hex SHA-256 of the one server certificate to accept, in place of the chain check (local services only).</summary>
    public string? CertificatePinSha256 { get; init; }

    /// <summary>
    /// How long a download may wait for its answer, and then for each next stretch of its body; a body that keeps
    /// coming is not cut, one that stalls fails its read.
    /// </summary>
    public TimeSpan DownloadTimeout { get; init; } = TimeSpan.FromMilliseconds(HttpManagerByOBS.TimeoutMax);

    public override string ToString() =>
        $"SignedStorageOptions {{ Host = {Host}, AccountNumber = {AccountNumber}, KeyName = {KeyName}, " +
        $"SigningKey = {(string.IsNullOrEmpty(SigningKey) ? "(not set)" : "(set)")}, CertificatePinSha256 = {CertificatePinSha256} }}";
}
