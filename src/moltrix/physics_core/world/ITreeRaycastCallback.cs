namespace Kelto.Moltrix.Core.World;

/// <summary>
/// Receiver of the leaves a tree ray cast may cross. The answer steers the cast: 0 ends it, a positive value
/// becomes the new maximum fraction, a negative value leaves the segment as it was.
/// </summary>
public interface ITreeRaycastCallback
{
    Kelto.FixedNumber.FixDecimal RayCastCallback(ref RaycastInput input, int proxyId);
}
