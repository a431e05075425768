/*
 * Turns changes to proxies into candidate contact pairs. Creating a proxy, touching it, or moving
 * it so far that the tree re-inserts it puts its id in the move buffer. UpdatePairs then queries
 * the tree with the fat box of each buffered proxy, QueryCallback collects the overlaps in the
 * pair buffer, and the collected pairs go to the caller's callback. Both buffers are pooled arrays
 * with their own count and capacity, and Dispose ends the use of the object.
 */
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Kelto.Moltrix.Core.World;

/// <summary>
/// Keeps one proxy per material child in the tree, remembers which proxies were created, moved or touched
/// since the last pair update, and reports the pairs whose fat boxes overlap.
/// </summary>
public sealed class BroadPhase : IDisposable
{
    private BroadTree m_tree;

    private ExtentBoxOverlapPair[] m_extentOverlapPairBuffer;

    private int m_pairCount;

    /// <summary>
    /// The size that growth is decided by, not the array's length: the pool may hand out a longer
    /// array than was asked for.
    /// </summary>
    private int m_pairCapacity;

    /// <summary>
    /// The proxy whose query is running. The tree passes QueryCallback only the overlapping id, so
    /// the other half of the pair is read from here.
    /// </summary>
    private int m_currQueryProxyId;

    // Ids created, moved or touched since the last update; −1 marks a destroyed proxy.
    private int[] m_moveBuffer;

    private int m_moveCount;

    private int m_moveCapacity;

    // Cached once: a delegate per update would allocate in every step.
    private Func<int, bool> _queryCallback;

    private bool _updating;

    private bool _disposed;

    public BroadPhase()
    {
        m_tree = new BroadTree();
        ProxyCount = 0;
        m_pairCapacity = 16;
        m_pairCount = 0;
        m_extentOverlapPairBuffer = ArrayPool<ExtentBoxOverlapPair>.Shared.Rent(m_pairCapacity);
        m_moveCapacity = 16;
        m_moveCount = 0;
        m_moveBuffer = ArrayPool<int>.Shared.Rent(m_moveCapacity);
        m_currQueryProxyId = 0;
        _queryCallback = QueryCallback;
    }

    public int ProxyCount { get; private set; }

    internal BroadTree Tree => m_tree;

    internal int MoveCount => m_moveCount;

    internal int MoveCapacity => m_moveCapacity;

    internal int PairCapacity => m_pairCapacity;

    /// <summary>
    /// Holds only the filled part, −1 marks included. Don't keep the span across calls:
    /// AddMoveBuffer may replace the array behind it.
    /// </summary>
    internal ReadOnlySpan<int> MoveBuffer => new ReadOnlySpan<int>(m_moveBuffer, 0, m_moveCount);

    public int CreateBroadTreeProxyNode(Proxy proxy)
    {
        ThrowIfDisposed();
        int proxyId = m_tree.CreateProxy(ref proxy.m_boundBox, proxy);
        ProxyCount++;
        AddMoveBuffer(proxyId);
        // The id is returned, not written to the proxy; proxy.ProxyId must hold it before
        // MoveProxy, which finds the tree node through it.
        return proxyId;
    }

    public void DestroyBroadTreeProxyNode(int proxyId)
    {
        ThrowIfDisposed();
        // Must come before the tree frees the node: a freed id is the next one handed out, so a
        // stale entry would stand for another proxy.
        UnBufferMove(proxyId);
        ProxyCount--;
        m_tree.DestroyProxy(proxyId);
    }

    public void MoveProxy(ref Proxy proxy, ref FixVector2 displacement)
    {
        ThrowIfDisposed();
        // False means the stored fat box was kept, so this proxy has no new fat-box overlaps to
        // look for.
        if (m_tree.MoveProxy(proxy.ProxyId, ref proxy.m_boundBox, ref displacement))
        {
            AddMoveBuffer(proxy.ProxyId);
        }
    }

    public void TouchProxy(int proxyId)
    {
        ThrowIfDisposed();
        // Leaves the tree's Moved flag alone. Two overlapping proxies that were only touched
        // therefore both record their pair, and the callback gets it twice.
        AddMoveBuffer(proxyId);
    }

    public BoundBox GetExtentBox(int proxyId)
    {
        ThrowIfDisposed();
        return m_tree.GetExtentBox(proxyId);
    }

    public Proxy GetUserData(int proxyId)
    {
        ThrowIfDisposed();
        return m_tree.GetUserData(proxyId)!;
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        ThrowIfDisposed();
        ref BoundBox a = ref m_tree.GetExtentBoxRef(proxyIdA);
        ref BoundBox b = ref m_tree.GetExtentBoxRef(proxyIdB);
        return CollisionCompute.TestOverlap(ref a, in b);
    }

