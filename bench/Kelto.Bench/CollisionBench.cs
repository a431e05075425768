/*
 * Times the collision code from single shape pairs up to whole sets of proxies, with
 * BenchmarkDotNet running the methods. CollisionBench hands the four benchmark classes to
 * MicroBenchmarks and supplies the helpers they share for parsing numbers, placing shapes and
 * scattering boxes. Each class prepares its shapes, tree or broad phase before measurement and
 * keeps them in fields, so an invocation can start from the state the last one left. Results are
 * returned so that the measured work cannot be dropped as dead code.
 */
using BenchmarkDotNet.Attributes;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Distance;
using static Moltrix.Scenes.ScenePieces;

namespace Kelto.Bench;

/// <summary>
/// The collision group: bounding boxes, manifolds, GJK distance, the tree's re-fit and query, and a broad-phase
/// pair update. Every figure should show no allocation.
/// </summary>
public sealed class CollisionBench : IBenchGroup
{
    public string Name => "Collision";

    public void Run(Bench bench) => MicroBenchmarks.Run(
        typeof(NarrowPhaseBenchmarks), typeof(PolygonManifoldBenchmarks), typeof(BroadTreeBenchmarks), typeof(BroadPhaseBenchmarks));

    /// <summary>
    /// Builds the number from decimal text, so no double rounding enters the inputs.
    /// </summary>
    internal static FixDecimal D(string text) => new FixDecimal(text);

    internal static VurnTransform At(string x, string y, FixRotation q) => new VurnTransform(new FixVector2(x, y), q);

    /// <summary>Unit boxes scattered over a square field about 3 boxes wide per √n, so each overlaps a few neighbours.</summary>
    internal static BoundBox[] Field(int count, int seed)
    {
        var random = new Random(seed);
        // Works in raw units, where 65536 is 1.0. The root is truncated first: 1,000 boxes give 31
        // * 3 = 93 units a side, and 10,000 give 300.
        long side = (long)Math.Sqrt(count) * 3 * 65536;
        var boxes = new BoundBox[count];
        for (int i = 0; i < count; i++)
        {
            long x = random.NextInt64(0, side);
            long y = random.NextInt64(0, side);
            // Only the lower corner is kept inside the field; the upper one may pass its edge by
            // up to one unit.
            boxes[i] = new BoundBox(
                new FixVector2(new FixDecimal(x), new FixDecimal(y)),
                new FixVector2(new FixDecimal(x + 65536), new FixDecimal(y + 65536)));
        }

        return boxes;
    }
}

/// <summary>Bounding boxes, manifolds and distances of single shape pairs.</summary>
[CategoriesColumn]
public class NarrowPhaseBenchmarks
{
    private readonly Shape_Polygon _box = Box("1", "0.5");
    private readonly Shape_Circle _circle = new Shape_Circle(CollisionBench.D("0.75"));
    private readonly Shape_Polygon _a = Box("1", "1");
    private readonly Shape_Circle _ball = new Shape_Circle(CollisionBench.D("0.5"));
    /// <summary>
    /// The transforms are not readonly because the calls take them by ref, which C# forbids for a
    /// readonly field outside the constructor.
    /// </summary>
    private VurnTransform _turned = CollisionBench.At("3", "-2", new FixRotation(CollisionBench.D("0.7")));
    private VurnTransform _origin = CollisionBench.At("0", "0", FixRotation.Identity);
    private VurnTransform _corner = CollisionBench.At("1.3", "1.2", FixRotation.Identity);
    private DistanceInput _distance;
    private SimplexCache _warmCache;
    private CollisionInfo _manifold;

    public NarrowPhaseBenchmarks()
    {
        _distance = new DistanceInput
        {
            TransformA = _origin,
            TransformB = CollisionBench.At("2.7", "0.9", new FixRotation(CollisionBench.D("0.4"))),
            UseRadii = true,
        };
        // The proxies are set after the assignment above, which replaces the whole input and would
        // discard them.
        _distance.DisProxyA.Set(_a, 0);
        _distance.DisProxyB.Set(_box, 0);
    }

