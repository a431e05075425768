using System.Security.Cryptography;

namespace Kelto.LocalServices.Publishing;

/// <summary>The publisher's P-256 key: signs game-logic images; its public half goes into the launcher's settings.</summary>
public sealed class ContentSigningKey : IDisposable
{
    private readonly ECDsa _key;

    private ContentSigningKey(ECDsa key) => _key = key;

    public static ContentSigningKey Create() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Reads a PEM private key (PKCS#8 or EC).</summary>
    public static ContentSigningKey FromPem(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(pem);
        return new ContentSigningKey(key);
    }

    /// <summary>Base64 of the SubjectPublicKeyInfo: the launcher setting "ContentSigningPublicKey".</summary>
    public string PublicKeyBase64 => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    public string ExportPrivateKeyPem() => _key.ExportPkcs8PrivateKeyPem();

    /// <summary>r ‖ s over the image's SHA-256.</summary>
    public byte[] Sign(ReadOnlySpan<byte> image) =>
        _key.SignHash(SHA256.HashData(image), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public void Dispose() => _key.Dispose();

    public override string ToString() => "ContentSigningKey(P-256)";
}
