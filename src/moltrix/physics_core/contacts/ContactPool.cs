namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>
/// Recycled contacts of one class. The contact returned earliest is reused first, so reuse order
/// follows the data and not the allocator.
/// </summary>
public class ContactPool<T> where T : BaseContact, new()
{
    private readonly List<T> m_pools = new();

    public T Spawn()
    {
        if (m_pools.Count == 0) return new T();
        T contact = m_pools[0];
        m_pools.RemoveAt(0);
        return contact;
    }

    public void Despawn(T content) => m_pools.Add(content);
}
