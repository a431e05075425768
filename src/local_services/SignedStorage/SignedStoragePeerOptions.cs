namespace Kelto.LocalServices.SignedStorage;

/// <summary>Settings of the local signed storage peer. The signing key is a secret and is not printed.</summary>
public sealed record SignedStoragePeerOptions
{
    /// <summary>The folder served; nothing outside it is read or deleted.</summary>
    public required string Root { get; init; }

    public required string AccountNumber { get; init; }

    public required string KeyName { get; init; }

    public required string SigningKey { get; init; }

    /// <summary>How far a request's time stamp may lie from the peer's clock.</summary>
    public TimeSpan MaxClockSkew { get; init; } = TimeSpan.FromMinutes(5);

    public override string ToString() =>
        $"SignedStoragePeerOptions {{ Root = {Root}, AccountNumber = {AccountNumber}, KeyName = {KeyName}, SigningKey = (set), MaxClockSkew = {MaxClockSkew} }}";
}
