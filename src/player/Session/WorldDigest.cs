using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Player.Session;

/// <summary>
/// A hash of a world's state: every body in list order with its name, sort key and the raw bits of its
/// position, angle and velocities. Two runs agree on it exactly when their simulations agree bit for bit.
/// </summary>
public static class WorldDigest
{
    public static string Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = new byte[8];
        void Add(long value)
        {
            BinaryPrimitives.WriteInt64LittleEndian(buffer, value);
            hash.AppendData(buffer);
        }
        Add(world.BodyList.Count);
        for (LinkedListNode<RigidBody>? node = world.BodyList.First; node != null; node = node.Next)
        {
            RigidBody b = node.Value;
            hash.AppendData(Encoding.UTF8.GetBytes((b.m_userData?.Name ?? string.Empty) + "\0"));
            Add(b.m_sortingOrder);
            Add(b.GetPosition().x.m_raw);
            Add(b.GetPosition().y.m_raw);
            Add(b.GetRadian().m_raw);
            Add(b.velocity.x.m_raw);
            Add(b.velocity.y.m_raw);
            Add(b.angularVelocity.m_raw);
        }
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }
}
