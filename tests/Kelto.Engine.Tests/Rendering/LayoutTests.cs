/*
 * Checks layout and drawing data: how a ScreenRect resolves to pixels, how CameraView maps between
 * world and screen, what DrawList.Build collects from a tree of scene objects, and how Color reads
 * and writes its text forms. The draw list tests assemble detached objects, pass the roots and a
 * window size to Build, and compare Ui, Shapes, Camera or Background. The last test goes through
 * HeadlessRenderer instead and reads back the PNG it saved.
 */
using Kelto.TestSupport;
using System.Numerics;
using Kelto.Engine.Rendering;
using Kelto.Engine.UI;

namespace Kelto.Engine.Tests.Rendering;

public sealed class LayoutTests
{
    // window w, h, anchor x/y, pivot x/y, offset x/y, size w/h, stretch w/h -> expected rect
    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, false, false, 540f, 310f, 200f, 100f)]
    [InlineData(1280, 720, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, false, false, 10f, 20f, 200f, 100f)]
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, -10f, -20f, 200f, 100f, false, false, 1070f, 600f, 200f, 100f)]
    // Twice the reference size: everything doubles.
    [InlineData(2560, 1440, 0.5f, 0.5f, 0.5f, 0.5f, 50f, 0f, 200f, 100f, false, false, 1180f, 620f, 400f, 200f)]
    // Wider than the reference: the height sets the scale and an edge-anchored rect stays on its edge.
    [InlineData(1920, 720, 1f, 0f, 1f, 0f, 0f, 0f, 200f, 100f, false, false, 1720f, 0f, 200f, 100f)]
    // Stretched: the parent's extent plus the size (a negative size insets it).
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, true, true, 0f, 0f, 1280f, 720f)]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, true, true, 20f, 10f, 1240f, 700f)]
    public void ScreenRectResolvesInsideTheWindow(
        int w, int h, float ax, float ay, float px, float py, float x, float y, float sw, float sh, bool stretchW, bool stretchH,
        float ex, float ey, float ew, float eh)
    {
        var obj = new SceneObject("r", detached: true);
        ScreenRect r = obj.AddComponent<ScreenRect>();
        (r.AnchorX, r.AnchorY, r.PivotX, r.PivotY, r.X, r.Y, r.Width, r.Height) = (ax, ay, px, py, x, y, sw, sh);
        (r.StretchWidth, r.StretchHeight) = (stretchW, stretchH);

        // The anchor picks a point in the window, the scaled offset moves it, and the pivot's
        // share of the scaled size is taken off. In the doubled row X is 1280 + 100 - 200 = 1180;
        // in the bottom right row it is 1280 - 10 - 200 = 1070.
        PixelRect rect = r.Resolve(ScreenRect.WindowRect(w, h), ScreenRect.ScaleFor(w, h));

        Assert.Equal(new PixelRect(ex, ey, ew, eh), rect);
    }

    [Fact]
    public void CameraShowsPlusZUpAndRoundTrips()
    {
        // 720 pixels over 10 units make 72 pixels a unit on both axes. One unit of +X moves 640 to
        // 712, and one unit of +Z moves 360 to 288, because screen Y grows downwards.
        var view = new CameraView(CenterX: 2f, CenterZ: 1f, UnitsPerScreenHeight: 10f, ScreenWidth: 1280, ScreenHeight: 720);

        Assert.Equal(new Vector2(640f, 360f), view.WorldToScreen(2f, 1f));
        Vector2 up = view.WorldToScreen(2f, 2f);
        Vector2 right = view.WorldToScreen(3f, 1f);
        Assert.Equal(new Vector2(640f, 288f), up);
        Assert.Equal(new Vector2(712f, 360f), right);
        Vector2 back = view.ScreenToWorld(view.WorldToScreen(-3.25f, 7.5f));
        // Compared to four decimals, since the way there and back rounds in float.
        Assert.Equal(-3.25f, back.X, 4);
        Assert.Equal(7.5f, back.Y, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void ShapeHeadingIsTheNegatedYawOfTheTransform(float degrees)
    {
        // Bodies write their angle d as a rotation of -d about the vertical axis.
        var obj = new SceneObject("s", detached: true);
        obj.AddComponent<RectShape>();
        obj.Transform.Position = new Vector3(1.5f, 0f, -2f);
        obj.Transform.Rotation = SceneTransform.FromEulerDegrees(0f, -degrees, 0f);
        var frame = new DrawList();

        frame.Build([obj], 1280, 720);

        ShapeElement e = Assert.Single(frame.Shapes);
        // The shape lies in the ground plane: it takes X and Z from the position, and Y plays no
        // part.
        Assert.Equal((1.5f, -2f), (e.X, e.Z));
        // Angle is in radians and keeps its sign, so -135 must not come back as 225.
        Assert.Equal(degrees, e.Angle * 180f / MathF.PI, 3);
    }

    [Fact]
    public void DrawListSkipsInactiveObjectsAndDisabledComponentsAndAppliesGroupAlpha()
    {
        var shown = new SceneObject("shown", detached: true);
        shown.AddComponent<ScreenRect>().Set(0f, 0f, 0f, 0f, 10f, 10f);
        shown.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image visible = shown.AddComponent<Image>();
        // Disabling one component takes out that component alone; the image on the same object
        // stays.
        shown.AddComponent<TextLabel>().Enabled = false;
        var hidden = new SceneObject("hidden", detached: true);
        hidden.AddComponent<Image>();
        hidden.AddComponent<CircleShape>();
        hidden.SetActive(false);
        var faded = new SceneObject("faded", detached: true);
        // A disabled group has no say, so the button below is expected at alpha 1.
        faded.AddComponent<CanvasGroup>().Enabled = false;
        Button button = faded.AddComponent<Button>();
        var frame = new DrawList();

        frame.Build([shown, hidden, faded], 1280, 720);

        // Two elements are left, in the order of the roots. The image's rect is centred on the
        // window's top left corner, hence the -5, and the button, with no ScreenRect on its
        // object, gets the whole window.
        Assert.Collection(frame.Ui,
            e => Assert.Equal((visible, 0.5f, new PixelRect(-5f, -5f, 10f, 10f)), ((Image)e.Control, e.Alpha, e.Rect)),
            e => Assert.Equal((button, 1f, ScreenRect.WindowRect(1280, 720)), ((Button)e.Control, e.Alpha, e.Rect)));
        Assert.Empty(frame.Shapes);
    }

    [Fact]
    public void FirstEnabledCameraSetsTheView()
    {
        var off = new SceneObject("off", detached: true);
        TopDownCamera disabled = off.AddComponent<TopDownCamera>();
        // The disabled camera comes first in the list, so taking simply the first one would show
        // up as a centre of 99.
        disabled.Enabled = false;
        disabled.CenterX = 99f;
        var first = new SceneObject("first", detached: true);
        TopDownCamera cam = first.AddComponent<TopDownCamera>();
        (cam.CenterX, cam.CenterZ, cam.UnitsPerScreenHeight, cam.BackgroundColor) = (3f, 4f, 8f, Color.Blue);
        var second = new SceneObject("second", detached: true);
        // Enabled as well, but too late in the order to count.
        second.AddComponent<TopDownCamera>().CenterX = -7f;
        var frame = new DrawList();

        frame.Build([off, first, second], 800, 600);
        Assert.Equal(new CameraView(3f, 4f, 8f, 800, 600), frame.Camera);
        Assert.Equal(Color.Blue, frame.Background);

        // The same list is built again without a camera: the view must go back to the default and
        // not keep the last one.
        frame.Build([], 800, 600);
        Assert.Equal(TopDownCamera.DefaultView(800, 600), frame.Camera);
    }

    /// <summary>
    /// NaN counts as 0. Math.Clamp alone would pass it through, so it needs handling of its own.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAndGroupAlphaAreTakenWithinZeroToOne(float value, float expected)
    {
        var obj = new SceneObject("bar", detached: true);
        // 200 by 5 around (110, 2.5) puts the left edge at 10 and the top at 0.
        obj.AddComponent<ScreenRect>().Set(0f, 0f, 110f, 2.5f, 200f, 5f);
        obj.AddComponent<CanvasGroup>().Alpha = value;
        FilledImage fill = obj.AddComponent<FilledImage>();
        fill.FillAmount = value;
        var frame = new DrawList();

        frame.Build([obj], 1280, 720);

        // An element with alpha 0 is still listed.
        UiElement e = Assert.Single(frame.Ui);
        Assert.Equal(expected, e.Alpha);
        // The filled part keeps the left edge and shrinks in width: 0.25 of 200 gives 50.
        Assert.Equal(new PixelRect(10f, 0f, 200f * expected, 5f), fill.FilledPart(e.Rect));
    }

    [Fact]
    public void ChildrenLayOutInTheirParentAndInheritItsStateAndAlpha()
    {
        var panel = new SceneObject("panel", detached: true);
        // 400 by 200 around (300, 200), so the panel's top left corner is (100, 100).
        panel.AddComponent<ScreenRect>().Set(0f, 0f, 300f, 200f, 400f, 200f);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.AddComponent<Image>();
        var caption = new SceneObject("caption", detached: true);
        caption.Transform.SetParent(panel.Transform);
        // Anchored to the middle of the panel's bottom edge, (300, 300). The offset lifts the
        // centre to (300, 280), and half the size taken off gives (250, 260).
        caption.AddComponent<ScreenRect>().Set(0.5f, 1f, 0f, -20f, 100f, 40f);
        caption.AddComponent<CanvasGroup>().Alpha = 0.5f;
        TextLabel text = caption.AddComponent<TextLabel>();
        var plain = new SceneObject("plain", detached: true);
        plain.Transform.SetParent(panel.Transform);
        Button button = plain.AddComponent<Button>();
        var hiddenChild = new SceneObject("hidden", detached: true);
        hiddenChild.Transform.SetParent(caption.Transform);
        hiddenChild.AddComponent<Image>();
        var frame = new DrawList();

        hiddenChild.SetActive(false);
        frame.Build([panel], 1280, 720);

        // The panel's image, the caption's text and the plain button, with the parent ahead of its
        // children; the inactive grandchild is left out.
        Assert.Equal(3, frame.Ui.Count);
        // The group alphas multiply down the tree: 0.5 times 0.5 is 0.25. The plain child has no
        // group and keeps the panel's 0.5.
        Assert.Equal(new UiElement(text, new PixelRect(250f, 260f, 100f, 40f), 0.25f), frame.Ui[1]);
        // Without a rect of its own a child takes its parent's.
        Assert.Equal(new UiElement(button, new PixelRect(100f, 100f, 400f, 200f), 0.5f), frame.Ui[2]);

        // The grandchild is active itself now, yet an inactive panel hides everything beneath it.
        hiddenChild.SetActive(true);
        panel.SetActive(false);
        frame.Build([panel], 1280, 720);
        Assert.Empty(frame.Ui);
    }

    [Fact]
    public void ChildShapesSitAtTheirWorldPose()
    {
        var parent = new SceneObject("parent", detached: true);
        parent.Transform.Position = new Vector3(10f, 0f, 5f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var child = new SceneObject("child", detached: true);
        // The child takes on the parent's turn, which the expected angle of 90 relies on.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        child.AddComponent<CircleShape>();
        var frame = new DrawList();

        frame.Build([parent], 1280, 720);

        // The parent faces +Z (a quarter turn counter-clockwise seen from above), so its local +X is world +Z.
        ShapeElement e = Assert.Single(frame.Shapes);
        // The local offset (2, 0, 0) turns into (0, 0, 2); added to the parent's (10, 0, 5) it
        // gives X 10 and Z 7. The heading is the parent's yaw of -90 with its sign turned.
        Assert.Equal(10f, e.X, 4);
        Assert.Equal(7f, e.Z, 4);
        Assert.Equal(90f, e.Angle * 180f / MathF.PI, 3);
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("10203040", 16, 32, 48, 64)]
    public void ColourReadsHex(string hex, int r, int g, int b, int a)
    {
        // The leading # may be missing. Six digits give full alpha; a fourth pair sets it, as 40
        // does with 64.
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex));
    }

    [Theory]
    [InlineData("\"#FF800080\"")]
    [InlineData("[255, 128, 0, 128]")]
    [InlineData("{\"R\": 255, \"G\": 128, \"B\": 0, \"A\": 128}")]
    public void ColourFieldsReadAsHexArrayOrObjectAndWriteAsHex(string json)
    {
        var expected = new Color(255, 128, 0, 128);

        Assert.Equal(expected, JsonUtil.FromJson<Color>(json));
        // Whichever form was read, writing gives the hex string, alpha included.
        Assert.Equal("\"#FF800080\"", JsonUtil.ToJson(expected));
    }

    /// <summary>
    /// A wrong length, digits that are not hex and an empty string throw; the three-digit short
    /// form is not expanded.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void ColourRejectsMalformedHex(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    [Fact]
    public void HeadlessScreenshotIsAPngOfTheBackground()
    {
        var cam = new SceneObject("cam", detached: true);
        cam.AddComponent<TopDownCamera>().BackgroundColor = new Color(1, 2, 3);
        // The temp folder is shared, so a fresh Guid keeps runs at the same time from using one
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"kelto-headless-{Guid.NewGuid():N}.png");
        using var renderer = new HeadlessRenderer(new HeadlessWindow(64, 48));
        try
        {
            // The background comes from the camera in the rendered roots, so the frame must be
            // rendered before it is saved.
            renderer.Render([cam]);
            renderer.SaveScreenshot(path);

            PngImage img = PngImage.Load(path);
            Assert.Equal((64, 48), (img.Width, img.Height));
            Assert.Equal(new Color(1, 2, 3), img[0, 0]);
            // The last pixel, opposite the first: together they show that the fill reaches both
            // corners.
            Assert.Equal(new Color(1, 2, 3), img[63, 47]);
        }
        finally
        {
            // File.Delete does not throw when the file is missing, so a failure before saving is
            // not hidden by the clean-up.
            File.Delete(path);
        }
    }
}
