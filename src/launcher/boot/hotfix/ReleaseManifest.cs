using System.Globalization;
using System.Text;

namespace Kelto.HotUpdate;

/// <summary>
/// The signed statement beside a game-logic image ("GameLogic.dll.bytes.sig"): which version text and content
/// version the image was published as, and the image's length and SHA-256. The file is the manifest's lines, then
/// a line "signature=" with the Base64 of the P-256 signature over every byte before that line:
/// <code>
/// kelto-release 1
/// version=1.2.3.5
/// content=0.0.1
/// size=123456
/// sha256=(64 hex digits)
/// signature=(Base64)
/// </code>
/// A packaged image carries the same form with an empty version and content: it is bound to its bytes only.
/// </summary>
internal sealed class ReleaseManifest
{
    public const string Header = "kelto-release 1";

    /// <summary>A manifest is a few hundred bytes; a longer file is not one.</summary>
    public const int MaxFileLength = 4096;

    private const string SignatureKey = "signature=";

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private ReleaseManifest(string versionText, string contentVersion, long imageLength, byte[] imageSha256)
    {
        VersionText = versionText;
        ContentVersion = contentVersion;
        ImageLength = imageLength;
        ImageSha256 = imageSha256;
    }

    /// <summary>The version file's text as published (without the NUL padding of a local copy).</summary>
    public string VersionText { get; }

    public string ContentVersion { get; }

    public long ImageLength { get; }

    public byte[] ImageSha256 { get; }

    public string ImageSha256Hex => Convert.ToHexStringLower(ImageSha256);

    /// <summary>Whether a version file's text is the one this release was signed with (NUL characters at the end aside).</summary>
    public bool Matches(string versionFileText) => string.Equals(versionFileText.TrimEnd('\0'), VersionText, StringComparison.Ordinal);

    /// <summary>Whether the bytes are the signed image.</summary>
    public bool Describes(ReadOnlySpan<byte> image) =>
        image.Length == ImageLength && System.Security.Cryptography.SHA256.HashData(image).AsSpan().SequenceEqual(ImageSha256);

    /// <summary>The manifest of a signature file whose signature holds under the key; null for anything else.</summary>
    public static ReleaseManifest? ReadSigned(ReadOnlySpan<byte> file, string publicKey)
    {
        if (file.Length == 0 || file.Length > MaxFileLength) return null;
        int at = file.LastIndexOf("\nsignature="u8);
        if (at < 0) return null;
        ReadOnlySpan<byte> signed = file[..(at + 1)];
        ReadOnlySpan<byte> line = file[(at + 1 + SignatureKey.Length)..];
        if (line.Length > 0 && line[^1] == (byte)'\n') line = line[..^1];
        Span<byte> signature = stackalloc byte[ContentSignature.SignatureLength + 3];
        if (!Convert.TryFromBase64Chars(Encoding.ASCII.GetString(line), signature, out int written) || written != ContentSignature.SignatureLength) return null;
        if (!ContentSignature.Verify(signed, signature[..written], publicKey)) return null;
        return Parse(signed);
    }

    private static ReleaseManifest? Parse(ReadOnlySpan<byte> signed)
    {
        string text;
        try
        {
            text = s_strictUtf8.GetString(signed);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        string[] lines = text.Split('\n');
        // Five lines and the empty piece after the last line break.
        if (lines.Length != 6 || lines[5].Length != 0 || lines[0] != Header) return null;
        if (!TryValue(lines[1], "version=", out string version) || !TryValue(lines[2], "content=", out string content)
            || !TryValue(lines[3], "size=", out string size) || !TryValue(lines[4], "sha256=", out string sha)) return null;
        if (!long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out long length) || sha.Length != 64) return null;
        byte[] hash;
        try
        {
            hash = Convert.FromHexString(sha);
        }
        catch (FormatException)
        {
            return null;
        }
        return new ReleaseManifest(version, content, length, hash);
    }

    private static bool TryValue(string line, string key, out string value)
    {
        value = string.Empty;
        if (!line.StartsWith(key, StringComparison.Ordinal)) return false;
        value = line[key.Length..];
        foreach (char c in value)
        {
            if (char.IsControl(c)) return false;
        }
        return true;
    }
}
