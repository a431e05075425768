/*
 * Boots a sandboxed client against servers on this machine and times how long it takes to load a
 * freshly published, signed assembly image. RunAsync boots each image size in cold and warm pairs,
 * then times a signed storage download, a plain download and a signature check over one 20 MB
 * image. BootOnce rebuilds the client's in-memory state and pumps frames, so the persistent folder
 * is what a cold boot hands to the warm boot after it. The later timings read the current launcher
 * settings, which BootOnce installs, so the boots must come first.
 */
using System.Diagnostics;
using HotFix;
using Kelto.Boot;
using Kelto.Engine;
using Kelto.Engine.Net;
using Kelto.HotUpdate;
using Kelto.LocalServices.Boot;
using Kelto.LocalServices.Hosting;
using Kelto.LocalServices.Publishing;
using Kelto.Storage.Oss;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;

namespace Kelto.Bench;

/// <summary>
/// The boot against the local peers: time from the entry call to the game-logic assembly being loaded, for a
/// 1 MB and a 20 MB image, cold (downloaded) and warm (persistent copy current); storage download throughput
/// beside a raw loopback copy of the same bytes; signature verification per MB.
/// </summary>
public sealed class BootBench : IBenchGroup
{
    public string Name => "Boot";

    /// <summary>
    /// IBenchGroup.Run is synchronous, so this blocks until the work ends; GetResult rethrows a
    /// failure directly instead of wrapping it in an AggregateException.
    /// </summary>
    public void Run(Bench bench) => RunAsync(bench).GetAwaiter().GetResult();

