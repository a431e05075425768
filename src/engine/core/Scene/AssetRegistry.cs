/*
 * Keeps two static lists, one of scene objects and one of settings assets; Add and Forget choose
 * the list by the object's type and ignore other types.
 */
namespace Kelto.Engine;

/// <summary>The engine objects loaded from asset data that live outside every scene: templates and settings assets.</summary>
internal static class AssetRegistry
{
    private static readonly List<SceneObject> s_templates = new();
    private static readonly List<SettingsAsset> s_settings = new();

    public static IReadOnlyList<SceneObject> Templates => s_templates;

    public static IReadOnlyList<SettingsAsset> Settings => s_settings;

    public static void Add(EngineObject o)
    {
        if (o is SceneObject so) s_templates.Add(so);
        else if (o is SettingsAsset sa) s_settings.Add(sa);
    }

    public static void Forget(EngineObject o)
    {
        // Only drops the reference; unlike Reset, it does not mark the object destroyed.
        if (o is SceneObject so) s_templates.Remove(so);
        else if (o is SettingsAsset sa) s_settings.Remove(sa);
    }

    public static void Reset()
    {
        // Marking must come before clearing, because the lists are how the objects are reached
        // here.
        foreach (SceneObject t in s_templates) t.MarkDestroyed();
        foreach (SettingsAsset s in s_settings) s.MarkDestroyed();
        s_templates.Clear();
        s_settings.Clear();
    }
}
