namespace QelFrame;

/// <summary>
/// The framework components of one world in their creation order, and the ones that asked for
/// the frame tick. A world service: a second world starts with an empty registry.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly LinkedList<QelBaseComponent> m_BaseComponentList = new();
    private readonly LinkedList<IUpdateComponent> m_UpdateComponentList = new();
    private readonly List<IUpdateComponent> m_TickBuffer = [];

    public void Register(QelBaseComponent component)
    {
        if (!m_BaseComponentList.Contains(component)) m_BaseComponentList.AddLast(component);
    }

    /// <summary>The first registered component whose exact type is <paramref name="type"/>; subclasses do not match.</summary>
    public QelBaseComponent? Find(Type type)
    {
        for (var node = m_BaseComponentList.First; node is not null; node = node.Next)
            if (node.Value.GetType() == type) return node.Value;
        return null;
    }

    public void RegisterUpdate(IUpdateComponent component)
    {
        if (!m_UpdateComponentList.Contains(component)) m_UpdateComponentList.AddLast(component);
    }

    public void RemoveUpdate(IUpdateComponent component) => m_UpdateComponentList.Remove(component);

    public void TickUpdates()
    {
        // A tick may add or remove components (its own or another's): walk a copy, and skip an
        // entry that left the list earlier in this tick. Components added now tick next frame.
        var ticking = m_TickBuffer;
        ticking.AddRange(m_UpdateComponentList);
        try
        {
            for (int i = 0; i < ticking.Count; i++)
                if (m_UpdateComponentList.Contains(ticking[i])) ticking[i].OnUpdate();
        }
        finally { ticking.Clear(); }
    }

    public void ShutdownAll()
    {
        for (var node = m_BaseComponentList.First; node is not null; node = node.Next) node.Value.Shutdown();
    }
}
