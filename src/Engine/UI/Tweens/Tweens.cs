using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The tweens the widgets and windows start: moves and path moves of a transform, a number counted into a label, a
/// sprite's fill amount, and any float or integer through a getter and a setter. Each starts now from the current
/// value and runs on the target's world clock.
/// </summary>
public static class Tweens
{
    /// <summary>The pieces each path segment is measured in.</summary>
    public const int PathResolution = 10;

    /// <summary>Moves the world position to <paramref name="end"/>; with snapping every step lands on whole units.</summary>
    public static Tween Move(Transform transform, Vector3 end, float duration, bool snapping = false)
    {
        var start = transform.Position;
        return Start(transform, duration, e => transform.Position = Snap(Vector3.Lerp(start, end, e), snapping));
    }

    /// <summary>Moves the local position to <paramref name="end"/>; with snapping every step lands on whole units.</summary>
    public static Tween LocalMove(Transform transform, Vector3 end, float duration, bool snapping = false)
    {
        var start = transform.LocalPosition;
        return Start(transform, duration, e => transform.LocalPosition = Snap(Vector3.Lerp(start, end, e), snapping));
    }

    /// <summary>
    /// Moves the world position from where it is through <paramref name="points"/>; path type, mode and ease come
    /// as the integers the scripts pass. The tween kills itself on completion.
    /// </summary>
    public static Tween Path(Transform transform, IReadOnlyList<Vector3> points, float duration, int pathType, int pathMode, int ease) =>
        PathTween(transform, transform.Position, points, duration, pathType, pathMode, ease, p => transform.Position = p);

    /// <summary>As <see cref="Path"/>, with the points in the parent's space (the local position's).</summary>
    public static Tween LocalPath(Transform transform, IReadOnlyList<Vector3> points, float duration, int pathType, int pathMode, int ease) =>
        PathTween(transform, transform.LocalPosition, points, duration, pathType, pathMode, ease, p => transform.LocalPosition = p);

    /// <summary>Counts from the label's current number to <paramref name="to"/>, writing each value as decimal text.</summary>
    /// <exception cref="FormatException">The label's text is not a decimal integer.</exception>
    public static Tween Count(UILabel label, int to, float duration)
    {
        var text = label.Text;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var from))
        {
            throw new FormatException($"label '{label.Transform.GetPath()}' shows '{text}', not a decimal integer to count from");
        }

        return To(label, () => from, v => label.Text = v.ToString(CultureInfo.InvariantCulture), to, duration);
    }

    /// <summary>
    /// Shakes the world position about where it is now (see <see cref="ShakeOffsets"/>) and ends back there; the
    /// draws come from <paramref name="random"/>, or a fresh generator.
    /// </summary>
    public static Tween ShakePosition(Transform transform, float duration, float strength, int vibrato, float randomness, bool fadeOut,
        Random? random = null)
    {
        var start = transform.Position;
        var offsets = new ShakeOffsets(duration, strength, vibrato, randomness, fadeOut, random ?? new Random());
        return Start(transform, duration, e => transform.Position = start + offsets.At(e));
    }

    public static Tween FillAmount(UISprite sprite, float to, float duration) =>
        To(sprite, () => sprite.FillAmount, v => sprite.FillAmount = v, to, duration);

    public static Tween To(EngineObject target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        var from = getter();
        return Start(target, duration, e => setter(from + ((to - from) * e)));
    }

    /// <summary>An integer tween: each step writes the nearest whole value.</summary>
    public static Tween To(EngineObject target, Func<int> getter, Action<int> setter, int to, float duration)
    {
        var from = getter();
        return Start(target, duration, e => setter((int)MathF.Round(from + ((to - from) * e))));
    }

    private static Tween PathTween(Transform transform, Vector3 start, IReadOnlyList<Vector3> points, float duration, int pathType, int pathMode,
        int ease, Action<Vector3> set)
    {
        if (!Enum.IsDefined((PathMode)pathMode))
        {
            throw new NotSupportedException($"path mode {pathMode} is not supported; use 0 to 3");
        }

        if (!Enum.IsDefined((Ease)ease))
        {
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "no such ease");
        }

        var path = new TweenPath([start, .. points], (PathType)pathType, PathResolution);
        return Start(transform, duration, e => set(path.PointAt(e))).SetEase((Ease)ease).SetAutoKill(true);
    }

    private static Tween Start(EngineObject target, float duration, Action<float> apply)
    {
        var world = target is Component c ? c.World : target is GameObject go ? go.World : throw new ArgumentException("a tween needs a scene target", nameof(target));
        return world.Tweens.Add(new Tween(target, duration, apply));
    }

    private static Vector3 Snap(Vector3 v, bool snapping) => snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
}
