/*
 * Stores boxes in a binary tree laid out in one pooled array, where nodes refer to each other by
 * index and a leaf's index is the proxy id. CreateProxy, MoveProxy and DestroyProxy work through
 * InsertLeaf and RemoveLeaf, which relink nodes and then climb to the root, calling Balance and
 * refitting height and box at each step. Because a parent's box covers its children,
 * QueryOverlapAndCallback and Raycast can drop a whole subtree after one failed test. Unused nodes
 * form a free list and carry height −1. Each kind of search has one shared stack and cannot be
 * nested in itself.
 */
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Kelto.Moltrix.Core.World;

/// <summary>
/// Dynamic bounding-box tree: leaves hold fattened proxy boxes, internal nodes the union of their children,
/// kept balanced by single rotations and built by a perimeter cost.
/// </summary>
public sealed class BroadTree
{
    public const int NullNode = -1;

    /// <summary>
    /// Head of the list of unused nodes, chained through TreeNode.Next; NullNode when every node up
    /// to the capacity is in use.
    /// </summary>
    private int _freeList;

    /// <summary>
    /// Loops over the nodes stop here and not at the array's length: a rented array may be longer,
    /// and InitFreeNodes has not set up the part beyond.
    /// </summary>
    private int _nodeCapacity;

    private int _nodeCount;

    // Pooled; replaced when storage doubles, so every ref into it is taken again after AllocateNode.
    internal TreeNode[] m_treeNodes;

    private int _root;

    private readonly Stack<int> _queryStack = new Stack<int>(256);

    private readonly Stack<int> _rayCastStack = new Stack<int>(256);

    // Both searches keep their work stack in the tree: a nested search of the same kind would clear the
    // stack under the running one and end it early without a word, so it is refused instead.
    private bool _queryRunning;

    /// <summary>
    /// Separate from the query's flag, as the stacks are separate: a query started inside a ray
    /// cast callback, or the reverse, is allowed.
    /// </summary>
    private bool _rayCastRunning;

    // Per node, the number of the last ray cast that reported it as a leaf. A listener may destroy bodies during a
    // cast, and the tree rebuilt under the walk can bring a reported leaf round again: each leaf is reported once.
    private uint[] _rayReported = Array.Empty<uint>();

    /// <summary>
    /// Never 0 while a cast runs, so a zeroed entry in the marks means the leaf has not been
    /// reported.
    /// </summary>
    private uint _rayCastNumber;

    public BroadTree()
    {
        _root = NullNode;
        _nodeCapacity = 16;
        _nodeCount = 0;
        m_treeNodes = ArrayPool<TreeNode>.Shared.Rent(_nodeCapacity);
        InitFreeNodes(m_treeNodes, 0, _nodeCapacity);
        _freeList = 0;
    }

    /// <summary>
    /// Chains the nodes from the given index to capacity − 1. For 16 and 32 that is
    /// 16→17→…→31→NullNode. Each node is reset first because a pooled array may still hold an
    /// earlier renter's data.
    /// </summary>
    private static void InitFreeNodes(TreeNode[] nodes, int from, int capacity)
    {
        for (int i = from; i < capacity; i++)
        {
            ref TreeNode node = ref nodes[i];
            node = default;
            node.Height = -1;
            node.Next = i + 1;
        }

        nodes[capacity - 1].Next = NullNode;
    }

    /// <summary>
    /// Stores the box widened by the extension on all four sides, so that small moves stay inside
    /// it. The box must be in place before InsertLeaf, which chooses the position and computes the
    /// ancestors' boxes from it.
    /// </summary>
    public int CreateProxy(ref BoundBox aabb, Proxy userData)
    {
        int proxyId = AllocateNode();
        FixDecimal extension = Settings.BoundBoxExtension;
        var r = new FixVector2(extension, extension);

        ref TreeNode node = ref m_treeNodes[proxyId];
        node.m_extentBox.LowerBound = aabb.LowerBound - r;
        node.m_extentBox.UpperBound = aabb.UpperBound + r;
        node.UserData = userData;
        node.Height = 0;
        node.Moved = true;

        // May replace the node array, so the node reference above must not be used after this
        // call.
        InsertLeaf(proxyId);
        return proxyId;
    }

