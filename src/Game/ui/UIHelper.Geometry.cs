using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

public static partial class UIHelper
{
    private const float SpringSlack = 0.1f;

    /// <summary>The active labels in and below the object.</summary>
    public static UILabel[] GetLabelsInChild(GameObject go) => [.. go.GetComponentsInChildren<UILabel>().Where(l => l.IsActiveAndEnabled)];

    /// <summary>The middle of the top edge of the active widgets under the transform, in world space.</summary>
    public static Vector3 GetWidgtTopWorldPosition(Transform transform)
    {
        var left = new Vector2(10000f, -10000f);
        var right = new Vector2(-10000f, -10000f);
        foreach (var widget in ActiveWidgets(transform))
        {
            var corners = widget.WorldCorners;
            var (c1, c2) = (corners[1], corners[2]);
            if (left.X > c1.X || left.Y < c1.Y)
            {
                left = new Vector2(c1.X, c1.Y);
            }

            // The right point is tested against the top edge's height too, as corner 1 gives it.
            if (right.X < c2.X || right.Y < c1.Y)
            {
                right = new Vector2(c2.X, c2.Y);
            }
        }

        return new Vector3((left.X + right.X) / 2f, (left.Y + right.Y) / 2f, 0f);
    }

    /// <summary>The highest top and the lowest bottom of the active widgets under the transform, in its local space.</summary>
    public static (float Top, float Bottom) CalculateSize(Transform transform)
    {
        var (top, bottom) = (-float.MaxValue, float.MaxValue);
        var toLocal = transform.WorldToLocal;
        foreach (var widget in ActiveWidgets(transform))
        {
            var corners = widget.WorldCorners;
            top = MathF.Max(top, Vector3.Transform(corners[1], toLocal).Y);
            bottom = MathF.Min(bottom, Vector3.Transform(corners[0], toLocal).Y);
        }

        return (top, bottom);
    }

    /// <summary>The leftmost and rightmost edge of the active widgets under the transform, in its local space.</summary>
    public static (float Left, float Right) CalculateWidgetsRegionX(Transform transform)
    {
        var (left, right) = (float.MaxValue, -float.MaxValue);
        var toLocal = transform.WorldToLocal;
        foreach (var widget in ActiveWidgets(transform))
        {
            var corners = widget.WorldCorners;
            left = MathF.Min(left, Vector3.Transform(corners[1], toLocal).X);
            right = MathF.Max(right, Vector3.Transform(corners[2], toLocal).X);
        }

        return (left, right);
    }

    /// <summary>The quadratic curve through p0, p1 and p2 at t.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1f - t;
        return (u * u * p0) + (2f * u * t * p1) + (t * t * p2);
    }

    /// <summary>The curve at t = i / segmentNum for i = 1 ... segmentNum: the start is left out, the end is the last point.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        var points = new Vector3[Math.Max(segmentNum, 0)];
        for (var i = 1; i <= segmentNum; i++)
        {
            points[i - 1] = CalculateCubicBezierPoint(i / (float)segmentNum, startPoint, controlPoint, endPoint);
        }

        return points;
    }

    public static Tween TweenLocalPathMove(Transform transform, Vector3[] path, float duration, Action? onComplete, Action? onKill,
        int pathType, int pathMode, int ease) =>
        Tweens.LocalPath(transform, path, duration, pathType, pathMode, ease).OnComplete(onComplete).OnKill(onKill);

    public static Tween TweenPathMove(Transform transform, Vector3[] path, float duration, Action? onComplete, Action? onKill,
        int pathType, int pathMode, int ease) =>
        Tweens.Path(transform, path, duration, pathType, pathMode, ease).OnComplete(onComplete).OnKill(onKill);

    public static Tween DOMove(Transform transform, Vector3 endValue, float duration, bool snapping, Action? onComplete, Action? onKill) =>
        Tweens.Move(transform, endValue, duration, snapping).OnComplete(onComplete).OnKill(onKill);

    public static Tween DOLocalMove(Transform transform, Vector3 endValue, float duration, bool snapping, Action? onComplete, Action? onKill) =>
        Tweens.LocalMove(transform, endValue, duration, snapping).OnComplete(onComplete).OnKill(onKill);

    /// <summary>Counts the label from the number it shows to the target.</summary>
    public static Tween DoValue(UILabel label, int target, float duration) => Tweens.Count(label, target, duration);

    public static Tween DoFillAmountValue(UISprite sprite, float target, float duration) => Tweens.FillAmount(sprite, target, duration);

    /// <summary>RRGGBB or RRGGBBAA (either letter case) as r, g, b, a from 0 to 1; without the alpha byte alpha is 1.</summary>
    /// <exception cref="FormatException">Fewer than 6 characters, or one that is not a hexadecimal digit.</exception>
    public static Vector4 HexToColor(string hex)
    {
        if (hex.Length < 6)
        {
            throw new FormatException($"'{hex}' is not a colour of the form RRGGBB or RRGGBBAA");
        }

        var alpha = hex.Length > 6 ? Byte(hex, 6) : 1f;
        return new Vector4(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), alpha);
    }

    /// <summary>Springs the panel so that the item's widgets lie inside its clip region; none moves when they already do.</summary>
    public static SpringPanel? DragTargetToPanel(UIPanel panel, Transform item, float strength)
    {
        var bounds = UIMath.CalculateRelativeWidgetBounds(panel.Transform, item);
        var offset = panel.CalculateConstrainOffset(new Vector2(bounds.Min.X, bounds.Min.Y), new Vector2(bounds.Max.X, bounds.Max.Y));
        if (offset.LengthSquared() <= SpringSlack)
        {
            return panel.GameObject.GetComponent<SpringPanel>();
        }

        var at = panel.Transform.LocalPosition;
        var target = new Vector3(MathF.Round(at.X + offset.X), MathF.Round(at.Y + offset.Y), at.Z);
        return SpringPanel.Begin(panel.GameObject, target, strength);
    }

    /// <summary>Springs the scroll view's panel so that the item sits at its centre along the axes it scrolls.</summary>
    public static SpringPanel? DragTargetToPanelCenter(UIScrollView scrollView, Transform item, float strength)
    {
        if (scrollView.GameObject.GetComponent<UIPanel>() is not { } panel)
        {
            return null;
        }

        var corners = panel.WorldCorners;
        var toLocal = panel.Transform.WorldToLocal;
        var centre = Vector3.Transform((corners[0] + corners[2]) * 0.5f, toLocal);
        var d = Vector3.Transform(item.Position, toLocal) - centre;
        var target = panel.Transform.LocalPosition;
        if (scrollView.CanMoveHorizontally)
        {
            target.X -= d.X;
        }

        if (scrollView.CanMoveVertically)
        {
            target.Y -= d.Y;
        }

        return SpringPanel.Begin(panel.GameObject, target, strength);
    }

    private static IEnumerable<UIWidget> ActiveWidgets(Transform transform) =>
        transform.GameObject.GetComponentsInChildren<UIWidget>().Where(w => w.IsActiveAndEnabled);

    private static float Byte(string hex, int at) =>
        byte.TryParse(hex.AsSpan(at, Math.Min(2, hex.Length - at)), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)
            && hex.Length >= at + 2
            ? value / 255f
            : throw new FormatException($"'{hex}' is not a colour of the form RRGGBB or RRGGBBAA");
}
