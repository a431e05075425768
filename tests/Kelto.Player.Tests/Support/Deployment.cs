using System.Security.Cryptography;
using System.Text;
using Kelto.TestSupport;

namespace Kelto.Player.Tests.Support;

/// <summary>A deployment's launcher settings for runs that must not reach any peer.</summary>
internal static class Deployment
{
    /// <summary>Complete launcher settings whose every host is a closed port on 127.0.0.1.</summary>
    public static string SettingsWithHostsDown()
    {
        int port = LoopbackPort.Free();
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        string secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string host = $"https://127.0.0.1:{port}";
        var json = new StringBuilder();
        json.Append("{\"Launcher\":{");
        json.Append($"\"AddressFileUrl\":\"{host}/url.txt\",\"ApplicationVersion\":\"1.0.0\",\"PackageVersionCode\":\"1\",");
        json.Append($"\"BackendCipherKey\":\"{secret}\",\"ContentSigningPublicKey\":\"{publicKey}\",");
        json.Append($"\"Storage\":{{\"RegionalEndpoint\":\"{host}\",\"AcceleratedEndpoint\":\"{host}\",\"Bucket\":\"b\",");
        json.Append($"\"RegionalAccessKeyId\":\"id1\",\"RegionalAccessKeySecret\":\"{secret}\",\"AcceleratedAccessKeyId\":\"id2\",\"AcceleratedAccessKeySecret\":\"{secret}\"}}");
        json.Append("}}");
        return json.ToString();
    }
}
