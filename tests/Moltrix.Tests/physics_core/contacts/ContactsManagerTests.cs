/*
 * Verifies how contacts are created, ordered, filtered, reported and recycled by the world's
 * ContactsManager. Most tests place overlapping bodies in a WorldScene, call CheckNewContacts to
 * turn broad-phase pairs into contacts without advancing time, and inspect ContactList. Others
 * step the world so that contacts are also updated and solved, and count the callbacks seen by a
 * RecordingContactListener. Several results depend on creation order, so the order in which bodies
 * are added and CheckNewContacts is called is part of the setup.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Tests.PhysicsCore.Worlds;
using static Moltrix.Tests.Fx;
using static Moltrix.Tests.PhysicsCore.Worlds.WorldScene;

namespace Moltrix.Tests.PhysicsCore.Contacts;

public class ContactsManagerTests
{
    private const RigidbodyTypeEnum S = RigidbodyTypeEnum.Static;
    private const RigidbodyTypeEnum K = RigidbodyTypeEnum.Kinematic;
    private const RigidbodyTypeEnum Dy = RigidbodyTypeEnum.Dynamic;

    /// <summary>
    /// Builds a box material with the given filter. A null category or mask leaves the definition's
    /// default in place, so a test row can cover the defaults without repeating their values.
    /// </summary>
    private static VurnMaterialDef Filtered(short group, ushort? category, ushort? mask)
    {
        VurnMaterialDef def = Material(Box("0.5", "0.5"));
        def.Filter.GroupIndex = group;
        if (category.HasValue) def.Filter.CategoryBits = category.Value;
        if (mask.HasValue) def.Filter.MaskBits = mask.Value;
        return def;
    }

    [Theory]
    [InlineData(Dy, S, true)]
    [InlineData(Dy, K, true)]
    [InlineData(Dy, Dy, true)]
    [InlineData(S, S, false)]
    [InlineData(K, K, false)]
    [InlineData(S, K, false)]
    public void PairNeedsADynamicBody(RigidbodyTypeEnum typeA, RigidbodyTypeEnum typeB, bool expected)
    {
        var s = new WorldScene();
        // Two unit boxes 0.5 apart overlap, so the broad phase has a pair to report and the body
        // types alone decide whether it becomes a contact.
        AddBox(s.Body(typeA, "0", "0"), "0.5", "0.5");
        AddBox(s.Body(typeB, "0.5", "0"), "0.5", "0.5");

        s.World.ContactsManager.CheckNewContacts();

        Assert.Equal(expected ? 1 : 0, s.ContactCount);
    }

    [Theory]
    [InlineData((short)3, (short)3, (ushort)1, (ushort)0, (ushort)1, (ushort)0, true)] // equal positive group beats the bits
    [InlineData((short)-3, (short)-3, null, null, null, null, false)] // equal negative group never collides
    [InlineData((short)3, (short)-3, null, null, null, null, true)] // different groups fall back to the bits
    [InlineData((short)0, (short)0, null, null, null, null, true)] // defaults: category 1, mask 0xFFFF
    [InlineData((short)0, (short)0, (ushort)2, (ushort)0xFFFF, (ushort)1, (ushort)1, false)] // B's mask misses A's category
    [InlineData((short)0, (short)0, (ushort)2, (ushort)1, (ushort)1, (ushort)2, true)]
    [InlineData((short)0, (short)0, (ushort)2, (ushort)4, (ushort)1, (ushort)2, false)] // A's mask misses B's category
    public void FilterDecidesThePair(short groupA, short groupB, ushort? catA, ushort? maskA, ushort? catB, ushort? maskB, bool expected)
    {
        var s = new WorldScene();
        // Both bodies are dynamic and overlap, so the filters are the one thing that can refuse
        // the pair. The bits have to agree in both directions: category 2 with mask 1 meets
        // category 1 with mask 2, but changing either mask to miss the other's category rejects
        // the pair.
        s.Body(Dy, "0", "0").CreateMaterial(Filtered(groupA, catA, maskA));
        s.Body(Dy, "0.5", "0").CreateMaterial(Filtered(groupB, catB, maskB));

        s.World.ContactsManager.CheckNewContacts();

        Assert.Equal(expected ? 1 : 0, s.ContactCount);
    }

    [Fact]
    public void MaterialsOfOneBodyNeverMeetAndRepeatedPairsCreateNothing()
    {
        var s = new WorldScene();
        RigidBody body = s.Body(Dy, "0", "0");
        AddBox(body, "0.5", "0.5");
        AddBox(body, "0.5", "0.5");
        s.World.ContactsManager.CheckNewContacts();
        // The two boxes coincide completely and still give no contact, since they share a body.
        Assert.Equal(0, s.ContactCount);

        RigidBody other = s.Body(Dy, "0.5", "0");
        VurnMaterial m = AddBox(other, "0.5", "0.5");
        s.World.ContactsManager.CheckNewContacts();
        // The new box meets each of the two boxes on the first body, which makes two contacts, one
        // per pair of materials.
        Assert.Equal(2, s.ContactCount);

        // Touching the proxy reports the same pairs again (in the other order too); no new contact appears.
        s.World.ContactsManager.BroadPhase.TouchProxy(m.Proxies![0].ProxyId);
        s.World.ContactsManager.BroadPhase.TouchProxy(body.Materials[0].Proxies![0].ProxyId);
        s.World.ContactsManager.CheckNewContacts();
        Assert.Equal(2, s.ContactCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PolygonIsAlwaysMaterialAAgainstACircle(bool circleFirst)
    {
        var s = new WorldScene();
        // The sort keys are distinct on purpose: when the circle is first, the box sits on the
        // body with the higher key and must still become A. Shape type therefore takes precedence
        // over the sort key.
        RigidBody first = s.Body(Dy, "0", "0", sortKey: 1);
        RigidBody second = s.Body(Dy, "0.5", "0", sortKey: 2);
        VurnMaterial circle = AddCircle(circleFirst ? first : second, "0.5");
        VurnMaterial box = AddBox(circleFirst ? second : first, "0.5", "0.5");

        s.World.ContactsManager.CheckNewContacts();

        BaseContact contact = s.FirstContact;
        Assert.IsType<Contact_Circle_Polygon>(contact);
        Assert.Same(box, contact.MaterialA);
        Assert.Same(circle, contact.MaterialB);
    }

    [Theory]
    [InlineData(7, 3, false)] // the lower key becomes A whatever the reported order
    [InlineData(3, 7, true)]
    [InlineData(5, 5, true)] // a tie keeps the given order
    public void MaterialAOfEqualShapesIsOnTheLowerSortKey(int keyFirst, int keySecond, bool firstIsA)
    {
        var s = new WorldScene();
        RigidBody first = s.Body(Dy, "0", "0", sortKey: keyFirst);
        RigidBody second = s.Body(Dy, "0.5", "0", sortKey: keySecond);
        VurnMaterial a = AddCircle(first, "0.5");
        VurnMaterial b = AddCircle(second, "0.5");

        // CreateContact is called directly so that the test controls the order in which the
        // materials are passed; through the broad phase that order would not be fixed.
        BaseContact contact = s.World.ContactsManager.CreateContact(a, b)!;

        Assert.IsType<Contact_Circle>(contact);
        Assert.Same(firstIsA ? a : b, contact.MaterialA);
        // The contact's key combines the bodies' keys after any swap. For 7 and 3 the lower body
        // becomes A, giving 3 × 10000 + 7 = 30007.
        Assert.Equal(unchecked(contact.MaterialA!.Rigidbody!.m_sortingOrder * 10000 + contact.MaterialB!.Rigidbody!.m_sortingOrder), contact.m_sortingOrder);
    }

    [Fact]
    public void ContactListIsOrderedBySortKeyWithNewContactsAfterEqualKeys()
    {
        var s = new WorldScene(gravityY: "0");
        // Pairs (2,5), (1,9), (2,5) again and (3,0): keys 20005, 10009, 20005, 30000 (the lower key is A: 00003 for the last).
        (int, int, string)[] pairs = { (2, 5, "0"), (1, 9, "10"), (2, 5, "20"), (0, 3, "30") };
        var order = new List<VurnMaterial>();
        // Each pair is turned into a contact before the next is added, so the creation order is
        // known. Pairs lie 10 apart in x and cannot touch one another, which leaves one contact
        // per round.
        foreach ((int ka, int kb, string x) in pairs)
        {
            VurnMaterial a = AddBox(s.Body(Dy, x, "0", ka), "0.5", "0.5");
            AddBox(s.Body(Dy, x, "0.5", kb), "0.5", "0.5");
            s.World.ContactsManager.CheckNewContacts();
            // The first key of each pair is the lower one, so this material is the contact's
            // MaterialA and can identify the contact later.
            order.Add(a);
        }

        int[] keys = s.World.ContactsManager.ContactList.Select(c => c.m_sortingOrder).ToArray();
        Assert.Equal(new[] { 3, 10009, 20005, 20005 }, keys);
        BaseContact[] list = s.World.ContactsManager.ContactList.ToArray();
        Assert.Same(order[0], list[2].MaterialA); // the earlier 20005 stays first
        Assert.Same(order[2], list[3].MaterialA);
    }

    [Fact]
    public void ContactsMadeInAnyKeyOrderListAsAStableSortOfTheirCreation()
    {
        var s = new WorldScene(gravityY: "0");
        var made = new List<(int Key, VurnMaterial A)>();
        uint seed = 17;
        for (int i = 0; i < 60; i++)
        {
            // Few keys, so runs of equal keys form at the head, in the middle and at the tail.
            seed = seed * 1664525 + 1013904223;
            // The top four bits give 0 to 15, and the remainder brings that down to 0 to 3, so 60
            // contacts share just four keys. The fixed seed makes the sequence the same on each
            // run.
            int ka = (int)(seed >> 28) % 4;
            // A spacing of 3 keeps unit boxes of neighbouring rounds apart, so each round adds
            // exactly one contact.
            string x = (i * 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
            VurnMaterial a = AddBox(s.Body(Dy, x, "0", ka), "0.5", "0.5");
            AddBox(s.Body(Dy, x, "0.5", ka + 1), "0.5", "0.5");
            s.World.ContactsManager.CheckNewContacts();
            // The second body has key ka + 1, so ka is A and the contact key is ka × 10000 + ka +
            // 1; ka = 2 gives 20003.
            made.Add((ka * 10000 + ka + 1, a));
        }

        VurnMaterial[] expected = made.OrderBy(m => m.Key).Select(m => m.A).ToArray(); // OrderBy is stable
        Assert.Equal(expected, s.World.ContactsManager.ContactList.Select(c => c.MaterialA!).ToArray());
    }

    [Fact]
    public void SortKeyWrapsIn32Bits()
    {
        var s = new WorldScene();
        VurnMaterial a = AddBox(s.Body(Dy, "0", "0", sortKey: 300000), "0.5", "0.5");
        VurnMaterial b = AddBox(s.Body(Dy, "0.5", "0", sortKey: 300001), "0.5", "0.5");

        BaseContact contact = s.World.ContactsManager.CreateContact(a, b)!;

        // The sum is 3000300001, above the 32-bit limit of 2147483647, so it wraps to 3000300001 −
        // 4294967296 = −1294667295. Such a contact sorts ahead of those with small keys.
        Assert.Equal(unchecked(300000 * 10000 + 300001), contact.m_sortingOrder);
        Assert.True(contact.m_sortingOrder < 0);
    }

    [Theory]
    [InlineData("0.25", "1", "0.2", "0.6", "1", "0.5", 32768, 39321, 32768)]
    [InlineData("0", "0.8", "0.6", "0.2", "0.5", "1", 0, 39321, 32768)]
    public void CoefficientsAreMixedWhenTheContactIsCreated(string fa, string fb, string ra, string rb, string ta, string tb, long friction, long restitution, long threshold)
    {
        var s = new WorldScene(gravityY: "0");
        RigidBody bodyA = s.Body(Dy, "0", "0", 1);
        RigidBody bodyB = s.Body(Dy, "0.5", "0", 2);
        // The first row expects friction √(0.25 × 1) = 0.5 (raw 32768), the larger restitution 0.6
        // (raw 39321) and the smaller threshold 0.5 (raw 32768). The second row swaps which side
        // supplies the winning value and shows that zero friction on one side gives zero for the
        // pair.
        VurnMaterial a = bodyA.CreateMaterial(Material(Box("0.5", "0.5"), friction: fa, restitution: ra, threshold: ta))!;
        bodyB.CreateMaterial(Material(Box("0.5", "0.5"), friction: fb, restitution: rb, threshold: tb));
        s.World.ContactsManager.CheckNewContacts();
        BaseContact contact = s.FirstContact;

        Assert.Equal(friction, contact.Friction.GetRaw);
        Assert.Equal(restitution, contact.Restitution.GetRaw);
        Assert.Equal(threshold, contact.RestitutionThreshold.GetRaw);

        // A later change of the material reaches only contacts created afterwards.
        a.Friction = FixDecimal.One;
        s.Step();
        Assert.Equal(friction, contact.Friction.GetRaw);
    }

    [Fact]
    public void BodyEdgesHoldTheirEdgesNewestFirst()
    {
        var s = new WorldScene(gravityY: "0");
        RigidBody hub = s.Body(Dy, "0", "0");
        AddBox(hub, "1", "1");
        AddBox(s.Body(Dy, "1", "0"), "0.5", "0.5");
        s.World.ContactsManager.CheckNewContacts();
        // The second neighbour is added only after the first contact exists, so it is clear which
        // of the hub's edges is the newer.
        AddBox(s.Body(Dy, "-1", "0"), "0.5", "0.5");
        s.World.ContactsManager.CheckNewContacts();

        ContactEdge[] edges = hub.ContactEdges.ToArray();
        Assert.Equal(2, edges.Length);
        foreach (ContactEdge edge in edges)
        {
            // Each edge and its list node refer to each other, the edge is one of the two owned by
            // its contact, and OtherBody names the body at the far end, seen from the hub.
            Assert.Same(edge, edge.Node.Value);
            Assert.True(edge.Contact.ContactEdgeA == edge || edge.Contact.ContactEdgeB == edge);
            Assert.NotSame(hub, edge.OtherBody);
        }

        // The latest contact stands at the tail of the world's list but at the head of the hub's
        // edges: the two lists grow at opposite ends.
        Assert.Same(s.World.ContactsManager.ContactList.Last!.Value, edges[0].Contact);
    }

    [Fact]
    public void PoolReusesTheOldestReturnedContactWithItsInstanceNumberAndNoBodies()
    {
        var s = new WorldScene(gravityY: "0");
        RigidBody a = s.Body(Dy, "0", "0");
        AddBox(a, "0.5", "0.5");
        // The two neighbours sit at ±0.9, so each overlaps the middle box while they are 1.8 apart
        // from each other. That gives exactly two contacts.
        RigidBody b1 = s.Body(Dy, "0.9", "0");
        AddBox(b1, "0.5", "0.5");
        RigidBody b2 = s.Body(Dy, "-0.9", "0");
        AddBox(b2, "0.5", "0.5");
        s.World.ContactsManager.CheckNewContacts();
        BaseContact[] first = s.World.ContactsManager.ContactList.ToArray();
        Assert.Equal(2, first.Length);

        // Destroy in list order: first[0] goes back to the pool before first[1].
        BaseContact returnedFirst = first[0];
        BaseContact returnedSecond = first[1];
        int id = returnedFirst.InstanceID;
        // Both owners are read before anything is destroyed, because a contact going back to the
        // pool loses its materials and could no longer lead to its body.
        RigidBody[] owners = { returnedFirst.MaterialB!.Rigidbody!, returnedSecond.MaterialB!.Rigidbody! };
        s.World.DestroyBody(owners[0]);
        s.World.DestroyBody(owners[1]);

        Assert.Null(returnedFirst.MaterialA);
        Assert.Null(returnedFirst.ContactEdgeA.OtherBody);
        Assert.Null(returnedFirst.ContactEdgeB.OtherBody);

        // The new box overlaps the one that is left and needs one contact. Two are waiting in the
        // pool, so getting returnedFirst shows that the pool hands them out in the order they came
        // back.
        AddBox(s.Body(Dy, "0", "0.5"), "0.5", "0.5");
        s.World.ContactsManager.CheckNewContacts();

        BaseContact reused = s.FirstContact;
        Assert.Same(returnedFirst, reused);
        Assert.Equal(id, reused.InstanceID);
        Assert.Same(reused, reused.Node.Value);
    }

    [Fact]
    public void TriggerReportsBeginAndEndButNeverPreSolveAndPushesNothing()
    {
        var s = new WorldScene(gravityY: "0");
        var listener = new RecordingContactListener();
        s.World.ContactsManager.SetContactListener(listener);
        s.Ground();
        RigidBody sensorBody = s.Body(S, "0", "1");
        sensorBody.CreateMaterial(Material(Box("1", "1"), trigger: true));
        RigidBody ball = s.Body(Dy, "-3", "1");
        AddCircle(ball, "0.25");
        // With gravity off, the ball crosses the sensor, which spans x from −1 to 1, in a straight
        // line. At speed 3 it covers about 7.5 in 150 steps and ends near x = 4.5, so both entry
        // and exit fall within the run.
        ball.velocity = new FixVector2(D("3"), FixDecimal.Zero);

        var xs = new List<long>();
        for (int i = 0; i < 150; i++)
        {
            s.Step();
            xs.Add(ball.velocity.x.GetRaw);
        }

        Assert.Equal(1, listener.Count("Begin"));
        Assert.Equal(1, listener.Count("End"));
        Assert.Equal(0, listener.Count("Pre"));
        Assert.Equal(0, listener.Count("Post"));
        Assert.All(xs, vx => Assert.Equal(D("3").GetRaw, vx)); // no response at all: the ball keeps its speed
        Assert.True(ball.GetPosition().x > D("3"));
    }

    [Fact]
    public void FilterThatForbidsATouchingPairEndsItOnce()
    {
        var s = new WorldScene();
        var listener = new RecordingContactListener();
        s.World.ContactsManager.SetContactListener(listener);
        s.Ground();
        RigidBody box = s.Body(Dy, "0", "0.5");
        VurnMaterial material = AddBox(box, "0.5", "0.5");
        s.Step(5);
        Assert.Equal(1, listener.Count("Begin"));
        BaseContact contact = s.FirstContact;

        // Setting an identical filter only flags the contact; it survives the next collide.
        material.Filter = material.Filter;
        Assert.True((contact.Flags & ContactFlag.FilterOnceFlag) != 0);
        s.Step();
        Assert.Equal(1, s.ContactCount);
        Assert.Equal(0, listener.Count("End"));

        // The changed filter has to be assigned back to the material, since it is that assignment
        // which flags the existing contacts for another filter check. A mask of 0 shares no bit
        // with any category.
        Filter forbid = material.Filter;
        forbid.MaskBits = 0;
        material.Filter = forbid;
        s.Step(5);

        // Five steps pass after the change, yet the end is reported once, because the contact is
        // destroyed when the check fails and has nothing more to report.
        Assert.Equal(1, listener.Count("End"));
        Assert.Equal(0, s.ContactCount);
    }

    [Fact]
    public void PersistingPointKeepsItsImpulsesAcrossUpdates()
    {
        var s = new WorldScene();
        s.Ground();
        AddBox(s.Body(Dy, "0", "0.5"), "0.5", "0.5");
        s.Step(30);
        BaseContact contact = s.FirstContact;
        long before = contact.CollisionInfo.m_points[0].m_normalImpulse.GetRaw;
        uint key = contact.CollisionInfo.m_points[0].Tag.UniqueID;

        // Update rebuilds the manifold without solving. Points are matched to the previous ones by
        // their tag id, and a match carries its accumulated impulses over, ready for warm
        // starting.
        contact.Update(null);

        Assert.Equal(key, contact.CollisionInfo.m_points[0].Tag.UniqueID);
        // A positive value is required so that the comparison below cannot pass merely because
        // both sides are zero.
        Assert.True(before > 0);
        Assert.Equal(before, contact.CollisionInfo.m_points[0].m_normalImpulse.GetRaw);
    }

    [Fact]
    public void ListenerDisablingABodyMidPassDoesNotBreakTheCollidePass()
    {
        var s = new WorldScene();
        var listener = new RecordingContactListener();
        s.World.ContactsManager.SetContactListener(listener);
        s.Ground();
        RigidBody first = s.Body(RigidbodyTypeEnum.Dynamic, "-3", "0.51", 1);
        AddBox(first, "0.5", "0.5");
        RigidBody second = s.Body(RigidbodyTypeEnum.Dynamic, "3", "0.51", 2);
        AddBox(second, "0.5", "0.5");
        RigidBody third = s.Body(RigidbodyTypeEnum.Dynamic, "6", "0.51", 3);
        AddBox(third, "0.5", "0.5");
        // Disabling the second body inside the callback removes its contact while the manager is
        // still walking the list. The sort keys 1, 2 and 3 place that contact right after the one
        // being reported, which is the hardest spot for the iteration.
        listener.OnBegin = c =>
        {
            if (c.MaterialB!.Rigidbody == first) second.IsEnabled = false;
        };

        s.Step(30);

        Assert.False(second.IsEnabled);
        Assert.Equal(2, s.ContactCount);
        // The second box never begins contact because it is disabled first, while the third still
        // does, so the pass went on beyond the removed entry.
        Assert.Equal(2, listener.Count("Begin"));
        Within(third.GetPosition().y, D("0.5"), D("0.53"));
    }

    [Fact]
    public void WithoutListenerContactsLiveAndDie()
    {
        var s = new WorldScene();
        s.Ground();
        RigidBody box = s.Body(Dy, "0", "0.6");
        AddBox(box, "0.5", "0.5");
        s.Step(20);
        Assert.Equal(1, s.ContactCount);

        // Destroying the body removes its contact at once, without waiting for a step. The step
        // afterwards has to run with nothing left to update.
        s.World.DestroyBody(box);

        Assert.Equal(0, s.ContactCount);
        s.Step();
    }

    [Fact]
    public void ShapeTupleKeyOrdersByTypeThenSortKey()
    {
        var key = new ShapeTupleKey(ShapeTypeEnum.Circle, ShapeTypeEnum.Polygon, 0, 0);
        // The constructor was given the circle first, so the key has swapped the shapes to put the
        // polygon in front.
        Assert.Equal((ShapeTypeEnum.Polygon, ShapeTypeEnum.Circle), (key.shapeA, key.shapeB));
        // Set returns whether the given order was kept: keys 5 and 4 swap and give false, while a
        // tie of 5 and 5 keeps the order and gives true.
        Assert.False(key.Set(ShapeTypeEnum.Circle, ShapeTypeEnum.Circle, 5, 4));
        Assert.True(key.Set(ShapeTypeEnum.Circle, ShapeTypeEnum.Circle, 5, 5));
        Assert.Equal(new ShapeTupleKey.EqualityComparer().GetHashCode(key), key.GetHashCode());
    }
}
