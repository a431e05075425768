namespace Kelto.Engine;

/// <summary>Base of editable data objects stored in asset bundles (settings assets).</summary>
public abstract class SettingsAsset : EngineObject
{
    public string Name { get; set; } = string.Empty;

    public override string ToString() => Name;
}
