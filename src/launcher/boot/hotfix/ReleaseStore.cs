using System.Security.Cryptography;
using System.Text;
using Kelto.Engine;

namespace Kelto.HotUpdate;

/// <summary>
/// The installed game-logic releases under the persistent "Hybrid/" folder. Each release lies in a slot folder of
/// its own ("Slots/r-…" with the image, its signature file and its version file), written once and never changed;
/// the small pointer file "release" names the current slot and the last one that loaded ("good"). An install
/// writes, flushes and checks a fresh slot, then replaces the pointer by a rename: the one step that switches, so a
/// cut at any moment leaves the old release or the new one, whole. The good slot stays until the current one has
/// loaded once. Slots that no pointer names and temporary files are leftovers of a cut run; opening removes them.
/// Every temporary file gets a fresh name and is created exclusively, so nothing planted at a name is followed.
/// </summary>
internal sealed class ReleaseStore
{
    public const string SlotsFolder = "Slots";
    public const string PointerFile = "release";
    public const string BadListFile = "bad-releases";

    private const string TempPrefix = ".tmp-";
    private const string SlotPrefix = "r-";
    private const int MaxPointerLength = 512;
    private const int MaxVersionFileLength = 4096;

    /// <summary>Enough to refuse a bad release again and again; the oldest entries go first.</summary>
    private const int MaxBadEntries = 64;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _hybrid;
    private readonly string _slots;
    private readonly List<string> _bad = new();
    private string? _current;
    private string? _good;

    private ReleaseStore(string hybrid)
    {
        _hybrid = hybrid;
        _slots = Path.Combine(hybrid, SlotsFolder);
    }

    /// <summary>
    /// Opens the store below the persistent folder, creating "Hybrid/" when it is missing (then
    /// <paramref name="created"/> is set), and removes what a cut run left behind. Throws when the folder cannot
    /// be made or read; every removal is best effort.
    /// </summary>
    public static ReleaseStore Open(string persistentRoot, out bool created)
    {
        string hybrid = Path.Combine(persistentRoot, HybridHotFixDefine.HybridDic.TrimEnd('/'));
        created = !Directory.Exists(hybrid);
        if (created) Directory.CreateDirectory(hybrid);
        var store = new ReleaseStore(hybrid);
        string slots = store._slots;
        if (Path.Exists(slots) && !IsRealDirectory(slots)) RemoveEntry(slots);
        Directory.CreateDirectory(slots);
        store.ReadPointer();
        store.ReadBadList();
        store.RemoveLeftovers();
        return store;
    }

