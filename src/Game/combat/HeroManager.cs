/*
 * Builds a hero as a logic object and a separate view object that refer to each other, using the
 * scripts' HeroDefine table and the records in SHero. Both public creators run the same private
 * Create, which needs an initialised room with its loaded scene and enters the hero in the room
 * blackboard. The gourd, the dharma form and the extra abilities are separate calls on a finished
 * hero, since they read its record, life or ability container. SaveHero goes the other way and has
 * the life and movement save themselves.
 */
using System.Numerics;
using Client.Ai.Hero;
using Client.Ai.Monster;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// Builds a hero with its life, abilities, movement, AIs and pets from its run record, its gourd and dharma form, and
/// grants the abilities a hero gets once per run.
/// </summary>
public static class HeroManager
{
    private const string HeroPrefix = "Hero:";
    private const string HuluName = "Hulu";
    private const string FaXiangName = "FaXiang";
    private const string ProtectorName = "Protector";
    private const string HidingState = "Hiding";
    private const string PetIndexKey = "Index";
    private const string ShenTongFunction = "ShenTongMgr.GetShenTongSkill";
    private const string OtherInitedFunction = "LuaDungeonManager.AddOtherInitedAbilty";
    private const ushort RefreshedAttribute = 12;

    private static readonly FScalar _huluSpeed = FScalar.FromInt32(4);
    private static readonly FVector2 _huluRotation = new(FScalar.zero, FScalar.one);

    /// <summary>
    /// Cached together with the script host it was read from, so a table from an earlier host is
    /// not handed out after the host changes.
    /// </summary>
    private static LuaHeroDefine? _heroDefine;
    private static LuaScriptMgr? _heroDefineHost;

    /// <summary>The script global "HeroDefine", fetched once for each script host; none without a host or the table.</summary>
    public static LuaHeroDefine? HeroDefine
    {
        get
        {
            var host = LuaScriptMgr.Instance;
            // A table that was not found is looked up again on the next read, because null does
            // not count as cached. When the host is gone, the references differ and the old table
            // is replaced by null.
            if (!ReferenceEquals(host, _heroDefineHost) || _heroDefine is null)
            {
                _heroDefineHost = host;
                _heroDefine = host?.GetLuaMember<LuaHeroDefine>("HeroDefine");
            }

            return _heroDefine;
        }
    }

    public static LHero CreateHero(SHero storage, FVector2 pos) => Create(storage, pos, numberGate: false);

    /// <summary>The hero of a number-gate dungeon: always on the hero layer, at factor 1, without script AI or pets.</summary>
    public static LHero CreaetNumberGateHero(SHero storage, FVector2 pos) => Create(storage, pos, numberGate: true);

    /// <summary>The gourd, when the record names one; the hero-born task keeps it in <see cref="LHero.Hulu"/>.</summary>
    public static LHulu? AddHuLu(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var storage = RequireStorage(hero);
        if (string.IsNullOrEmpty(storage.HuluResName))
        {
            return null;
        }

        // The gourd starts at the hero's current position; its facing and speed are the constants
        // above, not values from the record.
        var heroPos = hero.transform!.position;
        var go = RequireForward().CreateLGameObject(HuluName);
        var hulu = go.AddComponent<LHulu>();
        hulu.hero = hero;
        go.transform.position = heroPos;
        go.transform.rotation = _huluRotation;
        go.AddComponent<LHuluAI>();

        var viewObject = GameClientDL.Instance.NewGameObject(HuluName);
        var movement = EntityHelper.AddMovement(go, viewObject);
        movement.Speed = _huluSpeed;
        hulu.movement = movement;
        var view = viewObject.AddComponent<VHulu>();
        view.Logic = hulu;
        hulu.view = view;
        viewObject.Transform.Position = new Vector3(heroPos.x.ToFloat(), heroPos.y.ToFloat(), 1f);

        // These handlers join the life after those attached in Create, so on a death the gourd's
        // view is told after the hero's view, the hero and its AI.
        var life = RequireLife(hero);
        life.Died += view.Died;
        life.Revived += view.Revived;
        // A record already marked as inited gets no second grant of the gourd's abilities. The
        // flag is read here, not set, so it must still be false when a new hero's gourd is added.
        if (!storage.IsInited)
        {
            AddAll(RequireContainer(hero), storage.HuLuAbilityList);
        }

        return hulu;
    }

