/*
 * Checks content bundles from writing to unloading: assets and scenes are serialised, packed by
 * Write into a file in the sandbox, and read back through ContentBundle. Some tests hand-write the
 * JSON or the zip archive to reach refusals: types that may not be created, malformed templates
 * and oversized contents. The failures covered here show up as null results, not exceptions. The
 * nested types at the end are the assets and components that the JSON names by their full type
 * name.
 */
using System.Numerics;
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.Assets;

public sealed class ContentBundleTests : EngineTest
{
    /// <summary>
    /// Packs name and JSON pairs into a bundle under the sandbox root and returns its path; a test
    /// that needs a broken archive builds its file directly.
    /// </summary>
    private string Write(string name, params (string Name, string Json)[] docs)
    {
        string path = Path.Combine(Sandbox.Root, name);
        ContentBundleWriter.Write(path, docs.Select(d => new KeyValuePair<string, string>(d.Name, d.Json)));
        return path;
    }

    [Fact]
    public void SettingsAndTemplatesComeBackWithTheirFieldValuesAndInnerReferences()
    {
        var settings = new Tuning { speed = 2.5f, mode = Mode.Fast, tags = new[] { "x", "y" }, offset = new Vector3(1, 2, 3) };
        var root = new SceneObject("Panel");
        var button = new SceneObject("Button");
        button.Transform.SetParent(root.Transform);
        button.Transform.LocalRotation = SceneTransform.FromEulerDegrees(0, 30, 0);
        button.SetActive(false);
        var holder = root.AddComponent<Holder>();
        holder.label = "启动";
        holder.target = button.AddComponent<Holder>();
        holder.target.Enabled = false;
        // This object lies outside Panel's hierarchy, so the template cannot carry the reference
        // and it must come back null.
        holder.outsider = new SceneObject("elsewhere");

        string path = Write("pack", ("Tuning", AssetWriter.Settings(settings)), ("Panel", AssetWriter.Template(root)));
        ContentBundle bundle = ContentBundle.LoadFromFile(path)!;

        // Asset names match without regard to case, here and for "PANEL" below, while the asset
        // keeps its written name.
        Tuning t = bundle.LoadAsset<Tuning>("tuning")!;
        Assert.Equal("Tuning", t.Name);
        Assert.Equal((2.5f, Mode.Fast, new Vector3(1, 2, 3)), (t.speed, t.mode, t.offset));
        Assert.Equal(new[] { "x", "y" }, t.tags);

        SceneObject template = bundle.LoadAsset<SceneObject>("PANEL")!;
        Assert.Null(template.Scene);
        Holder h = template.GetComponent<Holder>()!;
        SceneObject b = template.Transform.Find("Button")!.SceneObject;
        Assert.Equal("启动", h.label);
        // The reference must point at the Holder inside the loaded copy, not at the button it was
        // written from.
        Assert.Same(b.GetComponent<Holder>(), h.target);
        Assert.False(h.target!.Enabled);
        Assert.False(b.ActiveSelf);
        Assert.Null(h.outsider);
        // A dot product near 1 means the same rotation and leaves room for float rounding.
        Assert.True(Quaternion.Dot(button.Transform.LocalRotation, b.Transform.LocalRotation) > 0.99999f);
        // Asking for a component gives the one on the template already loaded, so both requests
        // share one instance.
        Assert.Same(h, bundle.LoadAsset<Holder>("Panel"));
        // FindAll also finds components on templates, though these belong to no scene.
        Assert.Contains(h, SceneObject.FindAll<Holder>());
    }

