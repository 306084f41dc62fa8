/*
 * Hit-tests pointer input against the lists in root.Frame and calls the handler interfaces on the
 * components of the object found. Process passes each touch to Handle, which keeps one FingerState
 * per finger from press to release, so drags and the release go to the object first pressed even
 * after the pointer has left it. Raycast chooses the object and Send delivers the call with
 * UICamera.Current set. Hits are judged by the frame as UIFrame.Update last built it, so an object
 * added since then cannot be hit yet.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Turns a root's touches and wheel into events on the colliders under them: press and release, click (down and
/// up on the same object without dragging), drag start, steps and end, and scroll. The camera asked first is the
/// highest by depth; within it the collider drawn last wins; content clipped away is never hit.
/// </summary>
internal sealed class UIEventSystem(UIRoot root)
{
    /// <summary>Pixels a pointer must move before a press turns into a drag.</summary>
    public const float DragThreshold = 4f;

    /// <summary>
    /// Indexed directly by Touch.FingerId, so only ids 0 and 1 are in range; any other throws in
    /// Handle.
    /// </summary>
    private readonly FingerState[] _fingers = [new(), new()];
    private readonly List<GameObject> _pressed = [];

    public void Process(InputState input)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            Handle(touch);
        }

        if (input.WheelDelta != 0f && Raycast(input.PointerPosition) is { } hover)
        {
            // The lambda takes a copy made here: capturing the parameter would allocate on every frame, wheel or not.
            var wheel = input.WheelDelta;
            Send<IUIScrollHandler>(hover.Object, hover.Camera, h => h.OnScroll(wheel));
        }

        // Rebuilt only after the touches and wheel are handled, so a handler that asks
        // UICamera.IsPressed during an event still gets the answer from before this call. The list
        // instance is reused and handed over by reference, not copied.
        _pressed.Clear();
        foreach (var finger in _fingers)
        {
            if (finger.Pressed is { } p)
            {
                _pressed.Add(p);
            }
        }

        UICamera.SetPressed(_pressed);
    }

    /// <summary>
    /// Forgets the presses and drags under way without sending a release or drag end to their
    /// objects.
    /// </summary>
    public void Reset()
    {
        foreach (var finger in _fingers)
        {
            finger.Clear();
        }
    }

    /// <summary>The top collider's object under the screen point, with the camera that sees it.</summary>
    public (GameObject Object, UICamera Camera)? Raycast(Vector2 screen)
    {
        var frame = root.Frame;
        // Runs backwards because UIFrame sorts cameras by ascending depth; a camera with no hit
        // passes the question to the one below it.
        for (var c = frame.Cameras.Count - 1; c >= 0; c--)
        {
            var camera = frame.Cameras[c];
            var world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
            BoxCollider? best = null;
            var bestRank = long.MinValue;
            for (var i = 0; i < frame.Colliders.Count; i++)
            {
                var entry = frame.Colliders[i];
                var collider = entry.Collider;
                // Only a strictly lower rank is skipped, so of two hit colliders with equal rank
                // the later one in the tree walk wins. The alive check matters because a handler
                // may have destroyed the collider since the frame was built.
                if (!camera.Draws(collider.GameObject.Layer) || entry.Rank < bestRank || !EngineObject.IsAlive(collider))
                {
                    continue;
                }

                // A collider whose panel clips this point away is passed over, which lets one
                // beneath it take the hit; a collider without a panel has no clip to pass.
                if ((entry.Panel?.Entry is not { } panel || panel.Contains(world)) && collider.Contains(world))
                {
                    (best, bestRank) = (collider, entry.Rank);
                }
            }

            if (best is not null)
            {
                return (best.GameObject, camera);
            }
        }

        return null;
    }

    private void Handle(Touch touch)
    {
        var finger = _fingers[touch.FingerId];
        UICamera.LastTouchPosition = touch.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // Drops whatever the finger still held, so a press that hits nothing leaves
                // Pressed null and its later moves and release are ignored.
                finger.Clear();
                if (Raycast(touch.Position) is { } hit)
                {
                    UICamera.LastWorldPosition = hit.Camera.ScreenToWorldPoint(new Vector3(touch.Position, 0));
                    (finger.Pressed, finger.Camera, finger.Start) = (hit.Object, hit.Camera, touch.Position);
                    Send<IUIPressHandler>(hit.Object, hit.Camera, h => h.OnPress(true));
                }

                break;
            case TouchPhase.Moved when finger.Pressed is { } pressed:
                // Measured from the press point, not the last move: from (0, 0), a move to (3, 0)
                // sends nothing, and one to (4, 0) sends OnDragStart and then the first OnDrag in
                // the same call.
                if (!finger.Dragging && Vector2.Distance(touch.Position, finger.Start) >= DragThreshold)
                {
                    finger.Dragging = true;
                    Send<IUIDragHandler>(pressed, finger.Camera!, h => h.OnDragStart());
                }

                if (finger.Dragging)
                {
                    var world = finger.Camera!.ScreenToWorldPoint(new Vector3(touch.Position, 0));
                    Send<IUIDragHandler>(pressed, finger.Camera, h => h.OnDrag(touch.DeltaPosition, world));
                }

                break;
            case TouchPhase.Ended when finger.Pressed is { } pressed:
                var camera = finger.Camera!;
                UICamera.LastWorldPosition = camera.ScreenToWorldPoint(new Vector3(touch.Position, 0));
                // The release is sent before the drag end or click, and goes to the pressed object
                // wherever the pointer is now. Once a drag has begun no click follows, even if the
                // pointer came back.
                Send<IUIPressHandler>(pressed, camera, h => h.OnPress(false));
                if (finger.Dragging)
                {
                    Send<IUIDragHandler>(pressed, camera, h => h.OnDragEnd());
                }
                else if (Raycast(touch.Position) is { } up && up.Object == pressed)
                {
                    Send<IUIClickHandler>(pressed, camera, h => h.OnClick());
                }

                finger.Clear();
                break;
        }
    }

    private static void Send<T>(GameObject target, UICamera camera, Action<T> call)
        where T : class
    {
        // Checked on each send, since an earlier handler may have destroyed or deactivated the
        // target.
        if (!EngineObject.IsAlive(target) || !target.ActiveInHierarchy)
        {
            return;
        }

        // Saved and restored in the finally block, so an event sent from inside another handler
        // leaves the outer handler's Current intact.
        var previous = UICamera.Current;
        UICamera.Current = camera;
        try
        {
            var components = target.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler and Behaviour { IsEnabledNow: true })
                {
                    // Caught per handler, so one that throws does not keep the target's other
                    // components from getting the event.
                    try
                    {
                        call(handler);
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        Log.Exception(ex, $"UI event {typeof(T).Name} on '{target.Transform.GetPath()}'");
                    }
                }
            }
        }
        finally
        {
            UICamera.Current = previous;
        }
    }

    private sealed class FingerState
    {
        public GameObject? Pressed { get; set; }

        public UICamera? Camera { get; set; }

        public Vector2 Start { get; set; }

        public bool Dragging { get; set; }

        /// <summary>
        /// Pressed and Camera are set and cleared together, which is what lets Handle use Camera!
        /// once Pressed is not null. Start keeps its old value, but each press that hits overwrites
        /// it before it is read.
        /// </summary>
        public void Clear() => (Pressed, Camera, Dragging) = (null, null, false);
    }
}
