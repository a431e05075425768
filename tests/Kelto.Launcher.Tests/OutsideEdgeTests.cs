/*
 * Runs the boot against an outside input that breaks one rule and checks where it ends. Each test
 * bends that input first, then starts the boot with _h.Start and steps it with RunUntil until it
 * has handed over or stopped at the error panel. An unusable address file stops the boot at the
 * network panel. A failing backend, a bad content version or a broken metadata image lets it go on
 * to the hand-over. The log and the request counts of the peers then show how far the boot got.
 */
using System.Text;
using Kelto.Launcher.Tests.Support;
using Kelto.LocalServices.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Kelto.Launcher.Tests.Support.LaunchScene;

namespace Kelto.Launcher.Tests.Boot;

/// <summary>The boot against address files, backends and settings that are too long, malformed or carry secrets.</summary>
public sealed class OutsideEdgeTests() : BootHarnessTest(packaged: true)
{
    /// <summary>
    /// The base set-up has to run first, because the publish uses the harness. With a release in
    /// the store, a count of zero image requests means that the boot did not ask, not that there
    /// was nothing to find.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _h.PublishRemote(BootHarness.Image(2), "1.2.3.5");
    }

    /// <summary>A body that is valid JSON followed by white space, just over the default cap of 64 KiB.</summary>
    private static string Padded(string json) => json + new string(' ', 65 * 1024);

    [Fact]
    public void AnAddressFilePastTheCapShowsTheNetworkPanel()
    {
        // The body is the regular one plus 66560 spaces, which alone exceed the cap of 65536
        // bytes. Only its size can be the reason for the refusal.
        _h.Peers.AddressFile.RawBody = Padded(_h.Peers.AddressFile.BodyText());
        HybridHotFix c = _h.Start();
        Assert.True(_h.RunUntil(() => StoppedAtPanel(c)));
        Assert.Equal(NetworkError, c.m_ErrorPanelContent!.Text);
        Assert.Contains("webRequest.result|The response body is larger than 65536 bytes.", _h.Log);
        // The backend's address comes from the refused file, so no request can have reached it.
        Assert.Equal(0, _h.Peers.Backend.RequestCount);
    }

    [Fact]
    public async Task ABackendReplyPastTheCapIsAFailedAttempt()
    {
        // The handler runs on the host's threads while the test steps the boot, hence the
        // interlocked increment and the volatile read.
        int requests = 0;
        byte[] reply = Encoding.UTF8.GetBytes(Padded("""{"state":1,"code":0,"msg":"ok"}"""));
        // This backend takes the place of the regular one and presents the same certificate as the
        // other peers.
        await using LocalHttpsHost backend = await LocalHttpsHost.StartAsync(app => app.MapPost("/api/cdn/cndInfo", async (HttpContext context) =>
        {
            Interlocked.Increment(ref requests);
            context.Response.ContentType = "application/json";
            await context.Response.Body.WriteAsync(reply);
        }), _h.Peers.Certificate);
        // The boot appends "/api/cdn/cndInfo" to the address, so the slash at the end of the base
        // URI is cut off to avoid a double one.
        _h.Peers.AddressFile.Address = backend.BaseUri.ToString().TrimEnd('/');

        HybridHotFix c = _h.Start();
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        // The oversized reply has status 200 and valid JSON, yet it is asked for three times
        // before the boot gives up on the backend. It then loads the packaged release without
        // asking the store for the image.
        Assert.Equal(3, Volatile.Read(ref requests));
        Assert.Equal(0, _h.StoreGets(_h.ImageKey));
        Assert.Equal("packaged", c.Loader!.LoadedFrom);
    }

    [Fact]
    public void TheTimeQueryJoinsTheConfiguredQueryAndLogLinesCarryNoSecrets()
    {
        var configured = new Uri(_h.Peers.AddressFileUrl);
        // Secrets are put in two places, the user info and the query, because the log has to treat
        // them differently: the user info is dropped, while query values become "***" and keep
        // their names.
        string addressFile = $"https://reader:pa55word@{configured.Authority}{configured.AbsolutePath}?sig=s1gnature";
        var backend = new Uri(_h.Peers.BackendAddress);
        _h.Reset(edit: d => d["Launcher:AddressFileUrl"] = addressFile);
        _h.Peers.AddressFile.Address = $"https://game:backpa55@{backend.Authority}";

        HybridHotFix c = _h.Start();
        Assert.True(_h.RunUntil(() => HandedOver(c)));

        // The time value arrives as a parameter of its own only if it was joined to the existing
        // "sig" query with "&". A second "?" would have made it part of the signature's value.
        Assert.True(long.TryParse(_h.Peers.AddressFile.LastTicks, out _), "the address file was asked without a time query");
        Assert.Contains($"Hybrid url:https://{configured.Authority}/url.txt?sig=***&t=***", _h.Log);
        Assert.Contains($"[Hybrid] Get url _serverEnum:IntranetServer,_url:https://{backend.Authority}/api/cdn/cndInfo", _h.Log);
        // The game logic gets the backend address as given and may log it as it likes; the launcher's lines may not.
        foreach (string secret in new[] { "pa55word", "s1gnature", "backpa55" })
            Assert.DoesNotContain(_h.Log, l => l.Contains(secret, StringComparison.Ordinal) && !l.StartsWith("GameFixture ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a line feed, U+0085, which also counts as a line break, and a carriage return
    /// with a line feed. Version 1 is paired with the address field and version 2 with the download
    /// field.
    /// </summary>
    [Theory]
    [InlineData(1, "address", "BACKEND/api\n[Hybrid] forged line")]
    [InlineData(1, "address", "BACKEND/\u0085next")]
    [InlineData(2, "download", "https://127.0.0.1/download\r\n[Hybrid] forged line")]
    public void AnAddressWithAControlCharacterIsRefused(int version, string field, string value)
    {
        _h.Peers.AddressFile.Version = version;
        // Attribute arguments must be constants, so BACKEND marks the place of an address that is
        // known only at run time. The download row has no such mark and stays as it is.
        string text = value.Replace("BACKEND", _h.Peers.BackendAddress, StringComparison.Ordinal);
        if (field == "address") _h.Peers.AddressFile.Address = text;
        else _h.Peers.AddressFile.Download = text;

        HybridHotFix c = _h.Start();
        Assert.True(_h.RunUntil(() => StoppedAtPanel(c)));
        Assert.Equal(NetworkError, c.m_ErrorPanelContent!.Text);
        Assert.Contains(_h.Log, l => l.StartsWith($"The address file's {field} must be an https URL.", StringComparison.Ordinal));
        // The refused value may not bring its own line break into the log, where the rest would
        // look like a line of the launcher.
        Assert.DoesNotContain(_h.Log, l => l.Contains("\n[Hybrid] forged", StringComparison.Ordinal));
        Assert.Equal(0, _h.Peers.Backend.RequestCount);
    }

    [Fact]
    public void AContentVersionThatIsNoStorageFolderIsNamedAtTheStart()
    {
        // Used as a folder name, this value would lead out of the intended folder of the store.
        _h.WriteSettingsBundle(cdnVersion: "../0.0.1");
        HybridHotFix c = _h.Start();
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        Assert.Contains(_h.Log, l => l.StartsWith("NetworkSettings.cdnVersion must be a storage folder name", StringComparison.Ordinal));
        // The request log covers all requests, not just those for the image: the version is
        // refused before the store is contacted.
        Assert.Empty(_h.Peers.Store.RequestLog);
        Assert.Equal("packaged", c.Loader!.LoadedFrom);
    }

    /// <summary>
    /// A metadata image whose stream count reads as negative makes the metadata reader overflow: the registration
    /// reports a bad image, as for any other unreadable one, and the boot goes on to the hand-over.
    /// </summary>
    [Fact]
    public void AMetadataImageThatOverflowsTheReaderFailsItsRegistrationAndTheBootGoesOn()
    {
        string path = _h.PackagedAssembly("Moltrix.dll.bytes");
        byte[] image = File.ReadAllBytes(path);
        int metadata;
        using (var pe = new System.Reflection.PortableExecutable.PEReader(System.Collections.Immutable.ImmutableArray.Create(image)))
            metadata = pe.PEHeaders.MetadataStartOffset;
        // In the metadata root, the length of the version string is at offset 12 and the string
        // itself starts at 16. Two bytes of flags follow, then the 16-bit stream count. With a
        // length of 12, the count is at offset 16 + 12 + 2 = 30.
        int versionLength = BitConverter.ToInt32(image, metadata + 12);
        // Read as a signed 16-bit number, 0x8000 is -32768, the negative count this test needs.
        BitConverter.TryWriteBytes(image.AsSpan(metadata + 16 + versionLength + 2), (ushort)0x8000);
        File.WriteAllBytes(path, image);

        HybridHotFix c = _h.Start();
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        Assert.Contains("LoadMetadata Moltrix.dll result:BadImageFormat", _h.Log);
    }
}
