using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kelto.Boot;
using Kelto.CDN;
using Kelto.Engine;
using Kelto.Engine.Net;
using Kelto.HotUpdate;
using Kelto.NetConnect;
using Kelto.Storage.Oss;

/// <summary>
/// Decides whether the persistent copy of the game-logic assembly may be used and downloads a newer one from
/// object storage. A release is installed only when its signature file binds the image to the very version file
/// the store serves and to the configured content version; it goes into a fresh slot that is written, flushed and
/// read back before one rename makes it current (see <see cref="ReleaseStore"/>), so neither a cut transfer, a
/// tampered object, an older image under a newer number nor a cut install ever becomes the persistent copy.
/// </summary>
public class DownLoadDLL
{
    private const int ConfigReadLength = 1024;
    private const int CopyChunk = 1024;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private OssClient? mOssClient;
    private readonly string mBucketName;
    private readonly string mCDNVersion;
    private readonly string? mHotVersion;
    private readonly string mPlatform;
    private bool m_ReadPersistentDataPath;

    public DownLoadDLL(CDNOSServerEnum _cdnServerType, string accessKeyId, string accessKeySecret, string cdnVersion, string? _customHotVer)
    {
        mCDNVersion = cdnVersion;
        mHotVersion = _customHotVer;
        mBucketName = _cdnServerType.BucketServerSuffix() + _cdnServerType.GetCDNServerSuffix();
        string endpoint = _cdnServerType.GetEndPoint();
        // Error level on purpose, as every diagnostic of the launcher.
        Debug.LogError("Dll mBucketName:" + mBucketName + "  endpoint:" + endpoint);
        LauncherSettings settings = LauncherSettings.Current;
        mOssClient = new OssClient(endpoint, accessKeyId, accessKeySecret, settings.Storage.Region, settings.Storage.Timeout,
            settings.Storage.MaxErrorRetry, new CertificatePin(settings.PinnedCertificateSha256), settings.Storage.ConnectTimeout);
        // The storage layout's platform folder on every platform: releases are published under "android/", the desktop included.
        mPlatform = "android/";
    }

    public bool CanReadPersistentDataPath() => m_ReadPersistentDataPath;

    public void Dispose()
    {
        mOssClient?.Dispose();
        mOssClient = null;
    }

    public IEnumerator TryDownLoadDLL(Action<float> SetRate)
    {
        int localVersion = 0;
        ReleaseStore? store = OpenStore(out bool created);
        if (created) yield return null;

        string[] app = Application.Version.Split(HybridHotFixDefine.SplitVersion);
        InstalledRelease? local = FirstInstalled(store);
        if (local != null)
        {
            yield return null;
            localVersion = ReadLocalVersion(local.ConfigText, app);
        }

        SetRate(0.4f);
        string remoteText = ReadRemoteVersionFile();
        SetRate(0.5f);
        yield return null;

        if (store != null && AssemblyConfigText.IsValid(remoteText, app, out int remoteVersion) && localVersion < remoteVersion)
        {
            string? slot = WriteDll(store, HybridHotFixDefine.HybridDic + mPlatform + HybridHotFixDefine.AssemblyDll, remoteText);
            SetRate(0.55f);
            yield return null;
            if (slot != null)
            {
                SetRate(0.6f);
                yield return null;
                if (TryCommit(store, slot))
                {
                    localVersion = remoteVersion;
                    m_ReadPersistentDataPath = true;
                }
            }
        }

        HybridHotFixDefine.DLLVersion = localVersion;
        yield return null;
    }

    /// <summary>
    /// Keeps the version in the stored preference "HotDllVersion" and takes the remote version from the caller
    /// (<see cref="mHotVersion"/>); the boot does not use it.
    /// </summary>
    public IEnumerator TryDownLoadDLLKorea(Action<float> SetRate, Action<int> showNetworkErrorTipPanel)
    {
        int localVersion = 0;
        ReleaseStore? store = OpenStore(out bool created);
        if (created) yield return null;

        string[] app = Application.Version.Split(HybridHotFixDefine.SplitVersion);
        string stored = Preferences.GetString(HybridHotFixDefine.HotDllVersion, string.Empty);
        if (stored.Length > 0)
        {
            yield return null;
            localVersion = ReadLocalVersion(stored, app);
        }

        SetRate(0.4f);
        string remoteText = string.Empty;
        if (int.TryParse(mHotVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out int custom) && custom > 0)
            remoteText = Application.Version + "." + mHotVersion;
        SetRate(0.5f);
        yield return null;

        if (store != null && AssemblyConfigText.IsValid(remoteText, app, out int remoteVersion) && localVersion < remoteVersion && AssemblyConfigText.IsSafeKeySegment(mCDNVersion))
        {
            string? slot = WriteDll(store, HybridHotFixDefine.HybridDic + mPlatform + remoteVersion.ToString(CultureInfo.InvariantCulture) + "/" + HybridHotFixDefine.AssemblyDll, remoteText);
            yield return null;
            if (slot == null || !TryCommit(store, slot))
            {
                showNetworkErrorTipPanel(2);
            }
            else
            {
                SetRate(0.6f);
                yield return null;
                Preferences.SetString(HybridHotFixDefine.HotDllVersion, remoteText);
                localVersion = remoteVersion;
                m_ReadPersistentDataPath = true;
            }
        }

        HybridHotFixDefine.DLLVersion = localVersion;
        yield return null;
    }

    private OssClient Client => mOssClient ?? throw new ObjectDisposedException(nameof(DownLoadDLL));

    private string Key(string partPath) => mCDNVersion + "/" + partPath;

