using System.Text.Json;
using Amazon.S3;
using Amazon.S3.Model;
using Kelto.Engine.Net;
using Kelto.HotUpdate;
using Kelto.LocalServices.Boot;
using Kelto.LocalServices.Hosting;
using Kelto.LocalServices.Publishing;
using Kelto.LocalServices.Tests.Support;
using Kelto.Storage.Oss;
using Kelto.TestSupport;

namespace Kelto.LocalServices.Tests.Publishing;

/// <summary>
/// The publish command uploads through the S3 API, so one command publishes to the local store, to moto_server (an S3
/// server we did not write) and to any S3-compatible store a deployment's settings name; the boot's own S3 client reads
/// the release back from each.
/// </summary>
public sealed class PublisherTests
{
    private const string ContentVersion = "0.0.7";

    [Fact]
    public async Task ReleasePublishedToTheLocalStoreIsReadBackByTheBoot()
    {
        await using BootPeers peers = await BootPeers.StartAsync();
        PublishAndReadBack(peers.PublisherSettings);
        // The store received the upload as files under the bucket, the layout the boot's peers serve.
        Assert.True(File.Exists(peers.Store.PathOf(peers.Bucket, ContentPublisher.KeyPrefix(ContentVersion) + ContentPublisher.ImageName)));
    }

    [MotoFact]
    public async Task ReleasePublishedToMotoServerIsReadBackByTheBoot()
    {
        using var certificate = DevCertificate.Create();
        string pin = CertificatePin.Sha256Hex(certificate);
        using MotoServer moto = await MotoServer.StartAsync(certificate, pin);
        var settings = new PublisherSettings
        {
            Endpoint = moto.Endpoint,
            Bucket = "kelto-release",
            AccessKeyId = "AKIDMOTOTESTKEY000000000",
            AccessKeySecret = "motosecretmotosecretmotosecre",
            PinnedCertificateSha256 = pin,
        };
        using (AmazonS3Client admin = LocalStore.SdkClient(settings.Endpoint, settings.AccessKeyId, settings.AccessKeySecret, settings.Region, settings.PinnedCertificateSha256)) await admin.PutBucketAsync(new PutBucketRequest { BucketName = settings.Bucket });
        PublishAndReadBack(settings);
    }

    [Theory]
    [InlineData("Publisher:Bucket", null, "Publisher:Bucket")]
    [InlineData("Publisher:AccessKeySecret", null, "Publisher:AccessKeySecret")]
    [InlineData("Publisher:Endpoint", "http://127.0.0.1:9/", "https URL")]
    public async Task UnusableSettingIsNamedAndNothingIsUploaded(string setting, string? value, string named)
    {
        await using BootPeers peers = await BootPeers.StartAsync();
        Dictionary<string, string?> values = peers.PublisherSettings.ToConfiguration();
        values[setting] = value;
        (int rc, string output) = Run(values);
        Assert.Equal(2, rc);
        Assert.Contains(named, output, StringComparison.Ordinal);
        Assert.DoesNotContain(peers.RegionalSecret, output, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(peers.Store.Root, peers.Bucket)));
    }

    [Theory]
    [InlineData("wrong secret", "SignatureDoesNotMatch")]
    [InlineData("no such bucket", "NoSuchBucket")]
    public async Task RefusedUploadReportsTheStoresErrorButNoSecret(string kind, string code)
    {
        await using BootPeers peers = await BootPeers.StartAsync();
        Dictionary<string, string?> values = peers.PublisherSettings.ToConfiguration();
        if (kind == "wrong secret") values["Publisher:AccessKeySecret"] = "wrong-secret-wrong-secret-wrong";
        else values["Publisher:Bucket"] = "kelto-missing";
        (int rc, string output) = Run(values);
        Assert.Equal(1, rc);
        Assert.Contains(code, output, StringComparison.Ordinal);
        Assert.DoesNotContain(values["Publisher:AccessKeySecret"]!, output, StringComparison.Ordinal);
        Assert.DoesNotContain(peers.RegionalSecret, output, StringComparison.Ordinal);
    }

    /// <summary>Runs the command with the settings as a JSON file; the image and key are made for the run.</summary>
    private static (int Rc, string Output) Run(Dictionary<string, string?> values, byte[]? image = null, ContentSigningKey? key = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelto-publish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var section = values.Where(v => v.Value != null).ToDictionary(v => v.Key["Publisher:".Length..], v => v.Value);
            File.WriteAllText(Path.Combine(dir, "publisher.json"), JsonSerializer.Serialize(new { Publisher = section }));
            using ContentSigningKey made = ContentSigningKey.Create();
            File.WriteAllText(Path.Combine(dir, "key.pem"), (key ?? made).ExportPrivateKeyPem());
            File.WriteAllBytes(Path.Combine(dir, "image.dll"), image ?? [1, 2, 3]);
            var output = new StringWriter();
            int rc = PublishCommand.Run(["--settings", Path.Combine(dir, "publisher.json"), "--content-version", ContentVersion,
                "--image", Path.Combine(dir, "image.dll"), "--version-text", "1.2.3.9", "--key", Path.Combine(dir, "key.pem")], output);
            return (rc, output.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void PublishAndReadBack(PublisherSettings settings)
    {
        byte[] image = File.ReadAllBytes(typeof(ContentPublisher).Assembly.Location);
        using ContentSigningKey key = ContentSigningKey.Create();
        (int rc, string output) = Run(settings.ToConfiguration(), image: image, key: key);
        Assert.True(rc == 0, output);

        using var boot = new OssClient(settings.Endpoint, settings.AccessKeyId, settings.AccessKeySecret, settings.Region, TimeSpan.FromSeconds(30), 0,
            new CertificatePin(settings.PinnedCertificateSha256));
        string prefix = ContentPublisher.KeyPrefix(ContentVersion);
        byte[] fetched = Read(boot, settings.Bucket, prefix + ContentPublisher.ImageName);
        Assert.Equal(image, fetched);
        ReleaseManifest release = ReleaseManifest.ReadSigned(Read(boot, settings.Bucket, prefix + ContentPublisher.SignatureName), key.PublicKeyBase64)!;
        Assert.True(release.Describes(fetched));
        Assert.Equal(("1.2.3.9", ContentVersion), (release.VersionText, release.ContentVersion));
        Assert.Equal("1.2.3.9", System.Text.Encoding.UTF8.GetString(Read(boot, settings.Bucket, prefix + ContentPublisher.VersionFileName)));
    }

    private static byte[] Read(OssClient client, string bucket, string key)
    {
        using OssObject o = client.GetObject(bucket, key);
        using var copy = new MemoryStream();
        o.Content.CopyTo(copy);
        return copy.ToArray();
    }
}
