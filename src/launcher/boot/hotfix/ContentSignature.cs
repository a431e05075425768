using System.Security.Cryptography;

namespace Kelto.HotUpdate;

/// <summary>
/// Integrity of game-logic images: ECDSA P-256 over the image's SHA-256, the signature in IEEE P1363 form
/// (r ‖ s, 64 bytes), kept beside the image under the image's name plus <see cref="Suffix"/>.
/// </summary>
public static class ContentSignature
{
    public const string Suffix = ".sig";

    /// <summary>r ‖ s of P-256.</summary>
    public const int SignatureLength = 64;

    private static readonly object s_gate = new();
    private static string? s_cachedText;
    private static ECDsa? s_cachedKey;

    public static bool IsValidPublicKey(string text)
    {
        try
        {
            using ECDsa key = ImportPublicKey(text);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>PEM, or Base64 of the DER SubjectPublicKeyInfo; only P-256 is accepted.</summary>
    public static ECDsa ImportPublicKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            ECParameters p = key.ExportParameters(false);
            if (p.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value) throw new CryptographicException("The content-signing key is not a P-256 key.");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public static bool Verify(ReadOnlySpan<byte> image, ReadOnlySpan<byte> signature, string publicKey)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(image, hash);
        return VerifyHash(hash, signature, publicKey);
    }

    /// <summary>Hashes the file as a stream, so a large image is never held whole.</summary>
    public static bool VerifyFile(string path, ReadOnlySpan<byte> signature, string publicKey)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
        {
            SHA256.HashData(file, hash);
        }
        return VerifyHash(hash, signature, publicKey);
    }

    public static bool VerifyHash(ReadOnlySpan<byte> sha256, ReadOnlySpan<byte> signature, string publicKey)
    {
        if (signature.Length != SignatureLength) return false;
        lock (s_gate)
        {
            if (s_cachedKey == null || !string.Equals(s_cachedText, publicKey, StringComparison.Ordinal))
            {
                ECDsa key = ImportPublicKey(publicKey);
                s_cachedKey?.Dispose();
                s_cachedKey = key;
                s_cachedText = publicKey;
            }
            return s_cachedKey.VerifyHash(sha256, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
    }
}
