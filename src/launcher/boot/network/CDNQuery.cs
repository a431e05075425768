namespace HotFix;

/// <summary>The backend's content-version query.</summary>
[Serializable]
public class CDNQuery
{
    /// <summary>Application major and minor version joined by ".".</summary>
    public string game_ver = string.Empty;
}
