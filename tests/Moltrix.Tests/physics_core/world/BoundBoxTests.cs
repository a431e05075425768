/*
 * Checks the arithmetic of axis-aligned bounds and the overlap test that takes two of them. Boxes
 * are built from decimal strings for plain cases and from raw integers where a single raw unit
 * decides the outcome. Edges belong to a box throughout: both containment and overlap accept boxes
 * that only touch.
 */
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact.Collision;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.BroadPhaseTree;

public class BoundBoxTests
{
    private static BoundBox B(string lx, string ly, string ux, string uy) => new BoundBox(V(lx, ly), V(ux, uy));

    [Fact]
    public void CenterExtentsAndPerimeterTruncate()
    {
        // Sizes are 3 and 5 raw. The centre is -3/2 and 5/2 cut to -1 and 2, the extents 3/2 and
        // 5/2 cut to 1 and 2, and the perimeter is 2 × (3 + 5) = 16.
        var box = new BoundBox(VRaw(-3, 0), VRaw(0, 5));
        Assert.Equal((-1L, 2L), Raw(box.Center)); // each component truncated toward zero
        Assert.Equal((1L, 2L), Raw(box.Extents));
        Assert.Equal(16, box.Perimeter.GetRaw);
    }

    [Fact]
    public void ContainsCountsTouchingEdges()
    {
        BoundBox outer = B("0", "0", "2", "2");
        Assert.True(outer.Contains(B("0", "0", "2", "2")));
        Assert.True(outer.Contains(B("0.5", "0.5", "1", "1")));
        // The two failing boxes each stick out on one side only, left by 0.1 and then above by
        // 0.1.
        Assert.False(outer.Contains(B("-0.1", "0.5", "1", "1")));
        Assert.False(outer.Contains(B("0.5", "0.5", "1", "2.1")));
    }

    [Fact]
    public void CombineIsTheUnion()
    {
        BoundBox.Combine(B("0", "1", "2", "3"), B("-1", "2", "1", "4"), out BoundBox u);
        Assert.Equal(V("-1", "1"), u.LowerBound);
        Assert.Equal(V("2", "4"), u.UpperBound);

        // The instance form must overwrite its target. Had the zero box been merged in, the lower
        // y would be 0 instead of 1.
        BoundBox v = default;
        v.Combine(B("0", "1", "2", "3"), B("-1", "2", "1", "4"));
        Assert.Equal(u.LowerBound, v.LowerBound);
        Assert.Equal(u.UpperBound, v.UpperBound);
    }

    public static TheoryData<BoundBox, bool> OverlapCases => new()
    {
        { B("1", "1", "2", "2"), true }, // only a corner shared
        { B("1", "0", "2", "1"), true }, // an edge shared
        { new BoundBox(VRaw(65537, 0), VRaw(131072, 65536)), false }, // right by raw 1
        { new BoundBox(VRaw(0, 65537), VRaw(65536, 131072)), false }, // above by raw 1
        { new BoundBox(VRaw(-131072, 0), VRaw(-1, 65536)), false }, // left by raw 1
        { new BoundBox(VRaw(0, -131072), VRaw(65536, -1)), false }, // below by raw 1
        { B("0.25", "0.25", "0.5", "0.5"), true }, // inside
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void BoxesThatTouchOverlap(BoundBox other, bool overlap)
    {
        BoundBox unit = B("0", "0", "1", "1");
        Assert.Equal(overlap, CollisionCompute.TestOverlap(ref unit, other));
        // Swapping the arguments must not change the answer, since overlap is symmetric.
        Assert.Equal(overlap, CollisionCompute.TestOverlap(ref other, unit));
    }
}
