using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a path runs between its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight lines.</summary>
    Linear,

    /// <summary>A smooth Catmull-Rom curve through every waypoint.</summary>
    CatmullRom,
}

/// <summary>
/// A path through points, walked by distance: <see cref="PointAt"/> of a fraction of the length, so a linear tween
/// along it moves at constant speed.
/// </summary>
internal sealed class TweenPath
{
    private readonly Vector3[] _points;
    private readonly PathType _type;
    private readonly bool _closed;
    // Chords measured per segment, and the cumulative length at the end of each:
    // sample k lies on segment k / _samples at parameter (k % _samples) / _samples.
    private readonly int _samples;
    private readonly float[] _lengths;

    /// <summary>Chords measured per subdivision: curves vary in speed within a segment, and four keep the speed even to about 1%.</summary>
    private const int ChordsPerSubdivision = 4;

    /// <param name="points">Every point the path passes, in order, the start included.</param>
    /// <param name="closed">Whether the curve joins its end smoothly back to its start (the last point equals the first).</param>
    /// <param name="resolution">Subdivisions per segment for measuring its length.</param>
    public TweenPath(Vector3[] points, PathType type, bool closed, int resolution)
    {
        if (points.Length < 2) throw new ArgumentException("a path needs at least two points", nameof(points));
        _points = points;
        _type = type;
        _closed = closed;
        _samples = Math.Max(1, resolution) * (type == PathType.Linear ? 1 : ChordsPerSubdivision);
        int samples = Segments * _samples;
        _lengths = new float[samples + 1];
        var prev = Evaluate(0, 0f);
        for (int k = 1; k <= samples; k++)
        {
            var p = Evaluate((k - 1) / _samples, (float)((k - 1) % _samples + 1) / _samples);
            _lengths[k] = _lengths[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    public int Segments => _points.Length - 1;

    /// <summary>Length of the path in world units.</summary>
    public float Length => _lengths[^1];

    /// <summary>The point at <paramref name="fraction"/> (0 to 1) of the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (fraction <= 0f) return _points[0];
        if (fraction >= 1f) return _points[^1];
        var want = fraction * Length;
        int hi = Array.BinarySearch(_lengths, want);
        if (hi < 0) hi = ~hi;
        hi = Math.Clamp(hi, 1, _lengths.Length - 1);
        int lo = hi - 1;
        var span = _lengths[hi] - _lengths[lo];
        var f = span > 0 ? (want - _lengths[lo]) / span : 0f;
        var param = (lo + f) / _samples;
        int segment = Math.Min((int)param, Segments - 1);
        return Evaluate(segment, param - segment);
    }

    /// <summary>The point at parameter <paramref name="t"/> (0 to 1) of segment <paramref name="segment"/>.</summary>
    internal Vector3 Evaluate(int segment, float t)
    {
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        if (_type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = segment > 0 ? _points[segment - 1] : _closed ? _points[^2] : 2 * p1 - p2;
        var p3 = segment + 2 < _points.Length ? _points[segment + 2] : _closed ? _points[1] : 2 * p2 - p1;
        // Uniform Catmull-Rom: passes through p1 at t = 0 and p2 at t = 1.
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
