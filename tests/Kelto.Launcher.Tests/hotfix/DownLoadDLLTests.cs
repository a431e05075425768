/*
 * Runs the release download against a local store and checks which copy is in the persistent
 * folder afterwards. A test places a local copy, publishes a remote one or damages either, then
 * calls Run, which drives one DownLoadDLL to its end. The outcome shows in the files, in the
 * store's request counts and in the static HybridHotFixDefine.DLLVersion. Because that value is
 * static, tests that need a second start call _h.Reset before the next Run. A release that is
 * refused must leave the previous copy as it was.
 */
using Kelto.CDN;
using Kelto.HotUpdate;
using Kelto.Launcher.Tests.Support;
using Kelto.LocalServices.Faults;
using Kelto.NetConnect;

namespace Kelto.Launcher.Tests.HotUpdate;

public sealed class DownLoadDLLTests() : BootHarnessTest(packaged: false)
{
    /// <summary>
    /// Performs one complete download attempt. Returns whether the persistent copy may be used and
    /// the progress values in the order they were reported.
    /// </summary>
    private (bool ReadPersistent, List<float> Rates) Run(CDNOSServerEnum server = CDNOSServerEnum.IntranetServer)
    {
        var d = new DownLoadDLL(server, OSSKey.OssAccessKeyId(server), OSSKey.OssAccessKeySecret(server), BootHarness.ContentVersion, null);
        var rates = new List<float>();
        BootHarness.RunToEnd(d.TryDownLoadDLL(rates.Add));
        // Asked after the run, since a download can change the answer, and before Dispose, while
        // the object is still usable.
        bool readable = d.CanReadPersistentDataPath();
        d.Dispose();
        return (readable, rates);
    }

    public static TheoryData<string?, string?, bool, int, bool> VersionTable => new()
    {
        // local version file, remote version file, downloads, DLLVersion after, persistent copy readable
        { null, "1.2.3.5", true, 5, true },
        { "1.2.3.5", "1.2.3.5", false, 5, true },
        { "1.2.3.0", null, false, 0, false },
        { "1.2.3.0", "1.2.3.4", true, 4, true },
        { "1.2.2.7", "1.2.3.7", false, 7, false },
        { "1.2.2.7", "1.2.3.8", true, 8, true },
        { null, "1.3.0.9", false, 0, false },
        { null, "1.2.4.6", true, 6, true },
        { null, "1.2.2.6", false, 0, false },
        { "1.2.3.5" + new string('\0', 1017), "1.2.3.5", false, 5, true },
        { " 1.2.3.5", "1.2.3.6", true, 6, true },
        { "1.2.3. +5 ", "1.2.3.5", false, 5, true },
        { null, "1.2.3.5.1", false, 0, false },
        { "garbage", "1.2.3.2", true, 2, true },
        { "1.2.4.9", "1.2.3.8", false, 9, true },
    };

    [Theory]
    [MemberData(nameof(VersionTable))]
    public void VersionFilesDecideTheDownload(string? local, string? remote, bool downloads, int dllVersion, bool readable)
    {
        byte[] oldImage = BootHarness.Image(1), newImage = BootHarness.Image(2);
        if (local != null) _h.PlacePersistent(oldImage, local);
        if (remote != null) _h.PublishRemote(newImage, remote);

        (bool readPersistent, List<float> rates) = Run();

        Assert.Equal(downloads ? 1 : 0, _h.StoreGets(_h.ImageKey));
        Assert.Equal(dllVersion, HybridHotFixDefine.DLLVersion);
        Assert.Equal(readable, readPersistent);
        // The first two values are reported in either case, 0.55 and 0.6 only when an image is
        // downloaded.
        Assert.Equal(downloads ? new[] { 0.4f, 0.5f, 0.55f, 0.6f } : new[] { 0.4f, 0.5f }, rates);
        if (downloads)
        {
            Assert.Equal(newImage, File.ReadAllBytes(_h.PersistentDll));
            // The signature file holds a signed description of the release, so it is checked both
            // for its key and for matching these image bytes.
            Assert.True(ReleaseManifest.ReadSigned(File.ReadAllBytes(_h.PersistentDll + ".sig"), _h.Peers.SigningKey.PublicKeyBase64)!.Describes(newImage));
            string written = File.ReadAllText(_h.PersistentConfig);
            Assert.Equal(1024, written.Length);
            Assert.Equal(remote + new string('\0', 1024 - remote!.Length), written);
        }
        else if (local != null)
        {
            // Without a download, neither the image nor the version file may be touched, even when
            // the local copy is not readable.
            Assert.Equal(oldImage, File.ReadAllBytes(_h.PersistentDll));
            Assert.Equal(local, File.ReadAllText(_h.PersistentConfig));
        }
    }