    /// <summary>Finds the pairs of the proxies in the move buffer and reports each, the smaller id first.</summary>
    public void UpdatePairs(Action<Proxy, Proxy> onAddPairCallback)
    {
        ThrowIfDisposed();

        // The pair count and move buffer belong to the running update; a nested one would reset them under it.
        if (_updating)
        {
            ThrowNestedUpdate();
        }

        _updating = true;
        try
        {
            m_pairCount = 0;
            for (int i = 0; i < m_moveCount; i++)
            {
                m_currQueryProxyId = m_moveBuffer[i];
                if (m_currQueryProxyId == Proxy.NullProxy)
                {
                    continue;
                }

                BoundBox fatBox = m_tree.GetExtentBox(m_currQueryProxyId);
                m_tree.QueryOverlapAndCallback(ref _queryCallback, ref fatBox);
            }

            // Reporting waits until the queries are done, so the callback runs outside the tree's
            // query and may start one of its own.
            for (int i = 0; i < m_pairCount; i++)
            {
                ExtentBoxOverlapPair pair = m_extentOverlapPairBuffer[i];
                Proxy? userDataA = m_tree.GetUserData(pair.ProxyIdA);
                Proxy? userDataB = m_tree.GetUserData(pair.ProxyIdB);
                // A side is null when the callback of an earlier pair destroyed that proxy, as
                // freeing a node clears its user data. The log prints True for the missing side.
                if (userDataA != null && userDataB != null)
                {
                    onAddPairCallback(userDataA, userDataB);
                }
                else
                {
                    CoreLog.LogError(string.Format(
                        "userDataA为空{0} ||  userDataB为空{1}",
                        userDataA == null ? "True" : "False",
                        userDataB == null ? "True" : "False"));
                }
            }

            // The flags must last through all the queries, since QueryCallback reads them;
            // clearing one early would let both sides record a pair. An exception from the
            // callback skips this step, so buffer and flags stay for the next update.
            for (int i = 0; i < m_moveCount; i++)
            {
                int proxyId = m_moveBuffer[i];
                if (proxyId != Proxy.NullProxy)
                {
                    m_tree.ClearMoved(proxyId);
                }
            }

            m_moveCount = 0;
        }
        finally
        {
            _updating = false;
        }
    }

    public void Raycast<TCallback>(ref TCallback callback, ref RaycastInput input)
        where TCallback : ITreeRaycastCallback
    {
        ThrowIfDisposed();
        m_tree.Raycast(ref callback, ref input);
    }

    /// <summary>Gives both buffers back to their pools, cleared. Later calls are refused; a second Dispose does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // The public methods that use the tree call ThrowIfDisposed first, so they throw
        // ObjectDisposedException before they could meet this null.
        m_tree = null!;
        ProxyCount = 0;

        // Keep no reference to the returned arrays: another renter may own them now.
        ExtentBoxOverlapPair[] pairs = m_extentOverlapPairBuffer;
        int[] moves = m_moveBuffer;
        m_extentOverlapPairBuffer = Array.Empty<ExtentBoxOverlapPair>();
        m_moveBuffer = Array.Empty<int>();
        m_pairCount = 0;
        m_moveCount = 0;
        m_pairCapacity = 0;
        m_moveCapacity = 0;
        ArrayPool<ExtentBoxOverlapPair>.Shared.Return(pairs, clearArray: true);
        ArrayPool<int>.Shared.Return(moves, clearArray: true);
    }

    private bool QueryCallback(int overlapProxyId)
    {
        if (overlapProxyId == m_currQueryProxyId)
        {
            return true;
        }

        // Both moved: the pair is recorded once, by the query of the larger id.
        if (m_tree.WasMoved(overlapProxyId) && m_currQueryProxyId < overlapProxyId)
        {
            // With 3 and 7 both moved, the query of 3 ends up here and the query of 7 records the
            // pair, whichever runs first.
            return true;
        }

        if (m_pairCount == m_pairCapacity)
        {
            m_pairCapacity += m_pairCapacity / 2;
            PooledArray.Grow(ref m_extentOverlapPairBuffer, m_pairCount, m_pairCapacity);
        }

        m_extentOverlapPairBuffer[m_pairCount].Set(m_currQueryProxyId, overlapProxyId);
        m_pairCount++;
        return true;
    }

    private void AddMoveBuffer(int proxyId)
    {
        if (m_moveCount == m_moveCapacity)
        {
            m_moveCapacity *= 2;
            PooledArray.Grow(ref m_moveBuffer, m_moveCount, m_moveCapacity);
        }

        m_moveBuffer[m_moveCount] = proxyId;
        m_moveCount++;
    }

    private void UnBufferMove(int proxyId)
    {
        // Does not stop at the first match: a proxy created and then moved before an update is
        // buffered twice.
        for (int i = 0; i < m_moveCount; i++)
        {
            if (m_moveBuffer[i] == proxyId)
            {
                m_moveBuffer[i] = Proxy.NullProxy;
            }
        }
    }

    private void ThrowIfDisposed()
    {
        if (_disposed)
        {
            ThrowDisposed();
        }
    }

    [DoesNotReturn]
    private static void ThrowDisposed() => throw new ObjectDisposedException(nameof(BroadPhase));

    [DoesNotReturn]
    private static void ThrowNestedUpdate() =>
        throw new InvalidOperationException("BroadPhase.UpdatePairs was called from inside its own pair callback.");
}
