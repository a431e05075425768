using System.Collections.Concurrent;

namespace Kelto.Engine;

/// <summary>
/// Work handed to the main thread from any thread (completions of web requests and bundle loads).
/// The main loop runs the queue at the start of every frame; an exception in one item is logged.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_threadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_threadId;

    public static int PendingCount => s_queue.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Makes the calling thread the main thread (the loop does this when it is made).</summary>
    public static void Bind() => s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the items queued before this call; items they post wait for the next call. Returns how many ran.</summary>
    public static int RunPending()
    {
        int count = s_queue.Count;
        int ran = 0;
        while (ran < count && s_queue.TryDequeue(out Action? action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        return ran;
    }

    internal static void Reset()
    {
        while (s_queue.TryDequeue(out _)) { }
    }
}