    /// <summary>The release store, or null when the persistent folder cannot hold one (then nothing is installed).</summary>
    private static ReleaseStore? OpenStore(out bool created)
    {
        created = false;
        try
        {
            return ReleaseStore.Open(Application.PersistentDataPath, out created);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Dll persistent folder cannot be used: " + e.Message);
            return null;
        }
    }

    /// <summary>The version of the local copy's version text (0 when it is not one for this application); a copy whose patch holds may be read.</summary>
    private int ReadLocalVersion(string versionText, string[] app)
    {
        if (!AssemblyConfigText.TryRead(versionText, app, out int version, out bool patchHolds)) return 0;
        if (patchHolds) m_ReadPersistentDataPath = version > 0;
        return version;
    }

    private static InstalledRelease? FirstInstalled(ReleaseStore? store)
    {
        if (store == null) return null;
        IReadOnlyList<InstalledRelease> installed = store.Candidates(LauncherSettings.Current.ContentSigningPublicKey);
        return installed.Count > 0 ? installed[0] : null;
    }

    private string ReadRemoteVersionFile()
    {
        if (!AssemblyConfigText.IsSafeKeySegment(mCDNVersion))
        {
            Debug.LogError("Dll content version is not a plain folder name; no download.");
            return string.Empty;
        }
        try
        {
            using OssObject config = Client.GetObject(mBucketName, Key(HybridHotFixDefine.HybridDic + mPlatform + HybridHotFixDefine.AssemblyConfig));
            byte[] buffer = new byte[ConfigReadLength];
            ReadUpTo(config.Content, buffer);
            return s_utf8.GetString(buffer);
        }
        catch (Exception e)
        {
            Debug.LogError("Dll remote version file not read: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>
    /// Stages the release of <paramref name="versionText"/> in a fresh slot: the signature file first, which must
    /// bind the image to that version text and this content version, then the image, checked while it streams
    /// (never more bytes than signed, never more than the size cap), then the version file; everything flushed and
    /// read back. Returns the slot folder, or null (the slot removed) on any failure or refusal.
    /// </summary>
    private string? WriteDll(ReleaseStore store, string partDllPath, string versionText)
    {
        string? slot = null;
        try
        {
            string publicKey = LauncherSettings.Current.ContentSigningPublicKey;
            byte[] signatureFile;
            using (OssObject sig = Client.GetObject(mBucketName, Key(partDllPath + ContentSignature.Suffix)))
            {
                byte[] buffer = new byte[ReleaseManifest.MaxFileLength + 1];
                signatureFile = buffer.AsSpan(0, ReadUpTo(sig.Content, buffer)).ToArray();
            }
            ReleaseManifest? manifest = ReleaseManifest.ReadSigned(signatureFile, publicKey);
            string? refusal = manifest == null ? "the image does not match its signature."
                : !manifest.Matches(versionText) ? "the release was signed as version " + manifest.VersionText + ", not as the version file's."
                : !string.Equals(manifest.ContentVersion, mCDNVersion, StringComparison.Ordinal) ? "the release was signed for another content version."
                : store.IsBad(manifest.ImageSha256Hex) ? "the release failed to load before."
                : manifest.ImageLength > LauncherSettings.Current.Storage.MaxImageBytes ? "the image is larger than the size cap."
                : null;
            if (refusal != null)
            {
                Debug.LogError("Dll download refused: " + refusal);
                return null;
            }

            slot = store.CreateSlot();
            if (!CopyImage(partDllPath, Path.Combine(slot, HybridHotFixDefine.AssemblyDll), manifest!))
            {
                Debug.LogError("Dll download refused: the image does not match its signature.");
                store.Abandon(slot);
                return null;
            }
            CrashPoint.Reach("image-written");
            ReleaseStore.WriteExclusive(Path.Combine(slot, HybridHotFixDefine.AssemblyDll + ContentSignature.Suffix), signatureFile);
            CrashPoint.Reach("signature-written");
            ReleaseStore.WriteExclusive(Path.Combine(slot, HybridHotFixDefine.AssemblyConfig), s_utf8.GetBytes(versionText));
            CrashPoint.Reach("version-file-written");
            if (store.Verify(slot, publicKey) == null) throw new IOException("The staged release does not read back as written.");
            return slot;
        }
        catch (Exception e)
        {
            Debug.LogError("Dll download failed: " + e.Message);
            if (slot != null) store.Abandon(slot);
            return null;
        }
    }

    /// <summary>Copies the image through a small buffer, hashing as it goes; false as soon as it is longer than signed, or when it differs.</summary>
    private bool CopyImage(string partDllPath, string path, ReleaseManifest manifest)
    {
        using OssObject image = Client.GetObject(mBucketName, Key(partDllPath));
        using FileStream file = ReleaseStore.CreateExclusive(path);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] chunk = new byte[CopyChunk];
        long total = 0;
        int read;
        while ((read = image.Content.Read(chunk, 0, chunk.Length)) > 0)
        {
            total += read;
            if (total > manifest.ImageLength) return false;
            file.Write(chunk, 0, read);
            hash.AppendData(chunk, 0, read);
        }
        file.Flush(flushToDisk: true);
        return total == manifest.ImageLength && hash.GetHashAndReset().AsSpan().SequenceEqual(manifest.ImageSha256);
    }

    private static bool TryCommit(ReleaseStore store, string slot)
    {
        try
        {
            store.Commit(slot);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Dll install failed: " + e.Message);
            store.Abandon(slot);
            return false;
        }
    }

    /// <summary>Reads until the buffer is full or the stream ends (one read may return less than is there).</summary>
    internal static int ReadUpTo(Stream stream, byte[] buffer) => stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
}
