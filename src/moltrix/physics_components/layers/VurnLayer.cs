using Kelto.Engine;
using Kelto.Moltrix.Core.World.Material;

namespace Moltrix;

/// <summary>
/// Layer queries over the settings asset "VurnLayerSettings", loaded on first use and again after the engine
/// destroyed it. While the asset cannot be loaded the queries answer as if no layer were named (value 0, the empty
/// name, no partners).
/// </summary>
public static class VurnLayer
{
    private const string AssetName = "VurnLayerSettings";

    private static LayerSettings? s_settings;

    // One error line per run of failed loads, not one per material.
    private static bool s_loadFailureLogged;

    private static LayerSettings? Settings
    {
        get
        {
            if (!EngineObject.IsAlive(s_settings))
            {
                s_settings = null;
                LayerSettings? loaded = null;
                Exception? failure = null;
                try
                {
                    loaded = ResourceAssetLoad.LoadSettingsAsset<LayerSettings>(AssetName);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                if (EngineObject.IsAlive(loaded))
                {
                    s_settings = loaded;
                    s_loadFailureLogged = false;
                }
                else if (!s_loadFailureLogged)
                {
                    s_loadFailureLogged = true;
                    Debug.LogError("The layer settings \"" + AssetName + "\" could not be loaded; named layers collide with nothing"
                        + (failure == null ? "." : ": " + failure.Message));
                }
            }
            return s_settings;
        }
    }

    public static ushort NameToLayer(string? _name) => Settings?.ToLayer(_name) ?? 0;

    public static string LayerToName(ushort _layer) => Settings?.ToName(_layer) ?? string.Empty;

    /// <summary>The layer of <paramref name="_name"/> ORed with the layers of every name in <paramref name="_names"/>.</summary>
    public static ushort GetMask(string? _name, string[]? _names)
    {
        int mask = NameToLayer(_name);
        if (_names != null)
        {
            foreach (string name in _names) mask |= NameToLayer(name);
        }
        return (ushort)mask;
    }

    public static List<ushort> GetConflict(ushort _layer)
    {
        LayerSettings? settings = Settings;
        return settings == null ? new List<ushort>() : settings.GetConflictLayers(settings.ToIndex(_layer));
    }

    public static List<ushort> GetConflict(string? _name)
    {
        LayerSettings? settings = Settings;
        return settings == null ? new List<ushort>() : settings.GetConflictLayers(settings.ToIndex(settings.ToLayer(_name)));
    }

    /// <summary>
    /// The collision filter of a collider's layer name, shared by the body component (material creation) and the
    /// collider (layer change). No name: group 1 with category and mask unset (1 and 0xFFFF), so unlayered
    /// colliders all collide, and with a layered one only when that layer is paired with layer 1. A name: group 0,
    /// category = the layer, mask = its partners. Without a loadable settings asset no slot holds the name, so it
    /// gets layer 0 with no partners and collides with nothing, as an unknown name does.
    /// </summary>
    internal static Filter FilterOf(string? layerName)
    {
        var filter = new Filter();
        if (string.IsNullOrEmpty(layerName))
        {
            filter.GroupIndex = 1;
            return filter;
        }
        filter.GroupIndex = 0;
        filter.SetLayer(NameToLayer(layerName), GetConflict(layerName));
        return filter;
    }

    /// <summary>Drops the cached asset so the next query loads it again.</summary>
    internal static void ForgetSettings()
    {
        s_settings = null;
        s_loadFailureLogged = false;
    }
}
