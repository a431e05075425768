/*
 * Holds a scene's name and its unread object nodes; the text, file and bundle routes all end in
 * FromElement, which checks the kind. Scene objects come into being only in BuildRoots, which
 * reads the nodes afresh on each call.
 */
using System.Text.Json;

namespace Kelto.Engine;

/// <summary>A scene stored as data: {"kind": "scene", "name": ..., "objects": [object nodes]}; load it with <see cref="SceneDirector.LoadScene"/>.</summary>
public sealed class SceneData
{
    private readonly JsonElement _objects;

    private SceneData(string name, JsonElement objects)
    {
        Name = name;
        _objects = objects;
    }

    public string Name { get; }

    public static SceneData Parse(string json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed on return.
            return FromElement(doc.RootElement.Clone(), fallbackName: "Scene");
        }
        catch (JsonException e)
        {
            throw new AssetDataException("A scene document is not valid JSON.", e);
        }
    }

    public static SceneData FromFile(string path) => Parse(File.ReadAllText(path));

    internal static SceneData FromElement(JsonElement root, string fallbackName)
    {
        if (AssetReader.ReadKind(root) != AssetReader.KindScene) throw new AssetDataException("The document is not a scene.");
        string name = root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallbackName;
        // A missing list leaves an undefined element, which BuildRoots turns into an empty scene.
        JsonElement objects = root.TryGetProperty("objects", out JsonElement o) ? o : default;
        return new SceneData(name, objects);
    }

    /// <summary>
    /// All nodes go to the reader in one call rather than root by root.
    /// </summary>
    internal List<SceneObject> BuildRoots() =>
        _objects.ValueKind == JsonValueKind.Array ? AssetReader.BuildTrees(_objects.EnumerateArray().ToArray()) : new List<SceneObject>();
}
