using Client.Core.Messenger;
using Client.Dungeon.Run;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The life of every fighting actor: hit points, mana and shield, a team, the stage's factors, counted named states,
/// the points it is hit at and fires from, and the events through which its view, AI, ability container and room
/// react. Dead is not a state of its own: it is HP at or below 0.
/// </summary>
public class LLife : LBehavior, IWorldDigestSource
{
    public const int LethalHitEvent = 4;
    public const int ShieldBrokenEvent = 20;
    public const int ShieldRaisedEvent = 21;
    public const int RevivedEvent = 22;

    private const string MPChangedEvent = "PlayerHeroMPChanged";
    private const string BianShenState = "BianShen";

    /// <summary>Damage filters run in the order they were added, each with the incoming damage; the last one's result is used.</summary>
    public Func<LuaLong, LuaLong>? BeforeHurt;

    public LuaLong HP;
    public LuaLong MP;
    public LuaLong SP;
    public int Team;
    public Fraction HPFactor;
    public Fraction AttackFactor;
    public bool ShowModel = true;
    public bool usedBianShen;
    public VLife? VLife;
    public FVector2 LookDir = FVector2.right;
    public FVector2 DefaultFirePos;
    public FVector2 DefaultHitPos;
    public FVector2 FirePosOffset;
    public FVector2 HitPosOffset;
    public bool IsOtherMultiPlayer;

    /// <summary>Shield capacity; 0 until it is worked out.</summary>
    public LuaLong maxSp;

    public LGameObject? firePointGo;

    private SLife? _storageCache;
    private LuaLong _maxHP;

    // Made at the first state asked for by name: many lives never take one, and a birth makes one object fewer.
    private SortedList<string, int>? _states;

    // A death or disappearance was raised; it counts only while the HP stays at or below 0, so a life brought back
    // by any path can end again.
    private bool _endRaised;

    /// <summary>Counted named states, on while above 0; kept in name order so that the digest walks them by index.</summary>
    public SortedList<string, int> States => _states ??= new(StringComparer.Ordinal);

    private LifeHandlers _onHurt;
    private LifeHandlers _died;
    private LifeHandlers _disappeared;
    private LifeHandlers _revived;

    public event Action? OnHurt
    {
        add => _onHurt.Add(value);
        remove => _onHurt.Remove(value);
    }

    public event Action? Died
    {
        add => _died.Add(value);
        remove => _died.Remove(value);
    }

    public event Action? Disappeared
    {
        add => _disappeared.Add(value);
        remove => _disappeared.Remove(value);
    }

    public event Action? Revived
    {
        add => _revived.Add(value);
        remove => _revived.Remove(value);
    }

    /// <summary>Room for <paramref name="count"/> handlers of each death event (died, disappeared), for a maker that knows how many it joins.</summary>
    public void ReserveDeathHandlers(int count)
    {
        _died.Reserve(count);
        _disappeared.Reserve(count);
    }

    public bool IsDead => HP <= LuaLong.Zero;

    public LifeAttribute? Attribute => _storageCache?.Attribute;

    public LAbilityContainer? AbilityContainer => GetComponent<LAbilityContainer>();

    public LCollider2D? Collider => GetComponent<LCollider2D>();

    public LMovement? Movement => GetComponent<LMovement>();

    public LMonster? Monster => GetComponent<LMonster>();

    /// <summary>The maximum HP, worked out once; a script maximum of 0 is logged and taken as 1.</summary>
    public LuaLong MaxHP
    {
        get
        {
            if (_maxHP != LuaLong.Zero)
            {
                return _maxHP;
            }

            _maxHP = RequireAttribute().GetMaxHP();
            if (_maxHP == LuaLong.Zero)
            {
                Log.Error((gameObject?.name ?? name) + ":GetMaxHP() == 0 !!!");
                _maxHP = LuaLong.One;
            }

            return _maxHP;
        }
    }

    /// <summary>Asked of the attribute set on every read.</summary>
    public LuaLong MaxMP => RequireAttribute().GetMaxMP();

    public FVector2 hitPoint => PointAt(HitPosOffset != FVector2.zero ? HitPosOffset : DefaultHitPos);

    public FVector2 firePoint => PointAt(FirePosOffset != FVector2.zero ? FirePosOffset : DefaultFirePos);

    /// <summary>Takes over a record: factors, attribute link, maximum, HP (monsters start full), mana, team and shield.</summary>
    public void Load(SLife storage, Fraction hpFactor, Fraction attackFactor)
    {
        ArgumentNullException.ThrowIfNull(storage);
        HPFactor = hpFactor;
        AttackFactor = attackFactor;
        var attribute = storage.Attribute ?? throw new ObjectDisposedException(nameof(SLife), "a disposed life record cannot be loaded");
        attribute.Life = this;
        _storageCache = storage;
        _maxHP = attribute.GetMaxHP();
        if (hpFactor.Value != 0)
        {
            _maxHP = _maxHP * hpFactor;
        }

        HP = Monster is not null ? _maxHP : storage.Hp;
        HP = Lower(HP, _maxHP);
        MP = storage.Mp;
        Team = storage.Team;
        usedBianShen = storage.UsedBianShen;
        SetSP(storage.Sp);
        if (HP <= LuaLong.Zero)
        {
            _endRaised = true;
            _died.Raise();
        }
    }

