using Kelto.Engine;

namespace Kelto.SettingsAsset;

/// <summary>A marker without data for fields of settings assets.</summary>
public class SettingsAssetProperty : EditorFieldAttribute
{
}
