using Kelto.Engine;

namespace Kelto;

/// <summary>A label plus the range of the field's value.</summary>
public class ChinesizationNameAndRangeAttributeAttribute : EditorFieldAttribute
{
    public string name;
    public float min;
    public float max;

    public ChinesizationNameAndRangeAttributeAttribute(string name, float min, float max)
    {
        this.name = name;
        this.min = min;
        this.max = max;
    }
}
