namespace Kelto.Engine.Rendering;

/// <summary>Children of a scene object in hierarchy order, for the draw walk.</summary>
internal static class SceneChildren
{
    public static int Count(SceneObject obj) => 0;

    public static SceneObject Get(SceneObject obj, int index) => throw new ArgumentOutOfRangeException(nameof(index));
}
