/*
 * Checks the dynamic bounding-box tree directly, without a broad phase around it. Leaves store
 * boxes enlarged by a margin and are joined in pairs under parent nodes, which take slots from the
 * same array. The tests insert, move and remove unit boxes laid out mostly along x, then examine
 * ids, links, heights and enlarged bounds, often followed by a shared structure check. Queries and
 * ray casts run through callbacks whose return value decides whether the traversal goes on. Nested
 * calls of the same kind must be refused without leaving the tree unusable.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.BroadPhaseTree;

public class BroadTreeTests
{
    private static BoundBox Unit(string x, string y) =>
        new BoundBox(V(x, y), new FixVector2(D(x) + FixDecimal.One, D(y) + FixDecimal.One));

    private static int Add(BroadTree tree, BoundBox box)
    {
        return tree.CreateProxy(ref box, new Proxy());
    }

    /// <summary>
    /// Answering true keeps the traversal going, so the list holds the ids of all overlapping
    /// leaves, in visiting order.
    /// </summary>
    private static List<int> Query(BroadTree tree, BoundBox box)
    {
        var found = new List<int>();
        Func<int, bool> callback = id =>
        {
            found.Add(id);
            return true;
        };
        tree.QueryOverlapAndCallback(ref callback, ref box);
        return found;
    }

    [Fact]
    public void FirstProxyIsAFatRootLeaf()
    {
        var tree = new BroadTree();
        var proxy = new Proxy();
        BoundBox box = Unit("0", "0");
        int id = tree.CreateProxy(ref box, proxy);

        Assert.Equal(0, id);
        Assert.Equal(id, tree.Root);
        BoundBox fat = tree.GetExtentBox(id);
        // The margin is raw 6553, 0.1 cut down. A unit box at the origin therefore spans -6553 to
        // 65536 + 6553 = 72089 on both axes.
        Assert.Equal((-6553L, -6553L), Raw(fat.LowerBound));
        Assert.Equal((72089L, 72089L), Raw(fat.UpperBound));
        Assert.True(tree.WasMoved(id));
        Assert.Same(proxy, tree.GetUserData(id));
        // A lone leaf is its own root, so it has no parent and the height is 0.
        Assert.Equal(BroadTree.NullNode, tree.m_treeNodes[id].Parent);
        Assert.Equal(0, tree.GetHeight());
    }

    [Fact]
    public void SmallMoveKeepsTheFatBoxAndLargeMoveExtendsIt()
    {
        var tree = new BroadTree();
        BoundBox box = Unit("0", "0");
        int id = Add(tree, box);
        // Creation sets the moved flag, so it must be cleared first; otherwise the check after the
        // small move would prove nothing.
        tree.ClearMoved(id);

        BoundBox nudged = Unit("0.01", "0");
        FixVector2 small = V("0.01", "0");
        // A shift of 0.01 stays inside the 0.1 margin, so the leaf is left where it is and the
        // call returns false.
        Assert.False(tree.MoveProxy(id, ref nudged, ref small));
        Assert.False(tree.WasMoved(id));
        Assert.Equal((-6553L, -6553L), Raw(tree.GetExtentBox(id).LowerBound));

        BoundBox moved = Unit("1", "0");
        FixVector2 large = V("1", "0");
        Assert.True(tree.MoveProxy(id, ref moved, ref large));
        Assert.True(tree.WasMoved(id));
        BoundBox fat = tree.GetExtentBox(id);
        // Only the side towards the motion is stretched: the lower x side is 1 minus the margin,
        // and y keeps its plain margin because its displacement is 0.
        Assert.Equal((65536L - 6553, -6553L), Raw(fat.LowerBound));
        Assert.Equal((131072L + 6553 + 262144, 72089L), Raw(fat.UpperBound)); // 4 × the displacement on the upper x side

        // Stopped: the box extended for the motion is now more than four margins too large, so it shrinks.
        FixVector2 none = FixVector2.zero;
        // The box itself has not changed since the last move. Its enlarged box is 4 units too wide
        // on the right, against a limit of four margins or 0.4, and that alone forces the
        // re-insertion.
        Assert.True(tree.MoveProxy(id, ref moved, ref none));
        Assert.Equal((131072L + 6553, 72089L), Raw(tree.GetExtentBox(id).UpperBound));

        // A negative displacement extends the lower side.
        FixVector2 down = V("0", "-0.5");
        BoundBox lowered = Unit("1", "-0.5");
        Assert.True(tree.MoveProxy(id, ref lowered, ref down));
        // The lower y is -0.5, raw -32768. The margin takes off 6553 and four times the
        // displacement takes off 2 units, raw 131072.
        Assert.Equal(-32768L - 6553 - 131072, tree.GetExtentBox(id).LowerBound.y.GetRaw);
        TreeChecks.CheckStructure(tree);
    }

    [Fact]
    public void NinthProxyGrowsStorageAndKeepsTheTreeSound()
    {
        var tree = new BroadTree();
        TreeNode[] before = tree.m_treeNodes;
        for (int i = 0; i < 8; i++)
        {
            Add(tree, Unit((i * 2).ToString(), "0"));
        }

        Assert.Equal(16, tree.NodeCapacity);
        // Each leaf after the first also brings a parent, so n leaves use 2n - 1 nodes: 15 for
        // eight, which still fits in 16, and 17 for nine, which does not.
        Assert.Equal(15, tree.NodeCount);
        Assert.Same(before, tree.m_treeNodes);

        int ninth = Add(tree, Unit("16", "0"));
        Assert.Equal(32, tree.NodeCapacity);
        Assert.Equal(17, tree.NodeCount);
        Assert.NotSame(before, tree.m_treeNodes);
        // The leaf took slot 15, the last of the old storage; its new parent forced the growth.
        Assert.Equal(15, ninth);
        Assert.Equal(16, tree.m_treeNodes[ninth].Parent);
        TreeChecks.CheckStructure(tree);
        // The query covers the whole row, so a count of nine shows that no leaf was lost when the
        // nodes moved to the larger array.
        Assert.Equal(9, Query(tree, new BoundBox(V("-1", "-1"), V("20", "2"))).Count);
    }

    [Fact]
    public void EqualChildCostsDescendIntoChild2()
    {
        var tree = new BroadTree();
        int a = Add(tree, Unit("0", "0"));
        int b = Add(tree, Unit("4", "0"));
        int root = tree.Root;
        Assert.Equal((a, b), (tree.m_treeNodes[root].Child1, tree.m_treeNodes[root].Child2));

        // Midway: the union with a and the union with b have the same perimeter, raw for raw.
        int c = Add(tree, Unit("2", "0"));
        Assert.Equal(tree.m_treeNodes[b].Parent, tree.m_treeNodes[c].Parent);
        Assert.Equal(root, tree.m_treeNodes[a].Parent);
        TreeChecks.CheckStructure(tree);
    }

    /// <summary>
    /// Sixteen leaves in a perfectly balanced tree have height 4. Removing seven leaves nine, too
    /// many for height 3, which holds eight, so the height stays at 4 with one level of imbalance
    /// allowed.
    /// </summary>
    public static TheoryData<int[], int[], int, int> InsertRemoveScripts => new()
    {
        // Leaves along x at 2·i, then the listed ones removed; expected height and largest balance.
        { new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, Array.Empty<int>(), 3, 0 },
        { new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 }, Array.Empty<int>(), 4, 0 },
        { new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 }, new[] { 0, 1, 2, 3, 4, 5, 6 }, 4, 1 },
        { new[] { 0, 1, 2 }, new[] { 0, 1, 2 }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(InsertRemoveScripts))]
    public void InsertRemoveScriptsStayBalanced(int[] inserts, int[] removes, int height, int maxBalance)
    {
        var tree = new BroadTree();
        var ids = new List<int>();
        foreach (int x in inserts)
        {
            // The scripts refer to insertion positions, while node ids skip the slots taken by
            // parents, so the ids are recorded here for the removals.
            ids.Add(Add(tree, Unit((x * 2).ToString(), "0")));
        }

        foreach (int r in removes)
        {
            tree.DestroyProxy(ids[r]);
        }

        TreeChecks.CheckStructure(tree);
        Assert.Equal(height, tree.GetHeight());
        Assert.Equal(maxBalance, tree.GetMaxBalance());
        // In these scripts equal lengths mean that all leaves were removed. The empty tree must
        // then report no root and an area ratio of 0 without dividing by a missing root.
        if (inserts.Length == removes.Length)
        {
            Assert.Equal(BroadTree.NullNode, tree.Root);
            Assert.Equal(0, tree.GetAreaRatio().GetRaw);
        }
        else
        {
            Assert.True(tree.GetAreaRatio() >= FixDecimal.One);
        }
    }

    [Fact]
    public void QueryStopsWhenTheCallbackAnswersFalse()
    {
        var tree = new BroadTree();
        for (int i = 0; i < 6; i++)
        {
            Add(tree, Unit("0", "0"));
        }

        int calls = 0;
        // The counter rises before the comparison: the first call gives 1 < 2 and goes on, the
        // second gives 2 < 2 and stops. Four of the six overlapping leaves are never reported.
        Func<int, bool> callback = _ => ++calls < 2;
        BoundBox all = Unit("0", "0");
        tree.QueryOverlapAndCallback(ref callback, ref all);
        Assert.Equal(2, calls);
        Assert.Equal(6, Query(tree, all).Count); // the next query starts from a clean stack
    }

    [Fact]
    public void NestedQueryIsRefusedAndTheTreeStaysUsable()
    {
        var tree = new BroadTree();
        Add(tree, Unit("0", "0"));
        Add(tree, Unit("0", "0"));
        BoundBox all = Unit("0", "0");
        Func<int, bool> nested = _ =>
        {
            Query(tree, all);
            return true;
        };

        Assert.Throws<InvalidOperationException>(() => tree.QueryOverlapAndCallback(ref nested, ref all));
        // The exception left the outer query halfway through. This second query shows that its
        // traversal state was released and that no leftover entries add to the count.
        Assert.Equal(2, Query(tree, all).Count);
    }

    /// <summary>
    /// Test double that records each leaf offered to it, runs an optional action in the middle of
    /// the cast and then gives a configurable answer. The default of raw -1 ignores the leaf and
    /// lets the cast go on unclipped; zero ends the cast, and a positive fraction shortens the
    /// segment.
    /// </summary>
    private sealed class RecordingRay : ITreeRaycastCallback
    {
        public readonly List<int> Hits = new();
        public Func<int, FixDecimal> Answer = _ => Raw(-1);
        public Action<int>? During;

        public FixDecimal RayCastCallback(ref RaycastInput input, int proxyId)
        {
            Hits.Add(proxyId);
            During?.Invoke(proxyId);
            return Answer(proxyId);
        }
    }

    /// <summary>
    /// The boxes start at x = 0, 3, 6 and 9 and are one unit wide, so even their enlarged forms
    /// stay well apart and can be cut off one by one.
    /// </summary>
    private static BroadTree RowOfFour(out int[] ids)
    {
        var tree = new BroadTree();
        ids = new int[4];
        for (int i = 0; i < 4; i++)
        {
            ids[i] = Add(tree, Unit((i * 3).ToString(), "0"));
        }

        return tree;
    }

    /// <summary>
    /// The segment is 13 units long, from -1 to 12 at half the height of the boxes, so it crosses
    /// the whole row.
    /// </summary>
    private static RaycastInput RayAlongRow() =>
        new RaycastInput { P1 = V("-1", "0.5"), P2 = V("12", "0.5"), MaxFraction = FixDecimal.One };

    [Fact]
    public void RayCastVisitsLeavesTheSegmentMayCross()
    {
        BroadTree tree = RowOfFour(out int[] ids);
        var ray = new RecordingRay();
        RaycastInput input = RayAlongRow();
        tree.Raycast(ref ray, ref input);
        // Both sides are sorted because the order in which the tree offers leaves need not follow
        // the ray.
        Assert.Equal(ids.OrderBy(i => i), ray.Hits.OrderBy(i => i));

        // A line that misses every box visits nothing.
        var miss = new RecordingRay();
        // At y = 3 the line passes above the enlarged tops, which end near 1.1.
        RaycastInput above = new RaycastInput { P1 = V("-1", "3"), P2 = V("12", "3"), MaxFraction = FixDecimal.One };
        tree.Raycast(ref miss, ref above);
        Assert.Empty(miss.Hits);
    }

    [Fact]
    public void RayCastStopsAtZeroAndClipsAtAPositiveAnswer()
    {
        BroadTree tree = RowOfFour(out int[] ids);
        var stop = new RecordingRay { Answer = _ => FixDecimal.Zero };
        RaycastInput input = RayAlongRow();
        tree.Raycast(ref stop, ref input);
        Assert.Single(stop.Hits);

        // Clipped at x = 0.95 (fraction 0.15 of −1 … 12), the segment reaches no later box.
        var clip = new RecordingRay();
        clip.Answer = id => id == ids[0] ? D("0.15") : Raw(-1);
        tree.Raycast(ref clip, ref input);
        Assert.Contains(ids[0], clip.Hits);
        int firstAt = clip.Hits.IndexOf(ids[0]);
        // Only visits after the clip are checked, since the tree may offer farther boxes before
        // the first one. The next enlarged box begins at x = 2.9, well past the clipped end at
        // 0.95.
        List<int> after = clip.Hits.Skip(firstAt + 1).ToList();
        Assert.DoesNotContain(ids[1], after);
        Assert.DoesNotContain(ids[2], after);
        Assert.DoesNotContain(ids[3], after);
    }

    [Fact]
    public void NestedRayCastIsRefusedButAQueryInsideARayCastRuns()
    {
        BroadTree tree = RowOfFour(out _);
        RaycastInput input = RayAlongRow();
        var nested = new RecordingRay();
        nested.During = _ =>
        {
            var inner = new RecordingRay();
            RaycastInput again = RayAlongRow();
            tree.Raycast(ref inner, ref again);
        };
        // The throw passes out through the outer cast. The cast further down on the same tree
        // shows that a refused call does not block later ones.
        Assert.Throws<InvalidOperationException>(() => tree.Raycast(ref nested, ref input));

        int queried = 0;
        var withQuery = new RecordingRay();
        withQuery.During = _ => queried += Query(tree, new BoundBox(V("-5", "-5"), V("20", "5"))).Count;
        tree.Raycast(ref withQuery, ref input);
        Assert.Equal(4, withQuery.Hits.Count); // the inner query did not cut the ray cast short
        // Each of the four visited leaves runs a query that finds all four boxes, so the total is
        // 4 × 4 = 16.
        Assert.Equal(16, queried);
    }

    [Fact]
    public void ShiftOriginMovesEveryBox()
    {
        var tree = new BroadTree();
        int id = Add(tree, Unit("0", "0"));
        FixVector2 origin = V("1", "2");
        tree.ShiftOrigin(ref origin);
        // The new origin is subtracted from the stored box: 1 unit in x, raw 65536, and 2 units in
        // y, raw 131072, with the margin left as it was.
        Assert.Equal((-6553L - 65536, -6553L - 131072), Raw(tree.GetExtentBox(id).LowerBound));
    }
}
