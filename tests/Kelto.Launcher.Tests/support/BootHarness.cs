using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using HotFix;
using Kelto.Boot;
using Kelto.Engine;
using Kelto.HotUpdate;
using Kelto.LocalServices.Boot;
using Kelto.LocalServices.Publishing;

namespace Kelto.Launcher.Tests.Support;

/// <summary>
/// A fresh engine, launcher settings and folders around a set of local peers: the persistent folder, the
/// packaged assets (metadata images, the signed built-in image, the settings and template bundles).
/// </summary>
internal sealed class BootHarness : IAsyncDisposable
{
    public const string ContentVersion = "0.0.1";
    private readonly EngineSandbox _sandbox;

    private BootHarness(BootPeers peers, string root)
    {
        Peers = peers;
        _sandbox = new EngineSandbox(new SandboxOptions { Root = root });
        Root = root;
        Persistent = _sandbox.PersistentDataPath;
        Packaged = _sandbox.PackagedAssetsPath;
    }

    public BootPeers Peers { get; }

    public string Root { get; }

    public string Persistent { get; }

    public string Packaged { get; }

    public EngineLoop Loop { get; private set; } = null!;

    public string Hybrid => Path.Combine(Persistent, "Hybrid");

    /// <summary>The current release's folder as the pointer names it (read as a file, nothing cleaned), or null.</summary>
    public string? CurrentSlot => PointedSlot("current=");

    /// <summary>The slot that loaded last, or null.</summary>
    public string? GoodSlot => PointedSlot("good=");

    /// <summary>The current release's image (a path that does not exist when none is installed).</summary>
    public string PersistentDll => Path.Combine(CurrentSlot ?? Path.Combine(Hybrid, "none"), "GameLogic.dll.bytes");

    public string PersistentConfig => Path.Combine(CurrentSlot ?? Path.Combine(Hybrid, "none"), "Assembly.config");

    /// <summary>Slot folders that the pointer does not name and temporary files: what a start must have removed.</summary>
    public IReadOnlyList<string> Leftovers()
    {
        var named = new[] { CurrentSlot, GoodSlot };
        var left = new List<string>();
        string slots = Path.Combine(Hybrid, ReleaseStore.SlotsFolder);
        if (Directory.Exists(slots)) left.AddRange(Directory.GetFileSystemEntries(slots).Where(p => !named.Contains(p)));
        if (Directory.Exists(Hybrid)) left.AddRange(Directory.GetFileSystemEntries(Hybrid, ".tmp-*"));
        return left;
    }

    private string? PointedSlot(string key)
    {
        string pointer = Path.Combine(Hybrid, ReleaseStore.PointerFile);
        if (!File.Exists(pointer)) return null;
        string? line = File.ReadAllLines(pointer).FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
        return line == null ? null : Path.Combine(Hybrid, ReleaseStore.SlotsFolder, line[key.Length..]);
    }

    public string ImageKey => ContentVersion + "/Hybrid/android/GameLogic.dll.bytes";

    public string ConfigKey => ContentVersion + "/Hybrid/android/Assembly.config";

    public IReadOnlyList<string> Log => _sandbox.Messages;

    /// <summary>A file of the store's release folder of a content version, where the store keeps it on disk.</summary>
    public string StoreFile(string name, string contentVersion = ContentVersion) =>
        Path.Combine(Peers.Store.Root, Peers.Bucket, contentVersion, "Hybrid", "android", name);

    /// <summary>A file of the packaged assembly folder: a metadata image or the built-in game-logic image.</summary>
    public string PackagedAssembly(string name) => Path.Combine(Packaged, "Hybrid", "Assembly", name);

    public int StoreGets(string key) => Peers.Store.RequestLog.Count(l => l == "GET " + Peers.Bucket + "/" + key);

