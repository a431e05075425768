namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>Which vertex or face of shape A and of shape B meet at a contact point.</summary>
public struct Feature
{
    public byte IndexA;

    public byte IndexB;

    public FeatureType TypeA;

    public FeatureType TypeB;

    /// <summary>The same pair seen from the other shape: indices and types exchanged.</summary>
    internal readonly Feature Swapped() => new() { IndexA = IndexB, IndexB = IndexA, TypeA = TypeB, TypeB = TypeA };
}