    public void DestroyProxy(int proxyId)
    {
        // Unlinking needs the leaf's Parent, so it comes before the node is freed. FreeNode puts
        // the id at the head of the free list, and the next allocation reuses it.
        RemoveLeaf(proxyId);
        FreeNode(proxyId);
    }

    /// <summary>
    /// Returns true only when the leaf was re-inserted with a new fat box; on false the tree is
    /// unchanged. The box passed in is the tight one, and the displacement only stretches the new
    /// fat box.
    /// </summary>
    public bool MoveProxy(int proxyId, ref BoundBox box, ref FixVector2 displacement)
    {
        FixDecimal extension = Settings.BoundBoxExtension;
        var r = new FixVector2(extension, extension);
        BoundBox fat;
        fat.LowerBound = box.LowerBound - r;
        fat.UpperBound = box.UpperBound + r;

        // Extend along the predicted motion so a steadily moving proxy is not re-inserted every step.
        FixVector2 d = Settings.BoundBoxMultiplier * displacement;
        FixDecimal lowerX = fat.LowerBound.x, lowerY = fat.LowerBound.y;
        FixDecimal upperX = fat.UpperBound.x, upperY = fat.UpperBound.y;
        // Only the side in the direction of motion is moved. With a scaled displacement of (2, −1)
        // the upper x grows by 2 and the lower y drops by 1; the other two bounds stay.
        if (d.x < FixDecimal.Zero)
        {
            lowerX = lowerX + d.x;
        }
        else
        {
            upperX = upperX + d.x;
        }

        if (d.y < FixDecimal.Zero)
        {
            lowerY = lowerY + d.y;
        }
        else
        {
            upperY = upperY + d.y;
        }

        fat.LowerBound = new FixVector2(lowerX, lowerY);
        fat.UpperBound = new FixVector2(upperX, upperY);

        ref BoundBox treeBox = ref m_treeNodes[proxyId].m_extentBox;
        // The old box is kept only if it still holds the tight box and is not far too large. With
        // extension e and no displacement, the limit is e + 4e = 5e beyond the tight box on each
        // side. A long box left by a fast move is thus replaced once the proxy slows down, instead
        // of going on producing needless overlaps.
        if (treeBox.Contains(in box))
        {
            // The fixed factor four (not the tunable multiplier) bounds how much larger than needed the old box may be.
            FixVector2 r4 = new FixDecimal(262144L) * r;
            BoundBox huge;
            huge.LowerBound = fat.LowerBound - r4;
            huge.UpperBound = fat.UpperBound + r4;
            if (huge.Contains(in treeBox))
            {
                return false;
            }
        }

        // RemoveLeaf unlinks the leaf but does not free it, so the proxy id survives the move. It
        // does free the leaf's parent, and InsertLeaf takes at most one node, so a move never
        // grows the storage.
        RemoveLeaf(proxyId);
        m_treeNodes[proxyId].m_extentBox = fat;
        InsertLeaf(proxyId);
        // Tells BroadPhase.QueryCallback that this proxy runs its own query, which lets a pair of
        // two moved proxies be recorded by one side only.
        m_treeNodes[proxyId].Moved = true;
        return true;
    }

    /// <summary>
    /// Null for a freed id and for an internal node; only leaves are given user data.
    /// </summary>
    public Proxy? GetUserData(int proxyId) => m_treeNodes[proxyId].UserData;

    public BoundBox GetExtentBox(int proxyId) => m_treeNodes[proxyId].m_extentBox;

    /// <summary>
    /// Gives a reference into the node array, good only until an allocation replaces that array;
    /// GetExtentBox gives a copy instead.
    /// </summary>
    internal ref BoundBox GetExtentBoxRef(int proxyId) => ref m_treeNodes[proxyId].m_extentBox;

    public bool WasMoved(int proxyId) => m_treeNodes[proxyId].Moved;

    public void ClearMoved(int proxyId) => m_treeNodes[proxyId].Moved = false;

