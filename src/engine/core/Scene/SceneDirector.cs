namespace Kelto.Engine;

/// <summary>
/// The loaded scenes, in load order. New objects go to <see cref="ActiveScene"/> (an empty "Untitled" scene is
/// made when none is loaded). Objects kept across loads move to the scene <see cref="KeptSceneName"/>, which a
/// single-mode load leaves in place.
/// </summary>
public static class SceneDirector
{
    public const string KeptSceneName = "KeptAcrossLoads";

    private static readonly List<GameScene> s_loaded = new();
    private static GameScene? s_active;
    private static GameScene? s_kept;

    public static IReadOnlyList<GameScene> LoadedScenes => s_loaded;

    internal static List<GameScene> LoadedList => s_loaded;

    public static GameScene ActiveScene
    {
        get
        {
            if (s_active == null || !s_active.IsLoaded) s_active = FirstOrdinaryScene() ?? CreateScene("Untitled");
            return s_active;
        }
    }

    public static void SetActiveScene(GameScene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"The scene '{scene.Name}' is not loaded.");
        s_active = scene;
    }

    /// <summary>A new empty scene, loaded after the others; it becomes active when no ordinary scene was.</summary>
    public static GameScene CreateScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = new GameScene(name);
        s_loaded.Add(scene);
        if (s_active == null || !s_active.IsLoaded) s_active = scene;
        return scene;
    }

    /// <summary>
    /// Builds a scene from data. Without <paramref name="additive"/> every other scene except the kept one is
    /// unloaded first, and the new scene becomes active. Callbacks of the new objects run after all of them exist.
    /// </summary>
    public static GameScene LoadScene(SceneData data, bool additive = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Built before anything changes, so data that cannot be read leaves the loaded scenes as they were.
        List<SceneObject> roots = data.BuildRoots();
        var scene = new GameScene(data.Name);
        s_loaded.Add(scene);
        if (!additive || s_active == null || !s_active.IsLoaded) s_active = scene;
        if (!additive)
        {
            foreach (GameScene s in s_loaded.ToArray())
            {
                if (!ReferenceEquals(s, s_kept) && !ReferenceEquals(s, scene)) UnloadScene(s);
            }
        }
        foreach (SceneObject root in roots) AddRoot(root, scene);
        foreach (SceneObject root in roots) Lifecycle.Activate(root);
        return scene;
    }

    /// <summary>Destroys every object of the scene at once (disable and destroy callbacks) and removes the scene.</summary>
    public static void UnloadScene(GameScene scene)
    {
        if (!scene.IsLoaded) return;
        // Out of the loaded list first, so objects made by destroy callbacks land in a scene that stays.
        s_loaded.Remove(scene);
        if (ReferenceEquals(s_kept, scene)) s_kept = null;
        if (ReferenceEquals(s_active, scene)) s_active = FirstOrdinaryScene();
        foreach (SceneObject root in scene.RootList.ToArray()) Lifecycle.DestroyNow(root);
        scene.RootList.Clear();
        scene.IsLoaded = false;
    }

    /// <summary>Moves the root of the object (or of the component's object) to the kept scene.</summary>
    public static void KeepAcrossLoads(EngineObject target)
    {
        SceneObject o = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("Only scene objects and components can be kept across scene loads.", nameof(target)),
        };
        if (o.IsDestroyed) return;
        SceneObject root = o.Transform.Root.SceneObject;
        if (root.Scene == null) throw new InvalidOperationException($"'{root.Name}' is a template, not an object of a scene.");
        s_kept ??= CreateKeptScene();
        if (ReferenceEquals(root.Scene, s_kept)) return;
        root.DetachFromScene();
        AddRoot(root, s_kept);
    }

    /// <summary>The root objects of every loaded scene, in load order, written into <paramref name="into"/>.</summary>
    public static List<SceneObject> CollectRoots(List<SceneObject> into)
    {
        into.Clear();
        for (int i = 0; i < s_loaded.Count; i++) into.AddRange(s_loaded[i].RootList);
        return into;
    }

    internal static void AddRoot(SceneObject root, GameScene scene)
    {
        root.SetSceneInternal(scene);
        scene.RootList.Add(root);
    }

    /// <summary>Unloads every scene and forgets the active and kept ones.</summary>
    internal static void Reset()
    {
        foreach (GameScene s in s_loaded.ToArray()) UnloadScene(s);
        s_loaded.Clear();
        s_active = null;
        s_kept = null;
    }

    private static GameScene CreateKeptScene()
    {
        var scene = new GameScene(KeptSceneName);
        s_loaded.Add(scene);
        return scene;
    }

    private static GameScene? FirstOrdinaryScene()
    {
        foreach (GameScene s in s_loaded)
        {
            if (!ReferenceEquals(s, s_kept)) return s;
        }
        return null;
    }
}
