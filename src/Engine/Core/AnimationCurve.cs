namespace Engine.Core;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>A curve given by its keys in time order, as views use it to shape a motion over its course.</summary>
public sealed class AnimationCurve(params Keyframe[] keys)
{
    public IReadOnlyList<Keyframe> Keys { get; } = keys ?? throw new ArgumentNullException(nameof(keys));
}
