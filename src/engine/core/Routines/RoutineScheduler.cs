using System.Collections;

namespace Kelto.Engine;

/// <summary>The routines of all behaviours, pumped once per frame in the order they were started.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> s_routines = new();
    private static readonly List<Routine> s_snapshot = new();

    public static int Count => s_routines.Count;

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.IsAttached || !owner.SceneObject.ActiveInHierarchy)
        {
            Debug.LogError($"A routine cannot start on '{owner}': its object is inactive or destroyed.", owner);
            routine.Stop();
            return routine;
        }
        routine.Step();
        if (!routine.IsDone) s_routines.Add(routine);
        return routine;
    }

    /// <summary>One frame of every routine that was running before this call; routines started meanwhile wait a frame.</summary>
    public static void Pump()
    {
        s_snapshot.Clear();
        s_snapshot.AddRange(s_routines);
        foreach (Routine r in s_snapshot)
        {
            if (r.IsDone) continue;
            Behaviour owner = r.Owner;
            // Routines belong to their object: a destroyed or deactivated owner ends them (they do not resume on reactivation).
            if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            if (r.IsReady) r.Step();
        }
        s_snapshot.Clear();
        s_routines.RemoveAll(static r => r.IsDone);
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (Routine r in s_routines)
        {
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
        }
    }

    public static void StopAllOf(SceneObject o)
    {
        foreach (Routine r in s_routines)
        {
            if (ReferenceEquals(r.Owner.SceneObject, o)) r.Stop();
        }
    }

    public static void Reset()
    {
        foreach (Routine r in s_routines) r.Stop();
        s_routines.Clear();
    }
}
