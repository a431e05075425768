/*
 * Runs the publish command in-process, once against a store and once for a package folder, and
 * checks the files it leaves. The signatures are verified with the public half of the key whose
 * private half the command read from a PEM file. Everything the command reads is first written to
 * a temporary folder.
 */
using Kelto.HotUpdate;
using Kelto.LocalServices.Boot;

namespace Kelto.Launcher.Tests.Boot;

public sealed class PublishCommandTests
{
    [Fact]
    public async Task PublishesImageVersionFileAndSignatureToStoreAndPackage()
    {
        await using BootPeers peers = await BootPeers.StartAsync();
        string dir = Path.Combine(Path.GetTempPath(), "kelto-publish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using ContentSigningKey key = ContentSigningKey.Create();
            File.WriteAllText(Path.Combine(dir, "key.pem"), key.ExportPrivateKeyPem());
            // The bytes of a real assembly serve as the image. They are read from where the
            // assembly was loaded.
            byte[] image = File.ReadAllBytes(typeof(ContentPublisher).Assembly.Location);
            File.WriteAllBytes(Path.Combine(dir, "img.dll"), image);
            var output = new StringWriter();

            string settings = Path.Combine(dir, "publisher.json");
            // The settings are wrapped in a "Publisher" object, the section of the JSON file that
            // holds them.
            File.WriteAllText(settings, System.Text.Json.JsonSerializer.Serialize(new { Publisher = peers.PublisherSettings }));
            int rc = PublishCommand.Run(new[] { "--settings", settings, "--content-version", "0.0.9", "--image", Path.Combine(dir, "img.dll"), "--version-text", "1.2.3.4", "--key", Path.Combine(dir, "key.pem") }, output);
            Assert.Equal(0, rc);
            string folder = Path.Combine(peers.Store.Root, peers.Bucket, "0.0.9", "Hybrid", "android");
            Assert.Equal("1.2.3.4", File.ReadAllText(Path.Combine(folder, "Assembly.config")));
            Assert.True(ContentSignature.Verify(File.ReadAllBytes(Path.Combine(folder, "GameLogic.dll.bytes")), File.ReadAllBytes(Path.Combine(folder, "GameLogic.dll.bytes.sig")), key.PublicKeyBase64));

            // Publishing to a package needs neither settings nor a version text, and the signature
            // is placed beside the image under the same name plus ".sig".
            Assert.Equal(0, PublishCommand.Run(new[] { "--packaged", Path.Combine(dir, "pkg"), "--image", Path.Combine(dir, "img.dll"), "--key", Path.Combine(dir, "key.pem") }, output));
            string packaged = Path.Combine(dir, "pkg", "Hybrid", "Assembly", "GameLogic.dll.bytes");
            Assert.True(ContentSignature.Verify(File.ReadAllBytes(packaged), File.ReadAllBytes(packaged + ".sig"), key.PublicKeyBase64));

            // An option without its value gives exit code 2, not an exception.
            Assert.Equal(2, PublishCommand.Run(new[] { "--image" }, output));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
