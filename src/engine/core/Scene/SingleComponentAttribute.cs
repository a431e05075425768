namespace Kelto.Engine;

/// <summary>At most one component of this type (or a subtype) per scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SingleComponentAttribute : Attribute
{
}