    /// <summary>The dharma form with its own ability container on the hero's life; the hero-born task keeps it in <see cref="LHero.FaXiang"/>.</summary>
    public static LFaXiang AddFaXiang(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var storage = RequireStorage(hero);
        var heroPos = hero.transform!.position;
        var go = RequireForward().CreateLGameObject(FaXiangName);
        go.layer = hero.gameObject!.layer;
        var faXiang = go.AddComponent<LFaXiang>();
        faXiang.hero = hero;
        go.transform.position = heroPos;
        faXiang.AssetBundleName = hero.FaXiangAssetBundleName;
        faXiang.AssetName = hero.FaXiangAssetName;
        go.AddComponent<LFaXiangAi>();

        // The container starts from a fresh record rather than one kept in the hero's storage, so
        // the dharma form's abilities are added on each call, with no IsInited check as for the
        // gourd.
        var record = new SAbilityContainer { AutoDispose = true };
        var container = go.AddComponent<LFaXiangAbilityContainer>();
        // Life and record are assigned before Load, so both are there while the container loads.
        // The life is the hero's own; the dharma form gets none of its own.
        container.Life = RequireLife(hero);
        container.sHero = storage;
        container.Load(record);

        var viewObject = GameClientDL.Instance.NewGameObject(FaXiangName);
        var view = viewObject.AddComponent<VFaXiang>();
        view.Logic = faXiang;
        faXiang.view = view;
        viewObject.Transform.Position = new Vector3(heroPos.x.ToFloat(), heroPos.y.ToFloat(), 0f);

        AddAll(container, storage.FaXiangAbilityList);
        return faXiang;
    }

    /// <summary>The abilities of the record's two divine powers, as the scripts name them for (0, id).</summary>
    public static void AddShenTong(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var storage = RequireStorage(hero);
        // The function is fetched before the ids are looked at, so a missing host or function
        // throws even when both ids are 0.
        using var function = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(ShenTongFunction)
            ?? throw new InvalidOperationException($"the script function {ShenTongFunction} is missing");
        // Ids of 0 or below mean an empty slot. With ids 0 and 7 the script is called once, as (0,
        // 7), and one ability is added.
        foreach (int id in (ReadOnlySpan<int>)[storage.ShenTongId_1, storage.ShenTongId_2])
        {
            if (id > 0)
            {
                // The first returned value is the key; no result, nil or a value that is not a
                // string throws.
                var key = function.Call(0, id).FirstOrDefault() as string
                    ?? throw new InvalidOperationException($"{ShenTongFunction} gave no ability key for {id}");
                RequireContainer(hero).AddAbility(key);
            }
        }
    }

    public static void AddBianShenSkill(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var key = RequireStorage(hero).BianShenMainAbilityKey;
        if (!string.IsNullOrEmpty(key))
        {
            RequireContainer(hero).AddAbility(key);
        }
    }

    public static void AddWardrobeSkill(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        // A null list is skipped before the ability container is asked for, so a hero without one
        // passes; with a list, even an empty one, the container is required.
        if (RequireStorage(hero).WardrobeSkill is { } keys)
        {
            AddAll(RequireContainer(hero), keys);
        }
    }

    /// <summary>The scripts' further abilities of a new hero, when the scripts have that function.</summary>
    public static void AddOtherInitedAbilty(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        using var function = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(OtherInitedFunction);
        function?.Call(hero);
    }

    public static void ReviveSingleModeHero()
    {
        // Nothing happens without a player hero or when it is alive. The mode itself is not
        // checked here.
        if (RoomCtx.PlayerHero?.Life is { IsDead: true } life)
        {
            life.Revive();
        }
    }

    /// <summary>Writes the hero's life and movement back into its run record.</summary>
    public static void SaveHero(LHero hero)
    {
        // A missing life or movement is skipped. Ability state is not saved by this method.
        ArgumentNullException.ThrowIfNull(hero);
        hero.Life?.Save();
        hero.GetComponent<LMovement>()?.Save();
    }

