using System.Globalization;
using Kelto.Engine;
using Kelto.Engine.Rendering;
using Kelto.Engine.UI;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix;

namespace Kelto.Game;

/// <summary>
/// The game start object's "Main": once it has the backend address it starts a small top-down game on the
/// physics components. The ball is steered with forces on the fixed tick, coins appear on a repeat timer and
/// are collected through the ball's collision listener, and a ray from the ball toward the mouse stops at the
/// nearest thing it hits. Everything that changes the world happens on physics steps, so a run is fixed by
/// its inputs per step.
/// </summary>
public sealed class GameMain : Behaviour, IVurnCollisionEnter
{
    private const string ScoreFormat = "分数 {0}";

    // Points drawn for one spawn before it waits for the next period; a blocked point is rare, eight in a row rarer still.
    private const int SpawnTries = 8;

    /// <summary>Root of the objects whose bodies the game creates (the coin template below it is skipped).</summary>
    public SceneObject? m_world;

    public VurnRigidbody? m_player;

    /// <summary>An inactive coin object that every spawned coin is copied from.</summary>
    public SceneObject? m_coinTemplate;

    /// <summary>Parent of the spawned coins.</summary>
    public SceneObject? m_coins;

    public TextLabel? m_scoreLabel;

    public LineShape? m_ray;

    public CircleShape? m_rayHit;

    /// <summary>Force on the ball while a direction key is held.</summary>
    public string m_moveForce = "16";

    public string m_spawnDelay = "0.5";

    public string m_spawnPeriod = "2";

    public string m_rayLength = "40";

    public int m_maxCoins = 6;

    /// <summary>Coins appear on whole-unit points with |x| at most this far from the centre, clear of static bodies and the ball.</summary>
    public int m_spawnHalfWidth = 13;

    public int m_spawnHalfHeight = 7;

    public uint m_seed = 20261227;

    private readonly RaycastClosestListner m_rayListener = new();
    private StepRandom m_random;
    private string m_url = string.Empty;
    private int m_score;
    private int m_liveCoins;
    private int m_spawned;
    private bool m_running;
    private FixDecimal m_force;
    private FixDecimal m_rayMax;
    private FixDecimal m_rayStartOffset;
    private Shape_Circle? m_coinProbe;
    private BaseTimeDisposable<FixDecimal>? m_scorePop;

    /// <summary>The backend address handed over by the launch screen.</summary>
    public string BackendUrl => m_url;

    public int Score => m_score;

    /// <summary>The hand-over message of the launch screen.</summary>
    public void UpdateURL(string url)
    {
        m_url = url ?? string.Empty;
        Log.Debug("GameMain UpdateURL " + m_url);
        if (!m_running) Begin();
    }

    public void OnVurnCollisionEnter(VurnRigidbody? _collision)
    {
        Coin? coin = _collision?.GetComponent<Coin>();
        if (coin == null || !coin.Collect()) return;
        m_liveCoins--;
        m_score += coin.m_value;
        ShowScore();
        if (m_scoreLabel != null)
        {
            TextLabel label = m_scoreLabel;
            // Timers tick newest first, so an older pop still running would set the size last: it stops here.
            m_scorePop?.Dispose();
            m_scorePop = VurnObservable.TimeTween(new FixDecimal(44), new FixDecimal(30), new FixDecimal("0.3"))
                .Subscribe(size => label.FontSize = (float)size)
                .AddTo(this);
        }
    }

    protected override void OnDestroy()
    {
        if (!m_running) return;
        m_running = false;
        VurnWorld.DestroyVurn();
    }

    private void Begin()
    {
        if (m_world == null || m_player == null || m_coinTemplate == null || m_coins == null)
        {
            Log.Error("GameMain is missing its scene references; the game does not start.");
            return;
        }
        m_running = true;
        m_random = new StepRandom(m_seed);
        m_force = new FixDecimal(m_moveForce);
        m_rayMax = new FixDecimal(m_rayLength);
        if (m_coinTemplate.GetComponent<VurnCircleCollider>() is { } coinCircle) m_coinProbe = new Shape_Circle(coinCircle.Radius);
        else Log.Error("GameMain's coin template has no circle collider; no coin will appear.");
        VurnWorld.CreateVurn();

        CreateBodies(m_world.Transform);
        if (m_player.GetComponent<VurnCircleCollider>() is { } ball) m_rayStartOffset = ball.Radius + new FixDecimal("0.05");
        m_player.SetCallbackListenter(this);

        // Subscriptions made before CreateVurn are dropped by it, so they come after.
        VurnWorld.onFixedUpdate += Steer;
        VurnWorld.onUpdate += CastRay;
        VurnObservable.TimeRpeat(new FixDecimal(m_spawnDelay), new FixDecimal(m_spawnPeriod))
            .Subscribe(_ => SpawnCoin())
            .AddTo(this);

        ShowScore();
        VurnWorld.IsSimulating = true;
        Log.Debug("GameMain started: " + VurnWorld.World?.BodyList.Count.ToString(CultureInfo.InvariantCulture) + " bodies");
    }

    private void CreateBodies(SceneTransform node)
    {
        if (ReferenceEquals(node.SceneObject, m_coinTemplate)) return;
        node.SceneObject.GetComponent<VurnRigidbody>()?.CreateBody(null, true);
        for (int i = 0; i < node.ChildCount; i++) CreateBodies(node.GetChild(i));
    }

