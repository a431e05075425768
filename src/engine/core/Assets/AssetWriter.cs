/*
 * Turns live objects into indented JSON text for settings assets, templates and scenes. A template
 * or scene first gets a path table over its whole tree; Node then walks the same tree recursively,
 * and Fields passes each stored field to Value, which looks references up in that table. Nothing
 * is kept between calls, and the objects are only read.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelto.Engine;

/// <summary>
/// Writes engine objects as asset documents that <see cref="ContentBundle"/> and <see cref="SceneData"/> read back:
/// stored fields only; references into the written tree become {"$ref": path}, references outside it null.
/// </summary>
public static class AssetWriter
{
    public static string Settings(SettingsAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // Settings have no tree, so no path table is passed and a field that refers to an engine
        // object is written as null.
        var doc = new JsonObject
        {
            ["kind"] = AssetReader.KindSettings,
            ["type"] = asset.GetType().FullName,
            ["fields"] = Fields(asset, null),
        };
        return doc.ToJsonString(JsonUtil.IndentedOptions);
    }

    public static string Template(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The table must be complete before Node runs, because a field may refer to an object that
        // is written later in the tree.
        var paths = new Paths(new[] { root });
        return new JsonObject { ["kind"] = AssetReader.KindTemplate, ["object"] = Node(root, paths) }.ToJsonString(JsonUtil.IndentedOptions);
    }

    public static string Scene(string name, IReadOnlyList<SceneObject> roots)
    {
        // One table spans all roots, so an object under one root can refer to an object under
        // another.
        var paths = new Paths(roots);
        var objects = new JsonArray();
        foreach (SceneObject r in roots) objects.Add(Node(r, paths));
        return new JsonObject { ["kind"] = AssetReader.KindScene, ["name"] = name, ["objects"] = objects }.ToJsonString(JsonUtil.IndentedOptions);
    }

    private static JsonObject Node(SceneObject o, Paths paths)
    {
        var node = new JsonObject { ["name"] = o.Name };
        // Active state, position and rotation are written only when they differ from active, zero
        // and identity, which keeps documents short.
        if (!o.ActiveSelf) node["active"] = false;
        var p = o.Transform.LocalPosition;
        var q = o.Transform.LocalRotation;
        if (p != System.Numerics.Vector3.Zero) node["position"] = new JsonArray(p.X, p.Y, p.Z);
        if (q != System.Numerics.Quaternion.Identity) node["rotation"] = new JsonArray(q.X, q.Y, q.Z, q.W);
        var components = new JsonArray();
        foreach (Component c in o.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cn = new JsonObject { ["type"] = c.GetType().FullName };
            if (c is Behaviour { Enabled: false }) cn["enabled"] = false;
            JsonObject fields = Fields(c, paths);
            if (fields.Count > 0) cn["fields"] = fields;
            components.Add(cn);
        }
        if (components.Count > 0) node["components"] = components;
        var children = new JsonArray();
        foreach (SceneTransform child in o.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed) children.Add(Node(child.SceneObject, paths));
        }
        if (children.Count > 0) node["children"] = children;
        return node;
    }

    private static JsonObject Fields(object target, Paths? paths)
    {
        var fields = new JsonObject();
        foreach (FieldInfo f in TypeTraits.StoredFields(target.GetType()))
        {
            // A null value still adds its name with a JSON null, so Fields is empty only when the
            // type has no stored fields.
            fields[f.Name] = Value(f.GetValue(target), f.FieldType, paths);
        }
        return fields;
    }

    private static JsonNode? Value(object? value, Type type, Paths? paths)
    {
        if (value == null) return null;
        if (value is EngineObject or SceneTransform)
        {
            // A component or transform is written as the path of the object that carries it; any
            // other engine object has no path and gives null.
            SceneObject? target = value switch
            {
                SceneObject so => so,
                Component c => c.SceneObject,
                SceneTransform t => t.SceneObject,
                _ => null,
            };
            string? path = target == null ? null : paths?.Of(target);
            return path == null ? null : new JsonObject { ["$ref"] = path };
        }
        // Lists take this branch only when an element is a reference, since the serializer would
        // otherwise write out the object itself. With A under Root, [A, null] becomes [{"$ref":
        // "Root/A"}, null].
        if (value is IList list && (value is Array || type.IsGenericType) && list.Cast<object?>().Any(v => v is EngineObject or SceneTransform))
        {
            var array = new JsonArray();
            foreach (object? item in list) array.Add(Value(item, item?.GetType() ?? typeof(object), paths));
            return array;
        }
        // Passing the runtime type writes the members of a derived class that the declared field
        // type lacks.
        return JsonSerializer.SerializeToNode(value, value.GetType(), JsonUtil.Options);
    }

    private sealed class Paths
    {
        /// <summary>
        /// Keyed by identity, so two objects stay separate entries whatever their Equals says.
        /// </summary>
        private readonly Dictionary<SceneObject, string> _paths = new(ReferenceEqualityComparer.Instance);

        public Paths(IEnumerable<SceneObject> roots)
        {
            foreach (SceneObject r in roots) Walk(r, r.Name);
        }

        public string? Of(SceneObject o) => _paths.TryGetValue(o, out string? p) ? p : null;

        private void Walk(SceneObject o, string path)
        {
            // Paths join names from the root down: a child Wheel of the root Car gets "Car/Wheel".
            _paths.TryAdd(o, path);
            foreach (SceneTransform child in o.Transform.Children) Walk(child.SceneObject, path + "/" + child.SceneObject.Name);
        }
    }
}
