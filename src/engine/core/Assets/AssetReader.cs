/*
 * Turns parsed JSON asset documents into settings assets or trees of scene objects. ReadKind
 * validates the document's kind; ReadSettings and ReadTemplate do not look at it themselves. Trees
 * are built in two passes: BuildObject creates the objects and components and queues each
 * component's field data, then ApplyFields fills the queued components with a ReferenceScope over
 * the finished roots. Settings take the same ApplyFields path, but without a scope. The class
 * keeps no state between calls; the queue and the scope live for one BuildTrees call.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kelto.Engine;

/// <summary>
/// Builds engine objects from asset documents. Objects are built detached and without callbacks; references
/// ({"$ref": "Root/Child"}) are resolved once the whole tree exists, so they may point forward.
/// </summary>
internal static class AssetReader
{
    public const string KindSettings = "settings";
    public const string KindTemplate = "template";
    public const string KindScene = "scene";

    /// <summary>
    /// The comparison is case-sensitive, so "Scene" is refused while "scene" passes. What comes
    /// back is one of the three constants above.
    /// </summary>
    public static string ReadKind(JsonElement doc)
    {
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("kind", out JsonElement k) || k.ValueKind != JsonValueKind.String)
            throw new AssetDataException("An asset document is a JSON object with a \"kind\" of settings, template or scene.");
        string kind = k.GetString()!;
        if (kind is not (KindSettings or KindTemplate or KindScene)) throw new AssetDataException($"Unknown asset kind '{kind}'.");
        return kind;
    }

    public static SettingsAsset ReadSettings(JsonElement doc, string assetName)
    {
        Type type = AssetTypes.Resolve(GetString(doc, "type"), typeof(SettingsAsset));
        // nonPublic lets a settings type keep its parameterless constructor private or protected.
        var asset = (SettingsAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = assetName;
        // With no scope, a reference field can only be given null here; a {"$ref": ...} value
        // makes Resolve throw. Without "fields" the asset keeps the values its constructor set.
        if (doc.TryGetProperty("fields", out JsonElement fields)) ApplyFields(asset, fields, refs: null);
        return asset;
    }

    /// <summary>
    /// The object becomes the only root of its scope, so each path inside the template starts with
    /// this object's own name.
    /// </summary>
    public static SceneObject ReadTemplate(JsonElement doc)
    {
        if (!doc.TryGetProperty("object", out JsonElement node)) throw new AssetDataException("A template document holds one \"object\".");
        return BuildTrees(new[] { node })[0];
    }

    /// <summary>
    /// All nodes of one call share one scope, so a component under one root can refer to an object
    /// under another. The queued elements still read from their JsonDocument, which must stay
    /// undisposed until this returns.
    /// </summary>
    public static List<SceneObject> BuildTrees(IEnumerable<JsonElement> nodes)
    {
        var roots = new List<SceneObject>();
        var pending = new List<(Component Component, JsonElement Fields)>();
        foreach (JsonElement node in nodes) roots.Add(BuildObject(node, pending));
        var refs = new ReferenceScope(roots);
        foreach ((Component c, JsonElement fields) in pending) ApplyFields(c, fields, refs);
        return roots;
    }

    private static SceneObject BuildObject(JsonElement node, List<(Component, JsonElement)> pending)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new AssetDataException("An object node is a JSON object.");
        // The fallback name also counts in paths: an unnamed root is reached as "Object".
        var o = new SceneObject(GetString(node, "name") ?? "Object", detached: true);
        if (node.TryGetProperty("active", out JsonElement active)) o.SetActiveSilently(active.GetBoolean());
        if (node.TryGetProperty("position", out JsonElement pos)) o.Transform.LocalPosition = ReadVector3(pos);
        if (node.TryGetProperty("rotation", out JsonElement rot)) o.Transform.LocalRotation = ReadRotation(rot);
        if (node.TryGetProperty("components", out JsonElement comps))
        {
            foreach (JsonElement cn in comps.EnumerateArray())
            {
                Type type = AssetTypes.Resolve(GetString(cn, "type"), typeof(Component));
                Component c = o.AttachNew(type);
                if (c is Behaviour b && cn.TryGetProperty("enabled", out JsonElement en)) b.SetEnabledSilently(en.GetBoolean());
                // Only queued, because a path in these fields may name an object that has not been
                // built yet.
                if (cn.TryGetProperty("fields", out JsonElement fields)) pending.Add((c, fields));
            }
        }
        if (node.TryGetProperty("children", out JsonElement children))
        {
            // Each child comes back with its whole subtree attached, and the one pending list is
            // passed down through every level.
            foreach (JsonElement child in children.EnumerateArray()) o.Transform.AdoptDetached(BuildObject(child, pending).Transform);
        }
        return o;
    }

    /// <summary>
    /// Stored fields that the data leaves out keep their current values. Names match
    /// case-sensitively, and when a name occurs twice the later value wins.
    /// </summary>
    private static void ApplyFields(object target, JsonElement fields, ReferenceScope? refs)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new AssetDataException("\"fields\" is a JSON object.");
        FieldInfo[] stored = TypeTraits.StoredFields(target.GetType());
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            FieldInfo? f = Array.Find(stored, x => x.Name == p.Name);
            if (f == null)
            {
                Debug.LogWarning($"Asset data sets '{p.Name}', which {target.GetType().Name} does not store; ignored.");
                continue;
            }
            // An AssetDataException from Resolve is not in the filter, so it passes through with
            // its more precise message.
            try
            {
                f.SetValue(target, ReadValue(p.Value, f.FieldType, refs));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException)
            {
                throw new AssetDataException($"The value of '{p.Name}' of {target.GetType().Name} cannot be read as {f.FieldType.Name}.", e);
            }
        }
    }

    private static object? ReadValue(JsonElement value, Type type, ReferenceScope? refs)
    {
        // Reference types must be caught before the serializer at the end, since their JSON holds
        // a path and not the object's content.
        if (IsReferenceType(type))
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            return Resolve(value, type, refs);
        }
        if (type.IsArray && IsReferenceType(type.GetElementType()!))
        {
            Type element = type.GetElementType()!;
            var items = value.EnumerateArray().Select(v => ReadValue(v, element, refs)).ToArray();
            // The field needs an array of its exact element type; SetValue would reject the
            // object[] that ToArray yields.
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceType(type.GetGenericArguments()[0]))
        {
            Type element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (JsonElement v in value.EnumerateArray()) list.Add(ReadValue(v, element, refs));
            return list;
        }
        if (type == typeof(Vector3) && value.ValueKind == JsonValueKind.Array) return ReadVector3(value);
        return value.Deserialize(type, JsonUtil.Options);
    }

    private static bool IsReferenceType(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(SceneTransform);

    private static object? Resolve(JsonElement value, Type type, ReferenceScope? refs)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("$ref", out JsonElement pathEl) || pathEl.ValueKind != JsonValueKind.String)
            throw new AssetDataException($"A {type.Name} field takes {{\"$ref\": \"path\"}} or null.");
        string path = pathEl.GetString()!;
        if (refs == null) throw new AssetDataException($"The reference '{path}' has no object tree to point into.");
        SceneObject target = refs.Find(path) ?? throw new AssetDataException($"The reference '{path}' names no object of this tree.");
        if (type == typeof(SceneTransform)) return target.Transform;
        // A field typed as SceneObject, or as a base type of it, receives the object itself; other
        // types are looked up among its components.
        if (type.IsAssignableFrom(typeof(SceneObject))) return target;
        return target.GetComponent(type) ?? throw new AssetDataException($"'{path}' carries no {type.Name}.");
    }

    /// <summary>[x, y, z] Euler degrees, or [x, y, z, w] quaternion components (what the writer emits, exact).</summary>
    private static Quaternion ReadRotation(JsonElement e)
    {
        // The count decides: [0, 0, 0, 1] is the identity quaternion, taken without normalising,
        // while [0, 90, 0] is a quarter turn about y in degrees.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            float[] q = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Quaternion(q[0], q[1], q[2], q[3]);
        }
        return SceneTransform.FromEulerDegrees(ReadVector3(e));
    }

    internal static Vector3 ReadVector3(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            float[] v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (v.Length != 3) throw new AssetDataException("A vector is [x, y, z].");
            return new Vector3(v[0], v[1], v[2]);
        }
        return e.Deserialize<Vector3>(JsonUtil.Options);
    }

    /// <summary>
    /// Null stands for a missing property, a value that is not a string and an element that is not
    /// an object alike.
    /// </summary>
    private static string? GetString(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Paths are root name, then child names, joined by "/".</summary>
    private sealed class ReferenceScope(List<SceneObject> roots)
    {
        public SceneObject? Find(string path)
        {
            // Splits at the first slash only: "Root/A/B" gives "Root" and "A/B", and the rest goes
            // to the root's Transform.Find. If two roots share a name, the first in the list is
            // taken.
            string[] parts = path.Split('/', 2);
            SceneObject? root = roots.Find(r => r.Name == parts[0]);
            if (root == null || parts.Length == 1) return root;
            return root.Transform.Find(parts[1])?.SceneObject;
        }
    }
}
