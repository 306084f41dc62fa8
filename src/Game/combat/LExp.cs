using Client.Core.Messenger;
using Client.Dungeon.Run;
using Client.Dungeon.Tasks;
using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// An experience orb: the experience was given when the monster died; once the scripts ask it to fly, it flies to the
/// local player's hero and, on arrival, opens the ability choice for the heroes that gained levels.
/// </summary>
public sealed class LExp : LBehavior, IWorldDigestSource, IReusableComponent
{
    public const string DroppedEvent = "JingYanQiuDropped";
    public const string ArrivedEvent = "JingYanQiuArrived";

    private static readonly FScalar _startSpeed = FScalar.FromInt32(8);
    private static readonly FScalar _speedGain = FScalar.FromInt32(2);
    private static readonly long _arrivalRadiusSquaredRaw = 4L * FScalar.one.rawValue * FScalar.one.rawValue;

    public VExp? View;

    private bool _hasTarget;
    private LMovement? _movement;

    /// <summary>An orb from a room's pool: its object is known by its id only for this life.</summary>
    internal bool Pooled { get; set; }

    /// <summary>Takes the object's mover and gives it the start speed.</summary>
    public void Init()
    {
        _movement = GetComponent<LMovement>() ?? throw new InvalidOperationException("an experience orb starts only on an object with a mover");
        _movement.Speed = _startSpeed;
    }

    public override void Start() => Messenger<int>.Broadcast(DroppedEvent, unchecked((int)gameObject!.GetInstanceID()));

    /// <summary>As the spirit orb's: the HUD point steers only the view; the flight heads for the local player's hero.</summary>
    public void SetTarget(float x, float y, float z)
    {
        _hasTarget = true;
        View?.SetTarget(x, y, z);
    }

    public override void Update()
    {
        if (!_hasTarget || RoomCtx.PlayerHero?.transform is not { } target)
        {
            return;
        }

        var d = target.position - transform!.position;
        if (d.sqrMagnitudeRaw < _arrivalRadiusSquaredRaw)
        {
            if (View is { } view)
            {
                view.Arrived = true;
            }

            Messenger<int>.Broadcast(ArrivedEvent, unchecked((int)gameObject!.GetInstanceID()));
            ChoiceAbility();
            Destroy(gameObject!);
            return;
        }

        var movement = _movement ?? throw new InvalidOperationException("an experience orb flies before Init gave it its mover");
        movement.Dir = d.normalized;
        movement.Speed += _speedGain;
    }

    /// <summary>Runs the room's ability choice at once on the room blackboard.</summary>
    public void ChoiceAbility()
    {
        if (RoomCtx.RoomBlackboard is { } blackboard)
        {
            new ChoiceAbility().Execute(blackboard);
        }
    }

    public override void OnDestroy()
    {
        if (Pooled && gameObject is { } go)
        {
            RoomCtx.Forward?.Forget(go);
        }
    }

    public void ResetForReuse()
    {
        View = null;
        _hasTarget = false;
        _movement = null;
        Pooled = false;
    }

    public void WriteDigest(WorldDigestWriter writer) => writer.Field("HasTarget", _hasTarget);
}
