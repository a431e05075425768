using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelto.LocalServices.Hosting;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>
/// The store's folder: one sub-folder per bucket with each object at its key as a relative path, so a key is a file
/// path of non-empty segments other than "." and "..". Beside the buckets, in folders no bucket name can take
/// (".meta", ".staging"), lie each object's recorded metadata and the uploads still arriving.
/// </summary>
internal sealed class StoredObjects
{
    /// <summary>Longest key in UTF-8 bytes, as in S3.</summary>
    public const int MaxKeyBytes = 1024;

    // The usual file-name limit of the file systems the store runs on.
    private const int MaxSegmentBytes = 255;

    /// <summary>The content type of an object uploaded without one, as S3 gives it.</summary>
    public const string DefaultContentType = "binary/octet-stream";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };

    // Commits and deletes change the tree and the metadata together; reads need no lock (a rename is atomic).
    private readonly object _gate = new();
    private readonly string _meta;
    private readonly string _staging;

    public StoredObjects(string root)
    {
        Root = root;
        _meta = Path.Combine(root, ".meta");
        _staging = Path.Combine(root, ".staging");
    }

    public string Root { get; }

    /// <summary>S3's bucket names: 3 to 63 lower-case letters, digits, dots and hyphens, starting and ending with a letter or digit.</summary>
    public static bool IsBucketName(string bucket) =>
        bucket.Length is >= 3 and <= 63
        && bucket.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.')
        && char.IsAsciiLetterOrDigit(bucket[0]) && char.IsAsciiLetterOrDigit(bucket[^1])
        && !bucket.Contains("..", StringComparison.Ordinal);

    public bool BucketExists(string bucket) => IsBucketName(bucket) && Directory.Exists(Path.Combine(Root, bucket));

    public static bool IsTooLong(string key) => Encoding.UTF8.GetByteCount(key) > MaxKeyBytes;

    /// <summary>Where an object lies, or null for a bucket or key that the folder layout cannot hold.</summary>
    public string? PathOf(string bucket, string key)
    {
        if (!IsBucketName(bucket) || key.Length == 0 || IsTooLong(key)) return null;
        foreach (string segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes) return null;
            if (segment.Any(c => c == '\\' || char.IsControl(c))) return null;
        }
        string bucketRoot = Path.Combine(Root, bucket);
        string full = Path.GetFullPath(Path.Combine(bucketRoot, key));
        return full.StartsWith(bucketRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The object at a key, or null when there is none (a folder on the way is none either).</summary>
    public StoredObject? Describe(string bucket, string key)
    {
        string? path = PathOf(bucket, key);
        if (path == null) return null;
        var file = new FileInfo(path);
        return file.Exists ? Describe(bucket, key, file) : null;
    }

    /// <summary>
    /// The object of a file: its recorded metadata while the file is still the one recorded (same length and time), else
    /// metadata from the file alone, with an ETag made of its time and length (an ETag of that form is no MD5, which
    /// clients know from multipart uploads), so a file placed by hand is answered without reading it.
    /// </summary>
    private StoredObject Describe(string bucket, string key, FileInfo file)
    {
        DateTime modified = file.LastWriteTimeUtc;
        Recorded? recorded = ReadRecord(bucket, key);
        if (recorded != null && recorded.Length == file.Length && recorded.ModifiedTicks == modified.Ticks)
        {
            return new StoredObject(key, file.FullName, file.Length, modified, recorded.ETag, recorded.ContentType ?? DefaultContentType,
                recorded.Metadata ?? new Dictionary<string, string>(), recorded.ChecksumAlgorithm, recorded.Checksum);
        }
        string etag = string.Create(CultureInfo.InvariantCulture, $"\"{modified.Ticks:x}-{file.Length:x}\"");
        return new StoredObject(key, file.FullName, file.Length, modified, etag, DefaultContentType, new Dictionary<string, string>(), null, null);
    }

    /// <summary>A fresh file for an upload to arrive in, on the same file system as the buckets.</summary>
    public string NewStagingPath()
    {
        Directory.CreateDirectory(_staging);
        return Path.Combine(_staging, Guid.NewGuid().ToString("N") + ".part");
    }

    /// <summary>
    /// Moves an arrived upload to its key and records its metadata. False when the key cannot be a file here: a folder
    /// lies at it, or a file lies where one of its folders would be.
    /// </summary>
    public bool Commit(string staged, string bucket, string key, ObjectMetadata metadata)
    {
        string? path = PathOf(bucket, key);
        if (path == null) return false;
        string bucketRoot = Path.Combine(Root, bucket);
        lock (_gate)
        {
            if (Directory.Exists(path)) return false;
            for (string? dir = Path.GetDirectoryName(path); dir != null && dir.Length > bucketRoot.Length; dir = Path.GetDirectoryName(dir))
            {
                if (File.Exists(dir)) return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(staged, path, overwrite: true);
            var file = new FileInfo(path);
            WriteRecord(bucket, key, new Recorded
            {
                Length = file.Length,
                ModifiedTicks = file.LastWriteTimeUtc.Ticks,
                ETag = metadata.ETag,
                ContentType = metadata.ContentType,
                Metadata = metadata.UserMetadata.Count == 0 ? null : new Dictionary<string, string>(metadata.UserMetadata, StringComparer.Ordinal),
                ChecksumAlgorithm = metadata.ChecksumAlgorithm,
                Checksum = metadata.Checksum,
            });
            return true;
        }
    }

    /// <summary>Removes the object at a key, if any, with its metadata and the folders it leaves empty.</summary>
    public void Delete(string bucket, string key)
    {
        string? path = PathOf(bucket, key);
        if (path == null) return;
        string bucketRoot = Path.Combine(Root, bucket);
        lock (_gate)
        {
            if (!File.Exists(path)) return;
            File.Delete(path);
            string record = RecordPath(bucket, key);
            if (File.Exists(record)) File.Delete(record);
            for (string? dir = Path.GetDirectoryName(path); dir != null && dir.Length > bucketRoot.Length; dir = Path.GetDirectoryName(dir))
            {
                if (Directory.EnumerateFileSystemEntries(dir).Any()) break;
                Directory.Delete(dir);
            }
        }
    }

    /// <summary>Every object of a bucket whose key starts with the prefix, in no particular order.</summary>
    public IEnumerable<StoredObject> Enumerate(string bucket, string prefix)
    {
        string bucketRoot = Path.Combine(Root, bucket);
        // Only the folder the prefix ends in need be walked; a prefix no key can start with names none.
        string start = bucketRoot;
        int slash = prefix.LastIndexOf('/');
        if (slash >= 0)
        {
            string? folder = PathOf(bucket, prefix[..slash]);
            if (folder == null) yield break;
            start = folder;
        }
        if (!Directory.Exists(start)) yield break;
        foreach (string path in Directory.EnumerateFiles(start, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            string key = Path.GetRelativePath(bucketRoot, path).Replace(Path.DirectorySeparatorChar, '/');
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            yield return Describe(bucket, key, new FileInfo(path));
        }
    }

    private string RecordPath(string bucket, string key) =>
        Path.Combine(_meta, bucket, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key))) + ".json");

    private Recorded? ReadRecord(string bucket, string key)
    {
        string path = RecordPath(bucket, key);
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<Recorded>(File.ReadAllBytes(path), s_json) : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    private void WriteRecord(string bucket, string key, Recorded record)
    {
        string path = RecordPath(bucket, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        LocalFile.Replace(path, JsonSerializer.SerializeToUtf8Bytes(record, s_json));
    }

    /// <summary>What is recorded of an object, with the length and time of the file it was recorded for.</summary>
    private sealed class Recorded
    {
        public long Length { get; set; }

        public long ModifiedTicks { get; set; }

        public string ETag { get; set; } = string.Empty;

        public string? ContentType { get; set; }

        public Dictionary<string, string>? Metadata { get; set; }

        public string? ChecksumAlgorithm { get; set; }

        public string? Checksum { get; set; }
    }
}

/// <summary>One stored object: its key, file, length, time, ETag, content type, user metadata and upload checksum.</summary>
internal sealed record StoredObject(string Key, string Path, long Length, DateTime LastModifiedUtc, string ETag, string ContentType,
    IReadOnlyDictionary<string, string> UserMetadata, string? ChecksumAlgorithm, string? Checksum);

/// <summary>What an upload records beside its bytes.</summary>
internal sealed record ObjectMetadata(string ETag, string ContentType, IReadOnlyDictionary<string, string> UserMetadata, string? ChecksumAlgorithm, string? Checksum);
