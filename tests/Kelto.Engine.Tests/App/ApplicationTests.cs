/*
 * Checks the static application services: which URLs may be opened, how settings replace the
 * defaults, and how preferences survive reloads and damaged files. The tests work on process-wide
 * state inside the sandbox that the base class supplies, and read logged errors through Errors.
 * Preferences.Reload stands in for a restart, so a value read after it must have come from disk.
 */
using Kelto.Engine.Rendering;
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.App;

public sealed class ApplicationTests : EngineTest
{
    [Theory]
    [InlineData("https://example.com/update?x=1", true)]
    [InlineData("http://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void OnlyAbsoluteHttpsUrlsAreOpened(string url, bool opened)
    {
        var seen = new List<string>();
        // Records the call instead of starting a browser. A refused URL must never get here, so
        // seen stays empty and one error is logged instead.
        Application.UrlOpener = u =>
        {
            seen.Add(u);
            return true;
        };
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        Assert.Equal(opened ? 0 : 1, Errors.Count());
    }

    [Fact]
    public void SettingsOverrideTheFoldersVersionAndFixedDelta()
    {
        string elsewhere = Path.Combine(Sandbox.Root, "elsewhere");
        Application.Configure(new ApplicationSettings { PersistentDataPath = elsewhere, Version = "2.3.4", FixedDeltaTime = 0.02, Platform = AppPlatform.Android });
        Assert.Equal(elsewhere, Application.PersistentDataPath);
        Assert.Equal("2.3.4", Application.Version);
        Assert.Equal(AppPlatform.Android, Application.Platform);
        // A loop built after Configure takes its step from the settings.
        Assert.Equal(0.02, new EngineLoop(new HeadlessRenderer()).FixedDeltaTime);
    }

    [Fact]
    public void PreferencesPersistAcrossReloadsAndADamagedFileIsIgnored()
    {
        Preferences.Reload();
        Preferences.SetString("HotDllVersion", "7");
        Preferences.SetInt("count", 3);
        Preferences.Reload();
        Assert.Equal(("7", 3), (Preferences.GetString("HotDllVersion"), Preferences.GetInt("count")));
        // The stored value is the string "7", and reading it as an int gives the default 0, not 7.
        Assert.Equal(0, Preferences.GetInt("HotDllVersion"));
        Assert.Equal("fallback", Preferences.GetString("absent", "fallback"));
        // No temporary file may remain beside the preferences after a save.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));

        File.WriteAllText(Preferences.FilePath, "{ not json");
        Preferences.Reload();
        // The reload also drops the values held in memory, so count is gone and not still 3.
        Assert.False(Preferences.HasKey("count"));
        Preferences.SetInt("count", 4);
        Preferences.Reload();
        Assert.Equal(4, Preferences.GetInt("count"));
    }

    /// <summary>
    /// Valid JSON whose root is not an object, such as an array or null, counts as corrupt just
    /// like broken text or an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("")]
    public void ACorruptPreferencesFileIsKeptAsideAndLogged(string content)
    {
        File.WriteAllText(Preferences.FilePath, content);
        Preferences.Reload();

        Assert.False(Preferences.HasKey("count"));
        string aside = Assert.Single(Directory.GetFiles(Sandbox.PersistentDataPath, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file is moved, not copied, which leaves its path free for the next save.
        Assert.False(File.Exists(Preferences.FilePath));
        string line = Assert.Single(Errors);
        Assert.Contains(Preferences.FilePath, line, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), line, StringComparison.Ordinal);

        Preferences.SetInt("count", 4);
        Preferences.Reload();
        Assert.Equal(4, Preferences.GetInt("count"));
        // Saving new preferences must not touch the copy kept aside.
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
