namespace HotFix;

/// <summary>The backend's answer to <see cref="CDNQuery"/>; code 0 allows the content download.</summary>
[Serializable]
public class CDNResponse
{
    public int state;
    public int code;
    public string msg = string.Empty;
}
