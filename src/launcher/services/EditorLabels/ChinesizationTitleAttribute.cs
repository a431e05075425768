using Kelto.Engine;

namespace Kelto;

/// <summary>A title shown above a field, in the given HTML colour.</summary>
public class ChinesizationTitleAttribute : EditorFieldAttribute
{
    public string title;
    public string htmlColor;

    public ChinesizationTitleAttribute(string title, string htmlColor)
    {
        this.title = title;
        this.htmlColor = htmlColor;
    }
}