    public void Save()
    {
        var storage = _storageCache ?? throw new InvalidOperationException("a life that loaded no record has nothing to save");
        storage.Hp = HP;
        storage.Mp = MP;
        storage.Sp = SP;
        storage.IsInBianShenState = IsInState(BianShenState);
        if (storage.Attribute is { } attribute)
        {
            attribute.Life = null;
        }

        storage.UsedBianShen = usedBianShen;
    }

    public override void OnDestroy()
    {
        if (_storageCache is { AutoDispose: true } storage)
        {
            storage.Dispose();
        }

        _storageCache = null;
    }

    /// <summary>
    /// The damage pipeline: a dead life ignores it; the filters may change the damage; another player's hero keeps
    /// its HP. A lethal hit first tells the ability container, which may save the life; otherwise it dies without a
    /// hurt event. A negative damage heals, but never past the maximum.
    /// </summary>
    public void Hurt(LuaLong damage)
    {
        if (IsDead)
        {
            return;
        }

        if (BeforeHurt is { } filter)
        {
            damage = filter(damage);
        }

        if (!IsOtherMultiPlayer)
        {
            var before = HP;
            HP = HP - damage;
            if (damage < LuaLong.Zero && HP > _maxHP)
            {
                HP = before > _maxHP ? before : _maxHP;
            }
        }

        if (HP <= LuaLong.Zero)
        {
            AbilityContainer?.TriggerEvent(LethalHitEvent, null);
            if (HP <= LuaLong.Zero)
            {
                Die();
            }

            return;
        }

        _onHurt.Raise();
    }

    public void Cure(LuaLong amount)
    {
        if (IsDead || IsOtherMultiPlayer)
        {
            return;
        }

        HP = Lower(HP + amount, _maxHP);
    }

    /// <summary>Ends the life with its death event; a life that has ended already stays as it is.</summary>
    public void Die()
    {
        if (End())
        {
            _died.Raise();
        }
    }

    /// <summary>Ends the life with its disappearance event, which leaves nothing behind; a life that has ended already stays as it is.</summary>
    public void Disappear()
    {
        if (End())
        {
            _disappeared.Raise();
        }
    }

    public void BianShen() => Disappear();

    public void Revive()
    {
        if (!IsDead)
        {
            return;
        }

        HP = MaxHP;
        _revived.Raise();
        AbilityContainer?.TriggerEvent(RevivedEvent, null);
        if (VLife is not null)
        {
            LifeBarMgr.BindLifeBar(VLife);
        }
    }

    // A second end would tell the room, the view and the loot again: only the first one after the life last stood counts.
    private bool End()
    {
        if (_endRaised && IsDead)
        {
            return false;
        }

        HP = LuaLong.Zero;
        _endRaised = true;
        return true;
    }

    public void CoverHp(LuaLong v)
    {
        if (v > LuaLong.Zero)
        {
            HP = Lower(v, _maxHP);
        }
    }

    /// <summary>An HP value from the hero's owner: a positive one is taken (without a revival event), any other kills.</summary>
    public void MultiSyncHp(LuaLong v)
    {
        if (v > LuaLong.Zero)
        {
            HP = Lower(v, _maxHP);
        }
        else if (!IsDead)
        {
            Die();
        }
    }

    public void ChangeMaxHP(LuaLong newMax)
    {
        var difference = newMax - _maxHP;
        _maxHP = newMax;
        if (difference > LuaLong.Zero)
        {
            Cure(difference);
        }
    }

    public bool CastMP(LuaLong v)
    {
        if (MP < v)
        {
            return false;
        }

        MP = MP - v;
        BroadcastMPIfPlayerHero();
        return true;
    }

    public void AddMP(LuaLong v)
    {
        MP = Lower(MP + v, MaxMP);
        BroadcastMPIfPlayerHero();
    }

    public void SetMP(LuaLong v)
    {
        MP = Lower(v, MaxMP);
        if (RoomCtx.PlayerHero is not null)
        {
            Messenger.Broadcast(MPChangedEvent);
        }
    }

    /// <summary>A negative value breaks a standing shield; any other sets the shield within a freshly worked-out capacity.</summary>
    public void SetSP(LuaLong v)
    {
        if (v < LuaLong.Zero)
        {
            if (SP > LuaLong.Zero)
            {
                SP = LuaLong.Zero;
                AbilityContainer?.TriggerEvent(ShieldBrokenEvent, null);
            }

            return;
        }

        bool wasEmpty = SP == LuaLong.Zero;
        maxSp = ShieldCapacity();
        SP = Lower(v, maxSp);
        if (wasEmpty)
        {
            AbilityContainer?.TriggerEvent(ShieldRaisedEvent, null);
        }
    }