    /// <summary>Calls <paramref name="callback"/> with every leaf whose fat box overlaps <paramref name="box"/>, until it answers false.</summary>
    public void QueryOverlapAndCallback(ref Func<int, bool> callback, ref BoundBox box)
    {
        if (_queryRunning)
        {
            ThrowNested("query");
        }

        _queryRunning = true;
        try
        {
            Stack<int> stack = _queryStack;
            // A search that ended early, by a false answer or an exception, leaves entries behind,
            // so the stack is emptied before use as well as after.
            stack.Clear();
            stack.Push(_root);
            while (stack.Count > 0)
            {
                int nodeId = stack.Pop();
                // Happens when the tree is empty and the root pushed above is NullNode.
                if (nodeId == NullNode)
                {
                    continue;
                }

                ref TreeNode node = ref m_treeNodes[nodeId];
                // An internal node's box covers all leaves below it, so one miss here rules out
                // the whole subtree.
                if (!CollisionCompute.TestOverlap(ref node.m_extentBox, in box))
                {
                    continue;
                }

                if (node.IsLeaf())
                {
                    if (!callback(nodeId))
                    {
                        return;
                    }
                }
                else
                {
                    // Child2 is popped first: pair order follows this traversal.
                    stack.Push(node.Child1);
                    stack.Push(node.Child2);
                }
            }

            stack.Clear();
        }
        finally
        {
            _queryRunning = false;
        }
    }

    /// <summary>Casts the segment of <paramref name="input"/> through the tree, clipped by the callback's answers.</summary>
    public void Raycast<TCallback>(ref TCallback callback, ref RaycastInput input)
        where TCallback : ITreeRaycastCallback
    {
        if (_rayCastRunning)
        {
            ThrowNested("ray cast");
        }

        _rayCastRunning = true;
        try
        {
            uint castNumber = NextRayCastNumber();
            FixVector2 p1 = input.P1;
            FixVector2 p2 = input.P2;
            FixVector2 r = p2 - p1;
            // Only the direction is needed, for the perpendicular below; the clipped end point is
            // computed from the full P2 − P1, since fractions are measured along that.
            r.Normalize();
            FixVector2 v = FixMath.Cross(FixDecimal.One, in r);
            FixVector2 absV = FixVector2.Abs(v);

            FixDecimal maxFraction = input.MaxFraction;
            FixVector2 t = p1 + maxFraction * (p2 - p1);
            // The box around the part of the segment still of interest. It shrinks as the callback
            // lowers the fraction, and it is the cheap first test; the line test further down
            // catches boxes that lie in a corner of it, beside a diagonal ray.
            BoundBox segBox;
            segBox.LowerBound = FixVector2.Min(p1, t);
            segBox.UpperBound = FixVector2.Max(p1, t);

            Stack<int> stack = _rayCastStack;
            stack.Clear();
            stack.Push(_root);
            while (stack.Count > 0)
            {
                int nodeId = stack.Pop();
                if (nodeId == NullNode)
                {
                    continue;
                }

                ref TreeNode node = ref m_treeNodes[nodeId];

                // Freed by a listener that destroyed bodies; its zeroed children would lead the walk to node 0 forever.
                if (node.Height < 0)
                {
                    continue;
                }

                if (!CollisionCompute.TestOverlap(ref node.m_extentBox, in segBox))
                {
                    continue;
                }

                // The segment's line misses the box: |v·(p1 − c)| beyond the box's projected half-width.
                FixVector2 c = node.m_extentBox.Center;
                FixVector2 h = node.m_extentBox.Extents;
                // Example: for a ray along x at height 0, v points along y. A box centred at
                // height 3 with half-height 1 gives 3 − 1 = 2 > 0 and is skipped; with half-height
                // 4 it gives −1 and is kept.
                FixDecimal separation = FixMath.Fabs(FixVector2.Dot(v, p1 - c)) - FixVector2.Dot(absV, h);
                if (separation > FixDecimal.Zero)
                {
                    continue;
                }

                if (node.IsLeaf())
                {
                    if (!MarkReported(nodeId, castNumber))
                    {
                        continue;
                    }

                    RaycastInput subInput;
                    subInput.P1 = p1;
                    subInput.P2 = p2;
                    subInput.MaxFraction = maxFraction;

                    // The callback may create proxies and so replace the node array: no ref into it is used after.
                    FixDecimal value = callback.RayCastCallback(ref subInput, nodeId);
                    // The answer steers the cast: zero ends it, a positive value becomes the new
                    // maximum fraction, and a negative value goes on with the old one.
                    if (value == FixDecimal.Zero)
                    {
                        return;
                    }

                    if (value > FixDecimal.Zero)
                    {
                        // Example: from (0, 0) to (10, 0) an answer of 0.4 moves the end to about
                        // (4, 0), so nodes whose boxes start at x = 5 now fail the box test.
                        maxFraction = value;
                        t = p1 + maxFraction * (p2 - p1);
                        segBox.LowerBound = FixVector2.Min(p1, t);
                        segBox.UpperBound = FixVector2.Max(p1, t);
                    }
                }
                else
                {
                    stack.Push(node.Child1);
                    stack.Push(node.Child2);
                }
            }

            stack.Clear();
        }
        finally
        {
            _rayCastRunning = false;
        }
    }

