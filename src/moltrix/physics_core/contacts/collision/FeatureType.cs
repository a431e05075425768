namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>Whether a contact feature is a vertex or a face.</summary>
public enum FeatureType : byte
{
    Vertex = 0,
    Face = 1,
}
