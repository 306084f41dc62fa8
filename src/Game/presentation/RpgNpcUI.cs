using Client.Ui;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Presentation;

/// <summary>An NPC's name plate and interaction button on the HUD, kept over the object it follows.</summary>
public sealed class RpgNpcUI : Behaviour
{
    public GameObject? Target;
    public UILabel? lbName;
    public GameObject? InteractiveButton;
    public UISprite? Sprite;
    public UILabel? lbBtn;

    /// <summary>Places the plate where the main camera shows the target, as the UI camera sees that screen spot.</summary>
    public void SetPos()
    {
        if (Target is not { IsDestroyed: false } target
            || ScreenTracking.LocalPoint(target.Transform.Position, Camera.Main, UIManager.Instance.UICamera, Transform) is not { } local)
        {
            return;
        }

        Transform.LocalPosition = local;
    }

    protected override void LateUpdate() => SetPos();
}