    // Runs after each world step: the force acts in the next step, and the keys are those of this tick.
    private void Steer()
    {
        if (m_player == null || m_player.Body == null) return;
        int x = (Held(InputKey.Right, InputKey.D) ? 1 : 0) - (Held(InputKey.Left, InputKey.A) ? 1 : 0);
        int y = (Held(InputKey.Up, InputKey.W) ? 1 : 0) - (Held(InputKey.Down, InputKey.S) ? 1 : 0);
        if (x == 0 && y == 0) return;
        FixVector2 direction = new FixVector2(new FixDecimal(x), new FixDecimal(y)).normalized;
        m_player.AddForce(direction * m_force, VurnForceMode.Force);
    }

    private static bool Held(InputKey a, InputKey b) => Input.GetKey(a) || Input.GetKey(b);

    private void SpawnCoin()
    {
        if (m_liveCoins >= m_maxCoins || m_coinTemplate == null || m_coins == null || m_coinProbe == null || VurnWorld.World is not { } world) return;
        // A coin inside a pillar could never be taken and would hold its slot for good; one on the ball or on
        // another coin would be gone or hidden at once. So a point is drawn again until it is clear.
        for (int attempt = 0; attempt < SpawnTries; attempt++)
        {
            int x = m_random.Below(2 * m_spawnHalfWidth + 1) - m_spawnHalfWidth;
            int y = m_random.Below(2 * m_spawnHalfHeight + 1) - m_spawnHalfHeight;
            var at = new FixVector2(new FixDecimal(x), new FixDecimal(y));
            if (!IsClear(world, at, m_coinProbe)) continue;
            PlaceCoin(at);
            return;
        }
    }

    // The world's own overlap test (the one that decides a trigger's touch) of a coin at the point against every
    // static body (walls, pillars, coins) and the ball. Layers play no part: the ball cannot reach into a wall either.
    private bool IsClear(World world, FixVector2 at, Shape_Circle coin)
    {
        var probe = new VurnTransform(at, FixDecimal.Zero);
        RigidBody? ball = m_player?.Body;
        for (LinkedListNode<RigidBody>? node = world.BodyList.First; node != null; node = node.Next)
        {
            RigidBody body = node.Value;
            if (body.RigidbodyType != RigidbodyTypeEnum.Static && !ReferenceEquals(body, ball)) continue;
            IReadOnlyList<VurnMaterial> materials = body.Materials;
            for (int i = 0; i < materials.Count; i++)
            {
                if (materials[i].Shape is { } shape && CollisionCompute.TestOverlap(shape, 0, coin, 0, ref body.Transform, ref probe)) return false;
            }
        }
        return true;
    }

    private void PlaceCoin(FixVector2 at)
    {
        SceneObject copy = SceneObject.Instantiate(m_coinTemplate!, m_coins!.Transform);
        m_spawned++;
        copy.Name = "Coin" + m_spawned.ToString(CultureInfo.InvariantCulture);
        copy.SetActive(true);
        VurnRigidbody? body = copy.GetComponent<VurnRigidbody>();
        if (body == null)
        {
            Destroy(copy);
            return;
        }
        body.CreateBody(null, true);
        body.SetPosition(at);
        copy.GetComponent<Coin>()?.GrowIn(new FixDecimal("0.4"));
        m_liveCoins++;
    }

    // Drawing only: the cast reads the world and changes nothing in it.
    private void CastRay()
    {
        if (m_ray == null || m_player == null || m_player.Body == null || VurnWorld.World is not { } world) return;
        FixVector2 origin = m_player.GetPosition();
        System.Numerics.Vector2 mouse = Input.MouseWorldPosition;
        FixVector2 toward = new FixVector2(FixMath.FloatToFix(mouse.X), FixMath.FloatToFix(mouse.Y)) - origin;
        if (toward.MagnitudeSquared < new FixDecimal("0.01"))
        {
            m_ray.Enabled = false;
            if (m_rayHit != null) m_rayHit.Enabled = false;
            return;
        }
        FixVector2 direction = toward.normalized;
        FixVector2 start = origin + direction * m_rayStartOffset;
        FixVector2 end = origin + direction * m_rayMax;
        // The cast starts past the ball's rim, so a fraction of One stands for the segment actually cast.
        m_rayListener.Reset(m_rayMax - m_rayStartOffset);
        world.Raycast(m_rayListener, ref start, ref end);
        bool hit = m_rayListener.m_hasHit;
        FixVector2 stop = hit ? m_rayListener.HitInfo.point : end;

        m_ray.Enabled = true;
        m_ray.FromX = (float)start.x;
        m_ray.FromZ = (float)start.y;
        m_ray.ToX = (float)stop.x;
        m_ray.ToZ = (float)stop.y;
        if (m_rayHit != null)
        {
            m_rayHit.Enabled = hit;
            m_rayHit.Transform.Position = new System.Numerics.Vector3((float)stop.x, 0f, (float)stop.y);
        }
    }

    private void ShowScore()
    {
        if (m_scoreLabel != null) m_scoreLabel.Text = string.Format(CultureInfo.InvariantCulture, ScoreFormat, m_score);
    }
}
