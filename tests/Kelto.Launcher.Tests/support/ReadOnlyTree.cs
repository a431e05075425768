using Process = System.Diagnostics.Process;

namespace Kelto.Launcher.Tests.Support;

/// <summary>
/// Makes a folder and everything below it unchangeable for the test process: by permission bits for an ordinary
/// user, by the immutable attribute for root (which permission bits do not stop). Undone on dispose.
/// </summary>
internal sealed class ReadOnlyTree : IDisposable
{
    private static readonly Lazy<string?> s_unsupported = new(Probe);

    private readonly string _root;

    public ReadOnlyTree(string root)
    {
        _root = root;
        Apply(root, readOnly: true);
    }

    /// <summary>Why this machine cannot make a folder read-only for this process, or null when it can.</summary>
    public static string? Unsupported => s_unsupported.Value;

    public void Dispose() => Apply(_root, readOnly: false);

    private static void Apply(string root, bool readOnly)
    {
        if (Environment.IsPrivilegedProcess)
        {
            using Process p = Process.Start("chattr", new[] { "-R", readOnly ? "+i" : "-i", root }) ?? throw new InvalidOperationException("chattr did not start.");
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("chattr failed on " + root);
            return;
        }
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("read-only trees are made with Unix modes");
        UnixFileMode mode = readOnly
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute
            : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        foreach (string dir in Directory.GetDirectories(root, "*", SearchOption.AllDirectories).Prepend(root)) File.SetUnixFileMode(dir, mode);
    }

    private static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "read-only folders are a Unix check here";
        string dir = Path.Combine(Path.GetTempPath(), "kelto-ro-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (new ReadOnlyTree(dir))
            {
                try
                {
                    File.WriteAllText(Path.Combine(dir, "probe"), "x");
                    return "this process can write into a read-only folder";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "cannot make a folder read-only: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A theory that needs <see cref="ReadOnlyTree"/>; skipped, with the reason shown, where the machine cannot give it.</summary>
public sealed class ReadOnlyTreeTheoryAttribute : TheoryAttribute
{
    public ReadOnlyTreeTheoryAttribute()
    {
        if (ReadOnlyTree.Unsupported is { } reason) Skip = reason;
    }
}
