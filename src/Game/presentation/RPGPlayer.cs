using System.Numerics;
using Client.Dungeon.Settings;
using Client.Player;
using Client.Resources;
using Engine.Animation;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// A player's avatar in the hall: the wardrobe body with weapon, back piece and mount, idle or running, walked by the
/// local joystick, by auto path-finding or (for other players) towards the positions the server reports. The hall
/// scripts make it and drive it; it reports the local avatar's movement back to them.
/// </summary>
public sealed partial class RPGPlayer : Behaviour
{
    private const string IdleAnimation = "idle";
    private const string RunAnimation = "run";

    public GameObject? model;
    public SkeletonAnimation? skeletonAnim;
    public SkeletonAnimation? rideSkeletonAnim;
    public GameObjectRequest? request;
    public GameObjectRequest? requestWeapon;
    public GameObjectRequest? requestBack;
    public GameObjectRequest? requestRide;
    public RPGPlayerData? data;
    public Actor? actor;

    /// <summary>Kept for the scripts; the avatar itself never reads it.</summary>
    public Vector2 MoveDir;

    public VHero.HeroState moveState;

    /// <summary>The rider's pose on the mount; each loaded mount sets it from its wardrobe row.</summary>
    public string RideAnimation { get; private set; } = "ride1_idle";

    /// <summary>Another avatar's data and the body again; every part held before is given back first.</summary>
    public void ChangeWardrobe(RPGPlayerData newData)
    {
        data = newData;
        Release();
        LoadModel();
    }

    /// <summary>Plays the state's animation when the state changes: idle and run only, on the mount once one is loaded.</summary>
    public void TryChangeState(VHero.HeroState state)
    {
        if (state == moveState)
        {
            return;
        }

        moveState = state;
        PlayState();
    }

    /// <summary>The local role's avatar that carries the collider, or null for another role's or no avatar.</summary>
    public static RPGPlayer? LocalAvatarOf(Engine.Physics.Collider2D? collider) =>
        collider?.GameObject.GetComponent<RPGPlayer>() is { IsLocalRole: true } avatar ? avatar : null;

    private bool IsLocalRole => data is { } d && d.RoleId == Client.Player.Player.me.RoleId;

    private void PlayState()
    {
        if (skeletonAnim is null)
        {
            return;
        }

        var name = moveState switch
        {
            VHero.HeroState.Idle => IdleAnimation,
            VHero.HeroState.MoveForward => RunAnimation,
            _ => null,
        };
        ViewAnimations.Set(rideSkeletonAnim ?? skeletonAnim, 0, name, true);
    }

    private void LoadModel()
    {
        if (request is not null || data is null)
        {
            return;
        }

        var asset = WardrobeMgr.GetClothesResName(data.WardrobeId, data.Sex);
        var bundle = asset is null ? null : WardrobeMgr.GetClothesAbName(asset, data.Sex);
        request = ViewModels.Request(bundle, asset, ModelArrived, GameObject.Name);
    }

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } body || GameObject.IsDestroyed)
        {
            return;
        }

        model = body;
        body.Transform.SetParent(Transform, worldPositionStays: false);
        Place(body);
        if (IsLocalRole)
        {
            CameraProxy.Instance?.SetTarget(GameObject);
        }

        skeletonAnim = body.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        actor = body.GetComponent<Actor>() ?? body.AddComponent<Actor>();
        PlayState();
        LoadWeapon();
        LoadRide();
        LoadBack();
    }

    private void LoadWeapon()
    {
        if (requestWeapon is not null || data?.Weapon is not { } weapon || !WeaponSetting.WeaponTypeDatas.TryGetValue(weapon.WeaponType, out var type))
        {
            return;
        }

        requestWeapon = ViewModels.Request("model/weapon/" + type.Prefix + "/" + weapon.ResName, weapon.ResName, r => AttachPart(r, "weapon"), GameObject.Name);
    }

    private void LoadBack()
    {
        if (requestBack is not null || data is not { BackId: > 0 } d || WardrobeMgr.GetData(KE_WardrobeType.emWARDROBE_BACK, (uint)d.BackId) is not { } back)
        {
            return;
        }

        requestBack = ViewModels.Request("model/back/" + back.ResFemale, back.ResFemale, r => AttachPart(r, "back"), GameObject.Name);
    }

    private void LoadRide()
    {
        if (requestRide is not null || data is not { RideId: > 0 } d || WardrobeMgr.GetData(KE_WardrobeType.emWARDROBE_RIDE, (uint)d.RideId) is not { } ride)
        {
            return;
        }

        requestRide = ViewModels.Request("model/mount/" + ride.ResFemale, ride.ResFemale, r => RideArrived(r, ride), GameObject.Name);
    }

    private void AttachPart(GameObjectRequest arrived, string anchor)
    {
        if (arrived.RequestObj is not { } part || actor is null || GameObject.IsDestroyed)
        {
            return;
        }

        part.Transform.SetParent(actor.GetSkeleton(anchor).Transform, worldPositionStays: false);
        Place(part);
    }

    private void RideArrived(GameObjectRequest arrived, KWardrobeData ride)
    {
        if (arrived.RequestObj is not { } mount || model is null || actor is null || GameObject.IsDestroyed)
        {
            return;
        }

        mount.Transform.SetParent(Transform, worldPositionStays: false);
        Place(mount);
        var seat = (mount.GetComponent<Actor>() ?? mount.AddComponent<Actor>()).GetSkeleton("ride");
        if (!ViewMath.Same(model.Transform.LocalScale, Vector3.One))
        {
            mount.Transform.LocalScale = model.Transform.LocalScale;
        }

        model.Transform.LocalScale = Vector3.One;
        model.Transform.SetParent(seat.Transform, worldPositionStays: false);
        actor.shadow?.SetActive(false);
        RideAnimation = ride.ActionType == 1 ? "ride1_idle" : "idle";
        ViewAnimations.Set(skeletonAnim, 0, RideAnimation, true);
        rideSkeletonAnim = mount.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        PlayState();
    }

    private static void Place(GameObject part)
    {
        part.Transform.LocalPosition = Vector3.Zero;
        part.Transform.LocalScale = Vector3.One;
        part.Transform.LocalRotation = Quaternion.Identity;
        part.SetActive(true);
    }

    /// <summary>Gives back the body and every part with their instances.</summary>
    private void Release()
    {
        ViewModels.Release(ref requestWeapon);
        ViewModels.Release(ref requestBack);
        ViewModels.Release(ref request);
        ViewModels.Release(ref requestRide);
        actor = null;
        model = null;
        skeletonAnim = null;
        rideSkeletonAnim = null;
    }
}
