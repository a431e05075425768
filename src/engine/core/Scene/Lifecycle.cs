/*
 * Drives behaviours through Awake, OnEnable, Start, the update callbacks, OnDisable and OnDestroy.
 * Flags on each behaviour record how far it has come, and two static queues hold the work put off:
 * starts and removals. Changes of activity or enabling come in through Activate, Deactivate and
 * EnabledChanged, and enabling queues a first Start for RunPendingStarts. CollectRunning then
 * fills the list that RunUpdate or RunFixedUpdate walks. Destroy only marks and queues, and
 * FlushDestroys later runs the teardown, while DestroyNow does both in one call.
 */
namespace Kelto.Engine;

/// <summary>
/// The engine's callback order. Every walk works on a snapshot of the lists it visits, so a callback that adds,
/// removes, activates or destroys objects changes what later walks see, never the walk in progress.
/// </summary>
internal static class Lifecycle
{
    private static readonly List<Behaviour> s_pendingStarts = new();
    private static readonly List<EngineObject> s_pendingDestroys = new();

    /// <summary>
    /// A destroyed tree counts once whatever its size, because only its root is queued.
    /// </summary>
    public static int PendingDestroyCount => s_pendingDestroys.Count;

    /// <summary>Creation and enable callbacks of every component of an object tree that became active.</summary>
    public static void Activate(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        foreach (Component c in o.ComponentList.ToArray())
        {
            // Checked again before each component, since the Awake or OnEnable just run may have
            // deactivated or destroyed this object.
            if (!o.ActiveInHierarchy) return;
            if (c is Behaviour b) Awaken(b);
        }
        foreach (SceneTransform child in o.Transform.Children.ToArray())
        {
            if (!o.ActiveInHierarchy) return;
            // A callback may have moved the child below another parent since the snapshot was
            // taken; it is then no longer part of this walk.
            if (ReferenceEquals(child.Parent?.SceneObject, o)) Activate(child.SceneObject);
        }
    }

    public static void AwakenComponent(Component c)
    {
        if (c is Behaviour b) Awaken(b);
    }

