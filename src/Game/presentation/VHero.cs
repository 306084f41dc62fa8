/*
 * Builds a hero's look in stages, then poses it every frame. The first Update with views enabled
 * requests the body; the body's arrival starts the weapon, mount, back piece and companion,
 * because the attached parts need the body's model. From then on Update turns the model, derives a
 * state from the hero's life, move and target, and plays it on the active skeleton. A mount takes
 * the body as its rider, and a mount with a skeleton also takes over facing and state animations.
 * The four model requests stay in fields until OnDestroy releases them.
 */
using System.Numerics;
using Client.Combat;
using Client.Dungeon.Run;
using Client.Player;
using Client.Resources;
using Engine.Animation;
using Engine.Core;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// The view of a hero: the body its wardrobe names (the fixed back view in number-gate runs) with weapon, back piece,
/// mount and xian-qi companion; it faces what the hero fights, picks the run by comparing the move with the
/// direction to the target, and gives team-mates an edge marker.
/// </summary>
public sealed class VHero : Behaviour
{
    public enum HeroState
    {
        Idle = 0,
        MoveForward = 1,
        MoveBackward = 2,
        BianShenOver = 3,
    }

    public static readonly Vector3 ScaleRight = new(1, 1, 1);
    public static readonly Vector3 ScaleLeft = new(-1, 1, 1);

    private const string IdleAnimation = "idle";
    private const string RunForwardAnimation = "run";
    private const string RunBackwardAnimation = "back";
    private const string SkillAnimation = "skill";
    private const string StunState = "Stun";
    private const string BianShenOverState = "BianShenOver";
    private const string TeamerSprite = "room_teamer";
    private const string TeamerArrow = "arrow_z2";

    public LHero? Logic;
    public GameObject? model;
    public GameObject? rideModel;
    public SkeletonAnimation? skeletonAnim;
    public SkeletonAnimation? rideSkeletonAnim;
    public VLife? vLife;
    public GameObjectRequest? request;
    public GameObjectRequest? requestWeapon;
    public GameObjectRequest? requestBack;
    public GameObjectRequest? requestRide;
    public HeroState curState;
    public FVector2 direction;
    public MarkerItem? markerItem;
    public bool IsBack;
    /// <summary>
    /// Read only in the fixed back view, where it turns the run animation into the skill one.
    /// </summary>
    public bool hasWeapon;

    /// <summary>
    /// The last run direction chosen against a live target; it decides when the move is exactly
    /// sideways to the target.
    /// </summary>
    private HeroState _lastMoveState = HeroState.MoveForward;
    /// <summary>
    /// Set from the mount's extra parameter 1; such a mount plays idle even while the hero moves.
    /// </summary>
    private bool _rideOnlyIdle;
    private Vector3 _lastScale = ScaleRight;
    private bool _bodyAsked;

    /// <summary>The rider's pose on a mount; each loaded mount sets it.</summary>
    public string RideAnimation { get; private set; } = "ride1_idle";

    /// <summary>The xian-qi companion made for this hero; it lives on after the hero view.</summary>
    public VPendant? XianQi { get; private set; }

    /// <summary>
    /// The mount's skeleton wins once there is one, so state changes no longer reach the body,
    /// which keeps its riding pose.
    /// </summary>
    private SkeletonAnimation? ActiveSkeleton => rideSkeletonAnim ?? skeletonAnim;

    /// <summary>The model that shows the facing: the mount when riding, else the body.</summary>
    private GameObject Turned => rideSkeletonAnim is not null && rideModel is not null ? rideModel : model!;

    /// <summary>
    /// Hiding the object does not hide its edge marker, which belongs to the marker manager, so it
    /// is returned first. After a revival KeepMarker spawns a new one.
    /// </summary>
    public void Died()
    {
        ReturnMarker();
        GameObject.SetActive(false);
    }

    public void Revived() => GameObject.SetActive(true);

