using System.Numerics;

namespace Engine;

/// <summary>How a path tween joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,

    /// <summary>A smooth Catmull-Rom curve through every point.</summary>
    CatmullRom,
}

/// <summary>Euler axes whose angle a look-ahead path tween leaves as it was.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

/// <summary>
/// A path through points, measured by arc length so a tween walks it at constant speed. The
/// curve is sampled <c>resolution</c> times per segment; a point at a distance is found between
/// two samples and then taken on the curve itself. Buffers are kept for reuse.
/// </summary>
internal sealed class TweenPath
{
    private Vector3[] _points = [];
    private float[] _sampleDistance = [];
    private int _pointCount;
    private int _samplesPerSegment;
    private PathType _type;

    public float Length { get; private set; }
    public int PointCount => _pointCount;

    public void Set(ReadOnlySpan<Vector3> points, PathType type, int resolution)
    {
        _pointCount = points.Length;
        if (_points.Length < points.Length) _points = new Vector3[points.Length];
        points.CopyTo(_points);
        _type = type;
        _samplesPerSegment = type == PathType.Linear ? 1 : resolution;
        int samples = Math.Max(1, (_pointCount - 1) * _samplesPerSegment + 1);
        if (_sampleDistance.Length < samples) _sampleDistance = new float[samples];
        _sampleDistance[0] = 0f;
        var previous = _points[0];
        for (int i = 1; i < samples; i++)
        {
            var p = Evaluate(i / (float)_samplesPerSegment);
            _sampleDistance[i] = _sampleDistance[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
        Length = _sampleDistance[samples - 1];
    }

    /// <summary>Distance along the path at which point <paramref name="index"/> is reached.</summary>
    public float DistanceOfPoint(int index) => _sampleDistance[index * _samplesPerSegment];

    public Vector3 PointAtDistance(float distance)
    {
        if (_pointCount == 1 || Length <= 0f) return _points[0];
        int last = (_pointCount - 1) * _samplesPerSegment;
        if (distance <= 0f) return _points[0];
        if (distance >= Length) return _points[_pointCount - 1];
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_sampleDistance[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = _sampleDistance[hi] - _sampleDistance[lo];
        float want = distance - _sampleDistance[lo];
        float within = span > 0f ? want / span : 0f;
        if (_type == PathType.Linear || span <= 0f) return Evaluate((lo + within) / _samplesPerSegment);
        return Refine(lo / (float)_samplesPerSegment, hi / (float)_samplesPerSegment, span, want);
    }

    /// <summary>
    /// Between two samples the curve's own speed still varies; a few false-position steps on the
    /// distance from the lower sample find the point <paramref name="want"/> along it.
    /// </summary>
    private Vector3 Refine(float lowU, float highU, float span, float want)
    {
        var start = Evaluate(lowU);
        float a = lowU, ga = -want, b = highU, gb = span - want;
        var point = start;
        for (int k = 0; k < 4 && gb - ga > 1e-9f; k++)
        {
            float u = a - ga * (b - a) / (gb - ga);
            point = Evaluate(u);
            float g = Vector3.Distance(point, start) - want;
            if (MathF.Abs(g) < 1e-6f) break;
            if (g < 0f) { a = u; ga = g; } else { b = u; gb = g; }
        }
        return point;
    }

    /// <summary>The point at curve parameter <paramref name="u"/>: segment index plus the share of that segment.</summary>
    private Vector3 Evaluate(float u) =>
        _type == PathType.Linear ? Curves.Linear(_points.AsSpan(0, _pointCount), u) : Curves.CatmullRom(_points.AsSpan(0, _pointCount), u);
}

/// <summary>The curves path tweens follow, for whoever draws what a tween will drive along (rails under a train).</summary>
public static class Curves
{
    /// <summary>Straight segments: <paramref name="u"/> is the segment index plus the share of that segment.</summary>
    public static Vector3 Linear(ReadOnlySpan<Vector3> points, float u)
    {
        int segment = Math.Clamp((int)u, 0, points.Length - 2);
        return Vector3.Lerp(points[segment], points[segment + 1], u - segment);
    }

    /// <summary>
    /// A Catmull-Rom curve through every point at parameter <paramref name="u"/> (segment index
    /// plus share); it leaves the first point and enters the last along their own segments.
    /// </summary>
    public static Vector3 CatmullRom(ReadOnlySpan<Vector3> points, float u)
    {
        int segment = Math.Clamp((int)u, 0, points.Length - 2);
        float t = u - segment;
        var p1 = points[segment];
        var p2 = points[segment + 1];
        var p0 = segment > 0 ? points[segment - 1] : 2f * p1 - p2;
        var p3 = segment + 2 < points.Length ? points[segment + 2] : 2f * p2 - p1;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
