/*
 * Turns behaviour callbacks into text lines that tests compare as exact sequences. Each callback
 * appends to the static Sink if one is set; Awake and Update then call an optional hook.
 */
namespace Kelto.Engine.Tests.Support;

/// <summary>A behaviour that writes each callback as "name.Callback" into a shared list.</summary>
public class Recorder : Behaviour
{
    public static List<string>? Sink;

    public Action<Recorder>? OnAwake;
    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// A plain Recorder on "o" gives "o.Awake" and a subclass gives "o:ThirdRecorder.Awake", so
    /// recorders sharing an object stay distinguishable.
    /// </summary>
    protected string Tag => SceneObject.Name + (GetType() == typeof(Recorder) ? string.Empty : ":" + GetType().Name);

    protected internal override void Awake()
    {
        Sink?.Add(Tag + ".Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Sink?.Add(Tag + ".OnEnable");

    protected internal override void Start() => Sink?.Add(Tag + ".Start");

    protected internal override void Update()
    {
        // Written before the hook runs, so the line survives a throwing hook and precedes whatever
        // the hook triggers.
        Sink?.Add(Tag + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate() => Sink?.Add(Tag + ".FixedUpdate");

    protected internal override void OnDisable() => Sink?.Add(Tag + ".OnDisable");

    protected internal override void OnDestroy() => Sink?.Add(Tag + ".OnDestroy");
}

public sealed class SecondRecorder : Recorder
{
    public bool SawFirstAtAwake;

    protected internal override void Awake()
    {
        SawFirstAtAwake = GetComponent<ThirdRecorder>() != null;
        base.Awake();
    }
}

public sealed class ThirdRecorder : Recorder
{
}