    public void ChangeState(HeroState state, bool force)
    {
        if (!force && state == curState)
        {
            return;
        }

        curState = state;
        PlayStateAnimation(state);
    }

    /// <summary>
    /// Replaces the weapon: the old request is released first, so its field can hold the new one. A
    /// request held here also makes LoadAttachments skip the stored weapon. hasWeapon turns true
    /// only when AttachPart succeeds, which needs the body to be present.
    /// </summary>
    public void ManualLoadWeapon(string resName, string abName)
    {
        ViewModels.Release(ref requestWeapon);
        requestWeapon = ViewModels.Request(abName, resName, r =>
        {
            if (AttachPart(r, "weapon"))
            {
                hasWeapon = true;
            }
        }, GameObject.Name);
    }

    public void PlayAnim(SkeletonAnimation? skeleton, int track, string name, bool loop) => ViewAnimations.Play(skeleton, track, name, loop);

    /// <summary>
    /// Runs the callback at the first completion of the animation. If no track entry comes back,
    /// the callback is never called, so callers must not depend on it for cleanup.
    /// </summary>
    public void PlayAnimWithCompleteEvent(SkeletonAnimation? skeleton, string name, bool loop, Action? complete)
    {
        if (ViewAnimations.Set(skeleton, 0, name, loop) is not { } entry || complete is null)
        {
            return;
        }

        void Once(TrackEntry done)
        {
            // Unsubscribing before the call keeps a further Complete of the same entry, or one
            // raised inside the callback, from running it again.
            done.Complete -= Once;
            complete();
        }

        entry.Complete += Once;
    }

    protected override void Update()
    {
        if (!Views.Enabled)
        {
            return;
        }

        if (!_bodyAsked)
        {
            // Raised before loading, so the body is asked for once; Logic and its storage must be
            // in place by this frame.
            _bodyAsked = true;
            _lastMoveState = HeroState.MoveForward;
            _lastScale = ScaleRight;
            LoadBody();
        }

        if (model is null || Present(Logic) is not { } hero)
        {
            return;
        }

        Face(hero);
        CheckState(hero);
        // Stored after Face has run, so the next frame can put this facing back if the scale was
        // changed in between and there is no sideways direction.
        _lastScale = Turned.Transform.LocalScale;
        KeepMarker(hero);
    }

    protected override void OnDestroy()
    {
        ReturnMarker();
        ViewModels.Release(ref request);
        ViewModels.Release(ref requestWeapon);
        ViewModels.Release(ref requestBack);
        ViewModels.Release(ref requestRide);
    }

    /// <summary>
    /// Treats logic that has lost its game object as absent, which lets the per-frame code use the
    /// hero's transform without a check.
    /// </summary>
    private static LHero? Present(LHero? logic) => logic?.gameObject is null ? null : logic;

    private static bool Same(Vector3 a, Vector3 b) => ViewMath.Same(a, b);

    private void LoadBody()
    {
        if (request is not null || Logic?.Storage is not { } storage)
        {
            return;
        }

        string? asset;
        string bundle;
        if (ViewRoom.IsNumberGate)
        {
            // The back view is never mirrored by Face, and its body comes from the sex alone, not
            // from the wardrobe.
            IsBack = true;
            if (ViewRoom.CameraLocalRotation is { } rotation)
            {
                Transform.LocalRotation = rotation;
            }

            asset = storage.Sex == 1 ? "male_back_1" : "female_back_1";
            bundle = storage.Sex == 1 ? "model/hero/male_back/male_back_1" : "model/hero/female_back/female_back_1";
        }
        else
        {
            asset = WardrobeMgr.GetClothesResName(storage.WardrobeId, storage.Sex);
            // Without a clothes name there is no bundle to look up, so the request goes out with
            // an empty bundle and a null asset.
            bundle = asset is null ? string.Empty : WardrobeMgr.GetClothesAbName(asset, storage.Sex);
        }

        request = ViewModels.Request(bundle, asset, BodyArrived, GameObject.Name);
    }

