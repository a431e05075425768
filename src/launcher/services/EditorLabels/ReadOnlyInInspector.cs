using Kelto.Engine;

namespace Kelto;

/// <summary>Marks a field as read-only in the editor.</summary>
public class ReadOnlyInInspector : EditorFieldAttribute
{
}
