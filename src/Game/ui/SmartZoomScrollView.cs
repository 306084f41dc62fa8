/*
 * Update turns finger spread or wheel travel into a scale factor and hands it, with a screen
 * point, to ZoomFromPosition, which rescales the targets and then brings the scroll view up to
 * date. Start must have run first for the scroll view and the fallback camera to be known. Without
 * a camera nothing is zoomed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// Zooms the content of a scroll view with two fingers or the wheel, within [<see cref="minScale"/>,
/// <see cref="maxScale"/>], keeping the point under the fingers in place; the wheel zooms instead of scrolling.
/// </summary>
public class SmartZoomScrollView : Behaviour
{
    private UIScrollView? _scrollView;
    private UICamera? _camera;

    public List<Transform> zoomTargets = [];

    public float zoomSpeed = 0.01f;

    public float wheelZoomSpeed = 0.1f;

    public float minScale = 0.5f;

    public float maxScale = 2f;

    public void ZoomFromPosition(Vector3 screenPosition, float factor)
    {
        var camera = UICamera.Current ?? _camera;
        if (camera is null)
        {
            return;
        }

        var world = camera.ScreenToWorldPoint(screenPosition);
        foreach (var target in zoomTargets)
        {
            // The target-local point under the fingers is taken before the scale changes;
            // afterwards the same local point lands elsewhere, and the target is shifted back by
            // that difference.
            var local = Vector3.Transform(world, target.WorldToLocal);
            // X stands for both axes. With the default limits, a scale of 1.9 times 1.1 gives 2.09
            // and is held at 2.
            var scale = Math.Clamp(target.LocalScale.X * factor, minScale, maxScale);
            target.LocalScale = new Vector3(scale, scale, 1f);
            var moved = Vector3.Transform(local, target.LocalToWorld);
            target.Position += world - moved;
        }

        if (_scrollView is not null)
        {
            _scrollView.InvalidateBounds();
            _scrollView.RestrictWithinBounds(true);
            _scrollView.UpdateScrollbars();
        }
    }

    protected override void Start()
    {
        _scrollView = GameObject.GetComponent<UIScrollView>();
        _scrollView?.ScrollWheelFactor = 0f;
        _camera = Transform.Root.GameObject.GetComponentInChildren<UICamera>();
    }

    protected override void Update()
    {
        var input = Input.State;
        if (input.TouchCount == 2)
        {
            var first = input.GetTouch(0);
            var second = input.GetTouch(1);
            // Subtracting the deltas gives the previous finger positions. A spread growing from
            // 200 to 220 gives 1 + 20 * 0.01 = 1.2.
            var before = Vector2.Distance(first.Position - first.DeltaPosition, second.Position - second.DeltaPosition);
            var now = Vector2.Distance(first.Position, second.Position);
            var middle = (first.Position + second.Position) * 0.5f;
            ZoomFromPosition(new Vector3(middle, 0f), 1f + ((now - before) * zoomSpeed));
        }

        var wheel = input.WheelDelta;
        if (MathF.Abs(wheel) > 0.001f)
        {
            ZoomFromPosition(new Vector3(input.PointerPosition, 0f), 1f + (wheel * wheelZoomSpeed));
        }
    }
}
