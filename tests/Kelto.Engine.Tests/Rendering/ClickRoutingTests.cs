/*
 * Checks how the mouse and key state in Input turns into button clicks, a world position and key
 * edges. PollInput applies the state to the given root objects, and Render ends the frame; Frame
 * does both in that order, while ClickAt scripts a whole click. Input is static, so it is reset
 * before and after each test. Button listeners write their names to one list, which shows who was
 * clicked and in which order.
 */
using System.Numerics;
using Kelto.Engine.Rendering;
using Kelto.Engine.Tests.Support;
using Kelto.Engine.UI;

namespace Kelto.Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, so none of them can change Input in
/// the middle of a test here.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ClickRoutingTests : IDisposable
{
    /// <summary>
    /// At this size the interface scale is 1, so the rects in the tests can be read as pixels.
    /// </summary>
    private readonly HeadlessRenderer _renderer = new(1280, 720);
    private readonly List<string> _clicks = new();

    public ClickRoutingTests() => Input.Reset();

    public void Dispose() => Input.Reset();

    [Fact]
    public void ScriptedClickReachesTheTopmostButtonUnderTheCursor()
    {
        // The rects are centred on the given point: "below" covers 440 to 840 by 260 to 460,
        // "above" 590 to 690 by 335 to 385. The point 500, 300 therefore hits "below" alone, and
        // where both lie under the cursor the later root wins.
        SceneObject below = MakeButton("below", 640f, 360f, 400f, 200f);
        SceneObject above = MakeButton("above", 640f, 360f, 100f, 50f);
        IReadOnlyList<SceneObject> roots = [below, above];

        Assert.Same(above.GetComponent<Button>(), _renderer.ClickAt(roots, 640f, 360f));
        Assert.Same(below.GetComponent<Button>(), _renderer.ClickAt(roots, 500f, 300f));
        Assert.Null(_renderer.ClickAt(roots, 10f, 10f));
        Assert.Equal(["above", "below"], _clicks);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameButton()
    {
        SceneObject a = MakeButton("a", 200f, 200f, 100f, 100f);
        SceneObject b = MakeButton("b", 600f, 200f, 100f, 100f);
        IReadOnlyList<SceneObject> roots = [a, b];

        // Pressed over "a" and released over "b": neither may count it as a click.
        Frame(roots, new Vector2(200f, 200f), down: true);
        Frame(roots, new Vector2(600f, 200f), down: false);
        Assert.Empty(_clicks);

        // Held over several frames before the release still counts once.
        Frame(roots, new Vector2(600f, 200f), down: true);
        Frame(roots, new Vector2(600f, 200f), down: true);
        // The cursor has moved but is still inside "b", which reaches from 550 to 650. The idle
        // frame after it must not add a second click.
        Frame(roots, new Vector2(610f, 210f), down: false);
        Frame(roots, new Vector2(610f, 210f), down: false);
        Assert.Equal(["b"], _clicks);
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("disabled button")]
    [InlineData("not interactable")]
    public void ButtonsThatCannotBeClickedLetTheClickThrough(string state)
    {
        SceneObject below = MakeButton("below", 640f, 360f, 400f, 200f);
        SceneObject above = MakeButton("above", 640f, 360f, 100f, 50f);
        Button button = above.GetComponent<Button>()!;
        switch (state)
        {
            case "inactive object": above.SetActive(false); break;
            case "disabled button": button.Enabled = false; break;
            default: button.Interactable = false; break;
        }

        // The point lies inside both rects, so a button that still swallowed the click would leave
        // the list empty.
        _renderer.ClickAt([below, above], 640f, 360f);

        Assert.Equal(["below"], _clicks);
    }

    [Fact]
    public void PollInputMapsTheMouseOntoTheWorldThroughTheCamera()
    {
        var cam = new SceneObject("cam", detached: true);
        TopDownCamera c = cam.AddComponent<TopDownCamera>();
        (c.CenterX, c.CenterZ, c.UnitsPerScreenHeight) = (10f, -5f, 7.2f);

        // 720 pixels over 7.2 units make 100 pixels a unit. The mouse is 100 right of and 100
        // above the centre, so the result is 10 + 1 and -5 + 1; its Y holds the world Z.
        Input.SetMousePosition(new Vector2(740f, 260f));
        _renderer.PollInput([cam]);

        Assert.Equal(new Vector2(11f, -4f), Input.MouseWorldPosition);
    }

    [Fact]
    public void KeyEdgesLastOneFrame()
    {
        Input.SetKey(InputKey.Space, true);
        Assert.Equal((true, true, false), (Input.GetKey(InputKey.Space), Input.GetKeyDown(InputKey.Space), Input.GetKeyUp(InputKey.Space)));
        // Rendering ends the frame: the down edge is cleared while the held state stays.
        _renderer.Render([]);
        Assert.Equal((true, false, false), (Input.GetKey(InputKey.Space), Input.GetKeyDown(InputKey.Space), Input.GetKeyUp(InputKey.Space)));
        Input.SetKey(InputKey.Space, false);
        Assert.Equal((false, false, true), (Input.GetKey(InputKey.Space), Input.GetKeyDown(InputKey.Space), Input.GetKeyUp(InputKey.Space)));
        _renderer.Render([]);
        Assert.Equal((false, false, false), (Input.GetKey(InputKey.Space), Input.GetKeyDown(InputKey.Space), Input.GetKeyUp(InputKey.Space)));
        Assert.False(Input.GetKey(InputKey.W));
        // A value that is no known key throws instead of reading as not pressed.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetKey((InputKey)99));
    }

    /// <summary>
    /// Input is set before PollInput so that this frame sees it, and Render comes last because it
    /// clears the edges.
    /// </summary>
    private void Frame(IReadOnlyList<SceneObject> roots, Vector2 mouse, bool down)
    {
        Input.SetMousePosition(mouse);
        Input.SetMouseButton(MouseButton.Left, down);
        _renderer.PollInput(roots);
        _renderer.Render(roots);
    }

    private SceneObject MakeButton(string name, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, detached: true);
        obj.AddComponent<ScreenRect>().Set(0f, 0f, x, y, w, h);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add(name));
        return obj;
    }
}
