using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>A host on the null renderer with a UI root, one UI camera at one UI unit a pixel, and the click driver.</summary>
internal sealed class UiScene
{
    public UiScene()
    {
        Host = new Host(null, Input);
        Host.Screen.Resize(720, 1560);
        Root = new GameObject("UIRoot", Host.World).AddComponent<UIRoot>();
        var camera = Add<UICamera>("Camera", Root.Transform);
        Driver = new UITestDriver(new ManualClock(Host), Input, camera);
    }

    public ManualInputSource Input { get; } = new();

    public Host Host { get; }

    public UIRoot Root { get; }

    public UITestDriver Driver { get; }

    public World World => Host.World;

    public T Add<T>(string name, Transform? parent = null, Vector3 at = default)
        where T : Component, new()
    {
        var go = new GameObject(name, Host.World);
        go.Transform.SetParent(parent ?? Root.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = at;
        return go.AddComponent<T>();
    }

    /// <summary>A plain widget of the size at the local point, so bounds and hit tests have something to measure.</summary>
    public UIWidget Box(string name, Transform parent, float x, float y, int w, int h)
    {
        var widget = Add<UIWidget>(name, parent, new Vector3(x, y, 0));
        (widget.Width, widget.Height) = (w, h);
        return widget;
    }

    public void Frames(int count) => Driver.Clock.RunFrames(count);
}
