/*
 * Runs the publish command in-process against local peers and checks that the manifests it writes
 * can be verified and match the published image. One test follows the command line through a store
 * release, a packaged build and a usage error. The other edits a signed manifest as text and
 * expects ReadSigned to return null.
 */
using Kelto.HotUpdate;
using Kelto.LocalServices.Boot;
using Kelto.LocalServices.Publishing;

namespace Kelto.LocalServices.Tests.Publishing;

public sealed class PublishCommandTests
{
    [Fact]
    public async Task PublishesSignedManifestsThatBindTheImageToItsVersionAndContent()
    {
        await using BootPeers peers = await BootPeers.StartAsync();
        string dir = Path.Combine(Path.GetTempPath(), "kelto-publish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using ContentSigningKey key = ContentSigningKey.Create();
            File.WriteAllText(Path.Combine(dir, "key.pem"), key.ExportPrivateKeyPem());
            // Uses the publisher's own assembly as the image, which gives a real .NET assembly
            // without a separate fixture file.
            byte[] image = File.ReadAllBytes(typeof(ContentPublisher).Assembly.Location);
            File.WriteAllBytes(Path.Combine(dir, "img.dll"), image);
            var output = new StringWriter();

            string settings = Path.Combine(dir, "publisher.json");
            File.WriteAllText(settings, System.Text.Json.JsonSerializer.Serialize(new { Publisher = peers.PublisherSettings }));
            int rc = PublishCommand.Run(new[] { "--settings", settings, "--content-version", "0.0.9", "--image", Path.Combine(dir, "img.dll"), "--version-text", "1.2.3.4", "--key", Path.Combine(dir, "key.pem") }, output);
            Assert.Equal(0, rc);
            string folder = Path.Combine(peers.Store.Root, peers.Bucket, "0.0.9", "Hybrid", "android");
            Assert.Equal("1.2.3.4", File.ReadAllText(Path.Combine(folder, "Assembly.config")));
            ReleaseManifest release = ReleaseManifest.ReadSigned(File.ReadAllBytes(Path.Combine(folder, "GameLogic.dll.bytes.sig")), key.PublicKeyBase64)!;
            // Checks the manifest against the bytes read back from the store, so it must describe
            // what was actually published.
            Assert.True(release.Describes(File.ReadAllBytes(Path.Combine(folder, "GameLogic.dll.bytes"))));
            Assert.Equal(("1.2.3.4", "0.0.9"), (release.VersionText, release.ContentVersion));

            // A packaged build gets neither store settings nor version arguments, which is why its
            // manifest is expected to have empty versions.
            Assert.Equal(0, PublishCommand.Run(new[] { "--packaged", Path.Combine(dir, "pkg"), "--image", Path.Combine(dir, "img.dll"), "--key", Path.Combine(dir, "key.pem") }, output));
            string packaged = Path.Combine(dir, "pkg", "Hybrid", "Assembly", "GameLogic.dll.bytes");
            ReleaseManifest builtIn = ReleaseManifest.ReadSigned(File.ReadAllBytes(packaged + ".sig"), key.PublicKeyBase64)!;
            Assert.True(builtIn.Describes(File.ReadAllBytes(packaged)));
            Assert.Equal((string.Empty, string.Empty), (builtIn.VersionText, builtIn.ContentVersion));

            // An option without its value is reported by exit code 2, not by an exception.
            Assert.Equal(2, PublishCommand.Run(new[] { "--image" }, output));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The rows change the version, the content version, the hash and the signature in turn. The
    /// last two insert one character after the equals sign, so they work whatever value follows.
    /// </summary>
    [Theory]
    [InlineData("version=1.2.3.4\n", "version=1.2.3.9\n")]
    [InlineData("content=0.0.9\n", "content=0.0.1\n")]
    [InlineData("sha256=", "sha256=0")]
    [InlineData("signature=", "signature=A")]
    public void AnyEditedManifestLineBreaksTheSignature(string line, string edited)
    {
        using ContentSigningKey key = ContentSigningKey.Create();
        byte[] file = ContentPublisher.SignedManifest(new byte[] { 1, 2, 3 }, "1.2.3.4", "0.0.9", key);
        // The untouched file must verify first; otherwise the null results below would prove
        // nothing.
        Assert.NotNull(ReleaseManifest.ReadSigned(file, key.PublicKeyBase64));
        string text = System.Text.Encoding.UTF8.GetString(file);
        // Replace does nothing when the text is absent, so this tells a changed manifest format
        // apart from an edit that was wrongly accepted.
        Assert.Contains(line, text);
        Assert.Null(ReleaseManifest.ReadSigned(System.Text.Encoding.UTF8.GetBytes(text.Replace(line, edited, StringComparison.Ordinal)), key.PublicKeyBase64));
        using ContentSigningKey other = ContentSigningKey.Create();
        // The file is intact here: a valid signature must still fail under another key pair's
        // public key.
        Assert.Null(ReleaseManifest.ReadSigned(file, other.PublicKeyBase64));
    }
}
