using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using static Moltrix.Tests.Fx;
using static Moltrix.Tests.PhysicsCore.Worlds.WorldScene;

namespace Moltrix.Tests.PhysicsCore.Worlds;

/// <summary>World ray casts whose listener changes the world, and casts over long distances.</summary>
public sealed class WorldRaycastTests
{
    /// <summary>Reports every hit without clipping; at its first report destroys that body and one more.</summary>
    private sealed class DestroyingListener(World world, RigidBody alsoDestroyed) : IRaycastListener
    {
        public readonly List<VurnMaterial> Reports = new();

        public readonly List<string> Faults = new();

        public FixDecimal RayCastCallback(VurnMaterial material, ref FixVector2 point, ref FixVector2 normal, FixDecimal fraction)
        {
            if (Reports.Contains(material)) Faults.Add($"material {Reports.IndexOf(material)} reported again");
            if (material.Rigidbody == null) Faults.Add("a destroyed body was reported");
            Reports.Add(material);
            if (Reports.Count == 1)
            {
                world.DestroyBody(material.Rigidbody!);
                world.DestroyBody(alsoDestroyed);
            }

            return FixDecimal.Nega_One;
        }
    }

    [Theory]
    [InlineData(0)] // the freed leaf of the first body stays on the ray's stack
    [InlineData(1)] // the tree is rebuilt under the walk, so a leaf already reported comes round again
    public void ListenerThatDestroysBodiesEndsTheCastAndSeesEachRemainingBodyOnce(int destroyedIndex)
    {
        var s = new WorldScene(gravityY: "0");
        var bodies = new List<RigidBody>();
        foreach (string x in new[] { "-5", "-2", "1", "4" })
        {
            RigidBody body = s.Body(RigidbodyTypeEnum.Static, x, "0");
            AddCircle(body, "0.5");
            bodies.Add(body);
        }

        var listener = new DestroyingListener(s.World, bodies[destroyedIndex]);

        Assert.True(CastEnds(s.World, listener, V("-20", "0"), V("20", "0")), "the ray cast did not return");
        Assert.Empty(listener.Faults);
        Assert.InRange(listener.Reports.Count, 1, bodies.Count - 1);
    }

    /// <summary>Keeps the nearest hit by answering each hit's fraction.</summary>
    private sealed class NearestHit : IRaycastListener
    {
        public VurnMaterial? Material;

        public FixDecimal Fraction;

        public FixDecimal RayCastCallback(VurnMaterial material, ref FixVector2 point, ref FixVector2 normal, FixDecimal fraction)
        {
            Material = material;
            Fraction = fraction;
            return fraction;
        }
    }

    [Theory]
    [InlineData("-30000", "30000", "20000")] // the segment's direction has a component past the square's limit
    [InlineData("-300", "300", "200")]
    public void LongRaysFindTheNearestCircle(string from, string to, string at)
    {
        var s = new WorldScene(gravityY: "0");
        VurnMaterial near = AddCircle(s.Body(RigidbodyTypeEnum.Static, at, "0"), "0.5");
        AddCircle(s.Body(RigidbodyTypeEnum.Static, (D(at) + D("10")).ToString(), "0"), "0.5");
        var listener = new NearestHit();
        FixVector2 origin = new FixVector2(D(from), FixDecimal.Zero);
        FixVector2 destination = new FixVector2(D(to), FixDecimal.Zero);

        s.World.Raycast(listener, ref origin, ref destination);

        Assert.Same(near, listener.Material);
        long expected = ((D(at) - D("0.5") - D(from)) / (D(to) - D(from))).GetRaw;
        Assert.InRange(listener.Fraction.GetRaw, expected - 2, expected + 2);
    }

    /// <summary>
    /// Runs the cast on a worker under a generous limit. A walk that loops over freed nodes never returns: the test
    /// fails then, and the worker is parked by giving the tree only empty leaves off the ray, so its walk drains.
    /// </summary>
    private static bool CastEnds(World world, IRaycastListener listener, FixVector2 from, FixVector2 to)
    {
        Task cast = Task.Factory.StartNew(() => world.Raycast(listener, ref from, ref to), TaskCreationOptions.LongRunning);
        if (cast.Wait(TimeSpan.FromSeconds(10))) return true;

        BroadTree tree = world.ContactsManager.BroadPhase.Tree;
        var far = new FixVector2(new FixDecimal(1000), new FixDecimal(1000));
        var parked = new TreeNode[tree.m_treeNodes.Length];
        for (int i = 0; i < parked.Length; i++)
        {
            parked[i].Child1 = BroadTree.NullNode;
            parked[i].m_extentBox = new BoundBox(far, far);
        }

        tree.m_treeNodes = parked;
        cast.Wait(TimeSpan.FromSeconds(30));
        return false;
    }
}
