/*
 * Gives UI tests a world they can step by hand, without a window. The constructor builds the host,
 * sets the screen size, then makes the root, the camera and the driver, each relying on the ones
 * before it. Tests add widgets under the root and call Frame to advance time. The pointer helpers
 * change the input state and then run one frame, so the UI has had a frame to react when they
 * return. Probe2D goes on a widget to record the order of the events it receives.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A host on the null renderer with a UI root, one UI camera and a manual pointer.</summary>
public sealed class UIScene
{
    public UIScene(int width = 720, int height = 1560, float zoom = 1f)
    {
        // Renderer and Input have property initializers, which run before this body, so both exist
        // here.
        Host = new Host(Renderer, Input);
        Host.Screen.Resize(width, height);
        var root = new GameObject("UIRoot", Host.World);
        Root = root.AddComponent<UIRoot>();
        Camera = Add<UICamera>("Camera", root.Transform);
        Camera.Zoom = zoom;
        Driver = new UITestDriver(new ManualClock(Host), Input, Camera);
    }

    /// <summary>Fingers and wheel on the manual clock, aimed by path or UI point.</summary>
    public UITestDriver Driver { get; }

    public NullRenderer Renderer { get; } = new();

    public ManualInputSource Input { get; } = new();

    public Host Host { get; }

    public UIRoot Root { get; }

    public UICamera Camera { get; }

    public World World => Host.World;

    public T Add<T>(string name, Transform? parent = null)
        where T : Component, new()
    {
        var go = new GameObject(name, Host.World);
        // Keeps the new object's local values instead of its world pose, so it sits at the
        // parent's origin and takes on the root's scale.
        go.Transform.SetParent(parent ?? Root.Transform, worldPositionStays: false);
        return go.AddComponent<T>();
    }

    public UIPanel Panel(string name, int depth = 0, Transform? parent = null)
    {
        var panel = Add<UIPanel>(name, parent);
        panel.Depth = depth;
        return panel;
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Frame(1f / 60f);
        }
    }

    /// <summary>The screen point of a UI point (root units).</summary>
    public Vector2 Screen(float x, float y)
    {
        var p = Camera.UIToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }

    public void Press(Vector2 screen)
    {
        // Copies the state with only these two values changed, so anything else a test has set on
        // the input stays as it was.
        Input.State = Input.State with { PointerPosition = screen, PrimaryDown = true };
        Frame();
    }

    public void MoveTo(Vector2 screen)
    {
        Input.State = Input.State with { PointerPosition = screen };
        Frame();
    }

    public void Release()
    {
        // The pointer position is left alone, so the release happens wherever the pointer was last
        // moved.
        Input.State = Input.State with { PrimaryDown = false };
        Frame();
    }

    /// <summary>
    /// Press and release each run a frame, so a click takes two frames and the UI sees the button
    /// down before it sees it up.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>A simple sprite over a whole white texture named like the sprite, so the draw list tells them apart.</summary>
    public static UISprite Quad(UIScene scene, string name, Transform parent, float x, float y, int w, int h, int depth = 0)
    {
        var texture = new Texture(name, MemoryAssetSource.SolidPng(4, 4, Color.White));
        var atlas = new AtlasAsset(name + "-atlas", texture);
        atlas.Add(new UISpriteData("white", 0, 0, texture.Width, texture.Height));
        var sprite = scene.Add<UISprite>(name, parent);
        sprite.Atlas = atlas;
        (sprite.Width, sprite.Height, sprite.Depth) = (w, h, depth);
        sprite.Transform.LocalPosition = new Vector3(x, y, 0);
        return sprite;
    }

}

/// <summary>Records what the UI event handlers of its object hear.</summary>
public sealed class Probe2D : Behaviour, IUIClickHandler, IUIPressHandler, IUIDragHandler
{
    public List<string> Heard { get; } = [];

    public List<Vector2> Deltas { get; } = [];

    public void OnClick() => Heard.Add("click");

    public void OnPress(bool pressed) => Heard.Add(pressed ? "down" : "up");

    public void OnDragStart() => Heard.Add("drag-start");

    public void OnDrag(Vector2 deltaPixels, Vector3 worldPosition)
    {
        Heard.Add("drag");
        // Added together with each "drag" entry, so the deltas line up one to one with those
        // entries.
        Deltas.Add(deltaPixels);
    }

    public void OnDragEnd() => Heard.Add("drag-end");
}
