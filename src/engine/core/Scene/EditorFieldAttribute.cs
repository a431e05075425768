namespace Kelto.Engine;

/// <summary>
/// Base of the attributes that carry editor hints for fields (labels, ranges, read-only marks). The runtime only
/// stores them; an editor reads them.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public abstract class EditorFieldAttribute : Attribute
{
}
