using Client.Ai.Hero;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// A hero in a room: who it is, its run record, its hit circle, its pets and companions, and which way it faces.
/// Death takes the hero's object out of the frames and revival brings it back; the companions keep running.
/// </summary>
public sealed class LHero : LBehavior, IWorldDigestSource
{
    private const string BianShenState = "BianShen";
    private const string ReviveAbility = "Revive_Invincible";

    public VHero? View;
    public string HeroName = string.Empty;
    public uint HeroRoleId;
    public FVector2 BornPos;
    public LCircleCollider2D? collider;
    public SHero? Storage;

    /// <summary>The hero's pet minions; none before they are made and after <see cref="ClearPets"/>.</summary>
    public List<LMonster>? Pets;

    /// <summary>While true the pets outlive their hero's death.</summary>
    public bool CantRevive = true;

    public bool IsRobot;
    public bool IsRobotMaster;

    /// <summary>The dharma form's model and the life's fire and hit offsets while it is active; the scripts set them.</summary>
    public string FaXiangAssetBundleName = string.Empty;
    public string FaXiangAssetName = string.Empty;
    public FVector2 FaXiangFirePosOffset;
    public FVector2 FaXiangHitPosOffset;

    public LHulu? Hulu;
    public LFaXiang? FaXiang;

    public LLife? Life => GetComponent<LLife>();

    public LAbilityContainer? AbilityContainer => GetComponent<LAbilityContainer>();

    public LHeroAI? HeroAi => GetComponent<LHeroAI>();

    public void Load(SHero storage, FVector2 pos)
    {
        ArgumentNullException.ThrowIfNull(storage);
        Log.Info("Init Hero " + gameObject?.name);
        HeroName = storage.HeroName;
        HeroRoleId = storage.HeroRoleId;
        IsRobot = storage.IsRobot;
        IsRobotMaster = storage.IsRobotMaster;
        Storage = storage;
        BornPos = pos;
    }

    public override void Update() => LookForward();

    /// <summary>Faces the living ability target, or else the way the hero moves; straight up or down keeps the facing.</summary>
    public void LookForward()
    {
        var life = Life;
        if (life is null)
        {
            return;
        }

        FScalar dx = AbilityContainer?.target is { IsDead: false, gameObject: { } target }
            ? target.transform.position.x - transform!.position.x
            : GetComponent<LMovement>()?.Dir.x ?? FScalar.zero;
        if (dx > FScalar.zero && life.LookDir != FVector2.right)
        {
            life.LookDir = FVector2.right;
        }
        else if (dx < FScalar.zero && life.LookDir != FVector2.left)
        {
            life.LookDir = FVector2.left;
        }
    }

    public void Died()
    {
        SetCollider(false);
        Log.Info("Player hero died.");
        gameObject?.SetActive(false);
        if (!CantRevive)
        {
            ClearPets();
        }
    }

    public void Revived()
    {
        SetCollider(true);
        gameObject?.SetActive(true);
        Life?.AbilityContainer?.AddAbility(ReviveAbility);
    }

    /// <summary>Each pet dies in order, its view first.</summary>
    public void ClearPets()
    {
        if (Pets is not { } pets)
        {
            return;
        }

        foreach (var pet in pets)
        {
            pet.View?.Died();
            pet.Died();
        }

        Pets = null;
    }

    /// <summary>Takes the hero out of the run: pets, view, AI, companions and the hero's own object go.</summary>
    public void Release()
    {
        var go = gameObject ?? throw new InvalidOperationException("a hero is released from its logic object");
        SetCollider(false);
        go.SetActive(false);
        ClearPets();
        if (View is not null)
        {
            Engine.Core.EngineObject.Destroy(View.GameObject);
        }

        if (HeroAi is { } ai)
        {
            ai.SelectTargetBT.StopGraph();
            ai.SpellAbilityBT.StopGraph();
            LObject.Destroy(ai);
        }

        if (Hulu?.gameObject is { } hulu)
        {
            LObject.Destroy(hulu);
        }

        if (FaXiang?.gameObject is { } faXiang)
        {
            LObject.Destroy(faXiang);
        }

        LObject.Destroy(go);
    }

    public bool IsInFaXiangState() => Life is { } life && life.IsInState(BianShenState);

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("HeroRoleId", HeroRoleId);
        writer.Field("BornPos.x", BornPos.x);
        writer.Field("BornPos.y", BornPos.y);
        writer.Field("CantRevive", CantRevive);
        writer.Field("IsRobot", IsRobot);
        writer.Field("IsRobotMaster", IsRobotMaster);
        writer.Field("FaXiangFirePosOffset.x", FaXiangFirePosOffset.x);
        writer.Field("FaXiangFirePosOffset.y", FaXiangFirePosOffset.y);
        writer.Field("FaXiangHitPosOffset.x", FaXiangHitPosOffset.x);
        writer.Field("FaXiangHitPosOffset.y", FaXiangHitPosOffset.y);
        writer.Field("Pets", Pets?.Count ?? -1);
        if (Pets is { } pets)
        {
            for (int i = 0; i < pets.Count; i++)
            {
                writer.Field("Pet", pets[i].gameObject?.GetInstanceID() ?? 0);
            }
        }

        writer.Field("Hulu", Hulu?.gameObject?.GetInstanceID() ?? 0);
        writer.Field("FaXiang", FaXiang?.gameObject?.GetInstanceID() ?? 0);
    }

    private void SetCollider(bool enabled)
    {
        if (collider is not null)
        {
            collider.enabled = enabled;
        }
    }
}
