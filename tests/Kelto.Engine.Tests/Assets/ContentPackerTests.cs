/*
 * Packs small source files written into a sandbox folder and checks what ContentPacker.Pack leaves
 * in the output folder. The tests build pairs of full and relative path through Source, hand them
 * to Pack, and read the results back through ContentBundle or straight from the disk. The full
 * path says what to read, while the relative path steers where the output lands.
 */
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.Assets;

public sealed class ContentPackerTests : EngineTest
{
    private readonly string _src;
    private readonly string _out;

    public ContentPackerTests()
    {
        _src = Directory.CreateDirectory(Path.Combine(Sandbox.Root, "src")).FullName;
        _out = Directory.CreateDirectory(Path.Combine(Sandbox.Root, "out")).FullName;
    }

    /// <summary>
    /// Creates the folders first, because File.WriteAllText does not, and returns the pair in the
    /// form Pack takes.
    /// </summary>
    private (string, string) Source(string relative, string content)
    {
        string full = Path.Combine(_src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return (full, relative);
    }

    [Fact]
    public void EachJsonBecomesItsOwnLowerCaseBundleAndBundleFoldersGroupTheirFiles()
    {
        var sources = new[]
        {
            Source("Hybrid/Settings/NetworkSettings.json", """{"kind":"template","object":{"name":"N"}}"""),
            Source("Hybrid/Template/UI.bundle/A.json", """{"kind":"template","object":{"name":"A"}}"""),
            Source("Hybrid/Template/UI.bundle/B.json", """{"kind":"template","object":{"name":"B"}}"""),
            Source("Hybrid/Assembly/GameLogic.dll.bytes", "raw"),
        };
        ContentPacker.Pack(sources, _out);

        Assert.Equal(new[] { "NetworkSettings" }, ContentBundle.LoadFromFile(Path.Combine(_out, "Hybrid/Settings/networksettings"))!.AssetNames);
        // UI.bundle gives one output named ui: the folder loses its suffix and its capitals, while
        // the parent folders keep their case.
        Assert.Equal(new[] { "A", "B" }, ContentBundle.LoadFromFile(Path.Combine(_out, "Hybrid/Template/ui"))!.AssetNames);
        Assert.Equal("raw", File.ReadAllText(Path.Combine(_out, "Hybrid/Assembly/GameLogic.dll.bytes")));
    }

    [Fact]
    public void RepackingUnchangedSourcesLeavesTheOutputsUntouched()
    {
        var sources = new[] { Source("a/Thing.json", """{"kind":"template","object":{"name":"T"}}""") };
        ContentPacker.Pack(sources, _out);
        string bundle = Path.Combine(_out, "a/thing");
        // A stamp this far in the past cannot match a fresh write, so a rewrite by the second Pack
        // would show.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(bundle, stamp);
        ContentPacker.Pack(sources, _out);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(bundle));
    }

    [Theory]
    [InlineData("bad/Doc.json", "{ not json")]
    [InlineData("bad/Doc.json", """{"no":"kind"}""")]
    public void ASourceThatIsNoAssetDocumentFailsThePack(string relative, string content)
    {
        var sources = new[] { Source(relative, content) };
        Assert.ThrowsAny<Exception>(() => ContentPacker.Pack(sources, _out));
        // Throwing is not enough: the bad source must leave no bundle behind either.
        Assert.False(File.Exists(Path.Combine(_out, "bad/doc")));
    }

    [Fact]
    public void ARelativePathCannotLeaveTheOutputFolder()
    {
        (string full, _) = Source("x.bytes", "x");
        // The full path exists and is readable, so the exception can come only from the relative
        // one.
        Assert.Throws<ArgumentException>(() => ContentPacker.Pack(new[] { (full, "../escape.bytes") }, _out));
    }
}
