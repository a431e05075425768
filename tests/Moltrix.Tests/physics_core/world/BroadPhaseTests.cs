/*
 * Exercises the broad phase, which holds proxies in a tree and reports pairs whose enlarged boxes
 * overlap. A new, re-inserted or touched proxy enters a move buffer; UpdatePairs queries the tree
 * for each entry, hands the pairs to a callback and empties the buffer. The helpers here register
 * proxies and collect those pairs as ids, so many tests alternate a change with an Update and
 * compare what is reported. Other tests cover buffer growth, nested updates, use after Dispose and
 * the static error log, which is shared state and keeps this class from running in parallel.
 */
using System.Buffers;
using System.Reflection;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.BroadPhaseTree;

// Shares the core's static log hook with no other test class.
[Collection(nameof(CoreLogCollection))]
public class BroadPhaseTests
{
    /// <summary>
    /// The bounds must be set before registration, because the create call receives nothing but the
    /// proxy. The returned id is stored back, since later calls and the pair callback identify the
    /// proxy by it.
    /// </summary>
    private static Proxy NewProxy(BroadPhase broadPhase, string x, string y, string size = "1")
    {
        var proxy = new Proxy { m_proxyIndex = 0 };
        proxy.m_boundBox = new BoundBox(V(x, y), new FixVector2(D(x) + D(size), D(y) + D(size)));
        proxy.ProxyId = broadPhase.CreateBroadTreeProxyNode(proxy);
        return proxy;
    }

    private static Proxy NewProxy(BroadPhase broadPhase, BoundBox box)
    {
        var proxy = new Proxy { m_proxyIndex = 0, m_boundBox = box };
        proxy.ProxyId = broadPhase.CreateBroadTreeProxyNode(proxy);
        return proxy;
    }

    /// <summary>
    /// Each call consumes the pending moves, so a second call with nothing changed in between
    /// returns an empty list.
    /// </summary>
    private static List<(int A, int B)> Update(BroadPhase broadPhase)
    {
        var pairs = new List<(int, int)>();
        broadPhase.UpdatePairs((a, b) => pairs.Add((a.ProxyId, b.ProxyId)));
        return pairs;
    }

    [Fact]
    public void ProxyFieldsKeepTheTypesGameLogicBindsTo()
    {
        // Game logic compiled elsewhere binds a field by name and type: an untyped owner would not resolve.
        var fields = typeof(Proxy).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .Select(f => (f.Name, f.FieldType));
        Assert.Equal(
            new[] { ("ProxyId", typeof(int)), ("m_material", typeof(VurnMaterial)), ("m_proxyIndex", typeof(int)), ("m_boundBox", typeof(BoundBox)) },
            fields);
    }

    [Fact]
    public void TwoNewOverlappingProxiesGiveOnePairOnce()
    {
        using var broadPhase = new BroadPhase();
        Proxy a = NewProxy(broadPhase, "0", "0");
        Proxy b = NewProxy(broadPhase, "0.5", "0.5");
        Assert.Equal((0, 1), (a.ProxyId, b.ProxyId));
        Assert.Equal(2, broadPhase.ProxyCount);

        // Both proxies are waiting in the move buffer and each finds the other, yet the pair must
        // be reported once, smaller id first. The update also clears the moved flags and the
        // buffer, which is why the second one finds nothing.
        Assert.Equal(new[] { (0, 1) }, Update(broadPhase));
        Assert.Empty(Update(broadPhase));
        Assert.False(broadPhase.Tree.WasMoved(0));
        Assert.Equal(0, broadPhase.MoveCount);
    }

