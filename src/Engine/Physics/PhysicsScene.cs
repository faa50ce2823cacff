using System.Numerics;

namespace Engine;

/// <summary>The enabled colliders of a world and ray casts against them.</summary>
public sealed class PhysicsScene
{
    private readonly List<Collider> _colliders = [];

    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    public int ColliderCount => _colliders.Count;

    /// <summary>The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/>, if any.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!Intersect(c, ray, out var point, out float distance) || distance > best) continue;
            best = distance;
            hit = new RaycastHit(c, point, distance);
            found = true;
        }
        return found;
    }

    /// <summary>Ray against the collider's shape in its own space (shapes turn and scale with their object).</summary>
    private static bool Intersect(Collider c, Ray ray, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0;
        var toWorld = c.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var dir = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!c.IntersectLocal(origin, dir, out float t)) return false;
        point = Vector3.Transform(origin + dir * t, toWorld);
        distance = Vector3.Distance(ray.Origin, point);
        return true;
    }
}
