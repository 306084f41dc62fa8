using Engine.Core;

namespace Client.Presentation;

/// <summary>Keeps its root object across scene changes, then removes itself.</summary>
public sealed class DontDestory : Behaviour
{
    protected override void Awake()
    {
        GameObject.World.MarkPersistent(Transform.Root.GameObject);
        Destroy(this);
    }
}
