using Client.Ai.Hero;
using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>A hero's gourd: a small flyer that keeps behind its hero's back, and closer while it casts at a target.</summary>
public sealed class LHulu : LBehavior, IWorldDigestSource
{
    /// <summary>Where the gourd floats relative to its hero, mirrored to the side the hero last moved away from.</summary>
    public static readonly FVector2 offset = new(FScalar.FromRaw(716), FScalar.FromRaw(1024));

    private static readonly FScalar _restDistance = FScalar.FromRaw(128);

    public LHero? hero;
    public VHulu? view;
    public LMovement? movement;
    public bool IsFollow = true;
    public FScalar followDistance;

    /// <summary>Set through the view's SetState by the scripts; the follow distance reads it, so it is the logic's.</summary>
    public HuluState State;

    private LMovement? _heroMovement;
    private FVector2 _dir;

    public override void Start() => _heroMovement = hero?.GetComponent<LMovement>();

    public override void Update()
    {
        if (IsFollow)
        {
            FollowHero();
        }
    }

    public void SetFollowDistance(FScalar distance) => followDistance = distance;

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("IsFollow", IsFollow);
        writer.Field("followDistance", followDistance);
        writer.Field("_dir.x", _dir.x);
        writer.Field("_dir.y", _dir.y);
        writer.Field("State", (int)State);
    }

    private void FollowHero()
    {
        if (hero?.transform is not { } heroTransform || _heroMovement is null || movement is null)
        {
            return;
        }

        if (_heroMovement.Dir.sqrMagnitudeRaw > 0)
        {
            _dir = _heroMovement.Dir;
        }

        var o = hero.IsInFaXiangState() ? offset * 4 : offset;
        var heroPos = heroTransform.position;
        var target = new FVector2(_dir.x < FScalar.zero ? heroPos.x + o.x : heroPos.x - o.x, heroPos.y + o.y);
        var threshold = GetComponent<LHuluAI>()?.AttackTarget is not null && State == HuluState.Skill ? followDistance : _restDistance;

        // The distance and the threshold are compared squared alike: a follow distance of 2 holds the gourd about 2 away.
        var toTarget = target - transform!.position;
        movement.Dir = toTarget.sqrMagnitudeRaw > (long)threshold.rawValue * threshold.rawValue ? toTarget.normalized : FVector2.zero;
    }
}
