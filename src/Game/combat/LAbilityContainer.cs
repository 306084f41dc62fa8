using Client.Core.Script.Binding;
using Client.Dungeon.Run;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The bridge from an actor to its script ability container: binds it to the actor's life and attribute set, ticks it
/// once per simulated frame, and forwards deaths, ability grants and numbered trigger events to it.
/// </summary>
public class LAbilityContainer : LBehavior
{
    private LLife? _target;
    private LLife? _huluTarget;

    public LifeAttribute? Attribute;
    public LLife? Life;
    public LuaAbilityContainer? LuaContainer;
    protected SAbilityContainer? _storage;

    // One handler for both of the life's death events, made with the container: a birth joins it without making one.
    private Action _onDied;

    public LAbilityContainer() => _onDied = OnDied;

    /// <summary>The ability target; none once its logic object is gone.</summary>
    public LLife? target
    {
        get => _target is { gameObject: not null } ? _target : null;
        set => _target = value;
    }

    /// <summary>The gourd companion's target; none once its logic object is gone.</summary>
    public LLife? huluTarget
    {
        get => _huluTarget is { gameObject: not null } ? _huluTarget : null;
        set => _huluTarget = value;
    }

    public override void Awake()
    {
        Life = GetComponent<LLife>();
        Attribute = Life?.Attribute;
        if (Life is not null)
        {
            Life.Died += _onDied;
            Life.Disappeared += _onDied;
        }
    }

    /// <summary>A copy's handler is its own.</summary>
    public override LComponent Clone()
    {
        var copy = (LAbilityContainer)base.Clone();
        copy._onDied = copy.OnDied;
        return copy;
    }

    public virtual void Load(SAbilityContainer storage)
    {
        var container = Bind(storage, isFaXiang: false);
        container.Reset();
    }

    public override void Update()
    {
        if (!IsOnStoppedLayer())
        {
            LuaContainer?.Update();
        }
    }

    public override void OnDestroy()
    {
        LuaContainer?.Reset();
        LuaContainer = null;
        target = null;
        Life = null;
        Attribute = null;
        if (_storage is { } storage)
        {
            storage.LuaContainer?.SetCSContainer(null);
            if (storage.AutoDispose)
            {
                storage.Dispose();
            }

            _storage = null;
        }
    }

    public void AddAbility(string key) => RequireContainer().AddAbility(key);

    public void SetNormalAbility(string key) => RequireContainer().SetNormalAbility(key);

    public void OnDied() => LuaContainer?.OnDied();

    /// <summary>Whether this actor is the room's player hero.</summary>
    public bool IsMainHero() => gameObject is not null && RoomCtx.GameDL?.PlayerHero?.gameObject is { } hero && ReferenceEquals(hero, gameObject);

    /// <summary>Forwards a trigger event; one raised before the container is loaded (the life's own load) has no receiver yet.</summary>
    public void TriggerEvent(int code, LuaTable? data) => LuaContainer?.TriggerEvent(code, data);

    /// <summary>Actors on a layer of the room's stop mask neither move nor tick their containers.</summary>
    protected bool IsOnStoppedLayer() =>
        gameObject is { } go && RoomCtx.RoomBlackboard is { } room && LLayer.IsBitSet(room.StopMoveLayer, go.layer);

    /// <summary>Keeps the record, takes its script container and binds it to this behaviour and the life's attribute table.</summary>
    protected LuaAbilityContainer Bind(SAbilityContainer storage, bool isFaXiang)
    {
        ArgumentNullException.ThrowIfNull(storage);
        _storage = storage;
        LuaContainer = storage.LuaContainer;
        var container = RequireContainer();
        container.SetCSContainer(this);
        container.SetLuaAttribute(RequireLifeTable(), isFaXiang);
        return container;
    }

    protected LuaAbilityContainer RequireContainer() =>
        LuaContainer ?? throw new InvalidOperationException((gameObject?.name ?? name) + ": the ability container has loaded no script container");

    protected LuaTable RequireLifeTable() =>
        Life?.Attribute?.luaTable ?? throw new InvalidOperationException((gameObject?.name ?? name) + ": the ability container needs a loaded life with an attribute set");
}