    [Fact]
    public void NulPaddedLocalCopyRoundTrips()
    {
        _h.PublishRemote(BootHarness.Image(1), "1.2.3.123456");
        Run();
        string local = File.ReadAllText(_h.PersistentConfig);
        Assert.Equal(1024, local.Length);
        // The version text has 12 characters, and 1024 - 12 = 1012.
        Assert.Equal(1012, local.Count(c => c == '\0'));

        _h.Reset();
        (bool readable, _) = Run();
        Assert.True(readable);
        Assert.Equal(123456, HybridHotFixDefine.DLLVersion);
        // The count includes both runs. It stays at 1 because the second run reads 123456 back
        // from the padded file and finds the store's version no higher.
        Assert.Equal(1, _h.StoreGets(_h.ImageKey));
    }

    public static TheoryData<string> Faults => new() { "truncated", "corrupted", "bad signature", "status 500", "missing signature" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FailedDownloadKeepsThePreviousCopyAndTheNextBootRecovers(string fault)
    {
        byte[] good = BootHarness.Image(1), next = BootHarness.Image(2);
        _h.PlacePersistent(good, "1.2.3.5");
        _h.PublishRemote(next, "1.2.3.6");
        string sigPath = _h.StoreFile("GameLogic.dll.bytes.sig");
        // Two of the faults overwrite or delete this file, so its bytes are kept for the recovery
        // at the end.
        byte[] realSig = File.ReadAllBytes(sigPath);
        switch (fault)
        {
            case "truncated": _h.Peers.Store.FaultsFor(_h.ImageKey).Set(PeerFault.Truncated(next.Length / 2)); break;
            case "corrupted": _h.Peers.Store.FaultsFor(_h.ImageKey).Set(PeerFault.Corrupted(next.Length / 3)); break;
            case "status 500": _h.Peers.Store.FaultsFor(_h.ImageKey).Set(PeerFault.Status(500)); break;
            // The right key signs the wrong bytes, those of the old image. That the key matches
            // must not be enough.
            case "bad signature": File.WriteAllBytes(sigPath, _h.Peers.SigningKey.Sign(good)); break;
            case "missing signature": File.Delete(sigPath); break;
        }

        (bool readable, _) = Run();

        Assert.True(readable);
        Assert.Equal(5, HybridHotFixDefine.DLLVersion);
        Assert.Equal(good, File.ReadAllBytes(_h.PersistentDll));
        Assert.Equal("1.2.3.5", File.ReadAllText(_h.PersistentConfig));
        Assert.Empty(_h.Leftovers());
        Assert.Contains(_h.Log, l => l.StartsWith("Dll download", StringComparison.Ordinal));

        // Faults set on the store and changes to the signature file are undone separately. Doing
        // both for every case is harmless and keeps the recovery the same for all.
        _h.Peers.Store.ClearFaults();
        File.WriteAllBytes(sigPath, realSig);
        _h.Reset();
        Run();
        // The failed attempt must not have recorded version 6 locally, or this run would see
        // nothing new to fetch.
        Assert.Equal(6, HybridHotFixDefine.DLLVersion);
        Assert.Equal(next, File.ReadAllBytes(_h.PersistentDll));
    }

    /// <summary>Signed bytes served or kept under another version than they were published as, and the version in use after that start.</summary>
    public static TheoryData<string, int> HostileStores => new()
    {
        { "older image under a higher version", 6 },
        { "maximum version beside a signed image", 0 },
        // The edited copy is not used, so the store's release is fetched again.
        { "local version file edited to the maximum", 5 },
        { "release of another content version", 0 },
    };

    [Theory]
    [MemberData(nameof(HostileStores))]
    public void ReleasesInstallOnlyUnderTheVersionTheyWereSignedWith(string fault, int versionAfterFault)
    {
        byte[] older = BootHarness.Image(1), newer = BootHarness.Image(2);
        switch (fault)
        {
            case "older image under a higher version":
                _h.PublishRemote(older, "1.2.3.5");
                // Both files are read now because publishing the newer release replaces them in
                // the store.
                byte[] olderImage = File.ReadAllBytes(_h.StoreFile("GameLogic.dll.bytes")), olderSig = File.ReadAllBytes(_h.StoreFile("GameLogic.dll.bytes.sig"));
                _h.PublishRemote(newer, "1.2.3.6");
                Run();
                File.WriteAllBytes(_h.StoreFile("GameLogic.dll.bytes"), olderImage);
                File.WriteAllBytes(_h.StoreFile("GameLogic.dll.bytes.sig"), olderSig);
                // The image and signature match each other and are genuine. Only the unsigned
                // version file claims 7, so the installed 6 has to stay.
                File.WriteAllText(_h.StoreFile("Assembly.config"), "1.2.3.7");
                break;
            case "maximum version beside a signed image":
                _h.PublishRemote(older, "1.2.3.5");
                // This is the largest int. If it were accepted as the installed version, no later
                // release could have a higher number. Nothing is installed here, so the version
                // stays 0.
                File.WriteAllText(_h.StoreFile("Assembly.config"), "1.2.3.2147483647");
                break;
            case "local version file edited to the maximum":
                _h.PublishRemote(older, "1.2.3.5");
                Run();
                File.WriteAllText(_h.PersistentConfig, "1.2.3.2147483647");
                break;
            case "release of another content version":
                // Signed with the right key, but for content version 0.0.9. The files are then
                // copied unchanged into the folder of the version that the test boots with.
                _h.Peers.Publish("0.0.9", older, "1.2.3.5");
                foreach (string name in new[] { "GameLogic.dll.bytes", "GameLogic.dll.bytes.sig", "Assembly.config" })
                {
                    // Nothing has been published under this content version yet, so its folder may
                    // not exist.
                    Directory.CreateDirectory(Path.GetDirectoryName(_h.StoreFile(name))!);
                    File.Copy(_h.StoreFile(name, "0.0.9"), _h.StoreFile(name), overwrite: true);
                }
                break;
        }
        _h.Reset();
        Run();
        Assert.Equal(versionAfterFault, HybridHotFixDefine.DLLVersion);

        // The honest next release installs, and nothing older or out of place was taken for it.
        _h.PublishRemote(newer, "1.2.3.6");
        _h.Reset();
        (bool readable, _) = Run();
        Assert.True(readable);
        // Reaching 6 also shows that the maximum number from the earlier start was not kept, as 6
        // would then have counted as older.
        Assert.Equal(6, HybridHotFixDefine.DLLVersion);
        Assert.Equal(newer, File.ReadAllBytes(_h.PersistentDll));
        Assert.StartsWith("1.2.3.6", File.ReadAllText(_h.PersistentConfig), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("signed size above the cap")]
    [InlineData("served longer than signed")]
    public void AnImagePastItsSignedSizeOrTheCapIsNeverWrittenInFull(string fault)
    {
        byte[] good = BootHarness.Image(1), next = BootHarness.Image(2);
        _h.PlacePersistent(good, "1.2.3.5");
        _h.PublishRemote(next, "1.2.3.6");
        if (fault == "signed size above the cap")
        {
            // The cap is set one byte below the image, the smallest excess that must be refused.
            _h.Reset(edit: v => v["Launcher:Storage:MaxImageBytes"] = (next.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            // The genuine image is followed by 4 MiB of zeros. The signed size is still
            // next.Length, so the file served is longer than its signature allows, and this shows
            // only once the image is requested.
            byte[] longer = new byte[next.Length + (4 << 20)];
            next.CopyTo(longer, 0);
            File.WriteAllBytes(_h.StoreFile("GameLogic.dll.bytes"), longer);
        }

        (bool readable, _) = Run();

        Assert.True(readable);
        Assert.Equal(5, HybridHotFixDefine.DLLVersion);
        Assert.Equal(good, File.ReadAllBytes(_h.PersistentDll));
        Assert.Empty(_h.Leftovers());
        Assert.Contains(_h.Log, l => l.StartsWith("Dll download refused", StringComparison.Ordinal));
        // A size above the cap is known from the signature file: the image itself is never asked for.
        Assert.Equal(fault == "signed size above the cap" ? 0 : 1, _h.StoreGets(_h.ImageKey));
    }

    [Fact]
    public void NonZeroEnvironmentsUseTheAcceleratedEndpointAndKeys()
    {
        _h.PublishRemote(BootHarness.Image(1), "1.2.3.3");
        // Run uses IntranetServer by default. Another environment has to switch both the endpoint
        // and the keys, and the log shows which endpoint was used.
        Run(CDNOSServerEnum.DorvoServer);
        Assert.Equal(3, HybridHotFixDefine.DLLVersion);
        Assert.Contains(_h.Log, l => l.Contains("endpoint:" + _h.Peers.AcceleratedEndpoint, StringComparison.Ordinal));
        Assert.Contains(_h.Log, l => l == "Dll mBucketName:" + _h.Peers.Bucket + "  endpoint:" + _h.Peers.AcceleratedEndpoint);
    }

    [Fact]
    public void UnsafeContentVersionDownloadsNothing()
    {
        // The literal 0 converts to the enum without a cast. The content version would lead to a
        // neighbouring folder in the store.
        var d = new DownLoadDLL(0, OSSKey.OssAccessKeyId(0), OSSKey.OssAccessKeySecret(0), "../other", null);
        BootHarness.RunToEnd(d.TryDownLoadDLL(_ => { }));
        // An empty request log means that the name was refused before even the version file was
        // asked for.
        Assert.Empty(_h.Peers.Store.RequestLog);
        Assert.Equal(0, HybridHotFixDefine.DLLVersion);
    }

    [Fact]
    public void RemoteReadFillsTheBufferAcrossShortReads()
    {
        byte[] data = "1.2.3.77"u8.ToArray();
        byte[] buffer = new byte[1024];
        // A single Read may return less than was asked for. Here the 8 bytes arrive in 8 reads,
        // and ReadUpTo has to go on until a read returns 0.
        Assert.Equal(data.Length, DownLoadDLL.ReadUpTo(new TrickleStream(data), buffer));
        Assert.Equal(data, buffer[..data.Length]);
        byte[] big = new byte[3000];
        Array.Fill(big, (byte)'x');
        // With 3000 bytes on offer, reading stops when the buffer of 1024 is full, and the rest
        // stays in the stream.
        Assert.Equal(1024, DownLoadDLL.ReadUpTo(new TrickleStream(big), buffer));
    }

    /// <summary>Hands out one byte per read, as a slow network can.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Taking the minimum keeps a request for 0 bytes at 0. A class derived from MemoryStream
        /// also gets its span reads through this overload, so they are slowed in the same way.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(1, count));
    }
}
