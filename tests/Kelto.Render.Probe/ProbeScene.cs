/*
 * Builds a fixed scene of known colours, places and texts for a renderer to draw. The constructor
 * makes each object through one factory, adds its components, and gathers the objects in Roots,
 * which the caller passes to the renderer. The static colours and the public properties expose the
 * values and components that a check on the drawn image needs, so expectations need not be copied.
 */
using System.Numerics;
using Kelto.Engine;
using Kelto.Engine.Rendering;
using Kelto.Engine.UI;

namespace Kelto.Render.Probe;

/// <summary>
/// The scene the window probe draws: a Chinese label, the same number of '?' beside it (what the label
/// would look like with a font lacking the glyphs), a half-filled bar and world shapes.
/// </summary>
public sealed class ProbeScene
{
    /// <summary>
    /// Has 16 characters, each a single UTF-16 unit, so Length equals the number of glyphs and the
    /// row of '?' comes out equally long.
    /// </summary>
    public const string ChineseText = "当前网络信号异常，请检查网络状态";

    public static readonly Color Background = new(24, 26, 32);
    public static readonly Color LabelColor = new(255, 255, 255);
    public static readonly Color FillColor = new(0, 200, 80);
    public static readonly Color CircleColor = new(230, 41, 55);
    /// <summary>
    /// A point on the ground plane: its Y becomes the world Z of the circle, whose world Y stays 0.
    /// </summary>
    public static readonly Vector2 CircleCentre = new(-8f, -2f);

    private readonly Func<string, SceneObject> _make;

    /// <summary>Builds the scene; <paramref name="make"/> creates each object (default: in the active scene).</summary>
    public ProbeScene(Func<string, SceneObject>? make = null)
    {
        // Must be set before anything else here, since MakeLabel also creates its objects through
        // it.
        _make = make ?? (name => new SceneObject(name));
        var camera = _make("Camera");
        TopDownCamera cam = camera.AddComponent<TopDownCamera>();
        // With 720 pixels of height this gives 36 pixels per world unit, so the circle's radius of
        // 1.5 covers 54 pixels.
        cam.UnitsPerScreenHeight = 20f;
        cam.BackgroundColor = Background;

        var circle = _make("Circle");
        circle.Transform.Position = new Vector3(CircleCentre.X, 0f, CircleCentre.Y);
        CircleShape disc = circle.AddComponent<CircleShape>();
        disc.Radius = 1.5f;
        disc.Color = CircleColor;

        var box = _make("Box");
        box.Transform.Position = new Vector3(5f, 0f, -3f);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -30f * MathF.PI / 180f);
        RectShape rect = box.AddComponent<RectShape>();
        rect.Width = 4f;
        rect.Height = 1f;
        rect.Color = new Color(0, 121, 241);
        // Shares the box's SceneObject and with it the position and the turn of -30 degrees, so
        // moving the box moves the line too.
        LineShape line = box.AddComponent<LineShape>();
        line.FromX = 0f;
        line.ToX = 3f;
        line.Color = Color.Yellow;

        Label = MakeLabel("Label", 0.25f, ChineseText);
        Fallback = MakeLabel("Fallback", 0.40f, new string('?', ChineseText.Length));

        var bar = _make("Bar");
        BarRect = bar.AddComponent<ScreenRect>().Set(0.5f, 0.75f, 0f, 0f, 600f, 40f);
        Bar = bar.AddComponent<FilledImage>();
        Bar.Color = FillColor;
        // Half full, to agree with the "50%" text below; the percent label is fixed text and does
        // not follow this value.
        Bar.FillAmount = 0.5f;

        var percent = _make("Percent");
        // Uses the bar's anchor with an offset of 50, which sets it apart from the bar, whose
        // offset is 0.
        percent.AddComponent<ScreenRect>().Set(0.5f, 0.75f, 0f, 50f, 200f, 40f);
        TextLabel pct = percent.AddComponent<TextLabel>();
        pct.Text = "50%";
        pct.FontSize = 28f;

        // An object left out of this list is not handed to the renderer by a caller that draws
        // Roots, even though it exists in the scene.
        Roots = [camera, circle, box, Label.SceneObject, Fallback.SceneObject, bar, percent];
    }

    public IReadOnlyList<SceneObject> Roots { get; }

    public TextLabel Label { get; }

    public TextLabel Fallback { get; }

    public ScreenRect BarRect { get; }

    public FilledImage Bar { get; }

    /// <summary>
    /// Both labels get the same size, font size and colour and differ in text and height on the
    /// screen, so a difference in their pixels comes from the glyphs.
    /// </summary>
    private TextLabel MakeLabel(string name, float anchorY, string text)
    {
        var obj = _make(name);
        obj.AddComponent<ScreenRect>().Set(0.5f, anchorY, 0f, 0f, 900f, 80f);
        TextLabel label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 40f;
        label.Color = LabelColor;
        return label;
    }
}