    private uint NextRayCastNumber()
    {
        // Giving each cast a new number makes all older marks stale at once, with no need to clear
        // the array per cast.
        uint number = unchecked(++_rayCastNumber);
        if (number == 0)
        {
            // After 2^32 casts the numbers come round: old marks must not pass for this cast's.
            Array.Clear(_rayReported);
            number = _rayCastNumber = 1;
        }

        return number;
    }

    /// <summary>False when the leaf was already reported in this cast.</summary>
    private bool MarkReported(int nodeId, uint castNumber)
    {
        uint[] reported = _rayReported;
        // No mark can exist beyond the array's end, so this branch needs no comparison. Resizing
        // keeps the marks already made in this cast and fills the new part with zeros, which match
        // no cast number.
        if (nodeId >= reported.Length)
        {
            // Sized to the node storage, which only grows; so this allocates only after the tree has grown.
            Array.Resize(ref _rayReported, m_treeNodes.Length);
            reported = _rayReported;
        }
        else if (reported[nodeId] == castNumber)
        {
            return false;
        }

        reported[nodeId] = castNumber;
        return true;
    }

    /// <summary>
    /// Reads the stored height of the root: 0 for an empty tree and also for a single leaf.
    /// </summary>
    public int GetHeight() => _root == NullNode ? 0 : m_treeNodes[_root].Height;

    /// <summary>
    /// The largest height difference between the two children of any node, found by scanning the
    /// array instead of walking the tree.
    /// </summary>
    public int GetMaxBalance()
    {
        int maxBalance = 0;
        TreeNode[] nodes = m_treeNodes;
        for (int i = 0; i < _nodeCapacity; i++)
        {
            ref TreeNode node = ref nodes[i];
            // Skips free nodes (−1), leaves (0) and parents of two leaves (1), whose children
            // cannot differ in height.
            if (node.Height <= 1)
            {
                continue;
            }

            int balance = nodes[node.Child2].Height - nodes[node.Child1].Height;
            if (balance < 0)
            {
                balance = -balance;
            }

            if (balance > maxBalance)
            {
                maxBalance = balance;
            }
        }

        return maxBalance;
    }

    /// <summary>
    /// The sum of all node perimeters divided by the root's, so a lower value means tighter inner
    /// nodes; the areas here are perimeters. A root of 40 over leaves of 20 and 16 gives 76 / 40 =
    /// 1.9, and a single leaf gives 1.
    /// </summary>
    public FixDecimal GetAreaRatio()
    {
        if (_root == NullNode)
        {
            return FixDecimal.Zero;
        }

        TreeNode[] nodes = m_treeNodes;
        FixDecimal rootArea = nodes[_root].m_extentBox.Perimeter;
        FixDecimal totalArea = FixDecimal.Zero;
        for (int i = 0; i < _nodeCapacity; i++)
        {
            ref TreeNode node = ref nodes[i];
            if (node.Height < 0)
            {
                continue;
            }

            totalArea = totalArea + node.m_extentBox.Perimeter;
        }

        return totalArea / rootArea;
    }

    /// <summary>
    /// Moves all boxes by the same offset, so containment, links and heights stay valid without a
    /// rebuild. Free nodes are shifted too, which does no harm: a node's box is written again
    /// before it is used.
    /// </summary>
    public void ShiftOrigin(ref FixVector2 newOrigin)
    {
        TreeNode[] nodes = m_treeNodes;
        for (int i = 0; i < _nodeCapacity; i++)
        {
            ref BoundBox box = ref nodes[i].m_extentBox;
            box.LowerBound = box.LowerBound - newOrigin;
            box.UpperBound = box.UpperBound - newOrigin;
        }
    }

