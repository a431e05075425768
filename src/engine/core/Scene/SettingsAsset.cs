namespace Kelto.Engine;

/// <summary>Base of editable data objects stored in asset bundles (settings assets).</summary>
public abstract class SettingsAsset
{
    public string Name { get; set; } = string.Empty;
}
