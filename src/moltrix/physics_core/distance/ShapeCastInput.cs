using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Distance;

namespace Kelto.Moltrix.Core.World;

/// <summary>Shape B swept along <see cref="TranslationB"/> against shape A; one instance is refilled per cast.</summary>
public sealed class ShapeCastInput
{
    public DistanceProxy DisProxyA;

    public DistanceProxy DisProxyB;

    public VurnTransform TransformA;

    public VurnTransform TransformB;

    public FixVector2 TranslationB;
}
