using Client.Core.Messenger;
using Engine.Core;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>Tells, by its message key, when its object comes into some camera's view (true) and leaves every view (false).</summary>
public sealed class RenderVisibleNotice : Behaviour, IVisibilityHandler
{
    public string MsgKey = "Key_RenderVisibleNotice";

    public void OnBecameVisible() => Messenger<string, bool>.Broadcast(MsgKey, GameObject.Name, true);

    public void OnBecameInvisible() => Messenger<string, bool>.Broadcast(MsgKey, GameObject.Name, false);
}
