/*
 * Checks what a closest-hit raycast against the static world reports after a hit and after a miss.
 * Each test creates the world, builds ball bodies, then goes through Cast, which resets a listener
 * and returns its flag and hit data. The world must exist before a body is built or a ray is cast.
 */
using Kelto.FixedNumber;
using Moltrix.Tests.physics_components.Support;

namespace Moltrix.Tests.physics_components;

public class RaycastTests : ComponentsTest
{
    /// <summary>
    /// Reset runs before each raycast, so a listener passed in twice starts again from the given
    /// length; with none passed, a new one is used.
    /// </summary>
    private static (bool Hit, VurnRaycastHit Info) Cast(FixVector2 from, FixVector2 to, FixDecimal length, RaycastClosestListner? listener = null)
    {
        listener ??= new RaycastClosestListner();
        listener.Reset(length);
        VurnWorld.World!.Raycast(listener, ref from, ref to);
        return (listener.m_hasHit, listener.HitInfo);
    }

    [Fact]
    public void TheNearestHitIsReportedWithItsComponentsAndDistance()
    {
        VurnWorld.CreateVurn();
        // The farther ball is built first, so reporting the first body created would fail the
        // test.
        VurnRigidbody far = Ball("far", "6", "0");
        VurnRigidbody near = Ball("near", "3", "0");
        far.CreateBody(null, true);
        near.CreateBody(null, true);
        VurnWorld.World!.Step(VurnWorld.m_step);

        (bool hit, VurnRaycastHit info) = Cast(FixVector2.zero, new FixVector2(FixDecimal.Ten, FixDecimal.Zero), FixDecimal.Ten);

        Assert.True(hit);
        Assert.Same(near, info.rigidbody);
        Assert.Same(near.GetComponent<VurnCircleCollider>(), info.collider);
        // The circle's surface at x = 2.5 is a quarter of the way along a ray of length 10.
        Assert.InRange(info.distance.m_raw, new FixDecimal("2.5").m_raw - 8, new FixDecimal("2.5").m_raw + 8);
        Assert.InRange(info.point.x.m_raw, new FixDecimal("2.5").m_raw - 8, new FixDecimal("2.5").m_raw + 8);
        Assert.Equal(FixDecimal.Nega_One, info.normal.x);
    }

    [Fact]
    public void AMissLeavesTheResultCleared()
    {
        VurnWorld.CreateVurn();
        VurnRigidbody ball = Ball("ball", "3", "0");
        ball.CreateBody(null, true);
        var listener = new RaycastClosestListner();
        // This cast leaves a hit in the listener, so the later miss at y = 5, above the ball's top
        // at 0.5, must clear old data.
        Cast(FixVector2.zero, new FixVector2(FixDecimal.Ten, FixDecimal.Zero), FixDecimal.Ten, listener);
        Assert.True(listener.m_hasHit);

        (bool hit, VurnRaycastHit info) = Cast(FixVector2.up * new FixDecimal(5), new FixVector2(FixDecimal.Ten, new FixDecimal(5)), FixDecimal.Ten, listener);

        Assert.False(hit);
        Assert.Null(info.rigidbody);
        Assert.Null(info.collider);
        Assert.Equal(FixDecimal.Zero, info.distance);
        Assert.Equal(FixVector2.zero, info.point);
    }
}
