using Kelto.Engine;
using Kelto.FixedNumber;
using Moltrix;

namespace Kelto.Game.Tests.Support;

/// <summary>
/// The game start object instantiated from the packed template, handed a backend address as the boot does, and
/// run headless one physics step per frame. The persistent folder is a temporary one, so no user copy of a
/// settings bundle is read.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly EngineSandbox _sandbox;

    public GameRun()
    {
        string packaged = Path.Combine(AppContext.BaseDirectory, "PackagedAssets");
        _sandbox = new EngineSandbox(new SandboxOptions
        {
            Settings = new ApplicationSettings { PackagedAssetsPath = packaged },
            Resets = { static () => SceneSingletonManager.s_canReturnSingleton = true, VurnWorld.DestroyVurn },
        });

        string bundlePath = Path.Combine(packaged, "Hybrid", "Template", "gamestartmanager");
        ContentBundle bundle = ContentBundle.LoadFromFile(bundlePath) ?? throw new InvalidOperationException("Missing " + bundlePath);
        SceneObject template = bundle.LoadAsset<SceneObject>("GameStartManager") ?? throw new InvalidOperationException("No GameStartManager template.");
        bundle.Unload(false);
        SceneObject root = SceneObject.Instantiate(template);
        Main = root.Transform.Find("Main")?.SceneObject.GetComponent<GameMain>() ?? throw new InvalidOperationException("No Main.");
        Loop.RunFrame(0);
        Main.UpdateURL("https://127.0.0.1/");
    }

    public EngineLoop Loop => _sandbox.Loop;

    public GameMain Main { get; }

    public VurnRigidbody Ball => Main.m_player!;

    /// <summary>Coins spawned and not yet collected.</summary>
    public List<Coin> LiveCoins()
    {
        var coins = new List<Coin>();
        SceneTransform parent = Main.m_coins!.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Coin? coin = parent.GetChild(i).SceneObject.GetComponent<Coin>();
            if (coin != null && !coin.IsCollected && !coin.IsDestroyed) coins.Add(coin);
        }
        return coins;
    }

    /// <summary>Runs frames of one physics step each.</summary>
    public void Steps(int count) => _sandbox.RunFrames(count);

    /// <summary>Collects the coin the way the ball's contact does.</summary>
    public void Collect(Coin coin) => Main.OnVurnCollisionEnter(coin.GetComponent<VurnRigidbody>());

    public static (double X, double Y) Position(VurnRigidbody body)
    {
        FixVector2 p = body.GetPosition();
        return ((double)p.x, (double)p.y);
    }

    public void Dispose() => _sandbox.Dispose();
}