    internal static LuaHeroDefine RequireHeroDefine() =>
        HeroDefine ?? throw new InvalidOperationException("the scripts define no HeroDefine");

    // The order of the steps is the order of the life's handlers and decides what a hero loaded dead has.
    private static LHero Create(SHero storage, FVector2 pos, bool numberGate)
    {
        // The script table, room blackboard and life record are checked before the logic object is
        // created, so a failure here leaves no half-built hero in the room.
        ArgumentNullException.ThrowIfNull(storage);
        var define = RequireHeroDefine();
        var blackboard = RoomCtx.RoomBlackboard ?? throw new InvalidOperationException("heroes are created only in an initialised room");
        var record = storage.Life ?? throw new InvalidOperationException("a hero's record carries its life record");
        string name = HeroPrefix + storage.HeroName;
        var go = RequireForward().CreateLGameObject(name);
        // A number-gate hero takes the hero layer whatever its team. Otherwise the record's team
        // decides, and a team that is neither Hero nor Monster keeps the layer the object was
        // created with.
        if (numberGate || record.Team == (int)LifeTeam.Hero)
        {
            go.layer = LLayer.Hero;
        }
        else if (record.Team == (int)LifeTeam.Monster)
        {
            go.layer = LLayer.Monster;
        }

        go.transform.position = pos;
        var hero = go.AddComponent<LHero>();
        hero.Load(storage, pos);
        var collider = go.AddComponent<LCircleCollider2D>();
        collider.radius = define.HitColliderRadius;
        collider.center = define.HitPosOffset;
        hero.collider = collider;
        // Keyed by the logic object's instance id, the same key AddLife uses for Lives, so one id
        // finds both the hero and its life.
        blackboard.Heroes[go.GetInstanceID()] = hero;

        var viewObject = GameClientDL.Instance.NewGameObject(name);
        var view = viewObject.AddComponent<VHero>();
        view.Logic = hero;
        hero.View = view;
        viewObject.Transform.Position = new Vector3(pos.x.ToFloat(), pos.y.ToFloat(), 0f);

        var life = EntityHelper.AddLife(go, viewObject);
        // Subscribed before LoadLife, so a death raised while loading reaches the view and then
        // the hero. Handlers run in the order they are added; the AI's come later and would miss
        // such a death.
        life.Died += view.Died;
        life.Died += hero.Died;
        life.Revived += view.Revived;
        life.Revived += hero.Revived;
        LoadLife(life, record, pvp: !numberGate && DungeonManager.IsInPvpDungeon, blackboard);
        LifeBarMgr.BindLifeBar(life.VLife!);
        life.DefaultFirePos = define.FirePosOffset;
        life.DefaultHitPos = define.HitPosOffset;

        var abilities = go.AddComponent<LAbilityContainer>();
        abilities.Load(storage.AbilityContainer ?? throw new InvalidOperationException("a hero's record carries its ability record"));
        var movement = EntityHelper.AddMovement(go, viewObject);
        movement.EnableCollision = true;
        movement.Radius = define.MoveCenterRadius;
        movement.Offset = define.MoveCenterOffset;
        movement.Load(storage.Movement ?? throw new InvalidOperationException("a hero's record carries its movement record"));
        // Comes after the life, abilities and movement have loaded; moved earlier, the mark would
        // precede whatever those loads change.
        life.Attribute!.Dirty(RefreshedAttribute);

        var ai = go.AddComponent<LHeroAI>();
        // The script container is expected once abilities.Load has run, so the two radii cannot be
        // read before it.
        var scripts = abilities.LuaContainer ?? throw new InvalidOperationException("a loaded hero has its script ability container");
        ai.AlertRadius = scripts.GetAlertRadius();
        ai.AttackRadius = scripts.GetAttackRadius();
        life.Died += ai.Died;
        life.Revived += ai.Revived;
        // A number-gate hero is finished here, so CantRevive is left untouched as well.
        if (numberGate)
        {
            return hero;
        }

        // The match is case-sensitive and finds the word anywhere in the name: "HeroProtector2"
        // gets the protector AI, "heroprotector" the plain script AI. The name is assigned before
        // Init. Heroes loaded dead get this AI too.
        if (!string.IsNullOrEmpty(storage.AIBehaviourName))
        {
            LMonsterAI script = storage.AIBehaviourName.Contains(ProtectorName, StringComparison.Ordinal)
                ? go.AddComponent<LMonsterAIHeroProtector>()
                : go.AddComponent<LMonsterAIHeroScript>();
            script.AIBehaviourName = storage.AIBehaviourName;
            script.Init();
        }

        // A hero loaded dead keeps its AIs but gets no pets, and CantRevive keeps the value it
        // had.
        if (life.IsDead)
        {
            return hero;
        }

        AddPets(hero, storage, life, record, pos);
        // False for a Master dungeon in multi mode alone. A Master dungeon in single mode gives
        // true, and so does a missing dungeon or setting, since null does not equal Master.
        hero.CantRevive = !(RoomCtx.Dungeon?.Setting?.DungeonType == DungeonType.Master && RoomCtx.IsMultiMode);
        return hero;
    }

