using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// The top of a UI tree. Its local scale turns UI units into world units (2 world units for the 1560 units of the
/// design height), so the UI cameras under it look at a world-sized picture. While enabled it draws its panels in
/// a pass of the host's overlay passes and feeds the pointer to its widgets.
/// </summary>
public sealed class UIRoot : Behaviour
{
    /// <summary>World units per UI unit.</summary>
    public const float UnitScale = 2f / 1560f;

    // Each root draws and listens for itself: a copy of the root makes its own.
    [NonSerialized]
    private UIDrawPass? _pass;

    [NonSerialized]
    private UIEventSystem? _events;

    internal UIEventSystem Events => _events ??= new UIEventSystem(this);

    /// <summary>The cameras, panels and widgets under the root as of the last frame's update.</summary>
    [field: NonSerialized]
    internal UIFrame Frame { get; } = new();

    /// <summary>Lays out and draws the root's tree without a host, for tools and benchmarks.</summary>
    public void UpdateNow() => Frame.Update(this);

    protected internal override void Awake() => Transform.LocalScale = new Vector3(UnitScale);

    protected internal override void OnEnable()
    {
        if (Host.Current is { } host)
        {
            _pass ??= new UIDrawPass(this);
            host.OverlayPasses.Add(_pass);
        }
    }

    protected internal override void OnDisable()
    {
        if (_pass is not null)
        {
            Host.Current?.OverlayPasses.Remove(_pass);
        }

        Events.Reset();
    }

    protected internal override void Update()
    {
        if (Host.Current is { } host)
        {
            Events.Process(host.Input);
        }
    }

    protected internal override void LateUpdate() => Frame.Update(this);
}
