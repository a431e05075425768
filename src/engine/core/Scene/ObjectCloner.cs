/*
 * Copies an object tree in two passes. CopyStructure first builds the objects, transforms and
 * components and records each original with its copy in a map; CopyFields then fills the stored
 * fields, using that map to redirect references. The result belongs to no scene and has had no
 * lifecycle callbacks, so the caller must place it, as SceneObject.Instantiate does.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Kelto.Engine;

/// <summary>
/// Deep copy of an object tree. Stored fields are copied; references to objects and components inside the copied
/// tree are redirected to their copies, references outside it are kept, and lists and arrays are copied.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject CloneTree(SceneObject original) => CloneTree(original, out _);

    public static SceneObject CloneTree(SceneObject original, out Dictionary<object, object> map)
    {
        // Keyed by identity, so a type that overrides Equals cannot make two originals share one
        // entry.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        SceneObject copy = CopyStructure(original, map, pairs);
        // Must wait for the full structure: a component on the root may refer to one on a child,
        // whose copy has to be in the map already.
        foreach ((Component from, Component to) in pairs) CopyFields(from, to, map);
        return copy;
    }

    private static SceneObject CopyStructure(SceneObject o, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(o.Name, detached: true);
        copy.SetActiveSilently(o.ActiveSelf);
        copy.Transform.LocalPosition = o.Transform.LocalPosition;
        copy.Transform.LocalRotation = o.Transform.LocalRotation;
        map[o] = copy;
        map[o.Transform] = copy.Transform;
        foreach (Component c in o.ComponentList)
        {
            // Destroyed components get no copy and no map entry, so a field that refers to one
            // keeps pointing to the original.
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Attach(cc);
            // Set silently, so copying the flag triggers no enable or disable callbacks.
            if (c is Behaviour b) ((Behaviour)cc).SetEnabledSilently(b.Enabled);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (SceneTransform child in o.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            SceneObject childCopy = CopyStructure(child.SceneObject, map, pairs);
            copy.Transform.AdoptDetached(childCopy.Transform);
        }
        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in TypeTraits.StoredFields(from.GetType()))
        {
            object? value = f.GetValue(from);
            // A value that cannot be copied is skipped, and the field keeps what the new
            // component's constructor gave it.
            if (TryCopyValue(value, f.FieldType, map, out object? copied)) f.SetValue(to, copied);
        }
    }

    private static bool TryCopyValue(object? value, Type declared, Dictionary<object, object> map, out object? copied)
    {
        copied = value;
        switch (value)
        {
            case null:
            case string:
                return true;
            case EngineObject or SceneTransform:
                // With A inside the tree and X outside it, a field holding A receives the copy of
                // A, while a field holding X still receives X.
                copied = map.TryGetValue(value, out object? mapped) ? mapped : value;
                return true;
        }
        Type t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is decimal) return true;
        // A struct is carried over whole, without visiting its fields.
        if (t.IsValueType) return true;
        if (value is Array array)
        {
            Type element = t.GetElementType()!;
            var result = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                // One element that cannot be copied rejects the whole array, so no partly filled
                // array is stored. Null elements are copied as null.
                if (!TryCopyValue(array.GetValue(i), element, map, out object? e)) return false;
                result.SetValue(e, i);
            }
            copied = result;
            return true;
        }
        // Matches List itself, not classes derived from it. The copy is not entered in the map, so
        // two fields sharing one list end up with separate lists.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (object? item in (IList)value)
            {
                if (!TryCopyValue(item, element, map, out object? e)) return false;
                list.Add(e);
            }
            copied = list;
            return true;
        }
        // Only the declared type counts here: a data object in a field typed as an interface, an
        // abstract class or object is refused, even when its own class is concrete.
        if (declared.IsInterface || declared.IsAbstract || declared == typeof(object)) return false;
        try
        {
            // A plain data class: copied by value through its JSON form so the copy shares nothing with the original.
            copied = JsonSerializer.Deserialize(JsonSerializer.Serialize(value, t, JsonUtil.Options), t, JsonUtil.Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return false;
        }
    }
}
