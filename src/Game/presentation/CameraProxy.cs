using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The object the camera follows: it stands where its target stands after every frame, and the room's camera effect
/// hangs under it.
/// </summary>
public sealed class CameraProxy : Behaviour
{
    public static CameraProxy? Instance { get; private set; }

    /// <summary>The object followed; none leaves the proxy where it is.</summary>
    public GameObject? Target { get; private set; }

    public void SetTarget(GameObject? target) => Target = target;

    protected override void Awake() => Instance = this;

    protected override void LateUpdate()
    {
        if (Target is { IsDestroyed: false } target)
        {
            Transform.Position = target.Transform.Position;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
