using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Distance;
using static Moltrix.Scenes.ScenePieces;

namespace Kelto.Bench;

/// <summary>
/// The collision half of a step: bounding boxes, manifolds, GJK distance, the tree's re-fit and query,
/// and a broad-phase pair update. Every figure should show 0 B/op.
/// </summary>
public sealed class CollisionBench : IBenchGroup
{
    private long _sink;

    public string Name => "Collision";

    private static FixDecimal D(string text) => new FixDecimal(text);

    private static VurnTransform At(string x, string y, FixRotation q) => new VurnTransform(new FixVector2(D(x), D(y)), q);

    public void Run(Bench bench)
    {
        Shapes(bench);
        Manifolds(bench);
        Distances(bench);
        Tree(bench, 1_000);
        Tree(bench, 10_000);
        Pairs(bench);
        Bench.Figure("Collision sink", _sink.ToString());
    }

    private void Shapes(Bench bench)
    {
        Shape_Polygon box = Box("1", "0.5");
        var circle = new Shape_Circle(D("0.75"));
        VurnTransform xf = At("3", "-2", new FixRotation(D("0.7")));
        bench.Measure("ComputeBoundBox box", 5_000_000, n =>
        {
            long s = 0;
            for (long i = 0; i < n; i++)
            {
                s += box.ComputeBoundBox(ref xf, 0).UpperBound.x.GetRaw;
            }

            _sink += s;
        });
        bench.Measure("ComputeBoundBox circle", 5_000_000, n =>
        {
            long s = 0;
            for (long i = 0; i < n; i++)
            {
                s += circle.ComputeBoundBox(ref xf, 0).UpperBound.x.GetRaw;
            }

            _sink += s;
        });
    }

    private void Manifolds(Bench bench)
    {
        Shape_Polygon a = Box("1", "1");
        Shape_Polygon b = Box("1", "1");
        var circle = new Shape_Circle(D("0.5"));
        VurnTransform origin = At("0", "0", FixRotation.Identity);
        VurnTransform resting = At("0.1", "1.99", FixRotation.Identity);
        VurnTransform rotated = At("0.3", "2.3", new FixRotation(D("0.6")));
        VurnTransform separated = At("0", "3", FixRotation.Identity);
        VurnTransform corner = At("1.3", "1.2", FixRotation.Identity);

        void Polygons(string name, VurnTransform xfB)
        {
            bench.Measure("CollidePolygons " + name, 2_000_000, n =>
            {
                CollisionInfo manifold = default;
                long s = 0;
                for (long i = 0; i < n; i++)
                {
                    CollisionCompute.CollidePolygons(ref manifold, a, ref origin, b, ref xfB);
                    s += manifold.m_pointCount;
                }

                _sink += s;
            });
        }

        Polygons("resting", resting);
        Polygons("rotated", rotated);
        Polygons("separated", separated);

        bench.Measure("CollidePolygonAndCircle corner", 5_000_000, n =>
        {
            CollisionInfo manifold = default;
            long s = 0;
            for (long i = 0; i < n; i++)
            {
                CollisionCompute.CollidePolygonAndCircle(ref manifold, a, ref origin, circle, ref corner);
                s += manifold.m_pointCount;
            }

            _sink += s;
        });
    }

    private void Distances(Bench bench)
    {
        var input = new DistanceInput
        {
            TransformA = At("0", "0", FixRotation.Identity),
            TransformB = At("2.7", "0.9", new FixRotation(D("0.4"))),
            UseRadii = true,
        };
        input.DisProxyA.Set(Box("1", "1"), 0);
        input.DisProxyB.Set(Box("1", "0.5"), 0);

        bench.Measure("Distance cold cache", 2_000_000, n =>
        {
            DistanceOutput output = default;
            long s = 0;
            for (long i = 0; i < n; i++)
            {
                SimplexCache cache = default;
                DistanceAlgorithm.Distance(ref output, ref cache, ref input);
                s += output.Distance.GetRaw;
            }

            _sink += s;
        });

        bench.Measure("Distance warm cache", 2_000_000, n =>
        {
            DistanceOutput output = default;
            SimplexCache cache = default;
            long s = 0;
            for (long i = 0; i < n; i++)
            {
                DistanceAlgorithm.Distance(ref output, ref cache, ref input);
                s += output.Distance.GetRaw;
            }

            _sink += s;
        });
    }

