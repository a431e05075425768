using System.Runtime.InteropServices;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>
/// The feature pair of a contact point, readable as one number: equal <see cref="UniqueID"/>s mean the same
/// point across steps, so accumulated impulses can follow it.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 4)]
public struct CollisionPointTag
{
    [FieldOffset(0)]
    public Feature Feature;

    /// <summary>IndexA + 256 × IndexB + 65536 × TypeA + 16777216 × TypeB.</summary>
    [FieldOffset(0)]
    public uint UniqueID;
}
