using System.Numerics;

namespace Engine;

/// <summary>The enabled colliders of a world and ray casts against them.</summary>
public sealed class PhysicsScene
{
    private readonly List<BoxCollider> _colliders = [];

    internal void Add(BoxCollider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(BoxCollider c) => _colliders.Remove(c);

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

    /// <summary>Ray against the collider's box in its own space (boxes turn and scale with their object).</summary>
    private static bool Intersect(BoxCollider c, Ray ray, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0;
        var toWorld = c.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var dir = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = c.Center - c.Size / 2;
        var max = c.Center + c.Size / 2;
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
        point = Vector3.Transform(origin + dir * tMin, toWorld);
        distance = Vector3.Distance(ray.Origin, point);
        return true;
    }
}
