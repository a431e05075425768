/*
 * Checks that OssClient can read an object which the AWS SDK's own client stored on a Moto S3
 * server. The server runs on one fresh certificate and both clients get its pin, so each accepts
 * it by the same rule. The SDK client fills the bucket first, then OssClient reads the object back
 * and asks for a missing key.
 */
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Kelto.Engine.Net;
using Kelto.LocalServices.Hosting;
using Kelto.Storage.Oss;
using Kelto.TestSupport;

namespace Kelto.Launcher.Tests.Storage.Oss;

public sealed class MotoInteropTests
{
    [MotoFact]
    public async Task StorageClientReadsAnObjectFromAnIndependentS3Server()
    {
        using var certificate = DevCertificate.Create();
        string pin = CertificatePin.Sha256Hex(certificate);
        using MotoServer moto = await MotoServer.StartAsync(certificate, pin);

        byte[] content = new byte[70_000];
        // The fixed seed gives the same 70,000 bytes on each run, so a mismatch can be repeated.
        new Random(3).NextBytes(content);
        using (var writer = new AmazonS3Client(new BasicAWSCredentials("AKIDMOTOTESTKEY000000000", "motosecretmotosecretmotosecre"), new AmazonS3Config
        {
            ServiceURL = moto.Endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = "us-east-1",
            HttpClientFactory = new PinFactory(pin),
        }))
        {
            await writer.PutBucketAsync(new PutBucketRequest { BucketName = "kelto-moto" });
            await writer.PutObjectAsync(new PutObjectRequest { BucketName = "kelto-moto", Key = "0.0.1/Hybrid/android/GameLogic.dll.bytes", InputStream = new MemoryStream(content) });
        }

        using var client = new OssClient(moto.Endpoint, "AKIDMOTOTESTKEY000000000", "motosecretmotosecretmotosecre", "us-east-1", TimeSpan.FromSeconds(10), 0, new CertificatePin(pin));
        using OssObject o = client.GetObject("kelto-moto", "0.0.1/Hybrid/android/GameLogic.dll.bytes");
        using var copy = new MemoryStream();
        await o.Content.CopyToAsync(copy);
        Assert.Equal(content, copy.ToArray());
        // A missing key must fail in GetObject itself, before the caller has an object to read.
        Assert.ThrowsAny<AmazonS3Exception>(() => client.GetObject("kelto-moto", "0.0.1/missing"));
    }

    /// <summary>
    /// The SDK makes its own HttpClient unless given a factory, so the pin reaches it through here.
    /// </summary>
    private sealed class PinFactory(string pin) : HttpClientFactory
    {
        public override HttpClient CreateHttpClient(IClientConfig clientConfig) => new(new CertificatePin(pin).CreateHandler());
    }
}
