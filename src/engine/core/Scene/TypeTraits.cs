/*
 * Answers reflection questions about engine types and remembers most answers per type. The two
 * attribute checks and the stored-field list each go through a concurrent dictionary, so the first
 * query for a type does the reflection and later ones are lookups. CanRun combines the cached
 * attribute check with the current play state. FindMessageReceiver keeps no cache and searches the
 * class chain on every call.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kelto.Engine;

/// <summary>Per-type facts the engine looks up often, computed once by reflection.</summary>
internal static class TypeTraits
{
    private static readonly ConcurrentDictionary<Type, bool> s_single = new();
    private static readonly ConcurrentDictionary<Type, bool> s_outsidePlay = new();
    /// <summary>
    /// GetOrAdd hands out the cached array itself, so a caller that changed it would alter the
    /// field list for later callers.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_stored = new();

    public static bool IsSingle(Type t) => s_single.GetOrAdd(t, static x => x.IsDefined(typeof(SingleComponentAttribute), inherit: true));

    public static bool RunsOutsidePlayMode(Type t) => s_outsidePlay.GetOrAdd(t, static x => x.IsDefined(typeof(RunsOutsidePlayModeAttribute), inherit: true));

    /// <summary>Callbacks of a behaviour run while playing, or always for a type marked to run outside play mode.</summary>
    public static bool CanRun(Behaviour b) => Application.IsPlaying || RunsOutsidePlayMode(b.GetType());

    /// <summary>
    /// The stored fields of a component or settings-asset type, base classes first: public instance fields and
    /// non-public ones marked <see cref="StoredFieldAttribute"/>, except read-only, non-serialised and delegate fields.
    /// </summary>
    public static FieldInfo[] StoredFields(Type t) => s_stored.GetOrAdd(t, ComputeStoredFields);

    private static FieldInfo[] ComputeStoredFields(Type t)
    {
        var chain = new List<Type>();
        for (Type? x = t; x != null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(SettingsAsset) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
            chain.Add(x);
        // The walk above runs from derived to base; reversing it puts B's fields before C's for a
        // chain C : B : Component.
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (Type x in chain)
        {
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(StoredFieldAttribute), inherit: true)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    /// <summary>
    /// Walks from the derived type upwards and returns the first method whose single parameter
    /// takes the argument. A parameterless method is only the fallback, the most derived one
    /// winning, so a base class's Hit(int) beats a derived Hit() when the argument is 5.
    /// </summary>
    public static MethodInfo? FindMessageReceiver(Type t, string name, object? argument)
    {
        MethodInfo? noArg = null;
        for (Type? x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
        {
            foreach (MethodInfo m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 1 && Accepts(ps[0].ParameterType, argument)) return m;
                if (ps.Length == 0) noArg ??= m;
            }
        }
        return noArg;
    }

    /// <summary>
    /// Null fits a reference type or a nullable such as int?, but not a plain int.
    /// </summary>
    private static bool Accepts(Type parameter, object? argument) =>
        argument == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(argument);
}