    private int AllocateNode()
    {
        // An empty free list means that all nodes are in use, so _nodeCount equals the old
        // capacity and is the first new index: with 16 in use, capacity becomes 32 and node 16 is
        // handed out.
        if (_freeList == NullNode)
        {
            // Storage only grows.
            _nodeCapacity *= 2;
            PooledArray.Grow(ref m_treeNodes, _nodeCount, _nodeCapacity);
            InitFreeNodes(m_treeNodes, _nodeCount, _nodeCapacity);
            _freeList = _nodeCount;
        }

        int nodeId = _freeList;
        ref TreeNode node = ref m_treeNodes[nodeId];
        _freeList = node.Next;
        // The box is not reset here; CreateProxy and InsertLeaf each write it for the node they
        // take.
        node.Parent = NullNode;
        node.Child1 = NullNode;
        node.Child2 = NullNode;
        node.Height = 0;
        node.UserData = null;
        node.Moved = false;
        _nodeCount++;
        return nodeId;
    }

    private void FreeNode(int nodeId)
    {
        ref TreeNode node = ref m_treeNodes[nodeId];
        node.UserData = null;
        node.m_extentBox = default;
        node.Child1 = 0;
        node.Child2 = 0;
        node.Next = _freeList;
        // Marks the node as free for Raycast, GetAreaRatio and GetMaxBalance, which skip it by
        // this value.
        node.Height = -1;
        _freeList = nodeId;
        _nodeCount--;
    }

    /// <summary>
    /// Places an unlinked leaf whose box is already set: walks down to the cheapest sibling, puts a
    /// new parent in the sibling's place with both below it, then repairs the ancestors. The
    /// sibling may be a leaf or a whole subtree.
    /// </summary>
    private void InsertLeaf(int leaf)
    {
        if (_root == NullNode)
        {
            _root = leaf;
            m_treeNodes[_root].Parent = NullNode;
            return;
        }

        TreeNode[] nodes = m_treeNodes;
        BoundBox leafBox = nodes[leaf].m_extentBox;
        int index = _root;
        while (!nodes[index].IsLeaf())
        {
            ref TreeNode current = ref nodes[index];
            int child1 = current.Child1;
            int child2 = current.Child2;

            FixDecimal area = current.m_extentBox.Perimeter;
            BoundBox.Combine(in current.m_extentBox, in leafBox, out BoundBox combined);
            FixDecimal combinedArea = combined.Perimeter;

            // Cost of a new parent over this node and the leaf, and what pushing the leaf lower adds above.
            FixDecimal cost = FixDecimal.Two * combinedArea;
            FixDecimal inheritanceCost = FixDecimal.Two * (combinedArea - area);

            // Example: a node of perimeter 20 grows to 24 with the leaf, so cost is 48 and the
            // inheritance 8. A leaf child whose union has perimeter 22 costs 22 + 8 = 30; an
            // internal child growing from 12 to 18 costs 6 + 8 = 14, so the walk goes there.
            FixDecimal cost1 = DescendCost(in leafBox, ref nodes[child1]) + inheritanceCost;
            FixDecimal cost2 = DescendCost(in leafBox, ref nodes[child2]) + inheritanceCost;

            // Ties keep descending; a tie between the children goes to Child2.
            if (cost < cost1 && cost < cost2)
            {
                break;
            }

            index = cost1 < cost2 ? child1 : child2;
        }

        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int newParent = AllocateNode();

        // The allocation may have replaced the node array.
        nodes = m_treeNodes;
        ref TreeNode parentNode = ref nodes[newParent];
        parentNode.Parent = oldParent;
        parentNode.UserData = null;
        parentNode.m_extentBox.Combine(in leafBox, in nodes[sibling].m_extentBox);
        parentNode.Height = nodes[sibling].Height + 1;

        if (oldParent != NullNode)
        {
            ref TreeNode oldParentNode = ref nodes[oldParent];
            if (oldParentNode.Child1 == sibling)
            {
                oldParentNode.Child1 = newParent;
            }
            else
            {
                oldParentNode.Child2 = newParent;
            }
        }
        else
        {
            // The sibling was the root, so the new parent takes over that role.
            _root = newParent;
        }

        parentNode.Child1 = sibling;
        parentNode.Child2 = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;

        // Climbs from the new parent to the root. Balance compares the children's heights, which
        // the previous step has already corrected, and returns the node now on top of this
        // subtree; that node is then refitted before moving on to its parent.
        index = nodes[leaf].Parent;
        while (index != NullNode)
        {
            index = Balance(index);
            ref TreeNode node = ref nodes[index];
            int child1 = node.Child1;
            int child2 = node.Child2;
            node.Height = 1 + IntMath.Max(nodes[child1].Height, nodes[child2].Height);
            node.m_extentBox.Combine(in nodes[child1].m_extentBox, in nodes[child2].m_extentBox);
            index = node.Parent;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static FixDecimal DescendCost(in BoundBox leafBox, ref TreeNode child)
    {
        BoundBox.Combine(in leafBox, in child.m_extentBox, out BoundBox box);
        // Stopping at a leaf creates a parent there, so the full perimeter of the union counts. An
        // internal child already exists, so only its growth counts.
        if (child.IsLeaf())
        {
            return box.Perimeter;
        }

        return box.Perimeter - child.m_extentBox.Perimeter;
    }

    /// <summary>
    /// Takes the leaf and its parent out and lifts the sibling into the parent's place, because an
    /// internal node must have two children. The parent is freed; the leaf itself is left to the
    /// caller, to free or to insert again.
    /// </summary>
    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = NullNode;
            return;
        }

        TreeNode[] nodes = m_treeNodes;
        int parent = nodes[leaf].Parent;
        int grandParent = nodes[parent].Parent;
        int sibling = nodes[parent].Child1 == leaf ? nodes[parent].Child2 : nodes[parent].Child1;

        // The parent was the root: the sibling's subtree becomes the whole tree, and there are no
        // ancestors to refit.
        if (grandParent == NullNode)
        {
            _root = sibling;
            nodes[sibling].Parent = NullNode;
            FreeNode(parent);
            return;
        }

        ref TreeNode grandParentNode = ref nodes[grandParent];
        if (grandParentNode.Child1 == parent)
        {
            grandParentNode.Child1 = sibling;
        }
        else
        {
            grandParentNode.Child2 = sibling;
        }

        nodes[sibling].Parent = grandParent;
        FreeNode(parent);

        // Losing a leaf can lower one side and shrink boxes, so each ancestor is balanced and
        // refitted, from the bottom up.
        int index = grandParent;
        while (index != NullNode)
        {
            index = Balance(index);
            ref TreeNode node = ref nodes[index];
            int child1 = node.Child1;
            int child2 = node.Child2;
            node.m_extentBox.Combine(in nodes[child1].m_extentBox, in nodes[child2].m_extentBox);
            node.Height = 1 + IntMath.Max(nodes[child1].Height, nodes[child2].Height);
            index = node.Parent;
        }
    }