    [Fact]
    public void AMissingAssetOrOneOfAnotherTypeIsNull()
    {
        string path = Write("one", ("Tuning", AssetWriter.Settings(new Tuning())));
        ContentBundle bundle = ContentBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset<Tuning>("absent"));
        Assert.Null(bundle.LoadAsset<SceneObject>("Tuning"));
        Assert.Null(bundle.LoadAsset<Other>("Tuning"));
        Assert.Single(bundle.LoadAllAssets());
    }

    [Theory]
    [InlineData("System.IO.FileInfo")]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process")]
    [InlineData("Kelto.Engine.Tests.Assets.ContentBundleTests+NotAnAsset")]
    [InlineData("Kelto.Engine.Tests.Assets.ContentBundleTests+Holder")] // a component is no settings asset
    [InlineData("Kelto.Engine.SettingsAsset")] // abstract
    [InlineData("No.Such.Type, Some.Assembly")]
    public void ATypeNameOutsideTheAllowedBasesCreatesNothing(string typeName)
    {
        // The counter is static and shared by the cases, so each one starts it from zero.
        NotAnAsset.Made = 0;
        // With three dollar signs only triple braces insert a value, so the JSON's own braces stay
        // literal.
        string path = Write("bad", ("Bad", $$$"""{"kind":"settings","type":"{{{typeName}}}","fields":{}}"""));
        ContentBundle bundle = ContentBundle.LoadFromFile(path)!;
        // Asked for by the general EngineObject type, so that the null comes from the refused type
        // name and not from a mismatch with the requested type.
        Assert.Null(bundle.LoadAsset<EngineObject>("Bad"));
        Assert.Equal(0, NotAnAsset.Made);
        Assert.Single(Errors);
    }

    [Fact]
    public void AnAssemblyPartOfAnAllowedTypeNameIsIgnored()
    {
        string path = Write("aq", ("T", $$$"""{"kind":"settings","type":"{{{typeof(Tuning).FullName}}}, Not.The.Real.Assembly, Version=9.9.9.9","fields":{"speed":4}}"""));
        // The load succeeds although no such assembly exists: only the part before the comma picks
        // the type.
        Assert.Equal(4f, ContentBundle.LoadFromFile(path)!.LoadAsset<Tuning>("T")!.speed);
    }

    [Fact]
    public void ATemplateComponentOfADisallowedTypeFailsTheWholeTemplate()
    {
        string path = Write("tpl", ("T", """{"kind":"template","object":{"name":"T","components":[{"type":"System.Text.StringBuilder"}]}}"""));
        // One refused component makes the whole template null; it is not loaded with that
        // component left out.
        Assert.Null(ContentBundle.LoadFromFile(path)!.LoadAsset<SceneObject>("T"));
    }

    [Fact]
    public void AFileThatIsNoBundleYieldsNull()
    {
        string junk = Path.Combine(Sandbox.Root, "junk");
        File.WriteAllText(junk, "not a zip");
        Assert.Null(ContentBundle.LoadFromFile(junk));
        Assert.Null(ContentBundle.LoadFromFile(Path.Combine(Sandbox.Root, "absent")));
        string badDoc = Path.Combine(Sandbox.Root, "baddoc");
        using (var zip = System.IO.Compression.ZipFile.Open(badDoc, System.IO.Compression.ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("x.json").Open())) w.Write("{\"kind\":\"nonsense\"}");
        // A readable archive with an unknown kind is already refused on opening, whereas a bad
        // type name lets the bundle open and fails when the asset is loaded.
        Assert.Null(ContentBundle.LoadFromFile(badDoc));
    }

    [Theory]
    [InlineData("""{"name":"T","active":"yes"}""")]
    [InlineData("""{"name":"T","position":"here"}""")]
    [InlineData("""{"name":"T","rotation":[0,"a",0,1]}""")]
    [InlineData("""{"name":"T","components":{"type":"Kelto.Engine.Tests.Assets.ContentBundleTests+Holder"}}""")]
    [InlineData("""{"name":"T","components":[{"type":"Kelto.Engine.Tests.Assets.ContentBundleTests+Holder","enabled":1}]}""")]
    [InlineData("""{"name":"T","children":{"name":"C"}}""")]
    public void AMalformedTemplateLoadsAsNullWithOneErrorLine(string node)
    {
        string path = Write("malformed", ("T", $$$"""{"kind":"template","object":{{{node}}}}"""));
        ContentBundle bundle = ContentBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset<SceneObject>("T"));
        // The bundle itself opens and the error comes from loading the asset. Only the text before
        // the first colon is compared, so the detail after it may vary.
        Assert.Equal("The asset 'T' cannot be loaded", Assert.Single(Errors).Split(':')[0]);

        // The asynchronous path must also finish, with a null asset, rather than stay pending or
        // throw.
        AssetLoadRequest load = bundle.LoadAssetAsync<SceneObject>("T");
        RunUntil(() => load.IsDone, "timed out");
        Assert.Null(load.Asset);
    }

    [Fact]
    public void ABundleWhoseEntriesTogetherPassTheCapIsNotOpened()
    {
        // Each entry is well under the per-entry cap; together they are over the bundle's. Spaces deflate to
        // almost nothing, so the archive is small and only its declared sizes tell.
        string path = Path.Combine(Sandbox.Root, "wide");
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            byte[] padding = new byte[1 << 20];
            Array.Fill(padding, (byte)' ');
            foreach (string name in new[] { "A", "B", "C" })
            {
                using Stream entry = zip.CreateEntry(name + ".json", System.IO.Compression.CompressionLevel.SmallestSize).Open();
                entry.Write("""{"kind":"settings","type":"Kelto.Engine.Tests.Assets.ContentBundleTests+Tuning","fields":{}"""u8);
                // Adds 48 MiB of spaces, about 144 MiB over the three entries. They stand before
                // the closing brace, so each document remains valid JSON and only its size can be
                // the reason for refusal.
                for (int i = 0; i < 48; i++) entry.Write(padding);
                entry.Write("}"u8);
            }
        }
        // Proves that the file on disk is at most 2 MiB, so the refusal cannot come from the
        // archive's own length.
        Assert.InRange(new FileInfo(path).Length, 0, 2 << 20);

        Assert.Null(ContentBundle.LoadFromFile(path));
    }

    [Fact]
    public void AsynchronousOpenAndLoadCompleteThroughTheFramePumpEvenAfterUnload()
    {
        string path = Write("async", ("Tuning", AssetWriter.Settings(new Tuning { speed = 9 })));
        ContentBundleRequest open = ContentBundle.LoadFromFileAsync(path);
        RunUntil(() => open.IsDone, "timed out");
        AssetLoadRequest load = open.Bundle!.LoadAssetAsync<Tuning>("Tuning");
        // Unloads while the load may still be pending; passing false must let it finish and keep
        // its asset.
        open.Bundle.Unload(false);
        RunUntil(() => load.IsDone, "timed out");
        Assert.Equal(9f, ((Tuning)load.Asset!).speed);

        // A missing file completes the request with a null bundle, so callers must check Bundle
        // once IsDone is true.
        ContentBundleRequest failed = ContentBundle.LoadFromFileAsync(Path.Combine(Sandbox.Root, "absent"));
        RunUntil(() => failed.IsDone, "timed out");
        Assert.Null(failed.Bundle);
    }

    [Fact]
    public void UnloadingWithObjectsDestroysWhatWasLoaded()
    {
        string path = Write("u", ("Tuning", AssetWriter.Settings(new Tuning())));
        ContentBundle bundle = ContentBundle.LoadFromFile(path)!;
        Tuning t = bundle.LoadAsset<Tuning>("Tuning")!;
        bundle.Unload(true);
        Assert.True(t.IsDestroyed);
        // After unloading, the bundle gives null even for a name it held before.
        Assert.Null(bundle.LoadAsset<Tuning>("Tuning"));
    }

    [Fact]
    public void AStoredSceneLoadsWithItsReferencesAndCallbacks()
    {
        var root = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        root.AddComponent<Holder>().panel = panel;
        string json = AssetWriter.Scene("Launch", new[] { root });
        // Clears the live objects once they are serialised, so whatever is found later was built
        // from the JSON.
        EngineRuntime.Reset();

        string path = Write("scenes", ("Launch", json));
        SceneData data = ContentBundle.LoadFromFile(path)!.LoadScene("launch")!;
        GameScene scene = SceneDirector.LoadScene(data);
        Assert.Equal("Launch", scene.Name);
        Holder h = scene.RootObjects[0].GetComponent<Holder>()!;
        // The reference must lead to the Panel of the loaded scene, matched by identity and not by
        // name.
        Assert.Same(scene.RootObjects[0].Transform.Find("Panel")!.SceneObject, h.panel);
        Assert.True(h.IsActiveAndEnabled);
    }

    public enum Mode { Slow, Fast }

    /// <summary>
    /// The field names are the JSON keys, as "speed" in the hand-written document shows, so
    /// renaming one breaks that test. The defaults differ from the values the tests write, which
    /// tells a loaded field from an untouched one.
    /// </summary>
    public sealed class Tuning : SettingsAsset
    {
        public float speed = 1;
        public Mode mode;
        public string[] tags = Array.Empty<string>();
        public Vector3 offset;
    }

    /// <summary>
    /// A second settings type, used to ask for an existing asset under the wrong type.
    /// </summary>
    public sealed class Other : SettingsAsset
    {
    }

    /// <summary>
    /// Holds references to a component and to scene objects, to cover links inside the stored
    /// hierarchy and one that leads out of it.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public string label = string.Empty;
        public Holder? target;
        public SceneObject? outsider;
        public SceneObject? panel;
    }

    /// <summary>
    /// Has a public constructor without parameters but no engine base type, so only the check on
    /// allowed bases keeps it from being created; Made reveals it if that check lets it through.
    /// </summary>
    public sealed class NotAnAsset
    {
        public static int Made;

        public NotAnAsset() => Made++;
    }
}