    /// <summary>The fixture game-logic image as built; <paramref name="variant"/> gives distinct, equally valid images.</summary>
    public static byte[] Image(int variant = 0)
    {
        byte[] built = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "GameFixture.dll"));
        if (variant == 0) return built;
        // Bytes after the last section are not part of the mapped image, so the copy loads the same.
        byte[] copy = new byte[built.Length + 8];
        built.CopyTo(copy, 0);
        BitConverter.TryWriteBytes(copy.AsSpan(built.Length), (long)variant);
        return copy;
    }

    public static async Task<BootHarness> StartAsync(string appVersion = TestPeers.AppVersion, Action<Dictionary<string, string?>>? edit = null)
    {
        BootPeers peers = await BootPeers.StartAsync();
        var h = new BootHarness(peers, Path.Combine(peers.Root, "client"));
        h.Reset(appVersion, edit);
        return h;
    }

    /// <summary>Peers and a complete package: metadata images, a signed built-in image, the settings and template bundles.</summary>
    public static async Task<BootHarness> StartPackagedAsync()
    {
        BootHarness h = await StartAsync();
        h.PackageMetadata();
        h.PackageImage(Image(1));
        h.WriteSettingsBundle();
        h.WriteTemplateBundle();
        return h;
    }

    /// <summary>A new process as far as the boot can tell: engine, statics and settings anew; folders and peers kept.</summary>
    public void Reset(string appVersion = TestPeers.AppVersion, Action<Dictionary<string, string?>>? edit = null)
    {
        _sandbox.Reset(new ApplicationSettings { Version = appVersion, CertificatePinSha256 = Peers.CertificateSha256 });
        LauncherSettings.Install(TestPeers.Settings(Peers, appVersion, edit));
        GetBigMidVersion.Reset();
        HybridHotFixDefine.DLLVersion = 0;
        BackendInfoGetter.SetURL(string.Empty);
        Loop = _sandbox.Loop;
    }

    public void PackageMetadata() => HotUpdatePackaging.CopyMetadataImages(Packaged);

    public void PackageImage(byte[] image) => ContentPublisher.PublishPackaged(Packaged, image, Peers.SigningKey);

    public void PublishRemote(byte[] image, string versionText) => Peers.Publish(ContentVersion, image, versionText);

    /// <summary>A release installed and loaded once, as an earlier boot would have left it, whatever its version text.</summary>
    public void PlacePersistent(byte[] image, string versionText)
    {
        ReleaseStore store = ReleaseStore.Open(Persistent, out _);
        string slot = store.CreateSlot();
        foreach (KeyValuePair<string, byte[]> file in ContentPublisher.ReleaseFiles(image, versionText.TrimEnd('\0'), ContentVersion, Peers.SigningKey))
            File.WriteAllBytes(Path.Combine(slot, file.Key), file.Key == ContentPublisher.VersionFileName ? System.Text.Encoding.UTF8.GetBytes(versionText) : file.Value);
        store.Commit(slot);
        store.MarkLoaded(store.Verify(slot, Peers.SigningKey.PublicKeyBase64)!);
    }

    /// <summary>Starts one boot on a fresh launch screen.</summary>
    public HybridHotFix Start()
    {
        HybridHotFix c = LaunchScene.Create(this);
        c.InitCallbackFunc("");
        return c;
    }

    /// <summary>Runs one boot on a fresh launch screen until it hands over or stops on its error panel.</summary>
    public HybridHotFix Boot(double seconds = 20)
    {
        HybridHotFix c = Start();
        RunUntil(() => LaunchScene.Ended(c), seconds);
        return c;
    }

    /// <summary>Publishes and boots until the release is installed and loaded (it becomes the good one).</summary>
    public void Install(byte[] image, string versionText)
    {
        PublishRemote(image, versionText);
        Reset();
        HybridHotFix c = Boot();
        if (c.SceneObject.ActiveSelf || c.Loader!.LoadedFrom != "persistent") throw new InvalidOperationException("The release " + versionText + " was not installed.");
        Reset();
    }

    public void WriteSettingsBundle(int cdnServer = 0, int sdkServer = 0, string cdnVersion = ContentVersion) =>
        ContentBundleWriter.Write(Path.Combine(Packaged, "Hybrid", "Settings", "networksettings"), new Dictionary<string, string>
        {
            ["NetworkSettings"] = $$$"""
                {"kind":"settings","type":"Kelto.NetConnect.Core.NetworkSettings",
                 "fields":{"cdnServerEnum":{{{cdnServer}}},"sdkServerEnum":{{{sdkServer}}},"cdnVersion":"{{{cdnVersion}}}"}}
                """,
        });

    public void WriteTemplateBundle() =>
        ContentBundleWriter.Write(Path.Combine(Packaged, "Hybrid", "Template", "gamestartmanager"), new Dictionary<string, string>
        {
            ["GameStartManager"] = """
                {"kind":"template","object":{"name":"GameStartManager",
                 "children":[{"name":"Main","components":[{"type":"Kelto.GameFixture.MainReceiver"}]}]}}
                """,
        });

    /// <summary>Runs frames of 1/60 s until the condition holds; false when it has not within the wall-clock bound.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 20) => _sandbox.RunUntil(done, seconds);

    public void RunFrames(int frames) => _sandbox.RunFrames(frames);

    /// <summary>Runs a routine outside the scheduler: inner routines to their end, operations until done.</summary>
    public static void RunToEnd(IEnumerator routine, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The routine did not end.");
            IEnumerator top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator inner:
                    stack.Push(inner);
                    break;
                case AsyncOperation op:
                    while (!op.IsDone)
                    {
                        if (MainThread.RunPending() == 0) Thread.Sleep(1);
                        if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The operation did not finish.");
                    }
                    break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _sandbox.Dispose();
        await Peers.DisposeAsync();
    }
}
