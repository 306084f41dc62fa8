namespace Engine.Core;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A curve given by its keys in time order, as views use it to shape a motion over its course. Between two keys it
/// is a cubic Hermite segment whose tangents are set automatically: an inner key takes the slope between its two
/// neighbours (so a peak between equal neighbours is flat), an end key the slope to its one neighbour. Before the
/// first key and after the last the curve holds the end values.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private readonly float[] _tangents;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        for (var i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].Time > keys[i - 1].Time))
            {
                throw new ArgumentException($"curve keys must be in strictly rising time order (key {i} at {keys[i].Time})", nameof(keys));
            }
        }

        _keys = (Keyframe[])keys.Clone();
        _tangents = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var before = keys[Math.Max(i - 1, 0)];
            var after = keys[Math.Min(i + 1, keys.Length - 1)];
            _tangents[i] = after.Time > before.Time ? (after.Value - before.Value) / (after.Time - before.Time) : 0f;
        }
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The curve's value at a time; zero for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
        {
            return 0f;
        }

        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        var last = _keys.Length - 1;
        if (time >= _keys[last].Time)
        {
            return _keys[last].Value;
        }

        var i = 0;
        while (_keys[i + 1].Time < time)
        {
            i++;
        }

        var (a, b) = (_keys[i], _keys[i + 1]);
        var span = b.Time - a.Time;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        return (((2 * t3) - (3 * t2) + 1) * a.Value)
            + ((t3 - (2 * t2) + t) * span * _tangents[i])
            + (((-2 * t3) + (3 * t2)) * b.Value)
            + ((t3 - t2) * span * _tangents[i + 1]);
    }
}
