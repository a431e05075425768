/*
 * Checks that the state of UI controls and shapes can be written in template data and survives
 * cloning. One test parses a JSON template, builds an object tree from it, clones the tree and
 * runs the same assertions on both. Click listeners are the counterexample: they are runtime state
 * and must stay behind on the original.
 */
using System.Text.Json;
using Kelto.Engine.Rendering;
using Kelto.Engine.UI;

namespace Kelto.Engine.Tests.UI;

/// <summary>The controls' state lives in stored fields, so templates can author it and copies keep it.</summary>
public sealed class StoredStateTests
{
    /// <summary>
    /// Colours appear in four notations on purpose: hex with alpha, a three-number array, an object
    /// with named channels and hex without alpha. The Alignment value is an enum member given by
    /// name. Child order matters, because the test reaches Content as child 0 and Bar as child 1.
    /// </summary>
    private const string Template = """
        {
          "kind": "template",
          "object": {
            "name": "ErrorPanel",
            "components": [
              { "type": "Kelto.Engine.UI.ScreenRect", "fields": { "StretchWidth": true, "StretchHeight": true, "Width": 0, "Height": 0 } },
              { "type": "Kelto.Engine.UI.CanvasGroup", "fields": { "Alpha": 0.75 } },
              { "type": "Kelto.Engine.UI.Image", "fields": { "Color": "#00000080" } }
            ],
            "children": [
              {
                "name": "Content",
                "components": [
                  { "type": "Kelto.Engine.UI.ScreenRect", "fields": { "AnchorY": 0.4, "Width": 800, "Height": 60 } },
                  { "type": "Kelto.Engine.UI.TextLabel", "fields": { "Text": "当前网络信号异常，请检查网络状态", "FontSize": 32, "Color": [255, 255, 255], "Alignment": "Left" } }
                ]
              },
              {
                "name": "Bar",
                "components": [
                  { "type": "Kelto.Engine.UI.FilledImage", "fields": { "FillAmount": 0.3, "Color": { "R": 0, "G": 200, "B": 80, "A": 255 } } },
                  { "type": "Kelto.Engine.UI.Button", "enabled": false, "fields": { "Interactable": false } },
                  { "type": "Kelto.Engine.Rendering.CircleShape", "fields": { "Radius": 2.5, "Color": "#E62937" } }
                ]
              }
            ]
          }
        }
        """;

    [Fact]
    public void TemplateDataFillsTheControlsAndACopyKeepsThemButNotTheListeners()
    {
        using JsonDocument doc = JsonDocument.Parse(Template);
        SceneObject panel = AssetReader.ReadTemplate(doc.RootElement);
        Button original = panel.Transform.GetChild(1).SceneObject.GetComponent<Button>()!;
        // Added before cloning, so that a count of zero on the copy means something; the body is
        // empty because only the count is checked.
        original.OnClick.AddListener(() => { });

        SceneObject copy = ObjectCloner.CloneTree(panel);

        // Running identical checks on both trees separates a reading error, which fails on the
        // first pass, from a cloning error, which fails on the second.
        foreach (SceneObject tree in new[] { panel, copy })
        {
            Assert.True(tree.GetComponent<ScreenRect>()!.StretchWidth);
            Assert.Equal(0.75f, tree.GetComponent<CanvasGroup>()!.Alpha);
            // The last hex pair is alpha: 80 in hexadecimal is 128.
            Assert.Equal(new Color(0, 0, 0, 128), tree.GetComponent<Kelto.Engine.UI.Image>()!.Color);
            SceneObject content = tree.Transform.GetChild(0).SceneObject;
            Assert.Equal((0.4f, 800f), (content.GetComponent<ScreenRect>()!.AnchorY, content.GetComponent<ScreenRect>()!.Width));
            TextLabel label = content.GetComponent<TextLabel>()!;
            Assert.Equal(("当前网络信号异常，请检查网络状态", 32f, Color.White, TextAlignment.Left), (label.Text, label.FontSize, label.Color, label.Alignment));
            SceneObject bar = tree.Transform.GetChild(1).SceneObject;
            // The three-argument colour equals the template's A of 255, so alpha defaults to
            // opaque.
            Assert.Equal((0.3f, new Color(0, 200, 80)), (bar.GetComponent<FilledImage>()!.FillAmount, bar.GetComponent<FilledImage>()!.Color));
            Button button = bar.GetComponent<Button>()!;
            // Two separate switches: "enabled" sits beside "fields" in the template and sets the
            // component's flag, while Interactable is an ordinary stored field.
            Assert.Equal((false, false), (button.Enabled, button.Interactable));
            Assert.Equal((2.5f, Color.FromHex("#E62937")), (bar.GetComponent<CircleShape>()!.Radius, bar.GetComponent<CircleShape>()!.Color));
        }
        // The original still has its listener, so cloning neither moves nor clears it.
        Assert.Equal(1, original.OnClick.ListenerCount);
        Assert.Equal(0, copy.Transform.GetChild(1).SceneObject.GetComponent<Button>()!.OnClick.ListenerCount);
    }
}
