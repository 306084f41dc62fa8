using System.Numerics;

namespace Engine.UI;

/// <summary>How a path joins its points: straight lines, or a Catmull-Rom curve through every point.</summary>
public enum PathType
{
    Linear,
    CatmullRom,
}

/// <summary>
/// Which way a moving object would be turned along its path. Only orientation reads it and these tweens do not turn
/// their target, so it is carried as given.
/// </summary>
public enum PathMode
{
    Ignore,
    Full3D,
    TopDown2D,
    Sideways2D,
}

/// <summary>
/// A path through waypoints walked at constant speed: a curve is measured by cutting each segment into
/// <see cref="Resolution"/> straight pieces, and progress along the path is progress along that length.
/// </summary>
public sealed class TweenPath
{
    private readonly Vector3[] _points;
    private readonly float[] _lengths;
    private readonly float _total;

    public TweenPath(IReadOnlyList<Vector3> points, PathType type, int resolution)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("a path needs a start and at least one more point", nameof(points));
        }

        if (!Enum.IsDefined(type))
        {
            throw new NotSupportedException($"path type {(int)type} is not supported; use 0 (linear) or 1 (Catmull-Rom)");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 1);
        Type = type;
        Resolution = type == PathType.Linear ? 1 : resolution;
        _points = [.. points];
        var pieces = (_points.Length - 1) * Resolution;
        _lengths = new float[pieces + 1];
        var previous = _points[0];
        for (var i = 1; i <= pieces; i++)
        {
            var point = Sample(i / (float)Resolution);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }

        _total = _lengths[pieces];
    }

    public PathType Type { get; }

    public int Resolution { get; }

    public float Length => _total;

    /// <summary>The point a fraction 0..1 of the way along the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (_total <= 0f || fraction <= 0f)
        {
            return fraction >= 1f ? _points[^1] : _points[0];
        }

        if (fraction >= 1f)
        {
            return _points[^1];
        }

        var distance = fraction * _total;
        var piece = Array.BinarySearch(_lengths, distance);
        if (piece < 0)
        {
            piece = ~piece - 1;
        }

        piece = Math.Clamp(piece, 0, _lengths.Length - 2);
        var span = _lengths[piece + 1] - _lengths[piece];
        var within = span <= 0f ? 0f : (distance - _lengths[piece]) / span;
        return Sample((piece + within) / Resolution);
    }

    /// <summary>The path at segment coordinate s: segment floor(s), local parameter frac(s).</summary>
    private Vector3 Sample(float s)
    {
        var segment = Math.Clamp((int)MathF.Floor(s), 0, _points.Length - 2);
        var t = s - segment;
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        if (Type == PathType.Linear)
        {
            return Vector3.Lerp(p1, p2, t);
        }

        // The ends repeat their own point as the missing neighbour.
        var p0 = _points[Math.Max(segment - 1, 0)];
        var p3 = _points[Math.Min(segment + 2, _points.Length - 1)];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
