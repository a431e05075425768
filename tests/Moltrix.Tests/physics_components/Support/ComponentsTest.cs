using Kelto;
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Moltrix.Tests.physics_components.Support;

/// <summary>
/// A fresh engine with its own asset folders, no world and no cached layer settings; error-level log lines are
/// captured. One loop frame of 1/60 s runs exactly one fixed tick and then the per-frame callbacks.
/// </summary>
[Collection(ComponentsCollection.Name)]
public abstract class ComponentsTest : IDisposable
{
    protected ComponentsTest()
    {
        Sandbox = new EngineSandbox(new SandboxOptions
        {
            Resets =
            {
                // Open first: the driver's destruction unsubscribes from the tick host singleton.
                static () => SceneSingletonManager.s_canReturnSingleton = true,
                VurnWorld.DestroyVurn,
                static () => VurnWorld.Timestep = new FixDecimal(1092L),
                VurnLayer.ForgetSettings,
            },
        });
    }

    protected EngineSandbox Sandbox { get; }

    protected string Root => Sandbox.Root;

    protected string Packaged => Sandbox.PackagedAssetsPath;

    protected EngineLoop Loop => Sandbox.Loop;

    protected List<(string Message, LogType Type)> Logs => Sandbox.Logs;

    protected List<string> Errors => Sandbox.Errors.ToList();

    protected List<string> Exceptions => Logs.Where(l => l.Type is LogType.Exception).Select(l => l.Message).ToList();

    /// <summary>Runs loop frames: each is one fixed tick followed by one rendered frame.</summary>
    protected void Ticks(int count) => Sandbox.RunFrames(count, 1.0 / 60.0);

    protected static void StartSimulating()
    {
        VurnWorld.CreateVurn();
        VurnWorld.IsSimulating = true;
    }

    /// <summary>Writes the packaged "VurnLayerSettings" bundle with the given slot names and pair codes.</summary>
    protected void WriteLayerSettings(string[] names, params int[] conflict)
    {
        var settings = new LayerSettings { Name = "VurnLayerSettings", m_conflict = conflict };
        for (int i = 0; i < names.Length; i++)
        {
            typeof(LayerSettings).GetField("m_layer_" + (i + 1))!.SetValue(settings, names[i]);
        }
        string json = AssetWriter.Settings(settings);
        ContentBundleWriter.Write(Path.Combine(Packaged, "Hybrid", "Settings", "vurnlayersettings"),
            new[] { new KeyValuePair<string, string>("VurnLayerSettings", json) });
    }

    /// <summary>A scene object with a body component and a circle collider; the body is not built yet.</summary>
    protected static VurnRigidbody Ball(string name, string x, string y, string radius = "0.5", string layer = "",
        RigidbodyTypeEnum type = RigidbodyTypeEnum.Dynamic, string density = "1")
    {
        var o = new SceneObject(name);
        VurnRigidbody body = o.AddComponent<VurnRigidbody>();
        body.posX = x;
        body.posY = y;
        body.m_rigidbodyType = type;
        VurnCircleCollider circle = o.AddComponent<VurnCircleCollider>();
        circle.m_radius = radius;
        circle.m_layer = layer;
        circle.m_denstiy = density;
        return body;
    }

    /// <summary>A scene object with a body component and a box collider; the body is not built yet.</summary>
    protected static VurnRigidbody Box(string name, string x, string y, string width, string height,
        RigidbodyTypeEnum type = RigidbodyTypeEnum.Static, string layer = "")
    {
        var o = new SceneObject(name);
        VurnRigidbody body = o.AddComponent<VurnRigidbody>();
        body.posX = x;
        body.posY = y;
        body.m_rigidbodyType = type;
        VurnRectangleCollider box = o.AddComponent<VurnRectangleCollider>();
        box.m_width = width;
        box.m_height = height;
        box.m_layer = layer;
        return body;
    }

    public virtual void Dispose()
    {
        Sandbox.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A collision listener that writes "owner saw other" lines into a shared log.</summary>
public sealed class CollisionLog : IVurnCollisionEnter
{
    private readonly List<string> _sink;
    private readonly string _owner;

    public CollisionLog(List<string> sink, string owner)
    {
        _sink = sink;
        _owner = owner;
    }

    public Action? OnHit { get; set; }

    public void OnVurnCollisionEnter(VurnRigidbody? _collision)
    {
        _sink.Add(_owner + " saw " + (_collision == null ? "null" : _collision.Name));
        OnHit?.Invoke();
    }
}
