using Kelto.Engine;

namespace Kelto;

/// <summary>The label an editor shows instead of the field's (or enumeration member's) name.</summary>
public class ChinesizationNameAttributeAttribute : EditorFieldAttribute
{
    public string name;

    public ChinesizationNameAttributeAttribute(string name)
    {
        this.name = name;
    }
}
