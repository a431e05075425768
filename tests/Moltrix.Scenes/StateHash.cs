/*
 * Folds 64-bit raw values into a running hash and prints it as 16 hex digits. Start from Create,
 * which sets the initial value; the order of the Add calls is part of the result.
 */
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Moltrix.Scenes;

/// <summary>64-bit FNV-1a over raw integers: independent of the runtime's string and object hashing.</summary>
internal struct StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong _value;

    public static StateHash Create() => new() { _value = Offset };

    public readonly ulong Value => _value;

    public void Add(long raw)
    {
        // The unsigned cast keeps the bits of negative values and makes the shift bring in zeros.
        // Taking the low byte first by shifting gives the same hash on machines of either byte
        // order.
        ulong v = unchecked((ulong)raw);
        for (int i = 0; i < 8; i++)
        {
            _value = unchecked((_value ^ (v & 0xFF)) * Prime);
            v >>= 8;
        }
    }

    /// <summary>Every raw field that carries a body's motion.</summary>
    public void AddBody(RigidBody body)
    {
        // Reordering, adding or dropping a field changes the hash of an unchanged body.
        Add(body.Transform.position.x.GetRaw);
        Add(body.Transform.position.y.GetRaw);
        Add(body.Transform.rotation.sin.GetRaw);
        Add(body.Transform.rotation.cos.GetRaw);
        Add(body.Sweep.C0.x.GetRaw);
        Add(body.Sweep.C0.y.GetRaw);
        Add(body.Sweep.C.x.GetRaw);
        Add(body.Sweep.C.y.GetRaw);
        Add(body.Sweep.A0.GetRaw);
        Add(body.Sweep.A.GetRaw);
        Add(body.Sweep.Alpha0.GetRaw);
        Add(body.velocity.x.GetRaw);
        Add(body.velocity.y.GetRaw);
        Add(body.angularVelocity.GetRaw);
        Add(body.SleepTime.GetRaw);
    }

    public readonly override string ToString() => _value.ToString("x16");
}