    [Fact]
    public void MovedProxyReportsItsPairSmallerIdFirst()
    {
        using var broadPhase = new BroadPhase();
        Proxy resting = NewProxy(broadPhase, "0", "0");
        Proxy mover = NewProxy(broadPhase, "5", "0");
        Assert.Empty(Update(broadPhase));

        mover.m_boundBox = new BoundBox(V("0.5", "0"), V("1.5", "1"));
        FixVector2 displacement = V("-4.5", "0");
        // The mover does the querying but has the larger id, so the resting proxy still comes
        // first in the pair.
        broadPhase.MoveProxy(ref mover, ref displacement);
        Assert.Equal(new[] { (resting.ProxyId, mover.ProxyId) }, Update(broadPhase));

        // Stopped, the box extended 18 units for the motion shrinks: a re-insertion, so the pair comes again.
        FixVector2 zero = FixVector2.zero;
        broadPhase.MoveProxy(ref mover, ref zero);
        Assert.Equal(new[] { (resting.ProxyId, mover.ProxyId) }, Update(broadPhase));

        // A small move inside the fat box re-inserts nothing and so reports nothing.
        mover.m_boundBox = new BoundBox(V("0.5", "0.01"), V("1.5", "1.01"));
        FixVector2 tiny = V("0", "0.01");
        broadPhase.MoveProxy(ref mover, ref tiny);
        Assert.Empty(Update(broadPhase));
    }

    [Fact]
    public void ProxyDestroyedBeforeTheUpdateTakesPartInNoPair()
    {
        using var broadPhase = new BroadPhase();
        Proxy a = NewProxy(broadPhase, "0", "0");
        Assert.Empty(Update(broadPhase));

        Proxy b = NewProxy(broadPhase, "0", "0");
        // Touching adds a second buffer entry beside the one from creation. Destroying the proxy
        // must blank both with -1 and not just the first; an entry left behind would query a freed
        // node.
        broadPhase.TouchProxy(b.ProxyId);
        broadPhase.DestroyBroadTreeProxyNode(b.ProxyId);
        Assert.Equal(new[] { -1, -1 }, broadPhase.MoveBuffer.ToArray());
        Assert.Equal(1, broadPhase.ProxyCount);
        Assert.Empty(Update(broadPhase));
        Assert.Equal(0, a.ProxyId);
    }

    [Fact]
    public void TouchedProxyReportsItsPairsAgain()
    {
        using var broadPhase = new BroadPhase();
        NewProxy(broadPhase, "0", "0");
        Proxy b = NewProxy(broadPhase, "0.5", "0");
        Assert.Single(Update(broadPhase));

        // Two touches make two buffer entries, and each entry reports the pair by itself.
        broadPhase.TouchProxy(b.ProxyId);
        broadPhase.TouchProxy(b.ProxyId);
        Assert.Equal(new[] { (0, 1), (0, 1) }, Update(broadPhase)); // repeats are left to the contact manager
    }

    [Fact]
    public void BuffersGrowMovesDoubledAndPairsByHalf()
    {
        using var broadPhase = new BroadPhase();
        Proxy big = NewProxy(broadPhase, "0", "0", "40");
        // The small boxes stand at x = 1, 3, … 33, one unit apart, which is more than two margins,
        // so they pair only with the big box. That makes 18 moves, past a buffer of 16 that
        // doubles to 32, and 17 pairs, past one of 16 that grows by half to 24.
        for (int i = 0; i < 17; i++)
        {
            NewProxy(broadPhase, (i * 2 + 1).ToString(), "1");
        }

        Assert.Equal(18, broadPhase.MoveCount);
        Assert.Equal(32, broadPhase.MoveCapacity);

        List<(int A, int B)> pairs = Update(broadPhase);
        Assert.Equal(17, pairs.Count);
        Assert.Equal(24, broadPhase.PairCapacity);
        // The big box was registered first and so has the smallest id, which puts it first in each
        // pair.
        Assert.All(pairs, p => Assert.Equal(big.ProxyId, p.A));
        Assert.Equal(17, pairs.Select(p => p.B).Distinct().Count());
    }

    [Fact]
    public void FatBoxOverlapTestCountsTouching()
    {
        using var broadPhase = new BroadPhase();
        Proxy a = NewProxy(broadPhase, "0", "0");
        // Two margins (raw 6553 each) past a's right side the fat boxes touch; one raw step further they do not.
        Proxy b = NewProxy(broadPhase, new BoundBox(VRaw(65536 + 2 * 6553, 0), VRaw(2 * 65536, 65536)));
        Proxy c = NewProxy(broadPhase, new BoundBox(VRaw(65536 + 2 * 6553 + 1, 0), VRaw(2 * 65536, 65536)));
        Assert.True(broadPhase.TestOverlap(a.ProxyId, b.ProxyId));
        Assert.False(broadPhase.TestOverlap(a.ProxyId, c.ProxyId));
        Assert.Same(b, broadPhase.GetUserData(b.ProxyId));
    }

