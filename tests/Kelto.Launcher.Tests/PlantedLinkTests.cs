/*
 * Plants symbolic links at names the program writes to, lets it write, and checks that the file
 * behind the link keeps its text. The link has to be in place before the boot, the preferences or
 * the log writer first uses the name. Each test also checks that the write itself succeeded, since
 * a writer that simply gave up would leave the other file unchanged too.
 */
using System.Security.Cryptography;
using Kelto.Engine;
using Kelto.Launcher.Tests.Support;

namespace Kelto.Launcher.Tests.Boot;

/// <summary>A link left at a name the boot, the preferences or the log writer use is never written through.</summary>
public sealed class PlantedLinkTests() : BootHarnessTest(packaged: true)
{
    private const string VictimText = "not yours";

    /// <summary>
    /// The names cover temporary files, which exist only during an install, as well as names that
    /// stay in use afterwards.
    /// </summary>
    [Theory]
    [InlineData("Hybrid/GameLogic.dll.bytes.download")]
    [InlineData("Hybrid/GameLogic.dll.bytes.sig.tmp")]
    [InlineData("Hybrid/Assembly.config.tmp")]
    [InlineData("Hybrid/GameLogic.dll.bytes")]
    [InlineData("Hybrid/release")]
    public void AnInstallNeverWritesThroughALink(string name)
    {
        string victim = Victim();
        string link = Path.Combine(_h.Persistent, name);
        // A link can only be created in an existing folder, and the boot that might create this
        // one has not run yet.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, victim);
        byte[] next = BootHarness.Image(2);
        _h.PublishRemote(next, "1.2.3.6");

        HybridHotFix c = _h.Boot();

        Assert.False(c.SceneObject.ActiveSelf, string.Join("\n", _h.Log));
        // The new release is installed and loaded in spite of the link.
        Assert.Equal(SHA256.HashData(next), c.Loader!.LoadedImageSha256);
        Assert.Equal(VictimText, File.ReadAllText(victim));
    }

    [Fact]
    public void PreferencesNeverWriteThroughALinkAtTheirTemporaryName()
    {
        string victim = Victim();
        Preferences.Reload();
        File.CreateSymbolicLink(Preferences.FilePath + ".tmp", victim);
        Preferences.SetString("k", "v");
        Assert.Equal(VictimText, File.ReadAllText(victim));
        // Reloading makes the next read come from the file and not from the value just set in
        // memory.
        Preferences.Reload();
        Assert.Equal("v", Preferences.GetString("k"));
        // A null LinkTarget means an ordinary file, so the planted link was not moved into place
        // as the preferences file.
        Assert.Null(new FileInfo(Preferences.FilePath).LinkTarget);
    }

    [Fact]
    public void TheLogWriterReplacesALinkedLogFolderWithItsOwn()
    {
        string elsewhere = Path.Combine(_h.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string victim = Path.Combine(elsewhere, "LogFile.txt");
        File.WriteAllText(victim, VictimText);
        string folder = Path.Combine(_h.Persistent, "Log");
        Directory.CreateSymbolicLink(folder, elsewhere);

        ApplicationLog log = SceneObject.CreateWith<ApplicationLog>("log");
        Debug.LogError("entry");
        EngineObject.Destroy(log.SceneObject);
        // Destroy takes effect only when the destroys are flushed, so both calls come before the
        // log files are read.
        EngineRuntime.FlushDestroys();

        Assert.Equal(VictimText, File.ReadAllText(victim));
        Assert.Null(new DirectoryInfo(folder).LinkTarget);
        Assert.Contains("entry", File.ReadAllText(Path.Combine(folder, "LogFile.txt")), StringComparison.Ordinal);
    }

    private string Victim()
    {
        string victim = Path.Combine(_h.Root, "victim.txt");
        File.WriteAllText(victim, VictimText);
        return victim;
    }
}
