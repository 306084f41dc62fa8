using Client.Core.Messenger;
using Client.Core.Script;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>A loot item lying in the room until the local player's hero walks over it.</summary>
public sealed class LLoot : LBehavior, IWorldDigestSource, IReusableComponent
{
    public const string SetLootsActiveEvent = "SetLootsActive";
    public const string ExtraGoldChangedEvent = "ExtraGoldChanged";
    private const ushort CureBonusAttribute = 75;
    private const ushort CureRateAttribute = 76;
    private const long TenThousand = 10000;

    public VLoot? View;

    public LootSetting? Setting;

    public LCircleCollider2D? collider;

    /// <summary>The gate's display data, for gate loot.</summary>
    public NumGateItemData? NumGateData;

    private readonly WorldEventListener _setLootsActive;
    private bool _triggered;

    public LLoot() => _setLootsActive = new WorldEventListener(SetLootsActiveEvent, this, SetCollider);

    /// <summary>A monster's loot from a room's pool: its object is known by its id only for this life.</summary>
    internal bool Pooled { get; set; }

    /// <summary>Gate loot hands its choice to the scripts instead of acting itself.</summary>
    public bool IsGateLoot => Setting is { Type: >= (int)LootType.GateSkill and <= (int)LootType.GateExp };

    public void Init(LootSetting setting)
    {
        Setting = setting ?? throw new ArgumentNullException(nameof(setting));
        _setLootsActive.Add();
    }

    /// <summary>Only in a single-player run: a multi-player run keeps every loot's collider as it is.</summary>
    public void SetCollider(bool active)
    {
        if (RoomCtx.Dungeon is { IsMultiMode: false } && collider is { } c)
        {
            c.enabled = active;
        }
    }

    public override void OnTriggerEnter2D(LCollider2D other)
    {
        if (_triggered || other?.gameObject?.GetComponent<LHero>() is not { } hero || !ReferenceEquals(hero, RoomCtx.PlayerHero))
        {
            return;
        }

        if (IsGateLoot)
        {
            if (!LootManager.TriggerNumGateLoots(this))
            {
                return;
            }

            Picked();
            RemoveFromRoom();
        }
        else
        {
            Picked();
            OnExecute(hero);
        }

        Destroy(gameObject!);
    }

    /// <summary>The record's action, named in any letter case; the built-in ones need a positive parameter.</summary>
    public void OnExecute(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var setting = Setting ?? throw new InvalidOperationException("a loot acts before it has its record");
        string action = setting.TriggerAction ?? string.Empty;
        int p = setting.Int32Param1;
        switch (action.ToUpperInvariant())
        {
            case "ADDHP":
                if (p > 0)
                {
                    AddHp(hero, p);
                }

                break;
            case "ADDABILITY":
                Choose(p, "DirectlyUpgradeAbility");
                break;
            case "UPGRADEHIGHABILITY":
                Choose(p, "UpgradeHighAbility");
                break;
            case "CHOICEABILITY":
                Choose(p, "ShowChoiceAbility");
                break;
            case "ADDLINGFU":
                Choose(p, "ShowChoiceLingFu");
                break;
            case "ADDLINGSHI":
                if (p > 0 && hero.Storage is { } storage)
                {
                    storage.ExtraGold += p;
                    Messenger.Broadcast(ExtraGoldChangedEvent);
                }

                break;
            default:
                LootManager.TriggerLoots(action, p);
                break;
        }

        RemoveFromRoom();
    }

    public override void OnDestroy()
    {
        _setLootsActive.Remove();
        if (Pooled && gameObject is { } go)
        {
            RoomCtx.Forward?.Forget(go);
        }
    }

    public void ResetForReuse()
    {
        (View, Setting, collider, NumGateData) = (null, null, null, null);
        _triggered = false;
        Pooled = false;
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("LootId", Setting?.Id ?? 0);
        writer.Field("Triggered", _triggered);
        writer.Field("ColliderOn", collider is { enabled: true });
    }

    // Heal: the rate in ten-thousandths of maximum HP, raised by attribute 76 in ten-thousandths, plus attribute 75.
    private static void AddHp(LHero hero, int p)
    {
        if (hero.GetComponent<LLife>() is not { } life)
        {
            return;
        }

        var attribute = life.Attribute ?? throw new InvalidOperationException("a hero's life has its attribute set");
        long rate = p * (attribute.GetValue(CureRateAttribute).Value + TenThousand) / TenThousand;
        long heal = life.MaxHP.Value * rate / TenThousand + attribute.GetValue(CureBonusAttribute).Value;
        life.Cure(heal);
        if (!SettingManager.Instance.IsJumpShield)
        {
            JumpWordController.JumpString($"[00ff00]+{heal}[-]", ViewPoint.Of(hero.transform!.position), 32);
        }
    }

    // The loots wait while the scripts show their choice; only the scripts switch them on again.
    private static void Choose(int p, string scriptEvent)
    {
        if (p <= 0)
        {
            return;
        }

        Messenger<bool>.Broadcast(SetLootsActiveEvent, false);
        LuaMessenger.Broadcast_Int(scriptEvent, p);
    }

    private void Picked()
    {
        _triggered = true;
        if (View is { } view)
        {
            view.Arrived = true;
        }
    }

    private void RemoveFromRoom()
    {
        if (gameObject is { } go)
        {
            RoomCtx.RoomBlackboard?.Loots.Remove(go.GetInstanceID());
        }
    }
}