    [Fact]
    public void PairWithoutAProxyIsLoggedAndSkipped()
    {
        var lines = new List<string>();
        // The hook is static, so the earlier handler is kept and put back in the finally block;
        // otherwise a failed assertion would leave this list attached for later tests.
        Action<string>? previous = CoreLog.Error;
        CoreLog.Error = lines.Add;
        try
        {
            using var broadPhase = new BroadPhase();
            BoundBox bare = new BoundBox(V("0", "0"), V("1", "1"));
            // Going straight to the tree creates a node without a proxy and without a move entry.
            // The real proxy added next finds it when it queries. The bare node has the lower id,
            // so it is side A in the logged line.
            broadPhase.Tree.CreateProxy(ref bare, null!);
            NewProxy(broadPhase, "0.5", "0.5");

            Assert.Empty(Update(broadPhase));
            Assert.Equal(new[] { "userDataA为空True ||  userDataB为空False" }, lines);
        }
        finally
        {
            CoreLog.Error = previous;
        }
    }

    [Fact]
    public void NestedUpdateFromThePairCallbackIsRefused()
    {
        using var broadPhase = new BroadPhase();
        NewProxy(broadPhase, "0", "0");
        NewProxy(broadPhase, "0.5", "0");
        // The callback runs while the outer update is still working through its buffers, so a
        // nested call must throw instead of disturbing them.
        Assert.Throws<InvalidOperationException>(() => broadPhase.UpdatePairs((_, _) => broadPhase.UpdatePairs((_, _) => { })));
    }

    [Fact]
    public void DisposedBroadPhaseRefusesWorkAndLeavesReturnedArraysAlone()
    {
        var broadPhase = new BroadPhase();
        Proxy a = NewProxy(broadPhase, "0", "0");
        broadPhase.Dispose();
        Assert.Equal(0, broadPhase.ProxyCount);

        // Whoever rents next may get the very arrays just returned.
        int[] rented = ArrayPool<int>.Shared.Rent(16);
        // The fill value acts as a tripwire. If a disposed broad phase still wrote to an array it
        // had given back, one of these elements would change.
        Array.Fill(rented, 12345);
        Assert.Throws<ObjectDisposedException>(() => broadPhase.TouchProxy(a.ProxyId));
        Assert.Throws<ObjectDisposedException>(() => NewProxy(broadPhase, "0", "0"));
        Assert.Throws<ObjectDisposedException>(() => broadPhase.UpdatePairs((_, _) => { }));
        Assert.All(rented, v => Assert.Equal(12345, v));
        ArrayPool<int>.Shared.Return(rented);

        broadPhase.Dispose(); // a second dispose gives nothing back twice
    }

    private sealed class FirstHit : ITreeRaycastCallback
    {
        public int Calls;

        /// <summary>
        /// Returning zero ends the cast at once, so Calls stays at 1 although the ray in the test
        /// below crosses two boxes.
        /// </summary>
        public FixDecimal RayCastCallback(ref RaycastInput input, int proxyId)
        {
            Calls++;
            return FixDecimal.Zero;
        }
    }

    [Fact]
    public void RayCastGoesThroughTheTree()
    {
        using var broadPhase = new BroadPhase();
        NewProxy(broadPhase, "0", "0");
        NewProxy(broadPhase, "3", "0");
        var callback = new FirstHit();
        var input = new RaycastInput { P1 = V("-1", "0.5"), P2 = V("5", "0.5"), MaxFraction = FixDecimal.One };
        broadPhase.Raycast(ref callback, ref input);
        Assert.Equal(1, callback.Calls);
    }
}

/// <summary>
/// The log hook is static and shared by the whole process, so xUnit is told not to run this
/// collection alongside others; a test running at the same time could otherwise add lines to the
/// captured list.
/// </summary>
[CollectionDefinition(nameof(CoreLogCollection), DisableParallelization = true)]
public sealed class CoreLogCollection
{
}