    // A PvP hero starts every room at full HP, its shield scaled by the room's HP factor.
    private static void LoadLife(LLife life, SLife record, bool pvp, DungeonRoomBlackboard blackboard)
    {
        if (!pvp)
        {
            life.Load(record, Fraction.One, Fraction.One);
            return;
        }

        // A room without its own factor uses a newly made one with its default values.
        var factor = blackboard.AttribFactor ?? new StageClearAttribFactor();
        life.Load(record, factor.Hp, factor.Attack);
        // MaxHP is read after Load, so the fill uses the maximum that the factors produced. The
        // shield is scaled from its loaded value: 100 with an HP factor of 3/2 becomes 150.
        life.CoverHp(life.MaxHP);
        life.SetSP(life.SP * factor.Hp);
    }

    private static void AddPets(LHero hero, SHero storage, LLife life, SLife record, FVector2 pos)
    {
        var settings = PetSetting.GetPetSettingsBySHero(storage.PetData_1, storage.PetData_2);
        // Pets are created with the owner's JingJie, read from its attributes, so the life must be
        // loaded first.
        int jingJie = life.Attribute!.JingJie;
        hero.Pets = new List<LMonster>(settings.Length);
        for (int i = 0; i < settings.Length; i++)
        {
            var pet = MonsterManager.CreateMinionByPetSetting(settings[i], jingJie, pos);
            var petLife = pet.Life!;
            // Pets start in the hiding state with their collider, if they have one, switched off.
            petLife.AddState(HidingState);
            if (pet.collider is { } collider)
            {
                collider.enabled = false;
            }

            if (pet.MonsterAI is { } ai)
            {
                ai.GuardTarget = life;
                // The index equals the pet's place in hero.Pets, because one pet is appended per
                // turn; skipping a setting in this loop would break that match.
                ai.AIBlackboard!.SetInt(PetIndexKey, i);
            }

            // The pet takes the team from the owner's life record, replacing the one it was
            // created with.
            petLife.Team = record.Team;
            hero.Pets.Add(pet);
        }
    }

    /// <summary>
    /// Keys are added in list order and repeats are passed on as they stand; the list must not be
    /// null.
    /// </summary>
    private static void AddAll(LAbilityContainer container, List<string> keys)
    {
        foreach (var key in keys)
        {
            container.AddAbility(key);
        }
    }

    /// <summary>
    /// This and the helpers below turn a missing part into an exception that names it, instead of a
    /// null reference later on.
    /// </summary>
    private static SHero RequireStorage(LHero hero) =>
        hero.Storage ?? throw new InvalidOperationException("the hero has no run record");

    private static LLife RequireLife(LHero hero) =>
        hero.Life ?? throw new InvalidOperationException("the hero has no life");

    private static LAbilityContainer RequireContainer(LHero hero) =>
        hero.AbilityContainer ?? throw new InvalidOperationException("the hero has no ability container");

    private static GameForward RequireForward() =>
        RoomCtx.Forward ?? throw new InvalidOperationException("heroes and companions are created only in a room with its loaded scene");
}
