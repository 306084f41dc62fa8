using Engine.Core;

namespace Client.Presentation;

/// <summary>Carries a projectile model's flight curve; the projectile view reads it.</summary>
public sealed class ProjectileCurve : Behaviour
{
    public AnimationCurve? curve;

    /// <summary>The curve as templates give it: time and value pairs, one after the other.</summary>
    public float[] Keys
    {
        get => curve is null ? [] : [.. curve.Keys.SelectMany(k => new[] { k.Time, k.Value })];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var keys = new Keyframe[value.Length / 2];
            for (var i = 0; i < keys.Length; i++)
            {
                keys[i] = new Keyframe(value[2 * i], value[(2 * i) + 1]);
            }

            curve = new AnimationCurve(keys);
        }
    }
}