    private static async Task RunAsync(Bench bench)
    {
        int repeats = 5;
        await using BootPeers peers = await BootPeers.StartAsync();
        string client = Path.Combine(peers.Root, "client");
        using var sandbox = new EngineSandbox(new SandboxOptions { Root = client });
        string persistent = sandbox.PersistentDataPath, packaged = sandbox.PackagedAssetsPath;
        HotUpdatePackaging.CopyMetadataImages(packaged);
        ContentBundleWriter.Write(Path.Combine(packaged, "Hybrid", "Settings", "networksettings"), new Dictionary<string, string>
        {
            ["NetworkSettings"] = """{"kind":"settings","type":"Kelto.NetConnect.Core.NetworkSettings","fields":{"cdnVersion":"0.0.1"}}""",
        });
        int assembly = 1;
        foreach (int megabytes in new[] { 1, 20 })
        {
            byte[] image = Image(megabytes << 20);
            ContentPublisher.PublishPackaged(packaged, image, peers.SigningKey);
            var cold = new List<double>();
            var warm = new List<double>();
            for (int i = 0; i < repeats; i++)
            {
                // Emptying the persistent folder makes the next boot cold. Directory.Delete throws
                // on a missing folder, so it must exist before each repeat.
                Directory.Delete(persistent, recursive: true);
                Directory.CreateDirectory(persistent);
                peers.Publish("0.0.1", image, "1.2.3." + (assembly++).ToString(System.Globalization.CultureInfo.InvariantCulture));
                cold.Add(BootOnce(peers, sandbox));
                // Runs on the folder as the cold boot left it; swapping these two calls would swap
                // the meaning of the figures.
                warm.Add(BootOnce(peers, sandbox));
            }
            Bench.Figure($"boot to loaded, {megabytes} MB, cold (download)", $"{Median(cold):F1} ms (median of {repeats})");
            Bench.Figure($"boot to loaded, {megabytes} MB, warm (no download)", $"{Median(warm):F1} ms (median of {repeats})");
        }

        byte[] big = Image(20 << 20);
        peers.Publish("0.0.2", big, "1.2.3.1");
        LauncherSettings s = LauncherSettings.Current;
        using var oss = new OssClient(peers.RegionalEndpoint, peers.RegionalKeyId, peers.RegionalSecret, "us-east-1", TimeSpan.FromMinutes(1), 0, new CertificatePin(peers.CertificateSha256));
        string target = Path.Combine(client, "copy.bin");
        var storage = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            // The watch is read after both using blocks close, so the time covers the request, the
            // copy and closing the file.
            var watch = Stopwatch.StartNew();
            using (OssObject o = oss.GetObject(peers.Bucket, "0.0.2/Hybrid/android/GameLogic.dll.bytes"))
            using (var file = new FileStream(target, FileMode.Create, FileAccess.Write))
            {
                // At 1 KB a read, 20 MB takes at least 20,480 reads, whereas the loopback loop
                // leaves the buffer size to CopyToAsync.
                byte[] chunk = new byte[1024];
                int n;
                while ((n = o.Content.Read(chunk, 0, chunk.Length)) > 0) file.Write(chunk, 0, n);
            }
            storage.Add(watch.Elapsed.TotalSeconds);
        }
        await using LocalHttpsHost raw = await LocalHttpsHost.StartAsync(app => app.MapGet("/blob", (HttpContext c) => c.Response.Body.WriteAsync(big).AsTask()), peers.Certificate);
        using var http = new HttpClient(new CertificatePin(peers.CertificateSha256).CreateHandler());
        var loopback = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            var watch = Stopwatch.StartNew();
            // GetStreamAsync returns once the headers are in, so the body is streamed to disk
            // during the copy and not buffered in memory first.
            await using (Stream body = await http.GetStreamAsync(raw.BaseUri + "blob"))
            await using (var file = new FileStream(target, FileMode.Create, FileAccess.Write))
            {
                await body.CopyToAsync(file);
            }
            loopback.Add(watch.Elapsed.TotalSeconds);
        }
        // The median is in seconds, so 0.1 s for 20 MB prints as 200 MB/s.
        Bench.Figure("storage download, 20 MB (signed GET, 1 KB copy)", $"{20 / Median(storage):F0} MB/s");
        Bench.Figure("raw loopback copy, 20 MB (plain GET)", $"{20 / Median(loopback):F0} MB/s");

        File.WriteAllBytes(target, big);
        byte[] signature = peers.SigningKey.Sign(big);
        var verify = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            var watch = Stopwatch.StartNew();
            // Throwing on a failed check keeps the time of a rejected signature out of the figure.
            if (!ContentSignature.VerifyFile(target, signature, s.ContentSigningPublicKey)) throw new InvalidOperationException("signature");
            verify.Add(watch.Elapsed.TotalMilliseconds);
        }
        Bench.Figure("signature verification (SHA-256 + P-256)", $"{Median(verify) / 20:F2} ms/MB");
    }

    /// <summary>One boot from the entry call until the assembly is loaded; wall-clock milliseconds.</summary>
    private static double BootOnce(BootPeers peers, EngineSandbox sandbox)
    {
        // Settings, version state and scene objects are renewed before the watch starts, so their
        // cost is not in the result and nothing set by the previous boot is reused here.
        var app = new ApplicationSettings();
        var config = new ConfigurationBuilder().AddInMemoryCollection(peers.LauncherConfiguration("1.2.3", 1)).Build();
        LauncherSettings settings = LauncherSettings.FromConfiguration(config);
        settings.ApplyTo(app);
        sandbox.Reset(app);
        LauncherSettings.Install(settings);
        GetBigMidVersion.Reset();
        HybridHotFixDefine.DLLVersion = 0;
        EngineLoop loop = sandbox.Loop;
        var root = new SceneObject("Launch");
        var bar = new SceneObject("Bar").AddComponent<Kelto.Engine.UI.FilledImage>();
        bar.FillAmount = 0;
        var label = new SceneObject("Version").AddComponent<Kelto.Engine.UI.TextLabel>();
        var group = new SceneObject("Progress").AddComponent<Kelto.Engine.UI.CanvasGroup>();
        var confirm = new SceneObject("Confirm").AddComponent<Kelto.Engine.UI.Button>();
        HybridHotFix controller = root.AddComponent<HybridHotFix>();
        controller.m_progress = bar;
        controller.m_versionText = label;
        controller.mProgressCG = group;
        controller.m_ConfirmButton = confirm;

        var watch = Stopwatch.StartNew();
        controller.InitCallbackFunc("");
        while (!controller.Already)
        {
            // Checked between frames only, so a single frame that blocks is not cut short by the
            // two-minute limit.
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("The boot did not load the assembly.");
            loop.RunFrame(1.0 / 60.0);
            // Without this check a boot that stops at its error panel would spin until the timeout
            // and hide the cause.
            if (controller.ErrorType >= 0) throw new InvalidOperationException("The boot showed its error panel.");
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>A valid assembly image of about <paramref name="size"/> bytes: a built library with bytes after its last section.</summary>
    private static byte[] Image(int size)
    {
        // The library is copied whole even if it is longer than the requested size, because
        // cutting it would break the image. The filler is seeded by the size, so equal sizes give
        // identical bytes.
        byte[] built = File.ReadAllBytes(typeof(ContentPublisher).Assembly.Location);
        byte[] image = new byte[Math.Max(size, built.Length)];
        built.CopyTo(image, 0);
        new Random(size).NextBytes(image.AsSpan(built.Length));
        return image;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes index Count / 2: the third of five values. An
    /// even count gives the upper middle value, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