    // Unit boxes scattered over a square field about 3 boxes wide per √n, so each overlaps a few neighbours.
    private static BoundBox[] Field(int count, int seed)
    {
        var random = new Random(seed);
        long side = (long)Math.Sqrt(count) * 3 * 65536;
        var boxes = new BoundBox[count];
        for (int i = 0; i < count; i++)
        {
            long x = random.NextInt64(0, side);
            long y = random.NextInt64(0, side);
            boxes[i] = new BoundBox(
                new FixVector2(new FixDecimal(x), new FixDecimal(y)),
                new FixVector2(new FixDecimal(x + 65536), new FixDecimal(y + 65536)));
        }

        return boxes;
    }

    private static BoundBox Shift(BoundBox box, FixVector2 d) => new BoundBox(box.LowerBound + d, box.UpperBound + d);

    private void Tree(Bench bench, int count)
    {
        BoundBox[] boxes = Field(count, count);
        var tree = new BroadTree();
        var ids = new int[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = tree.CreateProxy(ref boxes[i], new Proxy());
        }

        // Back and forth by 0.02 stays inside the fat boxes; by 0.5 forces a re-insertion each time.
        void Move(string name, string step)
        {
            var forth = new FixVector2(D(step), D("0"));
            var back = -forth;
            var shifted = new BoundBox[count];
            for (int i = 0; i < count; i++)
            {
                shifted[i] = Shift(boxes[i], forth);
            }

            bench.Measure($"BroadTree.MoveProxy {name} n={count}", 2_000_000, n =>
            {
                long s = 0;
                for (long k = 0; k < n; k++)
                {
                    int i = (int)(k % count);
                    bool odd = ((k / count) & 1) == 1;
                    bool moved = odd
                        ? tree.MoveProxy(ids[i], ref boxes[i], ref back)
                        : tree.MoveProxy(ids[i], ref shifted[i], ref forth);
                    s += moved ? 1 : 0;
                }

                _sink += s;
            });

            // Leave every proxy at its original box for the next figure.
            for (int i = 0; i < count; i++)
            {
                FixVector2 zero = FixVector2.zero;
                tree.MoveProxy(ids[i], ref boxes[i], ref zero);
            }
        }

        Move("within fat box", "0.02");
        Move("re-insert", "0.5");

        BoundBox[] queries = Field(1024, count + 1);
        long found = 0;
        Func<int, bool> callback = _ =>
        {
            found++;
            return true;
        };
        bench.Measure($"BroadTree.Query n={count}", 2_000_000, n =>
        {
            for (long k = 0; k < n; k++)
            {
                tree.QueryOverlapAndCallback(ref callback, ref queries[k & 1023]);
            }
        });
        _sink += found;
    }

    private void Pairs(Bench bench)
    {
        const int count = 1_000;
        const int moving = count / 10;
        BoundBox[] boxes = Field(count, 7);
        var broadPhase = new BroadPhase();
        var proxies = new Proxy[count];
        for (int i = 0; i < count; i++)
        {
            proxies[i] = new Proxy { m_proxyIndex = 0, m_boundBox = boxes[i] };
            proxies[i].ProxyId = broadPhase.CreateBroadTreeProxyNode(proxies[i]);
        }

        long pairs = 0;
        Action<Proxy, Proxy> onPair = (_, _) => pairs++;
        broadPhase.UpdatePairs(onPair);

        var forth = new FixVector2(D("0.5"), D("0"));
        var back = -forth;
        bench.Measure($"BroadPhase.UpdatePairs n={count} moved={moving}", 50_000, n =>
        {
            for (long k = 0; k < n; k++)
            {
                FixVector2 d = (k & 1) == 0 ? forth : back;
                int first = (int)(k * moving % count);
                for (int j = 0; j < moving; j++)
                {
                    Proxy proxy = proxies[(first + j) % count];
                    proxy.m_boundBox = new BoundBox(proxy.m_boundBox.LowerBound + d, proxy.m_boundBox.UpperBound + d);
                    broadPhase.MoveProxy(ref proxy, ref d);
                }

                broadPhase.UpdatePairs(onPair);
            }
        }, unit: "us");
        _sink += pairs;
        broadPhase.Dispose();
    }
}