    /// <summary>Whether a complete release is installed; false also when the folder cannot be read.</summary>
    public static bool HasInstalled(string persistentRoot, string publicKey)
    {
        try
        {
            return Open(persistentRoot, out _).Candidates(publicKey).Count > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Hot dll folder cannot be read: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The installed releases in the order to try them: the current one, then the good one. A slot whose
    /// signature, version file or image length does not hold is dropped on the way (its image is hashed at load).
    /// </summary>
    public IReadOnlyList<InstalledRelease> Candidates(string publicKey)
    {
        var found = new List<InstalledRelease>(2);
        foreach (string? name in new[] { _current, _good == _current ? null : _good })
        {
            if (name == null) continue;
            InstalledRelease? release = TryRead(name, publicKey);
            if (release != null && !IsBad(release.Manifest.ImageSha256Hex))
            {
                found.Add(release);
                continue;
            }
            // A release remembered as bad is still installed only when a run was cut before it was dropped.
            Debug.LogError("Hot dll release " + name + " in the persistent folder is " + (release == null ? "incomplete or altered" : "one that failed to load") + "; it is not used.");
            Discard(name, badImageSha256: null);
        }
        return found;
    }

    public bool IsBad(string imageSha256Hex) => _bad.Contains(imageSha256Hex, StringComparer.Ordinal);

    /// <summary>A fresh, empty slot folder for an install (not named by the pointer until <see cref="Commit"/>).</summary>
    public string CreateSlot()
    {
        string name = SlotPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        string folder = Path.Combine(_slots, name);
        if (Path.Exists(folder)) throw new IOException("The slot name " + name + " is taken.");
        Directory.CreateDirectory(folder);
        CrashPoint.Reach("slot-created");
        return folder;
    }

    /// <summary>A new file that did not exist before; a link or file already at the name makes it fail.</summary>
    public static FileStream CreateExclusive(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);

    public static void WriteExclusive(string path, ReadOnlySpan<byte> bytes)
    {
        using FileStream file = CreateExclusive(path);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    /// <summary>Makes a staged slot the current release; the good one stays until the new one has loaded.</summary>
    public void Commit(string slotFolder)
    {
        string name = Path.GetFileName(slotFolder);
        string? previous = _current;
        WritePointer(name, _good, "switch-prepared");
        CrashPoint.Reach("switched");
        if (previous != null && previous != name && previous != _good) RemoveSlot(previous);
    }

    /// <summary>The current release loaded: it becomes the good one, and the previous good one goes.</summary>
    public void MarkLoaded(InstalledRelease release)
    {
        if (_current == release.Slot && _good == release.Slot) return;
        string? previous = _good;
        try
        {
            WritePointer(release.Slot, release.Slot, "mark-prepared");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Hot dll release " + release.Slot + " loaded but cannot be recorded: " + e.Message);
            return;
        }
        CrashPoint.Reach("marked-loaded");
        if (previous != null && previous != release.Slot) RemoveSlot(previous);
    }

    /// <summary>
    /// Drops a slot: the pointer stops naming it, then it is removed. With the image's hash, the release is also
    /// remembered as bad, so no later start installs it again.
    /// </summary>
    public void Discard(string slot, string? badImageSha256)
    {
        try
        {
            if (badImageSha256 != null && !IsBad(badImageSha256))
            {
                _bad.Add(badImageSha256);
                if (_bad.Count > MaxBadEntries) _bad.RemoveRange(0, _bad.Count - MaxBadEntries);
                ReplaceFile(Path.Combine(_hybrid, BadListFile), s_utf8.GetBytes(string.Join('\n', _bad) + "\n"), "bad-list-prepared");
                CrashPoint.Reach("bad-listed");
            }
            if (_current == slot || _good == slot)
            {
                string? good = _good == slot ? null : _good;
                string? current = _current == slot ? good : _current;
                WritePointer(current, good, "discard-prepared");
                CrashPoint.Reach("discarded");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The slot is still skipped for the rest of this run; the next start checks it again.
            Debug.LogError("Hot dll release " + slot + " cannot be dropped: " + e.Message);
            if (_current == slot) _current = _good == slot ? null : _good;
            if (_good == slot) _good = null;
            return;
        }
        RemoveSlot(slot);
    }

    /// <summary>Reads a staged slot back from disk, image hash included; null when anything differs from its signature file.</summary>
    public InstalledRelease? Verify(string slotFolder, string publicKey)
    {
        InstalledRelease? release = TryRead(Path.GetFileName(slotFolder), publicKey);
        if (release == null) return null;
        using var image = new FileStream(release.ImagePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return SHA256.HashData(image).AsSpan().SequenceEqual(release.Manifest.ImageSha256) ? release : null;
    }

    private InstalledRelease? TryRead(string name, string publicKey)
    {
        string folder = Path.Combine(_slots, name);
        if (!IsRealDirectory(folder)) return null;
        byte[]? signature = ReadSmall(Path.Combine(folder, HybridHotFixDefine.AssemblyDll + ContentSignature.Suffix), ReleaseManifest.MaxFileLength);
        if (signature == null) return null;
        ReleaseManifest? manifest = ReleaseManifest.ReadSigned(signature, publicKey);
        if (manifest == null) return null;
        byte[]? config = ReadSmall(Path.Combine(folder, HybridHotFixDefine.AssemblyConfig), MaxVersionFileLength);
        if (config == null) return null;
        string configText = s_utf8.GetString(config);
        if (!manifest.Matches(configText)) return null;
        var image = new FileInfo(Path.Combine(folder, HybridHotFixDefine.AssemblyDll));
        if (!image.Exists || image.LinkTarget != null || image.Length != manifest.ImageLength) return null;
        return new InstalledRelease(name, image.FullName, manifest, configText);
    }

    private void ReadPointer()
    {
        byte[]? bytes = ReadSmall(Path.Combine(_hybrid, PointerFile), MaxPointerLength);
        if (bytes == null) return;
        foreach (string line in s_utf8.GetString(bytes).Split('\n'))
        {
            if (line.StartsWith("current=", StringComparison.Ordinal)) _current = SlotOrNull(line["current=".Length..]);
            else if (line.StartsWith("good=", StringComparison.Ordinal)) _good = SlotOrNull(line["good=".Length..]);
        }
        if (_current == null) _current = _good;
    }

    private string? SlotOrNull(string name)
    {
        if (name.Length != SlotPrefix.Length + 16 || !name.StartsWith(SlotPrefix, StringComparison.Ordinal)) return null;
        foreach (char c in name.AsSpan(SlotPrefix.Length))
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return null;
        }
        return IsRealDirectory(Path.Combine(_slots, name)) ? name : null;
    }

    private void ReadBadList()
    {
        byte[]? bytes = ReadSmall(Path.Combine(_hybrid, BadListFile), (MaxBadEntries + 1) * 65);
        if (bytes == null) return;
        foreach (string line in s_utf8.GetString(bytes).Split('\n'))
        {
            if (line.Length == 64) _bad.Add(line);
        }
    }

    /// <summary>Temporary files, unnamed slots and the files of the single-copy layout of earlier versions.</summary>
    private void RemoveLeftovers()
    {
        foreach (string path in SafeEntries(_hybrid))
        {
            string name = Path.GetFileName(path);
            if (name.StartsWith(TempPrefix, StringComparison.Ordinal)
                || name.StartsWith(HybridHotFixDefine.AssemblyDll, StringComparison.Ordinal)
                || name.StartsWith(HybridHotFixDefine.AssemblyConfig, StringComparison.Ordinal)) TryRemove(path);
        }
        foreach (string path in SafeEntries(_slots))
        {
            string name = Path.GetFileName(path);
            if (name != _current && name != _good) TryRemove(path);
        }
    }

    private void WritePointer(string? current, string? good, string preparedStep)
    {
        var text = new StringBuilder();
        if (current != null) text.Append("current=").Append(current).Append('\n');
        if (good != null) text.Append("good=").Append(good).Append('\n');
        ReplaceFile(Path.Combine(_hybrid, PointerFile), s_utf8.GetBytes(text.ToString()), preparedStep);
        _current = current;
        _good = good;
    }

    /// <summary>Writes a fresh temporary file and renames it over the target, which replaces a link there rather than following it.</summary>
    private void ReplaceFile(string path, byte[] bytes, string preparedStep)
    {
        string tmp = NewTempPath();
        try
        {
            WriteExclusive(tmp, bytes);
            CrashPoint.Reach(preparedStep);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryRemove(tmp);
            throw;
        }
    }

    private string NewTempPath() => Path.Combine(_hybrid, TempPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)));

    /// <summary>Moved aside first, so a cut removal leaves a temporary folder (removed at the next start), never half a slot under its name.</summary>
    private void RemoveSlot(string name)
    {
        string folder = Path.Combine(_slots, name);
        string aside = NewTempPath();
        try
        {
            Directory.Move(folder, aside);
            folder = aside;
            CrashPoint.Reach("slot-set-aside");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        TryRemove(folder);
    }

    /// <summary>Removes a staged slot that was never committed.</summary>
    public void Abandon(string slotFolder) => RemoveSlot(Path.GetFileName(slotFolder));

    private static byte[]? ReadSmall(string path, int max)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > max) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<string> SafeEntries(string folder)
    {
        try
        {
            return Directory.GetFileSystemEntries(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    private static bool IsRealDirectory(string path) => Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null;

    /// <summary>Removes a file, a folder with its content, or a link (never what the link points at).</summary>
    private static void RemoveEntry(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || !Directory.Exists(path)) File.Delete(path);
        else Directory.Delete(path, recursive: true);
    }

    private static void TryRemove(string path)
    {
        try
        {
            if (Path.Exists(path) || new FileInfo(path).LinkTarget != null) RemoveEntry(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read-only or busy: the next start tries again.
        }
    }
}

/// <summary>An installed release whose signature, version file and image length hold.</summary>
internal sealed record InstalledRelease(string Slot, string ImagePath, ReleaseManifest Manifest, string ConfigText);
