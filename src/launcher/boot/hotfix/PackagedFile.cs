using Kelto.Engine;

namespace Kelto.HotUpdate;

/// <summary>
/// Reads a file of the packaged assets off the main thread and completes on it, the way the engine's URL
/// reader serves a packaged file. A missing or unreadable file completes with no bytes.
/// </summary>
public sealed class PackagedFile : AsyncOperation
{
    private PackagedFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>The file's bytes; empty when it could not be read.</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();

    public string? Error { get; private set; }

    public static PackagedFile Read(string path)
    {
        var op = new PackagedFile(path);
        _ = Task.Run(() =>
        {
            byte[] data = Array.Empty<byte>();
            string? error = null;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
            }
            MainThread.Post(() => op.Finish(data, error));
        });
        return op;
    }

    private void Finish(byte[] data, string? error)
    {
        Data = data;
        Error = error;
        Complete();
    }
}
