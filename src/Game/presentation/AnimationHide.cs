using Engine.Core;

namespace Client.Presentation;

/// <summary>Called from a HUD template's animation at its end: tells the owner, then switches the object off.</summary>
public sealed class AnimationHide : Behaviour
{
    public Action<GameObject>? OnHide;

    public void Hide()
    {
        OnHide?.Invoke(GameObject);
        GameObject.SetActive(false);
    }
}
