namespace Kelto.Engine;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class GameScene
{
    internal GameScene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal List<SceneObject> RootList { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => RootList;

    public override string ToString() => Name;
}
