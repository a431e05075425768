/*
 * Builds the launch screen that a boot runs on and tells how that boot ended. Create writes the
 * Document template to a bundle file, loads and instantiates it, and returns the HybridHotFix on
 * its root. The caller starts the boot on that controller and runs frames, testing Ended between
 * them; HandedOver and StoppedAtPanel then say which way it went, both read from the controller's
 * live state.
 */
using Kelto.Engine;
using Kelto.Engine.UI;

namespace Kelto.Launcher.Tests.Support;

/// <summary>The launch screen as scene content: the controller with its bar, labels and panels, wired by reference.</summary>
internal static class LaunchScene
{
    /// <summary>The network-error panel's message.</summary>
    public const string NetworkError = "当前网络信号异常，请检查网络状态";

    /// <summary>
    /// Each $ref is a path of object names from the root, such as Launch/TipPanel/Confirm for the
    /// child Confirm of TipPanel, so a renamed or moved child needs its reference changed too.
    /// TipPanel is the one object marked inactive at the start.
    /// </summary>
    private const string Document = """
        {"kind":"template","object":{"name":"Launch",
          "components":[{"type":"HybridHotFix","fields":{
            "m_progress":{"$ref":"Launch/Progress/Bar"},"m_progressText":{"$ref":"Launch/Progress/Percent"},
            "mProgressCG":{"$ref":"Launch/Progress"},"m_versionText":{"$ref":"Launch/Version"},
            "m_copyrightText":{"$ref":"Launch/Copyright"},"m_healthyGameTextObject":{"$ref":"Launch/HealthyGaming"},
            "m_ErrorPanel":{"$ref":"Launch/ErrorPanel"},"m_ErrorPanelContent":{"$ref":"Launch/ErrorPanel/Message"},
            "m_ErrorPanelButton":{"$ref":"Launch/ErrorPanel/Button"},"m_ErrorPanelButtonText":{"$ref":"Launch/ErrorPanel/Button/Caption"},
            "m_NetworkErrorTipPanel":{"$ref":"Launch/TipPanel"},"m_NetworkErrorTipText":{"$ref":"Launch/TipPanel/Message"},
            "m_ConfirmButton":{"$ref":"Launch/TipPanel/Confirm"}}}],
          "children":[
            {"name":"Progress","components":[{"type":"Kelto.Engine.UI.CanvasGroup","fields":{"Alpha":0.5}}],"children":[
              {"name":"Bar","components":[{"type":"Kelto.Engine.UI.FilledImage","fields":{"FillAmount":0}}]},
              {"name":"Percent","components":[{"type":"Kelto.Engine.UI.TextLabel"}]}]},
            {"name":"Version","components":[{"type":"Kelto.Engine.UI.TextLabel"}]},
            {"name":"Copyright","components":[{"type":"Kelto.Engine.UI.TextLabel"}]},
            {"name":"HealthyGaming","components":[{"type":"Kelto.Engine.UI.TextLabel"}]},
            {"name":"ErrorPanel","components":[{"type":"Kelto.Engine.UI.Image"}],"children":[
              {"name":"Message","components":[{"type":"Kelto.Engine.UI.TextLabel"}]},
              {"name":"Button","components":[{"type":"Kelto.Engine.UI.Button"}],"children":[
                {"name":"Caption","components":[{"type":"Kelto.Engine.UI.TextLabel"}]}]}]},
            {"name":"TipPanel","active":false,"children":[
              {"name":"Message","components":[{"type":"Kelto.Engine.UI.TextLabel"}]},
              {"name":"Confirm","components":[{"type":"Kelto.Engine.UI.Button"}]}]}]}}
        """;

    /// <summary>Instantiates the launch screen: the bar starts empty, the progress display half faded.</summary>
    public static HybridHotFix Create(BootHarness h) => Create(h.Root);

    /// <summary>The boot handed over to the game: the launch screen has gone.</summary>
    public static bool HandedOver(HybridHotFix c) => !c.SceneObject.ActiveSelf;

    /// <summary>The boot stopped on its error panel, with the retry armed.</summary>
    public static bool StoppedAtPanel(HybridHotFix c) => c.m_ErrorPanel!.ActiveSelf && !c.IsGettingUrl;

    /// <summary>The boot ended either way.</summary>
    public static bool Ended(HybridHotFix c) => HandedOver(c) || StoppedAtPanel(c);

    public static HybridHotFix Create(string root)
    {
        string path = Path.Combine(root, "launch");
        // An existing file is used as it stands, so later boots in the same root skip the write,
        // and a changed Document takes effect only where no launch file exists yet.
        if (!File.Exists(path)) ContentBundleWriter.Write(path, new Dictionary<string, string> { ["Launch"] = Document });
        ContentBundle bundle = ContentBundle.LoadFromFile(path) ?? throw new InvalidOperationException("launch bundle");
        SceneObject template = bundle.LoadAsset<SceneObject>("Launch") ?? throw new InvalidOperationException("launch template");
        // The template is still needed below, so the bundle is let go with false, which keeps what
        // was loaded.
        bundle.Unload(false);
        // The lookup counts on Document having HybridHotFix on the root object. Each call gives a
        // new instance, so one boot's screen state is not handed to the next.
        return SceneObject.Instantiate(template).GetComponent<HybridHotFix>()!;
    }
}
