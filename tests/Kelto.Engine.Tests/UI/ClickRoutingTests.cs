/*
 * Drives an engine loop with a scripted mouse and checks which buttons report a click and where
 * the cursor lands in the world. The class builds its own loop on a headless window, next to the
 * one the base class offers, so that TestInput supplies the mouse. Frame sets the mouse state and
 * runs one frame; ClickAt joins a press frame and a release frame. MakeButton wires each button to
 * add its name to the shared click list, which the tests then compare.
 */
using System.Numerics;
using Kelto.Engine.Rendering;
using Kelto.Engine.Tests.Support;
using Kelto.Engine.UI;

namespace Kelto.Engine.Tests.UI;

/// <summary>The loop routes the input source's mouse to the UI and the world, whatever the renderer.</summary>
public sealed class ClickRoutingTests : EngineTest
{
    private readonly TestInput _input = new();
    private readonly EngineLoop _loop;
    private readonly List<string> _clicks = new();

    public ClickRoutingTests()
    {
        // The window size fixes the pixel coordinates used below: (640, 360) is its centre.
        _loop = new EngineLoop(new HeadlessWindow(1280, 720), _input, new HeadlessRenderer(), new StepClock(1.0 / 60.0));
    }

    [Fact]
    public void ScriptedClickReachesTheTopmostButtonUnderTheCursor()
    {
        MakeButton("below", 640f, 360f, 400f, 200f);
        // Made after below with the same centre, so it lies on top. It spans x 590 to 690 and
        // below spans 440 to 840, so the click at (500, 300) reaches only below and the one at
        // (10, 10) hits nothing.
        MakeButton("above", 640f, 360f, 100f, 50f);

        ClickAt(640f, 360f);
        ClickAt(500f, 300f);
        ClickAt(10f, 10f);

        Assert.Equal(["above", "below"], _clicks);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameButton()
    {
        MakeButton("a", 200f, 200f, 100f, 100f);
        MakeButton("b", 600f, 200f, 100f, 100f);

        // Pressed over a and released over b, so neither counts as clicked.
        Frame(new Vector2(200f, 200f), down: true);
        Frame(new Vector2(600f, 200f), down: false);
        Assert.Empty(_clicks);

        // Held over several frames before the release still counts once.
        Frame(new Vector2(600f, 200f), down: true);
        Frame(new Vector2(600f, 200f), down: true);
        Frame(new Vector2(610f, 210f), down: false);
        // A second frame with the button up must not repeat the click, which belongs to the change
        // from down to up.
        Frame(new Vector2(610f, 210f), down: false);
        Assert.Equal(["b"], _clicks);
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("disabled button")]
    [InlineData("not interactable")]
    public void ButtonsThatCannotBeClickedLetTheClickThrough(string state)
    {
        MakeButton("below", 640f, 360f, 400f, 200f);
        SceneObject above = MakeButton("above", 640f, 360f, 100f, 50f);
        Button button = above.GetComponent<Button>()!;
        // Each state takes the upper button out of play in a different way; the default branch
        // handles "not interactable". In all three cases the button beneath must get the click.
        switch (state)
        {
            case "inactive object": above.SetActive(false); break;
            case "disabled button": button.Enabled = false; break;
            default: button.Interactable = false; break;
        }

        ClickAt(640f, 360f);

        Assert.Equal(["below"], _clicks);
    }

    [Fact]
    public void TheMouseIsMappedOntoTheWorldThroughTheCamera()
    {
        TopDownCamera c = new SceneObject("cam").AddComponent<TopDownCamera>();
        (c.CenterX, c.CenterZ, c.UnitsPerScreenHeight) = (10f, -5f, 7.2f);

        // 7.2 units over 720 pixels is 0.01 unit per pixel. The cursor is 100 pixels right of and
        // 100 above the centre, so the world point is (10 + 1, -5 + 1); the vector's Y carries
        // world z.
        Frame(new Vector2(740f, 260f), down: false);

        Assert.Equal(new Vector2(11f, -4f), Input.MouseWorldPosition);
    }

    [Fact]
    public void KeyEdgesLastOneFrame()
    {
        // Set outside a frame, the down edge shows at once and the next frame clears it, while
        // GetKey stays true until release. This test runs the base class's loop, so TestInput
        // plays no part.
        Input.SetKey(InputKey.Space, true);
        Assert.Equal((true, true, false), (Input.GetKey(InputKey.Space), Input.GetKeyDown(InputKey.Space), Input.GetKeyUp(InputKey.Space)));
        Loop.RunFrame(0);
        Assert.Equal((true, false, false), (Input.GetKey(InputKey.Space), Input.GetKeyDown(InputKey.Space), Input.GetKeyUp(InputKey.Space)));
        Input.SetKey(InputKey.Space, false);
        Assert.Equal((false, false, true), (Input.GetKey(InputKey.Space), Input.GetKeyDown(InputKey.Space), Input.GetKeyUp(InputKey.Space)));
        Loop.RunFrame(0);
        Assert.Equal((false, false, false), (Input.GetKey(InputKey.Space), Input.GetKeyDown(InputKey.Space), Input.GetKeyUp(InputKey.Space)));
        Assert.False(Input.GetKey(InputKey.W));
        // A key that was never set reads as false, but a value outside the enum's range throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetKey((InputKey)99));
    }

    private void ClickAt(float x, float y)
    {
        // The input source reports one button state per frame, so a press and its release need two
        // frames.
        Frame(new Vector2(x, y), down: true);
        Frame(new Vector2(x, y), down: false);
    }

    private void Frame(Vector2 mouse, bool down)
    {
        _input.Mouse = mouse;
        _input.LeftDown = down;
        // A zero time step is enough, as input is read in each frame regardless of elapsed time.
        _loop.RunFrame(0);
    }

    private SceneObject MakeButton(string name, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name);
        // The x and y given here place the rectangle's centre, as the hit points in the tests
        // show.
        obj.AddComponent<ScreenRect>().Set(0f, 0f, x, y, w, h);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add(name));
        return obj;
    }
}
