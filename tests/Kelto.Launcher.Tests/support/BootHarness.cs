using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using HotFix;
using Kelto.Boot;
using Kelto.Engine;
using Kelto.Engine.Rendering;
using Kelto.HotUpdate;
using Kelto.LocalServices.Boot;

namespace Kelto.Launcher.Tests.Support;

/// <summary>
/// A fresh engine, launcher settings and folders around a set of local peers: the persistent folder, the
/// packaged assets (metadata images, the signed built-in image, the settings and template bundles).
/// </summary>
internal sealed class BootHarness : IAsyncDisposable
{
    public const string ContentVersion = "0.0.1";
    private readonly List<string> _log = new();
    private readonly LogCallback _onLog;
    private TextWriter? _console;
    private readonly Func<string, bool> _urlOpener = Application.UrlOpener;

    private BootHarness(BootPeers peers, string root)
    {
        Peers = peers;
        Root = root;
        Persistent = Path.Combine(root, "persistent");
        Packaged = Path.Combine(root, "packaged");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Packaged);
        _onLog = (message, _, _) => { lock (_log) _log.Add(message); };
    }

    public BootPeers Peers { get; }

    public string Root { get; }

    public string Persistent { get; }

    public string Packaged { get; }

    public EngineLoop Loop { get; private set; } = null!;

    public string PersistentDll => Path.Combine(Persistent, "Hybrid", "GameLogic.dll.bytes");

    public string PersistentConfig => Path.Combine(Persistent, "Hybrid", "Assembly.config");

    public string ImageKey => ContentVersion + "/Hybrid/android/GameLogic.dll.bytes";

    public string ConfigKey => ContentVersion + "/Hybrid/android/Assembly.config";

    public IReadOnlyList<string> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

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
        EngineRuntime.Reset();
        Application.Configure(new ApplicationSettings
        {
            PersistentDataPath = Persistent,
            PackagedAssetsPath = Packaged,
            Version = appVersion,
            CertificatePinSha256 = Peers.CertificateSha256,
        });
        LauncherSettings.Install(TestPeers.Settings(Peers, appVersion, edit));
        GetBigMidVersion.Reset();
        HybridHotFixDefine.DLLVersion = 0;
        BackendInfoGetter.SetURL(string.Empty);
        _console ??= Debug.Console;
        Debug.Console = null;
        Debug.logMessageReceived -= _onLog;
        Debug.logMessageReceived += _onLog;
        lock (_log) _log.Clear();
        Loop = new EngineLoop(new HeadlessRenderer());
    }

    public void PackageMetadata() => HotUpdatePackaging.CopyMetadataImages(Packaged);

    public void PackageImage(byte[] image) => ContentPublisher.PublishPackaged(Packaged, image, Peers.SigningKey);

    public void PublishRemote(byte[] image, string versionText) => Peers.Publish(ContentVersion, image, versionText);

    /// <summary>A persistent copy as an earlier boot would have left it.</summary>
    public void PlacePersistent(byte[] image, string? versionText)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PersistentDll)!);
        File.WriteAllBytes(PersistentDll, image);
        File.WriteAllBytes(PersistentDll + ".sig", Peers.SigningKey.Sign(image));
        if (versionText != null) File.WriteAllText(PersistentConfig, versionText);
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
    public bool RunUntil(Func<bool> done, double seconds = 20)
    {
        MainThread.Bind();
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Loop.RunFrame(1.0 / 60.0);
            if (MainThread.PendingCount == 0) Thread.Sleep(1);
        }
        return true;
    }

    public void RunFrames(int frames)
    {
        MainThread.Bind();
        for (int i = 0; i < frames; i++) Loop.RunFrame(1.0 / 60.0);
    }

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
        Debug.logMessageReceived -= _onLog;
        if (_console != null) Debug.Console = _console;
        Application.UrlOpener = _urlOpener;
        EngineRuntime.Reset();
        await Peers.DisposeAsync();
    }
}