    [Benchmark, BenchmarkCategory("bounds")]
    public long ComputeBoundBoxBox() => _box.ComputeBoundBox(ref _turned, 0).UpperBound.x.GetRaw;

    [Benchmark, BenchmarkCategory("bounds")]
    public long ComputeBoundBoxCircle() => _circle.ComputeBoundBox(ref _turned, 0).UpperBound.x.GetRaw;

    [Benchmark, BenchmarkCategory("manifold")]
    public int CollidePolygonAndCircleCorner()
    {
        CollisionCompute.CollidePolygonAndCircle(ref _manifold, _a, ref _origin, _ball, ref _corner);
        return _manifold.m_pointCount;
    }

    [Benchmark, BenchmarkCategory("distance")]
    public long DistanceColdCache()
    {
        DistanceOutput output = default;
        // A fresh cache on each call makes the search start with nothing to reuse.
        SimplexCache cache = default;
        DistanceAlgorithm.Distance(ref output, ref cache, ref _distance);
        return output.Distance.GetRaw;
    }

    [Benchmark, BenchmarkCategory("distance")]
    public long DistanceWarmCache()
    {
        DistanceOutput output = default;
        // The cache is a field, so each call starts from what the previous one stored; only the
        // first call on an instance begins with an empty cache.
        DistanceAlgorithm.Distance(ref output, ref _warmCache, ref _distance);
        return output.Distance.GetRaw;
    }
}

/// <summary>The manifold of two unit boxes: resting face to face, one turned on the other, and apart.</summary>
public class PolygonManifoldBenchmarks
{
    private readonly Shape_Polygon _a = Box("1", "1");
    private readonly Shape_Polygon _b = Box("1", "1");
    private VurnTransform _origin = CollisionBench.At("0", "0", FixRotation.Identity);
    private VurnTransform _pose;
    private CollisionInfo _manifold;

    [Params("resting", "rotated", "separated")]
    public string Pose { get; set; } = "resting";

    /// <summary>
    /// Runs once for each Pose value, after the property is set, so choosing the transform is not
    /// timed. Text other than the first two names falls to the separated pose.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _pose = Pose switch
    {
        "resting" => CollisionBench.At("0.1", "1.99", FixRotation.Identity),
        "rotated" => CollisionBench.At("0.3", "2.3", new FixRotation(CollisionBench.D("0.6"))),
        _ => CollisionBench.At("0", "3", FixRotation.Identity),
    };

    [Benchmark]
    public int CollidePolygons()
    {
        CollisionCompute.CollidePolygons(ref _manifold, _a, ref _origin, _b, ref _pose);
        return _manifold.m_pointCount;
    }
}

/// <summary>The tree's re-fit (within the fat box, and a re-insertion) and box query over a field of n proxies.</summary>
public class BroadTreeBenchmarks
{
    /// <summary>
    /// These initial values only satisfy the compiler's null checks; Setup replaces the arrays,
    /// tree and callback once Count and Step are known, which is after construction.
    /// </summary>
    private BoundBox[] _boxes = [];
    private BoundBox[] _shifted = [];
    private BoundBox[] _queries = [];
    private int[] _ids = [];
    private BroadTree _tree = new();
    private Func<int, bool> _count = _ => true;
    private long _found;
    private FixVector2 _forth;
    private FixVector2 _back;
    private bool _odd;

    [Params(1_000, 10_000)]
    public int Count { get; set; }

    // Back and forth by 0.02 stays inside the fat boxes; by 0.5 forces a re-insertion each time.
    [Params("0.02", "0.5")]
    public string Step { get; set; } = "0.02";

