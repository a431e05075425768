/*
 * Tests the broad-phase tree against a brute-force check on random histories. Each sample replays
 * up to 120 inserts, moves and removals while a list tracks the live ids, then checks the
 * structure and balance of the tree. Finally it runs one overlap query and compares the ids found
 * with those obtained by testing each live box in turn.
 */
using CsCheck;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Moltrix.Tests.PhysicsCore.BroadPhaseTree;

public class BroadTreeQueryProperty
{
    // op: 0 insert, 1 move, 2 remove; coordinates in raw units over a 64 × 64 field.
    private static readonly Gen<(int Op, int Pick, long X, long Y, long W, long H, long Dx, long Dy)> GenStep =
        Gen.Select(
            Gen.Int[0, 2],
            Gen.Int[0, 1000],
            Gen.Long[-64L * 65536, 64L * 65536],
            Gen.Long[-64L * 65536, 64L * 65536],
            Gen.Long[0, 8L * 65536],
            Gen.Long[0, 8L * 65536],
            Gen.Long[-2L * 65536, 2L * 65536],
            Gen.Long[-2L * 65536, 2L * 65536]);

    /// <summary>
    /// Width and height are drawn from zero upwards, so the lower corner cannot pass the upper one,
    /// while boxes of zero size do occur.
    /// </summary>
    private static BoundBox Box(long x, long y, long w, long h) =>
        new BoundBox(new FixVector2(new FixDecimal(x), new FixDecimal(y)), new FixVector2(new FixDecimal(x + w), new FixDecimal(y + h)));

    [Fact]
    public void QueryReturnsExactlyTheOverlappingFatBoxes()
    {
        Gen.Select(GenStep.Array[1, 120], GenStep).Sample(sample =>
        {
            var (steps, q) = sample;
            var tree = new BroadTree();
            var live = new List<int>();
            foreach (var s in steps)
            {
                // With nothing alive, a move or removal becomes an insert, which also keeps the
                // modulo below from dividing by zero.
                if (s.Op == 0 || live.Count == 0)
                {
                    BoundBox box = Box(s.X, s.Y, s.W, s.H);
                    live.Add(tree.CreateProxy(ref box, new Proxy()));
                }
                else if (s.Op == 1)
                {
                    int id = live[s.Pick % live.Count];
                    BoundBox box = Box(s.X, s.Y, s.W, s.H);
                    // The displacement is drawn independently of the new position, so the enlarged
                    // box may stretch in a direction the box did not travel.
                    FixVector2 d = new FixVector2(new FixDecimal(s.Dx), new FixDecimal(s.Dy));
                    tree.MoveProxy(id, ref box, ref d);
                }
                else
                {
                    // The pick wraps around the live list: 7 with three live ids selects index 1.
                    int index = s.Pick % live.Count;
                    tree.DestroyProxy(live[index]);
                    live.RemoveAt(index);
                }
            }

            TreeChecks.CheckStructure(tree);
            Assert.True(tree.GetMaxBalance() <= 1);

            // Enlarging the query up to fourfold, to 32 units a side, makes it likely to meet
            // several boxes.
            BoundBox query = Box(q.X, q.Y, q.W * 4, q.H * 4);
            var found = new List<int>();
            Func<int, bool> callback = id =>
            {
                found.Add(id);
                return true;
            };
            tree.QueryOverlapAndCallback(ref callback, ref query);

            var expected = new List<int>();
            foreach (int id in live)
            {
                // The tree compares its enlarged boxes, not the ones passed in, so the reference
                // must use those too or it would miss ids the query rightly returns.
                BoundBox fat = tree.GetExtentBox(id);
                if (CollisionCompute.TestOverlap(ref fat, query))
                {
                    expected.Add(id);
                }
            }

            // Visiting order follows the shape of the tree and is not checked. Sorting keeps
            // duplicates, so an id reported twice still fails.
            found.Sort();
            expected.Sort();
            Assert.Equal(expected, found);
        }, iter: 300);
    }
}
