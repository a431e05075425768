/*
 * Brings the game-logic image in the persistent folder up to date and records whether that copy
 * may be loaded. Both coroutines take the same path: read the local version, obtain the remote
 * one, call WriteDll when the remote is higher, store the new version text and publish the number
 * in HybridHotFixDefine.DLLVersion. The answer of CanReadPersistentDataPath is final only once a
 * coroutine has run to its end, and the storage client must not be disposed before then.
 * LoadDLL.LoadHotDLL reads the image and signature from the same paths and verifies them again, so
 * path changes must be made in both classes.
 */
using System.Collections;
using System.Globalization;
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
/// object storage. A download goes to a temporary file that is flushed, checked against its signature and only
/// then moved into place; the version file is replaced after that, so neither a cut transfer nor a tampered
/// object ever becomes the persistent copy.
/// </summary>
public class DownLoadDLL
{
    private const int ConfigReadLength = 1024;
    private const int CopyChunk = 1024;

    /// <summary>A detached signature is 64 bytes; anything much longer is not one.</summary>
    private const int MaxSignatureLength = 512;

    /// <summary>
    /// Invalid bytes decode to replacement characters instead of throwing, so a damaged version
    /// file reaches AssemblyConfigText as text and is judged there.
    /// </summary>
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
        Debug.LogError("Dll mBucketName:" + mBucketName + "  endpoint:" + endpoint);
        LauncherSettings settings = LauncherSettings.Current;
        mOssClient = new OssClient(endpoint, accessKeyId, accessKeySecret, settings.Storage.Region, settings.Storage.Timeout,
            settings.Storage.MaxErrorRetry, new CertificatePin(settings.PinnedCertificateSha256), settings.Storage.ConnectTimeout);
        // Keys are built by plain concatenation, so the trailing slash is needed to separate this
        // folder from the name that follows.
        mPlatform = "android/";
    }

    public bool CanReadPersistentDataPath() => m_ReadPersistentDataPath;

    /// <summary>
    /// Clearing the field makes a second call do nothing and lets the Client property detect use
    /// after disposal.
    /// </summary>
    public void Dispose()
    {
        mOssClient?.Dispose();
        mOssClient = null;
    }

    public IEnumerator TryDownLoadDLL(Action<float> SetRate)
    {
        int localVersion = 0;
        string persistent = Application.PersistentDataPath;
        string configPath = persistent + HybridHotFixDefine.Slash + HybridHotFixDefine.HybridDic + HybridHotFixDefine.AssemblyConfig;
        string dllPath = persistent + HybridHotFixDefine.Slash + HybridHotFixDefine.HybridDic + HybridHotFixDefine.AssemblyDll;
        string folder = persistent + "/" + HybridHotFixDefine.HybridDic;
        // The folder must exist before WriteDll runs, because FileMode.Create creates a missing
        // file but not a missing directory.
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            yield return null;
        }

        string[] app = Application.Version.Split(HybridHotFixDefine.SplitVersion);
        bool localExisted = File.Exists(configPath);
        if (localExisted)
        {
            string localText = File.ReadAllText(configPath, s_utf8);
            yield return null;
            if (AssemblyConfigText.TryRead(localText, app, out int version, out bool patchHolds))
            {
                // The version counts even if patchHolds is false: it still takes part in the
                // comparison with the remote one, while m_ReadPersistentDataPath stays false. With
                // patchHolds true, version 5 allows the persistent copy and version 0 does not.
                localVersion = version;
                if (patchHolds) m_ReadPersistentDataPath = localVersion > 0;
            }
        }

        SetRate(0.4f);
        string remoteText = string.Empty;
        if (!AssemblyConfigText.IsSafeKeySegment(mCDNVersion))
        {
            Debug.LogError("Dll content version is not a plain folder name; no download.");
        }
        else
        {
            // C# forbids yield inside a try block that has a catch, so the transfer runs without a
            // pause and the coroutine yields only afterwards. A failure is logged and the boot
            // continues with what is stored locally.
            try
            {
                using OssObject config = Client.GetObject(mBucketName, Key(HybridHotFixDefine.HybridDic + mPlatform + HybridHotFixDefine.AssemblyConfig));
                byte[] buffer = new byte[ConfigReadLength];
                ReadUpTo(config.Content, buffer);
                remoteText = s_utf8.GetString(buffer);
            }
            catch (Exception e)
            {
                Debug.LogError("Dll remote version file not read: " + e.Message);
            }
        }
        SetRate(0.5f);
        yield return null;

        // Only a strictly higher version is fetched: local 3 and remote 5 download, 5 and 5 do
        // not. If WriteDll fails, localVersion and the flag keep the values found locally.
        if (AssemblyConfigText.IsValid(remoteText, app, out int remoteVersion) && localVersion < remoteVersion)
        {
            bool written = WriteDll(HybridHotFixDefine.HybridDic + mPlatform + HybridHotFixDefine.AssemblyDll, dllPath);
            SetRate(0.55f);
            yield return null;
            if (written)
            {
                SetRate(0.6f);
                yield return null;
                // The old version file goes only after the new image is in place. A stop between
                // this deletion and the write below leaves no version file, so the next run starts
                // from version 0 and can download again.
                if (localExisted)
                {
                    File.Delete(configPath);
                    yield return null;
                }
                WriteReplacing(configPath, s_utf8.GetBytes(remoteText));
                localVersion = remoteVersion;
                m_ReadPersistentDataPath = true;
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
        string persistent = Application.PersistentDataPath;
        string dllPath = persistent + HybridHotFixDefine.Slash + HybridHotFixDefine.HybridDic + HybridHotFixDefine.AssemblyDll;
        string folder = persistent + "/" + HybridHotFixDefine.HybridDic;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            yield return null;
        }

        string[] app = Application.Version.Split(HybridHotFixDefine.SplitVersion);
        string stored = Preferences.GetString(HybridHotFixDefine.HotDllVersion, string.Empty);
        if (stored.Length > 0)
        {
            yield return null;
            if (AssemblyConfigText.TryRead(stored, app, out int version, out bool patchHolds))
            {
                localVersion = version;
                if (patchHolds) m_ReadPersistentDataPath = localVersion > 0;
            }
        }

        SetRate(0.4f);
        string remoteText = string.Empty;
        // The number only decides whether a version was given; null, text and values below 1 are
        // passed over. Application version 1.4.2 with mHotVersion 7 gives the text 1.4.2.7.
        if (int.TryParse(mHotVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out int custom) && custom > 0)
            remoteText = Application.Version + "." + mHotVersion;
        SetRate(0.5f);
        yield return null;

        if (AssemblyConfigText.IsValid(remoteText, app, out int remoteVersion) && localVersion < remoteVersion && AssemblyConfigText.IsSafeKeySegment(mCDNVersion))
        {
            // Here the remote version is a folder within the key, whereas TryDownLoadDLL fetches
            // its image from a key without one.
            bool written = WriteDll(HybridHotFixDefine.HybridDic + mPlatform + remoteVersion.ToString(CultureInfo.InvariantCulture) + "/" + HybridHotFixDefine.AssemblyDll, dllPath);
            yield return null;
            if (!written)
            {
                showNetworkErrorTipPanel(2);
            }
            else
            {
                SetRate(0.6f);
                yield return null;
                // Stored only after WriteDll succeeds; recorded earlier, a failed download would
                // look installed and not be tried again.
                Preferences.SetString(HybridHotFixDefine.HotDllVersion, remoteText);
                localVersion = remoteVersion;
                m_ReadPersistentDataPath = true;
            }
        }

        HybridHotFixDefine.DLLVersion = localVersion;
        yield return null;
    }

    /// <summary>
    /// Each use lies inside a try block, so the exception thrown after Dispose is logged there as a
    /// failed read or download.
    /// </summary>
    private OssClient Client => mOssClient ?? throw new ObjectDisposedException(nameof(DownLoadDLL));

    private string Key(string partPath) => mCDNVersion + "/" + partPath;

    /// <summary>
    /// Downloads the image and its signature, checks the image against the content-signing key and only then
    /// replaces the persistent copy; on any failure the previous copy stays as it was.
    /// </summary>
    private bool WriteDll(string partDllPath, string dllPath)
    {
        string tmp = dllPath + ".download";
        try
        {
            byte[] signature;
            using (OssObject sig = Client.GetObject(mBucketName, Key(partDllPath + ContentSignature.Suffix)))
            {
                // The extra byte keeps an oversized object recognisable: one of 600 bytes arrives
                // as 513, not cut to a permitted 512.
                byte[] buffer = new byte[MaxSignatureLength + 1];
                int n = ReadUpTo(sig.Content, buffer);
                signature = buffer.AsSpan(0, n).ToArray();
            }
            using (OssObject image = Client.GetObject(mBucketName, Key(partDllPath)))
            {
                // Create truncates a leftover from an interrupted run. The stream is closed at the
                // end of this block, which VerifyFile and File.Move need because the file is
                // opened unshared.
                using var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
                byte[] chunk = new byte[CopyChunk];
                int read;
                while ((read = image.Content.Read(chunk, 0, chunk.Length)) > 0) file.Write(chunk, 0, read);
                file.Flush(flushToDisk: true);
            }
            // Verification reads the file just written, so the bytes checked are those on disk
            // that are moved into place.
            if (!ContentSignature.VerifyFile(tmp, signature, LauncherSettings.Current.ContentSigningPublicKey))
            {
                Debug.LogError("Dll download refused: the image does not match its signature.");
                TryDelete(tmp);
                return false;
            }
            WriteReplacing(dllPath + ContentSignature.Suffix, signature);
            File.Move(tmp, dllPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("Dll download failed: " + e.Message);
            TryDelete(tmp);
            return false;
        }
    }

    /// <summary>Reads until the buffer is full or the stream ends (one read may return less than is there).</summary>
    internal static int ReadUpTo(Stream stream, byte[] buffer)
    {
        // With a 513-byte buffer, reads of 40, 24 and 0 bytes return 64. Content beyond the
        // buffer's length stays unread.
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    private static void WriteReplacing(string path, byte[] bytes)
    {
        // The temporary file sits beside its target, so the move stays within one folder, and
        // flushing first puts the content on disk before the name changes over.
        string tmp = path + ".tmp";
        using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        // Runs on failure paths, including WriteDll's catch block, where a further file error
        // would escape into the coroutine. A file left behind is overwritten by the next download.
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
