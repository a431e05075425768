/*
 * Boots the launch screen against local peers and checks what it loads, shows and requests, on
 * good runs and under faults. A test first arranges the address file, backend, store or disk
 * through the harness, then starts the screen and runs frames until it hands over to the game or
 * stops at the error panel. Results are read from the screen's widgets, the loader, the log and
 * the peers' request counts. Several tests then call Reset and start a second screen on the same
 * folders, to show what the first boot left behind.
 */
using System.Runtime.Loader;
using System.Security.Cryptography;
using Kelto.Engine;
using Kelto.HotUpdate;
using Kelto.Launcher.Tests.Support;
using Kelto.LocalServices.Faults;
using static Kelto.Launcher.Tests.Support.LaunchScene;

namespace Kelto.Launcher.Tests.Boot;

public sealed class BootTests() : BootHarnessTest(packaged: true)
{
    /// <summary>
    /// Progress targets in the order the screen reports them. Which steps appear tells which stages
    /// the boot went through, so tests compare the whole list.
    /// </summary>
    private readonly List<float> _targets = new();

    /// <summary>
    /// Subscribes before the boot is called, so the first target is not missed, and clears the list
    /// so a second screen in the same test starts empty.
    /// </summary>
    private HybridHotFix Scene()
    {
        HybridHotFix c = LaunchScene.Create(_h);
        _targets.Clear();
        c.onProgressTarget += _targets.Add;
        return c;
    }

    /// <summary>A fresh launch screen whose boot has been called.</summary>
    private HybridHotFix Start()
    {
        HybridHotFix c = Scene();
        c.InitCallbackFunc("");
        return c;
    }

    /// <summary>
    /// The component is found by type name and read by reflection, because its type lives in the
    /// hot-update load context and not in one this test is compiled against.
    /// </summary>
    private static Component Receiver(HybridHotFix c) =>
        c.GameStartInstance!.Transform.Find("Main")!.SceneObject.Components.Single(x => x.GetType().Name == "MainReceiver");

    /// <summary>
    /// Finds public fields only. A wrong name gives a null reference exception, not a default
    /// value.
    /// </summary>
    private static T Field<T>(object o, string name) => (T)o.GetType().GetField(name)!.GetValue(o)!;

