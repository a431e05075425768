using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Rigidbody;

// In the scenes' own namespace, so the scene sources compiled into this program take it before the library's
// hash of the same name: the older builds this program runs against predate that type. Same function, same values.
namespace Moltrix.Scenes;

/// <summary>64-bit FNV-1a over the raw bits of every body's motion, body by body in list order.</summary>
internal struct WorldHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    // Kept XOR the offset basis, so that default(WorldHash) starts where FNV-1a starts.
    private ulong _state;

    public readonly ulong Value => _state ^ Offset;

    public static ulong Of(World world)
    {
        var hash = new WorldHash();
        hash.AddWorld(world);
        return hash.Value;
    }

    public void Add(long raw)
    {
        ulong value = _state ^ Offset;
        ulong v = unchecked((ulong)raw);
        for (int i = 0; i < 8; i++)
        {
            value = unchecked((value ^ (v & 0xFF)) * Prime);
            v >>= 8;
        }
        _state = value ^ Offset;
    }

    public void AddBody(RigidBody body)
    {
        Add(body.Transform.position.x.m_raw);
        Add(body.Transform.position.y.m_raw);
        Add(body.Transform.rotation.sin.m_raw);
        Add(body.Transform.rotation.cos.m_raw);
        Add(body.Sweep.C0.x.m_raw);
        Add(body.Sweep.C0.y.m_raw);
        Add(body.Sweep.C.x.m_raw);
        Add(body.Sweep.C.y.m_raw);
        Add(body.Sweep.A0.m_raw);
        Add(body.Sweep.A.m_raw);
        Add(body.Sweep.Alpha0.m_raw);
        Add(body.velocity.x.m_raw);
        Add(body.velocity.y.m_raw);
        Add(body.angularVelocity.m_raw);
        Add(body.SleepTime.m_raw);
    }

    public void AddWorld(World world)
    {
        for (LinkedListNode<RigidBody>? node = world.BodyList.First; node != null; node = node.Next) AddBody(node.Value);
    }

    public readonly override string ToString() => Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
