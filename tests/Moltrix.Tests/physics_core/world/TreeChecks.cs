/*
 * Verifies a BroadTree by recursing from the root: Walk checks each node against its children and
 * returns the size of its subtree, and CheckStructure compares the total with the tree's own
 * count. A failed check ends the test.
 */
using Kelto.Moltrix.Core.World;

namespace Moltrix.Tests.PhysicsCore.BroadPhaseTree;

/// <summary>Walks a tree and checks the links, heights and boxes that every operation must keep.</summary>
internal static class TreeChecks
{
    public static int CheckStructure(BroadTree tree)
    {
        TreeNode[] nodes = tree.m_treeNodes;
        if (tree.Root == BroadTree.NullNode)
        {
            Assert.Equal(0, tree.NodeCount);
            return 0;
        }

        // Walk checks parent links only from parent to child, so the root's is checked here.
        Assert.Equal(BroadTree.NullNode, nodes[tree.Root].Parent);
        int count = Walk(nodes, tree.Root);
        // Differs if a node is counted but cannot be reached from the root.
        Assert.Equal(tree.NodeCount, count);
        Assert.Equal(tree.ComputeHeight(), tree.GetHeight());
        return count;
    }

    private static int Walk(TreeNode[] nodes, int id)
    {
        ref TreeNode node = ref nodes[id];
        if (node.IsLeaf())
        {
            Assert.Equal(0, node.Height);
            Assert.NotNull(node.UserData);
            return 1;
        }

        Assert.Null(node.UserData);
        ref TreeNode c1 = ref nodes[node.Child1];
        ref TreeNode c2 = ref nodes[node.Child2];
        Assert.Equal(id, c1.Parent);
        Assert.Equal(id, c2.Parent);
        // Leaves have height 0, so children of heights 1 and 0 give 2.
        Assert.Equal(1 + Math.Max(c1.Height, c2.Height), node.Height);
        // The box must equal the union exactly; a merely larger one fails.
        BoundBox.Combine(in c1.m_extentBox, in c2.m_extentBox, out BoundBox union);
        Assert.Equal(union.LowerBound, node.m_extentBox.LowerBound);
        Assert.Equal(union.UpperBound, node.m_extentBox.UpperBound);
        return 1 + Walk(nodes, node.Child1) + Walk(nodes, node.Child2);
    }
}
