using System.Numerics;
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.App;

public sealed class EngineRuntimeTests : EngineTest
{
    [Fact]
    public void ResetLeavesNoSceneFrameCountOrHeldInputBehind()
    {
        new SceneObject("left over");
        Input.SetKey(InputKey.Left, true);
        Input.SetMouseButton(MouseButton.Left, true);
        Input.SetMousePosition(new Vector2(3, 4));
        Loop.RunFrame(1.0 / 60);

        EngineRuntime.Reset();

        Assert.Empty(SceneDirector.LoadedScenes);
        Assert.Equal((0L, 0L, 0L), (FrameTime.FrameCount, FrameTime.FixedTickCount, Input.FrameCount));
        // A key held when one test ended must not reach the next one as held, nor as a release edge.
        Assert.False(Input.GetKey(InputKey.Left) || Input.GetKeyUp(InputKey.Left));
        Assert.False(Input.GetMouseButton(MouseButton.Left) || Input.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal(Vector2.Zero, Input.MousePosition);
    }
}
