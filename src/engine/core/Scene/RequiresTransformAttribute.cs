namespace Kelto.Engine;

/// <summary>The component needs its object's transform. Every scene object has one, so this only documents the need.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequiresTransformAttribute : Attribute
{
}