    [Fact]
    public void HappyPathDownloadsLoadsAndHandsOverOnce()
    {
        // Image 2 is the release and image 1 the packaged one, so the hash of the loaded image
        // tells which was used. The last part of the version, 5, is what DLLVersion and the end of
        // the version label must show.
        byte[] remote = BootHarness.Image(2);
        _h.PublishRemote(remote, "1.2.3.5");
        _h.Peers.AddressFile.IsAudit = true;
        HybridHotFix c = Scene();
        // A second call while the first runs does nothing.
        c.InitCallbackFunc("");
        c.InitCallbackFunc("ignored");
        Assert.True(_h.RunUntil(() => c.Already));
        // Once loaded the bar fills by 0.03 a frame; the frame that reaches 1 shows "100%" and starts the hand-over.
        var fills = new List<float> { c.m_progress!.FillAmount };
        while (c.m_progress.FillAmount < 1f)
        {
            _h.RunFrames(1);
            fills.Add(c.m_progress.FillAmount);
        }
        Assert.Null(c.GameStartInstance);
        // The last step is left out because the bar stops at 1 and that step may be shorter.
        // Filling from 0, for example, 33 steps reach 0.99 and leave 0.01 for the last.
        for (int i = 1; i < fills.Count - 1; i++) Assert.Equal(0.03f, fills[i] - fills[i - 1], 0.0001f);
        Assert.Equal("100%", c.m_progressText!.Text);
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        // Runs on after the hand-over so that a second one would have time to show in the
        // receiver's call count.
        _h.RunFrames(5);

        Assert.Equal(1, _h.Peers.AddressFile.RequestCount);
        Assert.True(long.TryParse(_h.Peers.AddressFile.LastTicks, out _));
        Assert.Contains(_h.Log, l => l.StartsWith("Hybrid url:" + _h.Peers.AddressFileUrl + "?t=", StringComparison.Ordinal));
        // The targets 0.55 and 0.6 belong to the image download; a boot that finds nothing newer
        // goes from 0.5 straight to 0.65.
        Assert.Equal(new[] { 0.1f, 0.3f, 0.4f, 0.5f, 0.55f, 0.6f, 0.65f, 0.8f, 1.0f }, _targets);
        Assert.Equal("100%", c.m_progressText!.Text);
        Assert.Equal(1f, c.m_progress!.FillAmount);
        Assert.Equal(5, HybridHotFixDefine.DLLVersion);
        Assert.Equal("1.2.3.45.5", c.m_versionText!.Text);
        Assert.False(c.m_versionText.SceneObject.ActiveSelf);
        Assert.False(c.m_copyrightText!.SceneObject.ActiveSelf);
        Assert.False(c.m_healthyGameTextObject!.ActiveSelf);
        Assert.Equal(1f, c.mProgressCG!.Alpha);
        Assert.True(HybridHotFix.Audit);
        Assert.Equal(1, _h.Peers.Backend.AcceptedCount);
        Assert.Equal("game_ver1.2", _h.Peers.Backend.LastPlainText);

        Assert.Equal(remote, File.ReadAllBytes(_h.PersistentDll));
        Assert.Equal(1024, File.ReadAllText(_h.PersistentConfig).Length);
        Assert.Equal("persistent", c.Loader!.LoadedFrom);
        Assert.Equal(SHA256.HashData(remote), c.Loader.LoadedImageSha256);
        Assert.Equal(HotUpdateRuntime.LoadContextName, AssemblyLoadContext.GetLoadContext(c.Loader.HotAssembly!)!.Name);
        // Compares just the last eight names, in order, so entries already in this static list do
        // not disturb the test.
        Assert.Equal(new[] { "System.Private.CoreLib", "System.Runtime", "System.Core", "System.Threading.Tasks", "System.Linq", "Kelto.Engine", "System.Text.Json", "Moltrix" },
            HotUpdateRuntime.RegisteredMetadata.TakeLast(8));

        Component receiver = Receiver(c);
        // The engine resolves template types by name once per process, so an earlier test's copy may serve here.
        Assert.Equal(HotUpdateRuntime.LoadContextName, AssemblyLoadContext.GetLoadContext(receiver.GetType().Assembly)!.Name);
        Assert.IsAssignableFrom<Behaviour>(receiver);
        Assert.Equal(1, Field<int>(receiver, "Calls"));
        Assert.Equal(_h.Peers.BackendAddress, Field<string>(receiver, "ReceivedUrl"));
        foreach (string secret in new[] { _h.Peers.CipherKey, _h.Peers.RegionalSecret, _h.Peers.AcceleratedSecret })
            Assert.DoesNotContain(_h.Log, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.Equal(SceneDirector.KeptSceneName, c.GameStartInstance!.Scene!.Name);
        Assert.False(c.m_ErrorPanel!.ActiveSelf);

        // A second start finds the copy current: no download, the persistent copy is loaded.
        _h.Reset();
        HybridHotFix warm = Start();
        Assert.True(_h.RunUntil(() => HandedOver(warm)));
        // The store's count spans both starts, so a total of 1 means the second fetched no image.
        Assert.Equal(1, _h.StoreGets(_h.ImageKey));
        Assert.Equal(5, HybridHotFixDefine.DLLVersion);
        Assert.Equal("persistent", warm.Loader!.LoadedFrom);
    }

    /// <summary>
    /// Pairs each fault with a text the log must contain, which shows that the boot stopped for the
    /// intended reason and not for some other one that raises the same panel.
    /// </summary>
    public static TheoryData<string, string> AddressFileFaults => new()
    {
        { "status 500", "webRequest.result|" },
        { "bad json", "\nhttps://127.0.0.1:" },
        { "http address", "address must be an https URL" },
        { "update with http download", "download must be an https URL" },
        { "no settings bundle", "networksettings" },
    };

    [Theory]
    [MemberData(nameof(AddressFileFaults))]
    public void UnreadableAddressFileShowsTheNetworkPanelAndRetryFetchesAgain(string fault, string logged)
    {
        string settingsBundle = Path.Combine(_h.Packaged, "Hybrid", "Settings", "networksettings");
        switch (fault)
        {
            case "status 500": _h.Peers.AddressFile.Faults.Set(PeerFault.Status(500)); break;
            case "bad json": _h.Peers.AddressFile.RawBody = "{\"version\":1,"; break;
            // Cutting the first five characters removes "https" and keeps "://" and the rest, so
            // the result differs from the working address in its scheme alone.
            case "http address": _h.Peers.AddressFile.Address = "http" + _h.Peers.BackendAddress[5..]; break;
            case "update with http download":
                _h.Peers.AddressFile.Version = 2;
                _h.Peers.AddressFile.Download = "http://127.0.0.1/download";
                break;
            case "no settings bundle": File.Delete(settingsBundle); break;
        }
        HybridHotFix c = Start();
        Assert.True(_h.RunUntil(() => StoppedAtPanel(c)));

        Assert.Equal(NetworkError, c.m_ErrorPanelContent!.Text);
        Assert.Equal("重试", c.m_ErrorPanelButtonText!.Text);
        Assert.Contains(_h.Log, l => l.Contains(logged, StringComparison.Ordinal));
        // One request even when the settings bundle is missing: the address file is fetched before
        // that bundle is needed. The store is not reached in any of the cases.
        Assert.Equal(1, _h.Peers.AddressFile.RequestCount);
        Assert.Empty(_h.Peers.Store.RequestLog);

        // Undoes all five faults whichever one was set, so the retry meets a healthy setup in each
        // case.
        _h.Peers.AddressFile.Faults.Clear();
        _h.Peers.AddressFile.RawBody = null;
        _h.Peers.AddressFile.Address = _h.Peers.BackendAddress;
        _h.Peers.AddressFile.Download = "https://127.0.0.1/download";
        _h.Peers.AddressFile.Version = 1;
        _h.WriteSettingsBundle();
        c.m_ErrorPanelButton!.Click();
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        Assert.Equal(2, _h.Peers.AddressFile.RequestCount);
        Assert.Equal(1, Field<int>(Receiver(c), "Calls"));
    }

    /// <summary>
    /// The first body has no address and the other two have an http download or none, yet each boot
    /// reaches its proper outcome. BACKEND is replaced at run time, because attribute arguments
    /// must be constants and the peer's address is not known until it starts.
    /// </summary>
    [Theory]
    [InlineData(2, "{\"version\":2,\"download\":\"https://127.0.0.1/download\"}")]
    [InlineData(1, "{\"version\":1,\"address\":\"BACKEND\",\"download\":\"http://127.0.0.1/download\"}")]
    [InlineData(1, "{\"version\":1,\"address\":\"BACKEND\"}")]
    public void OnlyTheAddressTheOutcomeUsesMustBeHttps(int version, string body)
    {
        _h.Peers.AddressFile.RawBody = body.Replace("BACKEND", _h.Peers.BackendAddress, StringComparison.Ordinal);
        var opened = new List<string>();
        Application.UrlOpener = url => { opened.Add(url); return true; };
        HybridHotFix c = Start();
        if (version > 1)
        {
            Assert.True(_h.RunUntil(() => c.m_ErrorPanel!.ActiveSelf));
            Assert.Equal("有新的游戏版本", c.m_ErrorPanelContent!.Text);
            c.m_ErrorPanelButton!.Click();
            Assert.Equal(new[] { "https://127.0.0.1/download" }, opened);
            Assert.Equal(0, _h.Peers.Backend.RequestCount);
        }
        else
        {
            Assert.True(_h.RunUntil(() => HandedOver(c)));
            Assert.False(c.m_ErrorPanel!.ActiveSelf);
            Assert.Equal(_h.Peers.BackendAddress, c.BackendUrl);
        }
    }

    [Fact]
    public void StalledAddressFileTimesOutAfterFiveSecondsAndARetryWhileFetchingDoesNothing()
    {
        // The stall lasts 20 seconds, so a panel within 15 can come only from the launcher's own
        // timeout. The watch starts a few frames after the request, which is why the lower bound
        // is 4 and not 5.
        _h.Peers.AddressFile.Faults.Set(PeerFault.Stalling(TimeSpan.FromSeconds(20), times: 1));
        HybridHotFix c = Start();
        _h.RunFrames(3);
        // Clicks the retry button while the first fetch is still waiting. The single request
        // counted below shows that the click started no second one.
        c.m_ErrorPanelButton!.Click();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(_h.RunUntil(() => c.m_ErrorPanel!.ActiveSelf, seconds: 30));
        Assert.InRange(watch.Elapsed.TotalSeconds, 4, 15);
        Assert.Equal(1, _h.Peers.AddressFile.RequestCount);
        Assert.Equal(NetworkError, c.m_ErrorPanelContent!.Text);
        Assert.Contains(_h.Log, l => l.StartsWith("webRequest.result|", StringComparison.Ordinal));
    }

    [Fact]
    public void NewerMajorVersionShowsTheUpdatePanelWhichOpensTheDownload()
    {
        _h.Peers.AddressFile.Version = 2;
        var opened = new List<string>();
        Application.UrlOpener = url => { opened.Add(url); return true; };
        HybridHotFix c = Start();
        Assert.True(_h.RunUntil(() => c.m_ErrorPanel!.ActiveSelf));
        Assert.Equal("有新的游戏版本", c.m_ErrorPanelContent!.Text);
        Assert.Equal("更新", c.m_ErrorPanelButtonText!.Text);

        c.m_ErrorPanelButton!.Click();
        // Calling the boot again at the update panel must not restart it: the address file keeps
        // its one request and the backend gets none.
        c.InitCallbackFunc("");
        _h.RunFrames(10);
        Assert.Equal(new[] { "https://127.0.0.1/download" }, opened);
        Assert.Equal(1, _h.Peers.AddressFile.RequestCount);
        Assert.Equal(0, _h.Peers.Backend.RequestCount);
        Assert.Empty(_targets);
    }

    [Fact]
    public void SecondBackendAttemptSucceedsAndDownloadsOnce()
    {
        _h.PublishRemote(BootHarness.Image(2), "1.2.3.5");
        // Fails the first query only. The boot then has to carry on from the second without
        // repeating the download stage, hence the single 0.3 target and the single image request.
        _h.Peers.Backend.Faults.Set(PeerFault.Status(500, times: 1));
        HybridHotFix c = Start();
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        Assert.Equal(2, _h.Peers.Backend.RequestCount);
        Assert.Equal(1, _h.StoreGets(_h.ImageKey));
        Assert.Equal(1, _targets.Count(t => t == 0.3f));
        Assert.Equal("ok", c.HotTips);
    }

    [Fact]
    public void NothingNewerLoadsThePackagedImageAndKeepsTheEditorAlpha()
    {
        HybridHotFix c = Start();
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        Assert.Equal(0, HybridHotFixDefine.DLLVersion);
        // The store is asked for its version file but not for the image, as that version is not
        // newer than the packaged one.
        Assert.Equal(1, _h.StoreGets(_h.ConfigKey));
        Assert.Equal(0, _h.StoreGets(_h.ImageKey));
        Assert.Equal("packaged", c.Loader!.LoadedFrom);
        Assert.Equal("1.2.3.45.0", c.m_versionText!.Text);
        Assert.Equal(0.5f, c.mProgressCG!.Alpha);
        Assert.Equal(new[] { 0.1f, 0.3f, 0.4f, 0.5f, 0.65f, 0.8f, 1.0f }, _targets);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThreeFailedQueriesSkipTheDownload(bool persistentCopy)
    {
        _h.PublishRemote(BootHarness.Image(2), "1.2.3.5");
        if (persistentCopy) _h.PlacePersistent(BootHarness.Image(3), "1.1.0.1");
        // A reply code other than 0 counts as a failed query even though the HTTP request
        // succeeds. After three of them the boot goes on with what is on disk, so the targets jump
        // from 0.1 to 0.8.
        _h.Peers.Backend.ReplyCode = 5;
        HybridHotFix c = Start();
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        Assert.Equal(3, _h.Peers.Backend.RequestCount);
        Assert.Empty(_h.Peers.Store.RequestLog);
        Assert.Equal(new[] { 0.1f, 0.8f, 1.0f }, _targets);
        Assert.Equal(persistentCopy ? "persistent" : "packaged", c.Loader!.LoadedFrom);
        Assert.Equal(0.5f, c.mProgressCG!.Alpha);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("corrupted")]
    [InlineData("bad signature")]
    public void FailedDownloadIsNeverLoadedThePreviousCopyIsAndTheNextBootRecovers(string fault)
    {
        byte[] good = BootHarness.Image(3), next = BootHarness.Image(2);
        _h.PlacePersistent(good, "1.2.3.5");
        _h.PublishRemote(next, "1.2.3.6");
        string sig = _h.StoreFile("GameLogic.dll.bytes.sig");
        // Kept so that the real signature can be put back before the second boot.
        byte[] realSig = File.ReadAllBytes(sig);
        if (fault == "truncated") _h.Peers.Store.FaultsFor(_h.ImageKey).Set(PeerFault.Truncated(next.Length - 10));
        if (fault == "corrupted") _h.Peers.Store.FaultsFor(_h.ImageKey).Set(PeerFault.Corrupted(next.Length / 2));
        // Signs the old image with the proper key. The signature is genuine but belongs to other
        // bytes, so it must not pass for the new image.
        if (fault == "bad signature") File.WriteAllBytes(sig, _h.Peers.SigningKey.Sign(good));

        HybridHotFix c = Start();
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        Assert.Equal("persistent", c.Loader!.LoadedFrom);
        Assert.Equal(SHA256.HashData(good), c.Loader.LoadedImageSha256);
        // The label still ends in 5: the failed release must not leave its version number behind.
        Assert.Equal("1.2.3.45.5", c.m_versionText!.Text);

        _h.Peers.Store.ClearFaults();
        File.WriteAllBytes(sig, realSig);
        _h.Reset();
        HybridHotFix again = Start();
        Assert.True(_h.RunUntil(() => HandedOver(again)));
        Assert.Equal(SHA256.HashData(next), again.Loader!.LoadedImageSha256);
        Assert.Equal(6, HybridHotFixDefine.DLLVersion);
    }

    [Fact]
    public void TamperedPersistentCopyIsDeletedThePackagedOneLoadedAndTheNextBootDownloadsAgain()
    {
        _h.PlacePersistent(BootHarness.Image(3), "1.2.3.5");
        byte[] tampered = File.ReadAllBytes(_h.PersistentDll);
        tampered[200] ^= 0x40;
        File.WriteAllBytes(_h.PersistentDll, tampered);
        // The release carries the same version as the damaged copy, so the first boot sees nothing
        // to download and finds the damage only when it checks the image.
        _h.PublishRemote(BootHarness.Image(2), "1.2.3.5");

        HybridHotFix c = Start();
        Assert.True(_h.RunUntil(() => HandedOver(c)));
        Assert.Equal(0, _h.StoreGets(_h.ImageKey));
        Assert.Equal("packaged", c.Loader!.LoadedFrom);
        Assert.False(File.Exists(_h.PersistentDll));
        // The version file has to go along with the image. Left behind, it would make the next
        // boot take version 5 as installed and skip the download.
        Assert.False(File.Exists(_h.PersistentConfig));

        _h.Reset();
        HybridHotFix next = Start();
        Assert.True(_h.RunUntil(() => HandedOver(next)));
        Assert.Equal(1, _h.StoreGets(_h.ImageKey));
        Assert.Equal("persistent", next.Loader!.LoadedFrom);
    }

    /// <summary>Faults in the persistent folder or the release; each once left the bar standing at 80 % on every start.</summary>
    public static TheoryData<string, string> PersistentFaults => new()
    {
        { "installed image deleted, version file kept", "persistent" },
        { "installed image is a folder", "persistent" },
        { "installed version file is a folder", "persistent" },
        { "Hybrid is a file", "packaged" },
        { "disk full while writing the version file", "persistent" },
        { "signed image that is not an assembly", "persistent" },
    };

    [Theory]
    [MemberData(nameof(PersistentFaults))]
    public void NoFaultLeavesTheBootStuck(string fault, string loadedFrom)
    {
        byte[] good = BootHarness.Image(2), next = BootHarness.Image(3);
        // What the boot must end up loading. Cases that keep this value require the installed
        // release to come back or stay in use; the others set their own.
        byte[] expected = good;
        switch (fault)
        {
            case "installed image deleted, version file kept":
                _h.Install(good, "1.2.3.5");
                File.Delete(_h.PersistentDll);
                break;
            case "installed image is a folder":
                _h.Install(good, "1.2.3.5");
                string image = _h.PersistentDll;
                File.Delete(image);
                Directory.CreateDirectory(image);
                break;
            case "installed version file is a folder":
                _h.Install(good, "1.2.3.5");
                string config = _h.PersistentConfig;
                File.Delete(config);
                Directory.CreateDirectory(config);
                break;
            case "Hybrid is a file":
                // With a plain file where the folder should be, nothing can be stored beneath it.
                // The published release cannot be installed and the packaged image 1 is the one
                // left to load.
                File.WriteAllText(_h.Hybrid, "not a folder");
                _h.PublishRemote(good, "1.2.3.5");
                expected = BootHarness.Image(1);
                break;
            case "disk full while writing the version file":
                // Writes at this name end on a full device.
                Directory.CreateDirectory(_h.Hybrid);
                // On Linux, writing to /dev/full fails with a disk-full error, and the link sends
                // the temporary version file there. The new image must load from the persistent
                // folder all the same.
                File.CreateSymbolicLink(Path.Combine(_h.Hybrid, "Assembly.config.tmp"), "/dev/full");
                _h.PublishRemote(next, "1.2.3.6");
                expected = next;
                break;
            case "signed image that is not an assembly":
                _h.Install(good, "1.2.3.5");
                // These 5,000 bytes are published like any release but cannot be loaded as an
                // assembly, so the failure comes after the download and the boot has to fall back
                // to the installed image.
                _h.PublishRemote(System.Text.Encoding.ASCII.GetBytes(new string('x', 5000)), "1.2.3.6");
                break;
        }

        HybridHotFix c = _h.Boot();
        Assert.True(HandedOver(c), string.Join("\n", _h.Log));
        Assert.Equal(loadedFrom, c.Loader!.LoadedFrom);
        Assert.Equal(SHA256.HashData(expected), c.Loader.LoadedImageSha256);

        // The next start finds the same outcome; a release that failed to load is not fetched again.
        int imageGets = _h.StoreGets(_h.ImageKey);
        _h.Reset();
        HybridHotFix again = _h.Boot();
        Assert.True(HandedOver(again), string.Join("\n", _h.Log));
        Assert.Equal(SHA256.HashData(expected), again.Loader!.LoadedImageSha256);
        Assert.Equal(imageGets, _h.StoreGets(_h.ImageKey));
    }

    [ReadOnlyTreeTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReadOnlyPersistentFolderLoadsWhatIsThere(bool installed)
    {
        byte[] good = BootHarness.Image(2);
        if (installed) _h.Install(good, "1.2.3.5");
        _h.PublishRemote(BootHarness.Image(3), "1.2.3.6");
        HybridHotFix c;
        using (new ReadOnlyTree(_h.Persistent))
        {
            c = _h.Boot();
        }
        Assert.True(HandedOver(c), string.Join("\n", _h.Log));
        Assert.Equal(installed ? "persistent" : "packaged", c.Loader!.LoadedFrom);
        Assert.Equal(SHA256.HashData(installed ? good : BootHarness.Image(1)), c.Loader.LoadedImageSha256);
    }

    [Fact]
    public void RetryAfterARefusedPackagedImageFillsTheBarForwardFromZero()
    {
        byte[] image = BootHarness.Image(1);
        string packaged = _h.PackagedAssembly("GameLogic.dll.bytes");
        // Changes a copy, because the intact bytes are packaged again before the retry.
        byte[] tampered = (byte[])image.Clone();
        tampered[300] ^= 1;
        File.WriteAllBytes(packaged, tampered);
        // Failed queries rule out a download, so the damaged packaged image is the only candidate
        // and the boot must stop at the panel.
        _h.Peers.Backend.ReplyCode = 5;
        HybridHotFix c = Start();
        Assert.True(_h.RunUntil(() => StoppedAtPanel(c)));

        _h.PackageImage(image);
        c.m_ErrorPanelButton!.Click();
        var fills = new List<float>();
        var labels = new List<string>();
        // The condition doubles as a sampler: whenever it is evaluated it records the bar and its
        // label before testing for the hand-over.
        Assert.True(_h.RunUntil(() =>
        {
            fills.Add(c.m_progress!.FillAmount);
            labels.Add(c.m_progressText!.Text);
            return HandedOver(c);
        }));
        Assert.All(fills, f => Assert.InRange(f, 0f, 1f));
        // A minus sign would mean the label showed a negative percentage.
        Assert.All(labels, l => Assert.DoesNotContain("-", l, StringComparison.Ordinal));
        // The bar may drop once, when the retry resets it, so order is checked from the last zero
        // on. For fills of 0.8, 0, 0, 0.03 the index is 2 and the first comparison is 0.03 against
        // 0. Without a zero the index is -1, and Math.Max makes the check start at the second
        // sample.
        int reset = fills.LastIndexOf(0f);
        for (int i = Math.Max(reset, 0) + 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1], $"The bar went back at frame {i}: {fills[i - 1]} to {fills[i]}.");
        Assert.Equal("100%", c.m_progressText!.Text);
    }

    [Fact]
    public void PackagedImageThatFailsItsCheckShowsTheNetworkPanel()
    {
        byte[] image = BootHarness.Image(1);
        _h.PackageImage(image);
        string packaged = _h.PackagedAssembly("GameLogic.dll.bytes");
        // The byte is flipped after packaging, so the image on disk no longer matches what was
        // packaged with it.
        image[300] ^= 1;
        File.WriteAllBytes(packaged, image);
        _h.Peers.Backend.ReplyCode = 5;

        HybridHotFix c = Start();
        Assert.True(_h.RunUntil(() => c.m_ErrorPanel!.ActiveSelf));
        // Runs on past the panel to show that the boot stays stopped: no assembly is loaded, no
        // game object is created and the launch screen remains visible.
        _h.RunFrames(60);
        Assert.Equal(NetworkError, c.m_ErrorPanelContent!.Text);
        Assert.False(c.Already);
        Assert.Null(c.Loader!.HotAssembly);
        Assert.Null(c.GameStartInstance);
        Assert.True(c.SceneObject.ActiveSelf);
    }
}