    /// <summary>
    /// Performs at most one rotation and returns the index of the node now at the top of this
    /// subtree, from which the caller must go on climbing. Nodes are relinked, not moved within the
    /// array, so proxy ids stay valid.
    /// </summary>
    private int Balance(int iA)
    {
        TreeNode[] nodes = m_treeNodes;
        ref TreeNode a = ref nodes[iA];
        if (a.IsLeaf() || a.Height < 2)
        {
            return iA;
        }

        int iB = a.Child1;
        int iC = a.Child2;
        ref TreeNode b = ref nodes[iB];
        ref TreeNode c = ref nodes[iC];
        // Positive when Child2 is the deeper side. A difference of one is accepted; beyond that
        // the deeper child has height 2 or more, so it has children to hand over.
        int balance = c.Height - b.Height;

        // Rotate C up.
        if (balance > 1)
        {
            int iF = c.Child1;
            int iG = c.Child2;
            ref TreeNode f = ref nodes[iF];
            ref TreeNode g = ref nodes[iG];

            c.Child1 = iA;
            // C must take A's old parent before A.Parent is overwritten, or C would become its own
            // parent.
            c.Parent = a.Parent;
            a.Parent = iC;
            ReplaceChild(c.Parent, iA, iC);

            // C keeps its taller child and the other fills the slot C left in A. Example: B 0, F
            // 1, G 0 had A at height 3; now A over B and G has height 1, and C over A and F has
            // height 2.
            if (f.Height > g.Height)
            {
                c.Child2 = iF;
                a.Child2 = iG;
                g.Parent = iA;
                // A is now below C, so its box and height are computed first and C's are built
                // from them.
                a.m_extentBox.Combine(in b.m_extentBox, in g.m_extentBox);
                c.m_extentBox.Combine(in a.m_extentBox, in f.m_extentBox);
                a.Height = 1 + IntMath.Max(b.Height, g.Height);
                c.Height = 1 + IntMath.Max(a.Height, f.Height);
            }
            else
            {
                c.Child2 = iG;
                a.Child2 = iF;
                f.Parent = iA;
                a.m_extentBox.Combine(in b.m_extentBox, in f.m_extentBox);
                c.m_extentBox.Combine(in a.m_extentBox, in g.m_extentBox);
                a.Height = 1 + IntMath.Max(b.Height, f.Height);
                c.Height = 1 + IntMath.Max(a.Height, g.Height);
            }

            return iC;
        }

        // Rotate B up.
        if (balance < -1)
        {
            // The mirror case: here A loses its Child1, so the child B gives up goes into that
            // slot, while C stays A's Child2.
            int iD = b.Child1;
            int iE = b.Child2;
            ref TreeNode d = ref nodes[iD];
            ref TreeNode e = ref nodes[iE];

            b.Child1 = iA;
            b.Parent = a.Parent;
            a.Parent = iB;
            ReplaceChild(b.Parent, iA, iB);

            if (d.Height > e.Height)
            {
                b.Child2 = iD;
                a.Child1 = iE;
                e.Parent = iA;
                a.m_extentBox.Combine(in c.m_extentBox, in e.m_extentBox);
                b.m_extentBox.Combine(in a.m_extentBox, in d.m_extentBox);
                a.Height = 1 + IntMath.Max(c.Height, e.Height);
                b.Height = 1 + IntMath.Max(a.Height, d.Height);
            }
            else
            {
                b.Child2 = iE;
                a.Child1 = iD;
                d.Parent = iA;
                a.m_extentBox.Combine(in c.m_extentBox, in d.m_extentBox);
                b.m_extentBox.Combine(in a.m_extentBox, in e.m_extentBox);
                a.Height = 1 + IntMath.Max(c.Height, d.Height);
                b.Height = 1 + IntMath.Max(a.Height, e.Height);
            }

            return iB;
        }

        return iA;
    }

