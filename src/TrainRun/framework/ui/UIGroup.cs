using Engine;

namespace QelFrame;

/// <summary>An authored layer of the UI root: its id and the transform its forms are placed under.</summary>
public sealed class UIGroup
{
    [Authored] private byte m_Id;
    [Authored] private Transform? m_Group;

    public UIGroup() { }

    public UIGroup(byte id, Transform group)
    {
        m_Id = id;
        m_Group = group;
    }

    public byte Id => m_Id;

    public Transform Group => m_Group ?? throw new InvalidOperationException($"UI group {m_Id} has no transform (m_Group is not authored).");

    /// <summary>Whether the group has a live transform to place forms under.</summary>
    internal bool HasGroup => m_Group is not null && EngineObject.IsAlive(m_Group.GameObject);
}