    private void BodyArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } body || GameObject.IsDestroyed)
        {
            return;
        }

        model = ViewModels.Attach(body, Transform, identityRotation: false);
        // Only the room's player hero takes the camera; other heroes' bodies arrive through the
        // same callback.
        if (Logic is { } hero && ReferenceEquals(hero, RoomCtx.PlayerHero))
        {
            CameraProxy.Instance?.SetTarget(GameObject);
        }

        skeletonAnim = body.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        var actor = body.GetComponent<Actor>() ?? body.AddComponent<Actor>();
        vLife = GetComponent<VLife>();
        if (vLife is not null)
        {
            vLife.Actor = actor;
        }

        ViewAnimations.PlayName(ActiveSkeleton, IdleAnimation);
        if (Logic?.Storage is { } storage)
        {
            // Comes after model is set, because AttachPart and MountArrived drop what they receive
            // while there is no body.
            LoadAttachments(storage);
        }
    }

    /// <summary>
    /// Starts the parts the storage names. Ids of zero or below mean no such part, and a part whose
    /// request already exists is left alone.
    /// </summary>
    private void LoadAttachments(SHero storage)
    {
        if (requestWeapon is null && storage.WeaponData is { } weapon)
        {
            var prefix = storage.WeaponTypeData?.Prefix ?? string.Empty;
            requestWeapon = ViewModels.Request("model/weapon/" + prefix + "/" + weapon.ResName, weapon.ResName, r => AttachPart(r, "weapon"), GameObject.Name);
        }

        if (requestRide is null && storage.RideId > 0 && WardrobeMgr.GetData(KE_WardrobeType.emWARDROBE_RIDE, (uint)storage.RideId) is { } ride)
        {
            _rideOnlyIdle = ride.GetExParam(1) > 0;
            requestRide = ViewModels.Request("model/mount/" + ride.ResFemale, ride.ResFemale, r => MountArrived(r, ride), GameObject.Name);
        }

        if (requestBack is null && storage.BackId > 0 && WardrobeMgr.GetData(KE_WardrobeType.emWARDROBE_BACK, (uint)storage.BackId) is { } back)
        {
            requestBack = ViewModels.Request("model/back/" + back.ResFemale, back.ResFemale, r => AttachPart(r, "back"), GameObject.Name);
        }

        if (XianQi is null && storage.XianQiId > 0 && WardrobeMgr.GetData(KE_WardrobeType.emWARDROBE_XianQi, (uint)storage.XianQiId) is { } xianQi)
        {
            MakeXianQi(xianQi);
        }
    }

    /// <summary>Hangs a part on a body anchor; false when it came without an instance or the body is gone.</summary>
    private bool AttachPart(GameObjectRequest arrived, string anchor)
    {
        if (arrived.RequestObj is not { } part || model is null || GameObject.IsDestroyed)
        {
            return false;
        }

        var actor = model.GetComponent<Actor>() ?? model.AddComponent<Actor>();
        part.Transform.SetParent(actor.GetSkeleton(anchor).Transform, worldPositionStays: false);
        part.Transform.LocalScale = Vector3.One;
        part.Transform.LocalPosition = Vector3.Zero;
        // The local pose is reset after parenting so that the part sits exactly on its anchor,
        // whatever pose the instance came with.
        part.Transform.LocalRotation = Quaternion.Identity;
        part.SetActive(true);
        return true;
    }

    /// <summary>
    /// Puts the mount between this object and the body. The order matters: the mount takes over the
    /// facing, the body moves to the ride anchor, and only then does the mount's skeleton become
    /// the active one.
    /// </summary>
    private void MountArrived(GameObjectRequest arrived, KWardrobeData ride)
    {
        if (arrived.RequestObj is not { } mount || model is null || GameObject.IsDestroyed)
        {
            return;
        }

        rideModel = mount;
        mount.Transform.SetParent(Transform, worldPositionStays: false);
        var mountActor = mount.GetComponent<Actor>() ?? mount.AddComponent<Actor>();
        var rideAnchor = mountActor.GetSkeleton("ride");
        mount.Transform.LocalScale = Vector3.One;
        mount.Transform.LocalPosition = Vector3.Zero;
        mount.Transform.LocalRotation = Quaternion.Identity;
        mount.SetActive(true);
        // The facing moves from body to mount. A hero looking left has a body scale of (-1, 1, 1):
        // the mount takes that and the body returns to one. If both kept -1, the rider would be
        // mirrored twice and look right.
        if (!Same(mount.Transform.LocalScale, model.Transform.LocalScale))
        {
            mount.Transform.LocalScale = model.Transform.LocalScale;
            model.Transform.LocalScale = Vector3.One;
        }

        model.Transform.SetParent(rideAnchor.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = Vector3.Zero;
        if (model.GetComponent<Actor>()?.shadow is { } shadow)
        {
            shadow.SetActive(false);
        }

        RideAnimation = ride.ActionType == 1 ? "ride1_idle" : "idle";
        // Played on the body's skeleton directly, since ActiveSkeleton is about to change to the
        // mount's.
        ViewAnimations.Play(skeletonAnim, 0, RideAnimation, true);
        rideSkeletonAnim = mount.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        if (Present(Logic) is { } hero)
        {
            // Brings curState up to date before it is replayed on the new skeleton.
            CheckState(hero);
        }

        // The state check plays only a changed state; the new skeleton shows the current one at once.
        PlayStateAnimation(curState);
    }

    private void MakeXianQi(KWardrobeData record)
    {
        var bundle = "model/xianqi/" + record.ResFemale;
        var pendantObject = new GameObject(record.ResFemale, World);
        if (Transform.Parent is { } root)
        {
            // The companion becomes a sibling of the hero's object, not a child, so the hero's
            // deactivation or destruction does not carry over to it.
            pendantObject.Transform.SetParent(root);
        }

        pendantObject.Transform.Position = Transform.Position;
        var pendant = pendantObject.AddComponent<VPendant>();
        pendant.ResName = record.ResFemale;
        pendant.AbName = bundle;
        pendant.Offset = XianQiOffset();
        pendant.Target = GameObject;
        // Names, offset and target are filled in before the load starts.
        pendant.LoadModel();
        XianQi = pendant;
    }

    /// <summary>
    /// Reads x and y from entries 1 and 2 of the hero definition's table and disposes the table
    /// afterwards; without a table the offset is zero.
    /// </summary>
    private static Vector2 XianQiOffset()
    {
        if (HeroManager.HeroDefine?.XianQiOffset is not { } table)
        {
            return Vector2.Zero;
        }

        using (table)
        {
            return new Vector2((float)table.Get<double>(1), (float)table.Get<double>(2));
        }
    }

    /// <summary>
    /// Mirrors the model by the sign of the horizontal direction. A live target outranks the move:
    /// with the hero at x = 5 and the target at x = 3, direction.x is -2 and the model faces left
    /// even while running right.
    /// </summary>
    private void Face(LHero hero)
    {
        if (IsBack || model is null)
        {
            return;
        }

        var movement = hero.GetComponent<LMovement>();
        direction = movement?.Dir ?? FVector2.zero;
        if (LiveTarget(hero) is { } target)
        {
            direction = target.transform!.position - hero.transform!.position;
        }

        var turned = Turned;
        // The turned model is compared, not the body: on a mount the body keeps scale one and the facing is the mount's.
        var turnedScale = turned.Transform.LocalScale;
        if (direction.x > FScalar.zero && !Same(turnedScale, ScaleRight))
        {
            turned.Transform.LocalScale = ScaleRight;
        }
        else if (direction.x < FScalar.zero && !Same(turnedScale, ScaleLeft))
        {
            turned.Transform.LocalScale = ScaleLeft;
        }
        else if (!Same(turned.Transform.LocalScale, _lastScale))
        {
            // With no sideways direction, as when the target is straight above, the facing of the
            // last frame is kept.
            turned.Transform.LocalScale = _lastScale;
        }
    }

    /// <summary>
    /// Callers use the target's transform without a null check, relying on this filter for a game
    /// object that still exists.
    /// </summary>
    private static LLife? LiveTarget(LHero hero) =>
        hero.AbilityContainer?.target is { IsDead: false, gameObject: not null } target ? target : null;

    /// <summary>
    /// The first match wins: stun, then BianShenOver, then standing still, then running without a
    /// target, and last the run compared with the target's direction.
    /// </summary>
    private void CheckState(LHero hero)
    {
        var life = hero.Life;
        if (life is not null && life.IsInState(StunState))
        {
            SetAndPlay(HeroState.Idle);
            return;
        }

        if (life is not null && life.IsInState(BianShenOverState))
        {
            SetAndPlay(HeroState.BianShenOver);
            return;
        }

        var move = hero.GetComponent<LMovement>()?.Dir ?? FVector2.zero;
        if (move == FVector2.zero)
        {
            SetAndPlay(HeroState.Idle);
            return;
        }

        if (LiveTarget(hero) is not { } target)
        {
            SetAndPlay(HeroState.MoveForward);
            return;
        }

        // The sign tells approach from retreat. Moving (1, 0) with the target at offset (-3, 2)
        // gives -3, so the hero runs backward; moving (0, 1) with the target at (4, 0) gives 0,
        // and the last run direction stays, so the animation does not flicker.
        var dot = FVector2.Dot(move, target.transform!.position - hero.transform!.position);
        if (dot > FScalar.zero)
        {
            SetAndPlay(HeroState.MoveForward);
            _lastMoveState = HeroState.MoveForward;
        }
        else if (dot < FScalar.zero)
        {
            SetAndPlay(HeroState.MoveBackward);
            _lastMoveState = HeroState.MoveBackward;
        }
        else
        {
            ChangeState(_lastMoveState, false);
        }
    }

    private void SetAndPlay(HeroState state)
    {
        // CheckState runs every frame, so an unchanged state must not start its animation again.
        if (curState != state)
        {
            curState = state;
            PlayStateAnimation(state);
        }
    }

    /// <summary>
    /// Idle and BianShenOver both end in the idle animation here; only the two runs have names of
    /// their own.
    /// </summary>
    private void PlayStateAnimation(HeroState state)
    {
        var name = state switch
        {
            HeroState.MoveForward => RunName(forward: true),
            HeroState.MoveBackward => RunName(forward: false),
            _ => IdleAnimation,
        };
        ViewAnimations.PlayName(ActiveSkeleton, name);
    }

    /// <summary>
    /// The back view is decided first and ignores direction, then an idle-only mount, and only then
    /// does forward or backward count.
    /// </summary>
    private string RunName(bool forward)
    {
        if (IsBack)
        {
            return hasWeapon ? SkillAnimation : RunForwardAnimation;
        }

        if (rideSkeletonAnim is not null && _rideOnlyIdle)
        {
            return IdleAnimation;
        }

        return forward ? RunForwardAnimation : RunBackwardAnimation;
    }

    private void KeepMarker(LHero hero)
    {
        // Tried again every frame until all conditions hold: another player's hero, no marker yet,
        // a life that is not dead, and a marker manager to spawn from.
        if (hero.HeroRoleId == Client.Player.Player.me.RoleId || markerItem is not null || hero.Life is not { IsDead: false }
            || MarkerMgr.Instance is not { } markers)
        {
            return;
        }

        markerItem = markers.Spawn();
        markerItem.Target = GameObject;
        markerItem.sprite?.SpriteName = TeamerSprite;
        markerItem.spArrow?.SpriteName = TeamerArrow;
    }

    private void ReturnMarker()
    {
        if (markerItem is { } marker)
        {
            // Both Died and OnDestroy come here; clearing the field first makes the second call do
            // nothing.
            markerItem = null;
            MarkerMgr.Instance?.DeSpawn(marker);
        }
    }
}
