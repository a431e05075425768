using Kelto.Moltrix.Core.World.Material;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>Spawns and recycles <see cref="Contact_Circle_Polygon"/> contacts.</summary>
public class Contact_Circle_Polygon_Factory : IContactFactory
{
    private readonly ContactPool<Contact_Circle_Polygon> m_pool = new();

    public BaseContact Create(VurnMaterial materialA, VurnMaterial materialB)
    {
        Contact_Circle_Polygon contact = m_pool.Spawn();
        contact.Init(materialA, 0, materialB, 0);
        return contact;
    }

    /// <summary>A contact of another class raises the invalid-cast error.</summary>
    public void Destroy(BaseContact contact)
    {
        var own = (Contact_Circle_Polygon)contact;
        own.Reset();
        m_pool.Despawn(own);
    }
}