    [GlobalSetup]
    public void Setup()
    {
        _boxes = CollisionBench.Field(Count, Count);
        _tree = new BroadTree();
        _ids = new int[Count];
        for (int i = 0; i < Count; i++) _ids[i] = _tree.CreateProxy(ref _boxes[i], new Proxy());
        _forth = new FixVector2(CollisionBench.D(Step), FixDecimal.Zero);
        _back = -_forth;
        _shifted = new BoundBox[Count];
        // Target boxes are computed ahead so that MoveProxy times the tree and not the additions.
        for (int i = 0; i < Count; i++) _shifted[i] = new BoundBox(_boxes[i].LowerBound + _forth, _boxes[i].UpperBound + _forth);
        // The 1,024 queries span 32 * 3 = 96 units a side. With 10,000 boxes that is one corner of
        // a 300-unit field, but box density is close to that of 1,000 boxes over 93 units.
        _queries = CollisionBench.Field(1024, Count + 1);
        // One delegate is created here and reused, so queries do not allocate a closure each.
        _count = _ =>
        {
            _found++;
            return true;
        };
    }

    /// <summary>Every proxy once, forth on one invocation and back on the next.</summary>
    [Benchmark(OperationsPerInvoke = 1_000)]
    public int MoveProxy()
    {
        int moved = 0;
        // Moves 1,000 proxies whatever the Count, to match OperationsPerInvoke; a Count below
        // 1,000 would make the reported time per operation too low. With 10,000 the stride is 10,
        // touching 0, 10, up to 9,990.
        int n = Math.Min(1_000, Count);
        for (int k = 0; k < n; k++)
        {
            int i = k * (Count / n);
            bool reinserted = _odd
                ? _tree.MoveProxy(_ids[i], ref _boxes[i], ref _back)
                : _tree.MoveProxy(_ids[i], ref _shifted[i], ref _forth);
            moved += reinserted ? 1 : 0;
        }

        // Flipped only after the full pass, so the moved proxies are all on the same side when the
        // next invocation starts.
        _odd = !_odd;
        return moved;
    }

    [Benchmark(OperationsPerInvoke = 1024)]
    public long Query()
    {
        // The bound must equal both the length of _queries and OperationsPerInvoke. _found keeps
        // growing across invocations, so it is not a hit count for one pass.
        for (int k = 0; k < 1024; k++) _tree.QueryOverlapAndCallback(ref _count, ref _queries[k]);
        return _found;
    }
}

/// <summary>A pair update of the broad phase after a tenth of 1,000 proxies moved by half a box.</summary>
public class BroadPhaseBenchmarks
{
    private const int ProxyCount = 1_000;
    private const int Moving = ProxyCount / 10;

    private readonly BroadPhase _broadPhase = new();
    private readonly Proxy[] _proxies = new Proxy[ProxyCount];
    private readonly Action<Proxy, Proxy> _onPair;
    private long _pairs;
    private long _round;

    public BroadPhaseBenchmarks()
    {
        _onPair = (_, _) => _pairs++;
        BoundBox[] boxes = CollisionBench.Field(ProxyCount, 7);
        for (int i = 0; i < ProxyCount; i++)
        {
            _proxies[i] = new Proxy { m_proxyIndex = 0, m_boundBox = boxes[i] };
            _proxies[i].ProxyId = _broadPhase.CreateBroadTreeProxyNode(_proxies[i]);
        }

        // Reports the pairs of the initial layout now, so that the first timed update does not
        // carry the cost of creating all 1,000 proxies.
        _broadPhase.UpdatePairs(_onPair);
    }

    [Benchmark]
    public long UpdatePairs()
    {
        var forth = new FixVector2(CollisionBench.D("0.5"), FixDecimal.Zero);
        FixVector2 d = (_round & 1) == 0 ? forth : -forth;
        // Selects the next block of 100 proxies: round 3 starts at 300, and round 10 starts again
        // at 0.
        int first = (int)(_round * Moving % ProxyCount);
        for (int j = 0; j < Moving; j++)
        {
            Proxy proxy = _proxies[(first + j) % ProxyCount];
            // The new box must be stored before MoveProxy, which is given the proxy and the
            // displacement but no separate box.
            proxy.m_boundBox = new BoundBox(proxy.m_boundBox.LowerBound + d, proxy.m_boundBox.UpperBound + d);
            _broadPhase.MoveProxy(ref proxy, ref d);
        }

        // One invocation is 100 moves plus this update, and the reported time covers them
        // together.
        _broadPhase.UpdatePairs(_onPair);
        _round++;
        return _pairs;
    }
}