    /// <summary>
    /// Redirects the link from above after a rotation, or the root when there is nothing above. If
    /// the old child is not Child1 it is taken to be Child2 without a check, so it must be a child
    /// of this parent.
    /// </summary>
    private void ReplaceChild(int parent, int oldChild, int newChild)
    {
        if (parent == NullNode)
        {
            _root = newChild;
            return;
        }

        ref TreeNode parentNode = ref m_treeNodes[parent];
        if (parentNode.Child1 == oldChild)
        {
            parentNode.Child1 = newChild;
        }
        else
        {
            parentNode.Child2 = newChild;
        }
    }

    /// <summary>
    /// Counts from the links and ignores the stored Height values, so the result can be compared
    /// with GetHeight. The recursion goes as deep as the subtree is high.
    /// </summary>
    private int ComputeHeight(int nodeId)
    {
        ref TreeNode node = ref m_treeNodes[nodeId];
        if (node.IsLeaf())
        {
            return 0;
        }

        return 1 + IntMath.Max(ComputeHeight(node.Child1), ComputeHeight(node.Child2));
    }

    // Walk a subtree without checking anything: the tree keeps no consistency checks at run time.
    private void ValidateStructure(int index)
    {
        if (index == NullNode)
        {
            return;
        }

        ref TreeNode node = ref m_treeNodes[index];
        if (node.IsLeaf())
        {
            return;
        }

        ValidateStructure(node.Child1);
        ValidateStructure(node.Child2);
    }

    private void ValidateMetrics(int index)
    {
        if (index == NullNode)
        {
            return;
        }

        ref TreeNode node = ref m_treeNodes[index];
        if (node.IsLeaf())
        {
            return;
        }

        ValidateMetrics(node.Child1);
        ValidateMetrics(node.Child2);
    }

    /// <summary>Recomputed height of the whole tree, for tests and diagnostics.</summary>
    internal int ComputeHeight() => _root == NullNode ? 0 : ComputeHeight(_root);

    /// <summary>
    /// Counts internal nodes as well as proxies: n leaves need 2n − 1 nodes, so 5 proxies make 9.
    /// </summary>
    internal int NodeCount => _nodeCount;

    internal int NodeCapacity => _nodeCapacity;

    internal int Root => _root;

    [DoesNotReturn]
    private static void ThrowNested(string what) =>
        throw new InvalidOperationException("A tree " + what + " was started from inside a callback of a running " + what + " on the same tree.");
}
