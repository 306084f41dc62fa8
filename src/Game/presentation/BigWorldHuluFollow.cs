using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Time = Engine.Loop.Time;

namespace Client.Presentation;

/// <summary>
/// The gourd companion of the hall: it floats at an offset beside what it follows, on the side that faces, tilted
/// forward while it catches up to the right and upright otherwise, and idles when it stands.
/// </summary>
public sealed class BigWorldHuluFollow : Behaviour
{
    public Transform? FollowTarget;
    public SkeletonAnimation? SkeletonAnim;
    public string IdleAnim = "idle";
    public string RunAnim = "run";
    public float Speed = 10f;
    public Vector3 Offset = new(-1, 1, 0);

    /// <summary>Euler angles (degrees) while it follows to the right, and otherwise.</summary>
    public Vector3 Forward = new(0, 0, -60);
    public Vector3 Back = Vector3.Zero;

    public Transform? mCacheTrans;
    public Vector3 mVelocity;
    public float mSmoothTime = 0.3f;
    public VHero.HeroState mHeroState;

    public void SetTarget(Transform? target)
    {
        FollowTarget = target;
        if (target is null)
        {
            return;
        }

        var right = HallFacing.FacesRight(target);
        var own = mCacheTrans ?? Transform;
        own.Position = Goal(target, right);
        own.EulerAngles = right ? Forward : Back;
    }

    public void SetSkeletonAnim(SkeletonAnimation? animation)
    {
        SkeletonAnim = animation;
        mHeroState = VHero.HeroState.Idle;
        Play(IdleAnim);
    }

    public void TryChangeState(VHero.HeroState state)
    {
        if (state == mHeroState)
        {
            return;
        }

        mHeroState = state;
        Play(state is VHero.HeroState.MoveForward or VHero.HeroState.MoveBackward ? RunAnim : IdleAnim);
    }

    protected override void Start() => mCacheTrans = Transform;

    protected override void LateUpdate()
    {
        if (FollowTarget is not { IsDestroyed: false } target)
        {
            return;
        }

        var own = mCacheTrans ?? Transform;
        var before = own.Position;
        own.Position = ViewMath.SmoothDamp(before, Goal(target, HallFacing.FacesRight(target)), ref mVelocity, mSmoothTime, Speed, Time.DeltaTime);
        if (MathF.Abs(mVelocity.X) > HallFacing.RotationCheckValue)
        {
            own.EulerAngles = mVelocity.X > 0f ? Forward : Back;
        }

        TryChangeState(ViewMath.Same(before, own.Position) ? VHero.HeroState.Idle : VHero.HeroState.MoveForward);
    }

    private Vector3 Goal(Transform target, bool right) =>
        target.Position + new Vector3((right ? 1f : -1f) * Offset.X, Offset.Y, Offset.Z);

    private void Play(string name) => ViewAnimations.Set(SkeletonAnim, 0, name, true);
}
