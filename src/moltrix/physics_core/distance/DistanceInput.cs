namespace Kelto.Moltrix.Core.World.Distance;

/// <summary>Two proxies at two transforms; <see cref="UseRadii"/> applies the skin radii to the result.</summary>
public struct DistanceInput
{
    public DistanceProxy DisProxyA;

    public DistanceProxy DisProxyB;

    public VurnTransform TransformA;

    public VurnTransform TransformB;

    public bool UseRadii;
}
