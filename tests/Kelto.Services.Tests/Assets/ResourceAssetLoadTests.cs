/*
 * Checks how ResourceAssetLoad turns an asset name into a bundle path, which folder it reads from,
 * and how it answers when something is missing. Tests write small bundles into the sandbox's
 * packaged and persistent folders, then load them by name and compare the label that marks their
 * source. Synchronous loads answer at once, while template loads need frames pumped before the
 * callback arrives. The two nested types are named in the bundle data by their full type name and
 * are created from it.
 */
using Kelto.Engine;
using Kelto.Services.Tests.Support;

namespace Kelto.Services.Tests.Assets;

public sealed class ResourceAssetLoadTests : ServicesTest
{
    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the single and double braces of
    /// the JSON stay literal.
    /// </summary>
    private static string Settings(string label) =>
        $$$"""{"kind":"settings","type":"{{{typeof(ProbeSettings).FullName}}}","fields":{"label":"{{{label}}}"}}""";

    private static string Template(string name) =>
        $$$"""{"kind":"template","object":{"name":"{{{name}}}","children":[{"name":"Main","components":[{"type":"{{{typeof(Receiver).FullName}}}"}]}]}}""";

    /// <summary>
    /// Takes the bundle name as it is on disk, already flattened and in lower case; the loader has
    /// to arrive at the same name from the asset name.
    /// </summary>
    private string SettingsPath(string root, string bundle) => Path.Combine(root, "Hybrid", "Settings", bundle);

    [Fact]
    public void APersistentSettingsBundleWinsOverThePackagedOne()
    {
        WriteBundle(SettingsPath(Packaged, "networksettings"), ("NetworkSettings", Settings("packaged")));
        Assert.Equal("packaged", ResourceAssetLoad.LoadSettingsAsset<ProbeSettings>("NetworkSettings")!.label);

        // Added after a first successful load, so the test also fails if the loader keeps
        // answering with the packaged asset it found before.
        WriteBundle(SettingsPath(Persistent, "networksettings"), ("NetworkSettings", Settings("downloaded")));
        ProbeSettings loaded = ResourceAssetLoad.LoadSettingsAsset<ProbeSettings>("NetworkSettings")!;
        Assert.Equal("downloaded", loaded.label);
        Assert.Equal(7, loaded.count); // a field the data leaves out keeps its constructor value
    }

    [Fact]
    public void ANameWithFoldersGivesAFlatLowerCaseBundleAndTheLastPartAsAssetName()
    {
        // "Folder/My Settings" becomes the bundle "folder_my settings". The asset inside is stored
        // as "my settings", so finding it must not depend on the capitals in the request.
        WriteBundle(SettingsPath(Packaged, "folder_my settings"), ("my settings", Settings("nested")));
        Assert.Equal("nested", ResourceAssetLoad.LoadSettingsAsset<ProbeSettings>("Folder/My Settings")!.label);
    }

    [Fact]
    public void AMissingAssetIsNoneAndAMissingBundleAnError()
    {
        // The bundle exists but holds an asset of another name: that gives null, whereas a bundle
        // that does not exist raises.
        WriteBundle(SettingsPath(Packaged, "empty"), ("Other", Settings("x")));
        Assert.Null(ResourceAssetLoad.LoadSettingsAsset<ProbeSettings>("Empty"));
        Assert.Throws<InvalidOperationException>(() => ResourceAssetLoad.LoadSettingsAsset<ProbeSettings>("Absent"));
        Assert.Throws<InvalidOperationException>(() => ResourceAssetLoad.LoadAll("Absent"));
    }

    [Fact]
    public void LoadAllReturnsEveryAssetOfAPackagedBundle()
    {
        WriteBundle(SettingsPath(Packaged, "pair"), ("One", Settings("1")), ("Two", Settings("2")));
        // Unlike LoadSettingsAsset, LoadAll must pass over the persistent copy; reading it would
        // give the single label "ignored".
        WriteBundle(SettingsPath(Persistent, "pair"), ("One", Settings("ignored")));
        EngineObject[] all = ResourceAssetLoad.LoadAll("Pair");
        Assert.Equal(new[] { "1", "2" }, all.Cast<ProbeSettings>().Select(s => s.label));
    }

    [Fact]
    public void ATemplateLoadsAsynchronouslyAndKeepsTheCaseOfItsName()
    {
        WriteBundle(Path.Combine(Packaged, "Hybrid", "Template", "ui_my start"), ("My Start", Template("My Start")));
        EngineObject? received = null;
        bool called = false;
        ResourceAssetLoad.LoadTemplateAsync("UI/My Start", o =>
        {
            called = true;
            received = o;
        });
        // The callback may not run inside the call itself; it is delivered while frames are
        // pumped.
        Assert.False(called);
        PumpUntil(() => called);

        var template = Assert.IsType<SceneObject>(received);
        // A loaded template belongs to no scene. Instantiate makes the copy that the messages
        // below are sent to.
        Assert.Null(template.Scene);
        SceneObject copy = SceneObject.Instantiate(template);
        Assert.True(copy.Transform.Find("Main")!.SceneObject.SendMessage("UpdateURL", "https://backend.example"));
        Assert.Equal("https://backend.example", copy.Transform.Find("Main")!.SceneObject.GetComponent<Receiver>()!.Url);
    }

    [Fact]
    public void ATemplateBundleThatCannotBeOpenedNeverCallsBack()
    {
        File.WriteAllText(Path.Combine(Packaged, "broken"), "not a zip");
        bool called = false;
        // Both loads share one flag, so a callback from either the absent bundle or the unreadable
        // file fails the test. The wait of 300 ms gives a late callback time to show up.
        ResourceAssetLoad.LoadTemplateAsync("Missing", _ => called = true);
        ResourceAssetLoad.LoadABAsync(Path.Combine(Packaged, "broken"), _ => called = true);
        PumpFor(300);
        Assert.False(called);
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("a/../../b")]
    [InlineData("..\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("./x")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheFolderAreRefused(string name)
    {
        // Assert.Throws wants exactly ArgumentException, not a subclass. The asynchronous load
        // must raise it during the call too, not through its callback. As an example, "a/../../b"
        // enters one folder and climbs two, ending above the start.
        Assert.Throws<ArgumentException>(() => ResourceAssetLoad.LoadSettingsAsset<ProbeSettings>(name));
        Assert.Throws<ArgumentException>(() => ResourceAssetLoad.LoadTemplateAsync(name, null));
        Assert.Throws<ArgumentException>(() => ResourceAssetLoad.LoadAll(name));
    }

    public sealed class ProbeSettings : Kelto.Engine.SettingsAsset
    {
        /// <summary>
        /// Field names must equal the keys under "fields" in the JSON. The data never sets count,
        /// so 7 shows that the constructor ran.
        /// </summary>
        public string label = "default";
        public int count = 7;
    }

    public sealed class Receiver : Behaviour
    {
        public string? Url;

        /// <summary>
        /// Called by name through SendMessage, so it may be private, but renaming it breaks the
        /// template test without a compile error.
        /// </summary>
        private void UpdateURL(string url) => Url = url;
    }
}