    private static void Awaken(Behaviour b)
    {
        if (b.IsDestroyed || !TypeTraits.CanRun(b)) return;
        if (!b.Awoken)
        {
            // Set before the call, so an Awake that switches its object off and on again does not
            // run twice.
            b.Awoken = true;
            Invoke(b, static x => x.Awake());
        }
        // Awake may have disabled, destroyed or deactivated the behaviour, or already led to its
        // enabling, so everything is tested afresh here.
        if (b.Enabled && !b.EnabledState && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Enable(b);
    }

    private static void Enable(Behaviour b)
    {
        // Set before the callback: if OnEnable deactivates its own object, Deactivate finds the
        // flag true and runs OnDisable, and the test below then queues no Start.
        b.EnabledState = true;
        Invoke(b, static x => x.OnEnable());
        // Enabling, disabling and enabling again before the next RunPendingStarts leaves one queue
        // entry, so Start runs once.
        if (!b.Started && !b.StartQueued && b.EnabledState)
        {
            b.StartQueued = true;
            s_pendingStarts.Add(b);
        }
    }

    private static void Disable(Behaviour b)
    {
        // Cleared first, so a deactivation triggered from within OnDisable does not call OnDisable
        // a second time.
        b.EnabledState = false;
        Invoke(b, static x => x.OnDisable());
    }

    /// <summary>Disable callbacks of every enabled behaviour of an object tree that stopped being active.</summary>
    public static void Deactivate(SceneObject o)
    {
        foreach (Component c in o.ComponentList.ToArray())
        {
            if (c is Behaviour { EnabledState: true } b) Disable(b);
        }
        // Routines stop when the object goes inactive; Disable alone does not stop them.
        RoutineScheduler.StopAllOf(o);
        foreach (SceneTransform child in o.Transform.Children.ToArray()) Deactivate(child.SceneObject);
    }

    /// <summary>
    /// The caller must read wasActive before making its change. Equal states need no callbacks:
    /// switching on a child below an inactive parent goes from false to false and does nothing.
    /// </summary>
    public static void ActivityMayHaveChanged(SceneObject o, bool wasActive)
    {
        bool now = o.ActiveInHierarchy;
        if (wasActive && !now) Deactivate(o);
        else if (!wasActive && now) Activate(o);
    }

    public static void EnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.IsAttached) return;
        if (b.Enabled)
        {
            // A behaviour that has not had its Awake is left alone, because Awaken enables it
            // later in the right order.
            if (!b.EnabledState && b.Awoken && b.SceneObject.ActiveInHierarchy && TypeTraits.CanRun(b)) Enable(b);
        }
        else if (b.EnabledState)
        {
            Disable(b);
        }
    }

    /// <summary>Start callbacks of behaviours enabled since the last call, including those enabled by a Start.</summary>
    public static void RunPendingStarts()
    {
        while (s_pendingStarts.Count > 0)
        {
            Behaviour[] batch = s_pendingStarts.ToArray();
            s_pendingStarts.Clear();
            foreach (Behaviour b in batch)
            {
                // Cleared even when the entry is skipped below, so a behaviour disabled before its
                // Start can be queued again by its next enabling.
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed || !b.EnabledState) continue;
                b.Started = true;
                Invoke(b, static x => x.Start());
            }
        }
    }

    /// <summary>The behaviours whose per-frame and fixed-tick callbacks run now: enabled, started, in scene order.</summary>
    public static void CollectRunning(List<Behaviour> into)
    {
        into.Clear();
        List<GameScene> scenes = SceneDirector.LoadedList;
        for (int s = 0; s < scenes.Count; s++)
        {
            List<SceneObject> roots = scenes[s].RootList;
            for (int r = 0; r < roots.Count; r++) CollectRunning(roots[r], into);
        }
    }

    // Index loops over the concrete lists: this walk runs twice per frame over every object and must not allocate.
    private static void CollectRunning(SceneObject o, List<Behaviour> into)
    {
        // ActiveSelf is enough here, since the walk starts at the roots of loaded scenes and only
        // descends through active objects.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        List<Component> components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { EnabledState: true, Started: true } b && !b.IsDestroyed) into.Add(b);
        }
        List<SceneTransform> children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectRunning(children[i].SceneObject, into);
    }

    public static void RunUpdate(List<Behaviour> snapshot)
    {
        foreach (Behaviour b in snapshot)
        {
            // The list was collected earlier, so a behaviour disabled or destroyed by a previous
            // Update in the same pass is skipped.
            if (b.EnabledState && !b.IsDestroyed && TypeTraits.CanRun(b)) Invoke(b, static x => x.Update());
        }
    }

    public static void RunFixedUpdate(List<Behaviour> snapshot)
    {
        foreach (Behaviour b in snapshot)
        {
            if (b.EnabledState && !b.IsDestroyed && TypeTraits.CanRun(b)) Invoke(b, static x => x.FixedUpdate());
        }
    }

    /// <summary>Marks the object destroyed at once; its callbacks and removal wait for <see cref="FlushDestroys"/>.</summary>
    public static void Destroy(EngineObject? value)
    {
        if (value == null || value.IsDestroyed) return;
        switch (value)
        {
            case SceneObject o:
                // The whole tree is marked, so IsAlive is false for children at once, but only the
                // root is queued because Remove tears down its descendants.
                MarkTree(o);
                s_pendingDestroys.Add(o);
                break;
            case Component c:
                c.MarkDestroyed();
                s_pendingDestroys.Add(c);
                break;
            default:
                value.MarkDestroyed();
                // Other objects, such as settings assets, have no callbacks to wait for and leave
                // the registry immediately.
                AssetRegistry.Forget(value);
                break;
        }
    }

    /// <summary>Disable and destroy callbacks, then removal, of everything destroyed since the last flush.</summary>
    public static void FlushDestroys()
    {
        // Repeats because an OnDisable or OnDestroy may destroy further objects, which are then
        // removed in the same flush.
        while (s_pendingDestroys.Count > 0)
        {
            EngineObject[] batch = s_pendingDestroys.ToArray();
            s_pendingDestroys.Clear();
            foreach (EngineObject e in batch)
            {
                if (e is SceneObject o) Remove(o);
                else if (e is Component c) RemoveComponent(c);
            }
        }
    }

    /// <summary>Destroys an object tree now: marked, callbacks run and removed before this returns.</summary>
    public static void DestroyNow(SceneObject o)
    {
        if (!o.IsDestroyed) MarkTree(o);
        // The object may already be queued by an earlier Destroy; dropping that entry keeps the
        // next flush from removing it again.
        s_pendingDestroys.Remove(o);
        Remove(o);
    }

    private static void MarkTree(SceneObject o)
    {
        o.MarkDestroyed();
        // No snapshot is needed, as marking runs no callbacks that could change these lists.
        foreach (Component c in o.ComponentList) c.MarkDestroyed();
        foreach (SceneTransform child in o.Transform.Children) MarkTree(child.SceneObject);
    }

    private static void Remove(SceneObject o)
    {
        // Runs before unlinking, so the callbacks still see the object in its hierarchy and scene.
        Teardown(o);
        SceneTransform? parent = o.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildInternal(o.Transform);
            o.Transform.ClearParentInternal();
        }
        else
        {
            o.DetachFromScene();
        }
        AssetRegistry.Forget(o);
    }

    private static void Teardown(SceneObject o)
    {
        foreach (Component c in o.ComponentList.ToArray())
        {
            if (c is Behaviour b) TeardownBehaviour(b);
        }
        foreach (SceneTransform child in o.Transform.Children.ToArray()) Teardown(child.SceneObject);
        RoutineScheduler.StopAllOf(o);
    }

    private static void RemoveComponent(Component c)
    {
        if (c is Behaviour b) TeardownBehaviour(b);
        if (c.IsAttached) c.SceneObject.ComponentList.Remove(c);
    }

    private static void TeardownBehaviour(Behaviour b)
    {
        if (b.EnabledState) Disable(b);
        // A behaviour that never had Awake gets no OnDestroy. The flag keeps the call single when
        // both a component and its object were destroyed before one flush.
        if (b.Awoken && !b.DestroyCalled)
        {
            b.DestroyCalled = true;
            Invoke(b, static x => x.OnDestroy());
        }
        RoutineScheduler.StopAll(b);
    }

    internal static void Reset()
    {
        // Queued entries are dropped without running their callbacks.
        s_pendingStarts.Clear();
        s_pendingDestroys.Clear();
    }

    /// <summary>
    /// A failing callback is logged and the walk goes on to the next behaviour. The state flags
    /// were set beforehand, so an Awake or Start that throws is not tried again.
    /// </summary>
    private static void Invoke(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            Debug.LogException(e, b);
        }
    }
}
