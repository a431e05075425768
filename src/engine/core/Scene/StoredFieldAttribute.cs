namespace Kelto.Engine;

/// <summary>
/// Marks a non-public field as part of a component's or settings asset's stored state: it is copied by
/// instantiation and read from asset data. Public fields are stored unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class StoredFieldAttribute : Attribute
{
}
