namespace Moltrix.Tests.Determinism;

/// <summary>
/// The only members of the fixed-point and physics-core namespaces that may use floating point: the conversions
/// at the engine edge. Names are "Namespace.Type::Method(Params):Return" as the scanner writes them
/// (an <c>in</c> or <c>ref</c> parameter ends in "&amp;").
/// </summary>
internal static class FloatAllowList
{
    public static readonly IReadOnlySet<string> Members = new HashSet<string>(StringComparer.Ordinal)
    {
        "Kelto.FixedNumber.FixDecimal::op_Explicit(Kelto.FixedNumber.FixDecimal):System.Single",
        "Kelto.FixedNumber.FixDecimal::op_Explicit(Kelto.FixedNumber.FixDecimal):System.Double",
        "Kelto.FixedNumber.FixDecimal::Todouble(System.Int64):System.Double",
        "Kelto.FixedNumber.FixDecimal::ToString(System.String):System.String",
        "Kelto.FixedNumber.FixMath::FloatToFix(System.Single):Kelto.FixedNumber.FixDecimal",
        "Kelto.FixedNumber.FixMath::V3ToFix(System.Numerics.Vector3):Kelto.FixedNumber.FixVector2",
        "Kelto.FixedNumber.FixMath::FixToV3(Kelto.FixedNumber.FixVector2&,System.Single):System.Numerics.Vector3",
        "Kelto.FixedNumber.FixMath::FixToV2(Kelto.FixedNumber.FixVector2&):System.Numerics.Vector2",
    };
}
