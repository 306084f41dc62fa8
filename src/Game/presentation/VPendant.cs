using System.Numerics;
using Client.Resources;
using Engine.Core;
using Time = Engine.Loop.Time;

namespace Client.Presentation;

/// <summary>
/// A companion that follows an engine object at an offset mirrored with it, faster the farther it lags. It is a view
/// object of its own: it outlives the object it follows.
/// </summary>
public sealed class VPendant : Behaviour
{
    public GameObject? model;
    public string ResName = string.Empty;
    public string AbName = string.Empty;
    public GameObject? Target;
    public Vector2 Offset;
    public float minSpeed = 4.5f;
    public float maxSpeed = 10f;
    public float accelerationDist = 3f;
    public GameObjectRequest? request;
    public Vector3 currentVelocity;

    /// <summary>The speed limit of the last frame's follow.</summary>
    public float Speed { get; private set; }

    public void LoadModel()
    {
        if (Views.Enabled && request is null)
        {
            request = ViewModels.Request(AbName, ResName, ModelArrived, GameObject.Name);
        }
    }

    /// <summary>The speed limit at a distance from the goal.</summary>
    public float SpeedAt(float distance) => FollowSpeed.At(distance, minSpeed, maxSpeed, accelerationDist);

    protected override void Update()
    {
        if (!Views.Enabled || Target is not { IsDestroyed: false } target)
        {
            return;
        }

        var mirror = target.Transform.ChildCount > 0 ? target.Transform.GetChild(0) : target.Transform;
        var x = mirror.LocalScale.X != 1f ? -Offset.X : Offset.X;
        var goal = target.Transform.Position + new Vector3(x, Offset.Y, 0);
        Speed = SpeedAt(Vector3.Distance(Transform.Position, goal));
        Transform.Position = ViewMath.SmoothDamp(Transform.Position, goal, ref currentVelocity, 0.1f, Speed, Time.DeltaTime);
    }

    protected override void OnDestroy() => ViewModels.Release(ref request);

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is { } loaded && !GameObject.IsDestroyed)
        {
            model = ViewModels.Attach(loaded, Transform, identityRotation: false);
        }
    }
}
