using Engine;

namespace QelFrame;

/// <summary>
/// Tag of a pooled scene object kind (the rail tiles). Any 16-bit value is a valid tag, also
/// the unnamed 0 that the board builder uses for its first tile type.
/// </summary>
public enum ObjectTag : ushort
{
    Node1 = 1,
    Node2 = 2,
    Node3 = 3,
    Node4 = 4,
    Node5 = 5,
    Node6 = 6,
    Node7 = 7,
}

/// <summary>Base of every pooled scene component; the scene-object pool calls its steps at creation, spawn and despawn.</summary>
public class ObjectBase : Behaviour
{
    public ObjectTag ObjTag { get; set; }

    public void Init(ObjectTag objectTag)
    {
        ObjTag = objectTag;
        OnInit();
    }

    /// <summary>Once, when the pool has created the object.</summary>
    public virtual void OnInit() { }

    /// <summary>Each time the pool hands the object out, after activating it.</summary>
    public virtual void OnSpawn() { }

    /// <summary>Each time the object returns to the pool, after deactivating it.</summary>
    public virtual void OnDespawn() { }
}
