using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.World;

namespace Moltrix;

/// <summary>
/// The static driver of the one physics world of the process: creates and disposes it, steps it once per fixed
/// engine tick with the step record fixed at creation, ticks the step timers before each step and hands the
/// buffered begin-contact events to the bodies after it.
/// </summary>
public static class VurnWorld
{
    private static readonly HandlerList onUpdateEvent = new();
    private static readonly HandlerList onFixedUpdateEvent = new();
    private static readonly HandlerList onVurnUpdateEvent = new();
    private static bool m_hasVurnWorld;
    private static bool m_isSimulating;
    private static ulong m_stepCount;
    private static ulong m_frameCount;
    private static FixVector2 s_gravity = new FixVector2(FixDecimal.Zero, FixDecimal.Zero);
    private static World? s_world;
    private static ContactListner? s_contactListner;
    // In order of addition. A timer taken off leaves a hole (null) where it stood, so the others keep their indices;
    // the holes are squeezed out before each walk and whenever they outnumber the timers.
    private static List<BaseDisposable?>? m_timerList;
    private static int s_timerHoles;
    private static List<BaseDisposable>? m_tempTimerList;

    /// <summary>Step record passed by value to every <see cref="World.Step(FixedTimeStep)"/>.</summary>
#pragma warning disable CA2211 // a public field by contract: the game logic reads the record the world steps with
    public static FixedTimeStep m_step;
#pragma warning restore CA2211

    // 65536 * 65536 / 3932160 truncated: raw 1092, a little under 1/60 s.
    private static FixDecimal s_timestep = FixDecimal.One / new FixDecimal(60);
    private static readonly int s_velocityIterations = 6;
    private static readonly int s_positionIterations = 2;

    // The tick host the two tick handlers were given to; unsubscribing goes back to that very host.
    private static VurnHandle? s_handle;

    private static readonly Action s_frameTick = FrameTick;
    private static readonly Action s_fixedTick = FixedTick;
    private static readonly Action<string> s_coreError = static text => Debug.LogError(text);

    public static bool IsSimulating
    {
        get => m_isSimulating;
        set => m_isSimulating = value;
    }

    /// <summary>World steps since the last <see cref="CreateVurn"/> or <see cref="DestroyVurn"/>.</summary>
    public static ulong StepCount => m_stepCount;

    /// <summary>Fixed ticks handled while a world existed (fixed ticks, not rendered frames).</summary>
    public static ulong FrameCount => m_frameCount;

    /// <summary>The world while one exists, else null.</summary>
    public static World? World => m_hasVurnWorld ? s_world : null;

    /// <summary>Read by the timers at every tick; the world's step record takes it only at <see cref="CreateVurn"/>.</summary>
    public static FixDecimal Timestep
    {
        get => s_timestep;
        set => s_timestep = value;
    }

    public static int VelocityIterations => s_velocityIterations;

    public static int PositionIterations => s_positionIterations;

    /// <summary>Raised on every rendered frame while a world exists. Subscriptions without a world are ignored.</summary>
    public static event Action onUpdate
    {
        add { if (m_hasVurnWorld) onUpdateEvent.Add(value); }
        remove { if (m_hasVurnWorld) onUpdateEvent.Remove(value); }
    }

    /// <summary>Raised at the end of every fixed tick while a world exists, simulating or not.</summary>
    public static event Action onFixedUpdate
    {
        add { if (m_hasVurnWorld) onFixedUpdateEvent.Add(value); }
        remove { if (m_hasVurnWorld) onFixedUpdateEvent.Remove(value); }
    }

    /// <summary>Raised after each world step, once its contact events were delivered.</summary>
    public static event Action onVurnUpdate
    {
        add { if (m_hasVurnWorld) onVurnUpdateEvent.Add(value); }
        remove { if (m_hasVurnWorld) onVurnUpdateEvent.Remove(value); }
    }

    /// <summary>
    /// Starts physics. A world that still exists is destroyed first, so a second call neither leaks the old world
    /// nor subscribes the tick handlers twice (which would step twice per tick).
    /// </summary>
    public static void CreateVurn()
    {
        if (m_hasVurnWorld) DestroyVurn();
        CoreLog.Error = s_coreError;

        m_isSimulating = false;
        m_stepCount = 0;
        m_frameCount = 0;
        s_contactListner = new ContactListner();
        m_timerList = new List<BaseDisposable?>();
        s_timerHoles = 0;
        m_tempTimerList = new List<BaseDisposable>();
        s_world = new World(s_gravity);
        s_world.ContactsManager.SetContactListener(s_contactListner);
        onVurnUpdateEvent.Clear();
        onUpdateEvent.Clear();
        onFixedUpdateEvent.Clear();
        m_hasVurnWorld = true;
        m_step = new FixedTimeStep(s_timestep, s_velocityIterations, s_positionIterations);

        // Without a tick host (the application is quitting) the world exists but is never stepped.
        VurnHandle? handle = VurnHandle.Instance;
        s_handle = handle;
        if (handle != null)
        {
            handle.onUpdateAction += s_frameTick;
            handle.onFixedUpdateAction += s_fixedTick;
        }
    }