    public void AddSP(LuaLong v)
    {
        if (v < LuaLong.Zero)
        {
            return;
        }

        SP = SP + v;
        if (maxSp == LuaLong.Zero)
        {
            maxSp = ShieldCapacity();
        }

        SP = Lower(SP, maxSp);
        if (SP == v)
        {
            AbilityContainer?.TriggerEvent(ShieldRaisedEvent, null);
        }
    }

    public void CastSP(LuaLong v)
    {
        if (v < LuaLong.Zero)
        {
            return;
        }

        SP = SP - v;
        if (SP < LuaLong.Zero)
        {
            SP = LuaLong.Zero;
        }

        if (SP == LuaLong.Zero)
        {
            AbilityContainer?.TriggerEvent(ShieldBrokenEvent, null);
        }
    }

    public void AddState(string state) => States[state] = States.GetValueOrDefault(state) + 1;

    public void RemoveState(string state)
    {
        if (_states is { } states && states.TryGetValue(state, out int count) && count > 0)
        {
            states[state] = count - 1;
        }
    }

    public bool IsInState(string state) => _states is { } states && states.TryGetValue(state, out int count) && count > 0;

    /// <summary>Whether the hero left the last room in dharma form.</summary>
    public bool IsNeedRestoreFaXiang() => _storageCache is { IsInBianShenState: true };

    /// <summary>The mover's speed factor from a value in ten-thousandths: 15000 gives 1.5.</summary>
    public void ChangeMoveSpeed(LuaLong addition)
    {
        if (Movement is { } movement)
        {
            movement.SpeedAddition = new FScalar(unchecked((int)addition.Value)) / new FScalar(10000);
        }
    }

    /// <summary>The fire-point child, made through the room's scene converter on the first call.</summary>
    public LGameObject GetFirePointObject()
    {
        if (firePointGo is not null)
        {
            return firePointGo;
        }

        var forward = RoomCtx.Forward ?? throw new InvalidOperationException("a fire point needs the current room's scene converter");
        var go = forward.CreateLGameObject("firePoint");
        go.parent = gameObject;
        go.transform.localPosition = DefaultFirePos;
        firePointGo = go;
        return go;
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("HP", HP.Value);
        writer.Field("MP", MP.Value);
        writer.Field("SP", SP.Value);
        writer.Field("maxSp", maxSp.Value);
        writer.Field("maxHP", _maxHP.Value);
        writer.Field("Team", Team);
        writer.Field("IsOtherMultiPlayer", IsOtherMultiPlayer);
        var states = _states;
        int stateCount = states?.Count ?? 0;
        writer.Field("States", stateCount);
        for (int i = 0; i < stateCount; i++)
        {
            writer.Field("State.name", StableHash(states!.GetKeyAtIndex(i)));
            writer.Field("State.count", states.GetValueAtIndex(i));
        }
    }

    private static LuaLong Lower(LuaLong value, LuaLong max) => value > max ? max : value;

    // FNV-1a over the name's characters: the same on every client, unlike the process-seeded string hash.
    internal static long StableHash(string text)
    {
        ulong hash = 14695981039346656037UL;
        foreach (char c in text)
        {
            hash = unchecked((hash ^ c) * 1099511628211UL);
        }

        return unchecked((long)hash);
    }

    // Capacity = (MaxHP x share / 10000) x shields; the share is the scripts' single-precision value times 10000.
    private LuaLong ShieldCapacity()
    {
        var define = HeroManager.HeroDefine ?? throw new InvalidOperationException("the scripts define no HeroDefine for the shield capacity");
        long share = (long)(define.PreShieldHp * 10000f);
        long one = MaxHP.Value * share / 10000;
        return new LuaLong(unchecked(one * define.MaxShieldNum));
    }

    private FVector2 PointAt(FVector2 offset)
    {
        var t = transform ?? throw new InvalidOperationException("a life outside any logic object has no position");
        if (t.scale != FVector2.zero)
        {
            offset = new FVector2(offset.x * t.scale.x, offset.y * t.scale.y);
        }

        offset = new FVector2(offset.x * FScalar.Sign(LookDir.x), offset.y);
        return t.position + offset;
    }

    private LifeAttribute RequireAttribute() =>
        Attribute ?? throw new InvalidOperationException((gameObject?.name ?? name) + ": the life has loaded no record with an attribute set");

    private void BroadcastMPIfPlayerHero()
    {
        if (RoomCtx.PlayerHero is { } hero && hero.gameObject is not null && ReferenceEquals(hero.gameObject, gameObject))
        {
            Messenger.Broadcast(MPChangedEvent);
        }
    }
}
