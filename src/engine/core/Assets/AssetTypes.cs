using System.Collections.Concurrent;

namespace Kelto.Engine;

/// <summary>
/// Turns a type name from asset data into a type. Only concrete types deriving from <see cref="Component"/> or
/// <see cref="SettingsAsset"/> in assemblies already loaded qualify; an assembly part of the name is ignored, so data
/// can neither load an assembly nor make an object of any other type.
/// </summary>
internal static class AssetTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);

    public static Type Resolve(string? name, Type requiredBase)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new AssetDataException("An asset names no type.");
        int comma = name.IndexOf(',');
        string fullName = (comma >= 0 ? name[..comma] : name).Trim();
        if (!s_found.TryGetValue(fullName, out Type? type))
        {
            type = Find(fullName) ?? throw new AssetDataException($"The type '{fullName}' is not among the loaded assemblies.");
            s_found[fullName] = type;
        }
        if (!requiredBase.IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new AssetDataException($"The type '{fullName}' is not a concrete {requiredBase.Name} type; asset data may create nothing else.");
        return type;
    }

    private static Type? Find(string fullName)
    {
        foreach (System.Reflection.Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            Type? t = a.GetType(fullName, throwOnError: false, ignoreCase: false);
            // Only our two bases qualify, so a name that matches some other class is never even considered.
            if (t != null && (typeof(Component).IsAssignableFrom(t) || typeof(SettingsAsset).IsAssignableFrom(t))) return t;
        }
        return null;
    }
}