    /// <summary>Ends physics: timers disposed (no completion events), world disposed, events emptied. Without a world it does nothing.</summary>
    public static void DestroyVurn()
    {
        if (!m_hasVurnWorld) return;

        m_isSimulating = false;
        m_stepCount = 0;
        m_frameCount = 0;
        s_contactListner?.Clear();
        s_contactListner = null;
        List<BaseDisposable?>? timers = m_timerList;
        List<BaseDisposable>? listed = m_tempTimerList;
        if (timers != null && listed != null)
        {
            // Every entry as listed now, from the last to the first; each Dispose takes its timer's entry off.
            listed.Clear();
            CopyTimers(timers, listed);
            for (int i = listed.Count - 1; i >= 0; i--)
            {
                // A Dispose that ends physics itself empties the list under us.
                if (i < listed.Count) listed[i].Dispose();
            }
            listed.Clear();

            // A timer whose Dispose keeps it listed, or one added while the others were disposed, is dropped too.
            foreach (BaseDisposable? timer in timers)
            {
                if (timer != null) Forget(timer);
            }
            timers.Clear();
            s_timerHoles = 0;
        }
        m_timerList = null;
        m_tempTimerList = null;
        s_world?.Dispose();
        s_world = null;
        onVurnUpdateEvent.Clear();
        onUpdateEvent.Clear();
        onFixedUpdateEvent.Clear();
        m_hasVurnWorld = false;

        VurnHandle? handle = s_handle;
        s_handle = null;
        if (EngineObject.IsAlive(handle))
        {
            handle.onUpdateAction -= s_frameTick;
            handle.onFixedUpdateAction -= s_fixedTick;
        }
    }

    /// <summary>Lists and enables a timer while a world exists; without one the timer stays disabled and never runs.</summary>
    public static void AddTimer(BaseDisposable timer)
    {
        if (!m_hasVurnWorld || timer == null) return;
        timer.Enable = true;
        List<BaseDisposable?> timers = m_timerList!;
        int entry = timers.Count;
        timers.Add(timer);
        if (timer.m_firstEntry < 0) timer.m_firstEntry = entry;
        else (timer.m_laterEntries ??= new Queue<int>()).Enqueue(entry);
    }

    /// <summary>Disables a timer and takes its first occurrence off the list; without a world it does nothing.</summary>
    public static void RemoveTimer(BaseDisposable timer)
    {
        if (!m_hasVurnWorld || timer == null) return;
        timer.Enable = false;
        int entry = timer.m_firstEntry;
        if (entry < 0) return;
        List<BaseDisposable?> timers = m_timerList!;
        timers[entry] = null;
        s_timerHoles++;
        Queue<int>? later = timer.m_laterEntries;
        timer.m_firstEntry = later != null && later.Count > 0 ? later.Dequeue() : -1;
        if (s_timerHoles > 16 && s_timerHoles > timers.Count / 2) SqueezeTimers(timers);
    }

    /// <summary>Closes the holes, keeping the order, and tells every timer where its entries now stand.</summary>
    private static void SqueezeTimers(List<BaseDisposable?> timers)
    {
        foreach (BaseDisposable? timer in timers)
        {
            if (timer != null) Forget(timer);
        }

        int kept = 0;
        for (int i = 0; i < timers.Count; i++)
        {
            BaseDisposable? timer = timers[i];
            if (timer == null) continue;
            timers[kept] = timer;
            if (timer.m_firstEntry < 0) timer.m_firstEntry = kept;
            else (timer.m_laterEntries ??= new Queue<int>()).Enqueue(kept);
            kept++;
        }

        timers.RemoveRange(kept, timers.Count - kept);
        s_timerHoles = 0;
    }

    private static void Forget(BaseDisposable timer)
    {
        timer.m_firstEntry = -1;
        timer.m_laterEntries?.Clear();
    }

    /// <summary>Appends the listed timers to <paramref name="copy"/> in list order, without the holes.</summary>
    private static void CopyTimers(List<BaseDisposable?> timers, List<BaseDisposable> copy)
    {
        if (s_timerHoles > 0) SqueezeTimers(timers);
        copy.AddRange(timers!);
    }

    internal static ContactListner? ContactListener => s_contactListner;

    internal static int TimerCount => m_timerList == null ? 0 : m_timerList.Count - s_timerHoles;

    private static void FrameTick()
    {
        if (m_hasVurnWorld) onUpdateEvent.Raise();
    }

    /// <summary>
    /// One fixed tick. Every game-logic callback may call <see cref="DestroyVurn"/> (and even
    /// <see cref="CreateVurn"/>): after each phase the tick checks that its world is still the current one and
    /// otherwise ends at once, so it never steps a disposed world nor counts for a world that is gone.
    /// </summary>
    internal static void FixedTick()
    {
        if (!m_hasVurnWorld) return;
        World world = s_world!;
        if (m_isSimulating)
        {
            TickTimers();
            if (!IsCurrent(world)) return;

            m_stepCount++;
            world.Step(m_step);

            s_contactListner!.DispatchAndReset();
            if (!IsCurrent(world)) return;

            onVurnUpdateEvent.Raise();
            if (!IsCurrent(world)) return;
        }
        m_frameCount++;
        onFixedUpdateEvent.Raise();
    }

    private static bool IsCurrent(World world) => m_hasVurnWorld && ReferenceEquals(s_world, world);

    internal static void TickTimers()
    {
        List<BaseDisposable?> timers = m_timerList!;
        if (timers.Count == 0) return;
        List<BaseDisposable> copy = m_tempTimerList!;
        CopyTimers(timers, copy);
        try
        {
            // Newest first; a timer disposed by an earlier one has Enable cleared and is skipped.
            for (int i = copy.Count - 1; i >= 0; i--)
            {
                // DestroyVurn from a timer action empties and drops the copy under our feet.
                if (!ReferenceEquals(m_tempTimerList, copy) || i >= copy.Count) return;
                BaseDisposable timer = copy[i];
                if (!timer.Enable) continue;
                try
                {
                    // Read per timer: an action that changes the step length changes it for the rest of the walk.
                    timer.OnUpdate(s_timestep);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            // Emptied even after a failure, so no timer is ticked twice at the next tick.
            copy.Clear();
        }
    }
}
