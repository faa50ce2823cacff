using System.Numerics;

namespace Engine;

/// <summary>A box in the object's local space that ray casts can hit while it is enabled and active.</summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override void OnEnable() => LiveWorld.Physics.Add(this);

    protected override void OnDisable() => LiveWorld.Physics.Remove(this);
}

/// <summary>What a ray hit: the collider, its object, the point and the distance along the ray.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
