using System.Numerics;
using Client.Resources;
using Engine.Core;
using Time = Engine.Loop.Time;

namespace Client.Presentation;

/// <summary>
/// An ornament trailing a hall avatar at its model's offset, on the side the avatar faces, catching up faster the
/// farther it lags. The follow values come with the model (<see cref="RpgPendantData"/>); until it arrives it stands.
/// </summary>
public sealed class RpgPendant : Behaviour
{
    private const string BundlePrefix = "model/rpgpendant/";
    private const float SmoothTime = 0.1f;

    public GameObject? model;
    public string ResName = string.Empty;
    public RPGPlayer? Player;
    public RpgPendantData? data;
    public GameObjectRequest? request;
    public Vector3 currentVelocity;

    /// <summary>The speed limit of the last frame's follow.</summary>
    public float Speed { get; private set; }

    public void LoadModel()
    {
        if (request is null)
        {
            request = ViewModels.Request(BundlePrefix + ResName.ToLowerInvariant(), ResName, ModelArrived, GameObject.Name);
        }
    }

    public void FollowTarget()
    {
        if (Player is not { IsDestroyed: false } player || data is null)
        {
            return;
        }

        var avatar = player.Transform;
        var x = HallFacing.FacesRight(avatar) ? data.Offset.X : -data.Offset.X;
        var goal = avatar.Position + new Vector3(x, data.Offset.Y, data.Offset.Z);
        Speed = data.SpeedAt(Vector3.Distance(Transform.Position, goal));
        Transform.Position = ViewMath.SmoothDamp(Transform.Position, goal, ref currentVelocity, SmoothTime, Speed, Time.DeltaTime);
    }

    protected override void Update() => FollowTarget();

    protected override void OnDestroy() => ViewModels.Release(ref request);

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } loaded || GameObject.IsDestroyed)
        {
            return;
        }

        loaded.Transform.SetParent(Transform, worldPositionStays: false);
        // A pooled instance comes back inactive from its last use.
        loaded.SetActive(true);
        model = loaded;
        data = loaded.GetComponent<RpgPendantData>();
    }
}
