namespace Kelto.Moltrix.Core.World;

/// <summary>A node of the broad-phase tree; its id is its index in the tree's node array.</summary>
public struct TreeNode
{
    public BoundBox m_extentBox;

    public int Child1;

    public int Child2;

    /// <summary>0 for a leaf, −1 while the node is on the free list.</summary>
    public int Height;

    public Proxy? UserData;

    // Parent while in the tree, next free node while on the free list.
    private int _parentOrNext;

    public bool Moved;

    public int Parent
    {
        readonly get => _parentOrNext;
        set => _parentOrNext = value;
    }

    public int Next
    {
        readonly get => _parentOrNext;
        set => _parentOrNext = value;
    }

    public readonly bool IsLeaf() => Child1 == BroadTree.NullNode;

    public void Reset()
    {
        m_extentBox = default;
        Child1 = 0;
        Child2 = 0;
        Height = 0;
        _parentOrNext = 0;
        UserData = null;
    }
}
