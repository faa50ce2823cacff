using System.Numerics;

namespace Engine;

/// <summary>A shape in the object's local space that ray casts can hit while it is enabled and active.</summary>
public abstract class Collider : Behaviour
{
    public Vector3 Center { get; set; }

    protected override void OnEnable() => LiveWorld.Physics.Add(this);

    protected override void OnDisable() => LiveWorld.Physics.Remove(this);

    /// <summary>The entry distance along a ray given in the collider's own space, if the ray meets the shape.</summary>
    internal abstract bool IntersectLocal(Vector3 origin, Vector3 direction, out float t);
}

/// <summary>A box (turning and scaling with its object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool IntersectLocal(Vector3 origin, Vector3 dir, out float t)
    {
        t = 0;
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        t = tMin;
        return true;
    }
}

/// <summary>A ball, for round things whose box would stick out past their outline (a scaled object makes it an ellipsoid).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override bool IntersectLocal(Vector3 origin, Vector3 dir, out float t)
    {
        t = 0;
        var m = origin - Center;
        float a = Vector3.Dot(dir, dir);
        if (a < 1e-24f) return m.LengthSquared() <= Radius * Radius;
        float b = Vector3.Dot(m, dir);
        float c = m.LengthSquared() - Radius * Radius;
        float discriminant = b * b - a * c;
        if (discriminant < 0) return false;
        float root = MathF.Sqrt(discriminant);
        float far = (-b + root) / a;
        if (far < 0) return false; // the ball is behind the ray
        t = MathF.Max(0f, (-b - root) / a);
        return true;
    }
}

/// <summary>What a ray hit: the collider, its object, the point and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
