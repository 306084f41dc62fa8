using System.Numerics;
using Client.Ai.Monster;
using Client.Combat.Sdf;
using Client.Core.Messenger;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>The monsters themselves: from a spawn entry, a record, a script record or a pet, and the trigger regions.</summary>
public static partial class MonsterManager
{
    public const string CreateMonsterEvent = "CreateMonster";
    public const string OverwriteJingJieKey = "OverwriteMonsterJingJie";
    private const string RegionPrefix = "RegionMonster:";
    private const string SettingFailed = "Get monster setting by id [{0}] failed.";
    private const string HidingState = "Hiding";
    private const string DestroyableIdle = "idle1";
    private const string DestroyableDeath = "posui";

    // Two transforms, the monster, its collider, life, abilities, movement and AI; an obstacle's two more grow the lists.
    internal const int MonsterComponents = 8;

    // The view, the monster, its ability container and its movement join each death event of the life; an AI one more.
    internal const int DeathHandlers = 4;

    /// <summary>The spawn entry at its born point with its first loot table; none when the point is missing.</summary>
    public static LMonster? CreateMonster(MonsterBornSetting born)
    {
        ArgumentNullException.ThrowIfNull(born);
        var point = RoomCtx.RoomBlackboard?.GetBornPoint(born.BornGroup, born.BornPoint);
        if (point is null)
        {
            Log.Error("Can't find born point number {0}", born.BornPoint);
            return null;
        }

        return CreateMonster(born, point.BornPosition, born.LootDropId, born.LootDropCount, born.LootRandomValues);
    }

    /// <summary>
    /// The spawn entry at a position with the given first loot table, at the entry's realm level (the room's when 0
    /// or less, the room variable "OverwriteMonsterJingJie" when above 0) and the room's factors added to the entry's.
    /// The groups are copied only after the creation broadcast, so its listeners see the monster without them.
    /// </summary>
    public static LMonster? CreateMonster(MonsterBornSetting born, FVector2 position, int lootDropId, int lootDropCount, IReadOnlyList<uint> lootRandomValues)
    {
        ArgumentNullException.ThrowIfNull(born);
        var blackboard = RequireBlackboard();
        int jingJie = born.JingJie > 0 ? born.JingJie : RoomCtx.DungeonBlackboard?.CurrentRoomRandomSetting?.JingJie ?? 0;
        var overwrite = blackboard.GetLuaLong(OverwriteJingJieKey);
        if (overwrite > LuaLong.Zero)
        {
            jingJie = (int)overwrite.Value;
        }

        var setting = MonsterSettingManager.Instance.GetMonsterSetting(born.Id, jingJie);
        if (setting is null)
        {
            Log.Error(SettingFailed, born.Id);
            return null;
        }

        var team = setting.Type == MonsterType.Dangers ? LifeTeam.Danger : LifeTeam.Monster;
        var factor = blackboard.AttribFactor ?? new StageClearAttribFactor();
        var monster = InternalCreateMonster(
            blackboard.MonsterStock, setting, jingJie, position, (int)team, born.LingQiDrop, lootDropId, lootDropCount, lootRandomValues, born.MonsterExp, born.MonsterMp,
            born.LootDropId2, born.LootDropCount2, born.LootRandomValues2, born.MonsterHpFactor + factor.Hp, born.MonsterAttackFactor + factor.Attack);
        Messenger<long>.Broadcast(CreateMonsterEvent, monster.gameObject!.GetInstanceID());
        if (!string.IsNullOrEmpty(born.AirWallGroup))
        {
            monster.AirWallGroup = born.AirWallGroup;
        }

        if (!string.IsNullOrEmpty(born.DeathTriggerGroup))
        {
            monster.DeathTrigger = born.DeathTriggerGroup;
        }

        return monster;
    }

    /// <summary>The whole monster from its record, then the creation broadcast with its instance id.</summary>
    public static LMonster CreateMonster(
        MonsterSetting setting, int jingJie, FVector2 position, int team, int lingQiDrop, int lootDropId, int lootDropCount, IReadOnlyList<uint> lootRandomValues,
        int exp, int mp, int lootDropId2, int lootDropCount2, IReadOnlyList<uint> lootRandomValues2, Fraction hpFactor, Fraction attackFactor)
    {
        var monster = InternalCreateMonster(
            null, setting, jingJie, position, team, lingQiDrop, lootDropId, lootDropCount, lootRandomValues, exp, mp, lootDropId2, lootDropCount2, lootRandomValues2, hpFactor, attackFactor);
        Messenger<long>.Broadcast(CreateMonsterEvent, monster.gameObject!.GetInstanceID());
        return monster;
    }

    /// <summary>A monster by id without drops; when either factor is 0 both are the room's.</summary>
    public static LMonster? CreateMonster(int monsterId, int jingJie, FVector2 position, int team, Fraction hpFactor, Fraction attackFactor)
    {
        var setting = MonsterSettingManager.Instance.GetMonsterSetting(monsterId, jingJie);
        if (setting is null)
        {
            Log.Error(SettingFailed, monsterId);
            return null;
        }

        if (hpFactor.Value == 0 || attackFactor.Value == 0)
        {
            var factor = RequireBlackboard().AttribFactor ?? new StageClearAttribFactor();
            hpFactor = factor.Hp;
            attackFactor = factor.Attack;
        }

        return CreateMonster(setting, jingJie, position, team, 0, 0, 0, [], 0, 0, 0, 0, [], hpFactor, attackFactor);
    }

    /// <summary>A hero's minion from a script record; the element is not used. No creation broadcast.</summary>
    public static LMonster CreateMinion(LuaMonsterSetting script, int jingJie, FVector2 position, int element)
    {
        ArgumentNullException.ThrowIfNull(script);
        return CreateMinion(MonsterSettingManager.FromScript(script), jingJie, position);
    }

    public static LMonster CreateMinionByPetSetting(PetSetting pet, int jingJie, FVector2 position)
    {
        ArgumentNullException.ThrowIfNull(pet);
        return CreateMinion(MonsterSetting.FromPet(pet), jingJie, position);
    }

    /// <summary>Adds the ability and, when the monster's AI lacks its animation record, that record.</summary>
    public static void AddAbilityToMonster(LMonster monster, string key)
    {
        ArgumentNullException.ThrowIfNull(monster);
        ArgumentNullException.ThrowIfNull(key);
        var container = monster.AbilityContainer ?? throw new InvalidOperationException("abilities are added to a monster with an ability container");
        container.AddAbility(key);
        if (monster.MonsterAI is { AbilityData: { } data } && !data.ContainsKey(key)
            && MonsterSettingManager.Instance.GetMonsterAbilityData(monster.MonsterId, key) is { } ability)
        {
            data.Add(key, ability);
        }
    }

    /// <summary>The trigger region at its born point; none when the point is missing.</summary>
    public static LRegionMonster? CreateRegionMonster(RegionMonster region)
    {
        ArgumentNullException.ThrowIfNull(region);
        var point = RoomCtx.RoomBlackboard?.GetBornPoint(region.BornGroup, region.BornPoint);
        if (point is null)
        {
            Log.Error("Can't find born point {0}", region.BornPoint);
            return null;
        }

        string name = RegionPrefix + region.Name;
        var go = RequireForward().CreateLGameObject(name);
        go.layer = LLayer.Trigger;
        go.transform.position = point.BornPosition;
        LGameObject.BeginAddComponents();
        var logic = go.AddComponent<LRegionMonster>();
        var circle = go.AddComponent<LCircleCollider2D>();
        LGameObject.EndAddComponents();
        circle.radius = region.ColliderRadius;
        circle.center = region.ColliderCenter;
        logic.Init(region);

        var viewObject = GameClientDL.Instance.NewGameObject(name);
        viewObject.Transform.Position = ToView(point.BornPosition);
        viewObject.Transform.LocalRotation = Quaternion.Identity;
        var view = viewObject.AddComponent<VRegionMonster>();
        view.Logic = logic;
        logic.View = view;
        return logic;
    }

    private static LMonster CreateMinion(MonsterSetting setting, int jingJie, FVector2 position) =>
        InternalCreateMonster(null, setting, jingJie, position, (int)LifeTeam.Hero, 0, 0, 0, [], 0, 0, 0, 0, [], Fraction.One, Fraction.One);

    // The order of the steps is the order of the life's death handlers (view, monster, movement, AI) and decides the
    // monster's layer and room map. A monster of the room's records takes its logic object from the room's stock when
    // one waits: its components made ahead stand in for new ones where they are added here.
    private static LMonster InternalCreateMonster(
        MonsterStock? stock, MonsterSetting setting, int jingJie, FVector2 position, int team, int lingQiDrop, int lootDropId, int lootDropCount, IReadOnlyList<uint> lootRandomValues,
        int exp, int mp, int lootDropId2, int lootDropCount2, IReadOnlyList<uint> lootRandomValues2, Fraction hpFactor, Fraction attackFactor)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var blackboard = RequireBlackboard();
        string name = setting.ObjectName;
        var go = Take(stock, setting, name) ?? RequireForward().CreateLGameObject(name, MonsterComponents);
        go.transform.position = position;
        var monster = go.AddComponent<LMonster>();
        monster.Init(setting.Id, setting, lingQiDrop, lootDropId, lootDropCount, lootRandomValues, exp, mp, lootDropId2, lootDropCount2, lootRandomValues2);
        if (setting.ColliderRadius > FScalar.zero)
        {
            monster.AddCollider(setting.ColliderRadius, setting.ColliderCenter);
        }

        if (setting.Obstacle > 0)
        {
            go.AddComponent<LObstacle>().Level = setting.Obstacle;
            go.AddComponent<SDFCircle>().Setup(go, setting.ColliderRadius, SDFFunction.OP.UNION, 0);
        }

        var view = blackboard.MonsterViews is { } views ? views.Take(setting, name) : GameClientDL.Instance.NewGameObject(name).AddComponent<VMonster>();
        var viewObject = view.GameObject;
        view.Logic = monster;
        monster.View = view;
        viewObject.Transform.Position = new Vector3(go.transform.position.x.ToFloat(), go.transform.position.y.ToFloat(), 0f);

        var life = EntityHelper.AddLife(go, viewObject);
        life.ReserveDeathHandlers(string.IsNullOrWhiteSpace(setting.AIBehaviour) ? DeathHandlers : DeathHandlers + 1);
        life.Died += view.DiedHandler;
        life.Disappeared += view.DisappearedHandler;
        life.Died += monster.DiedHandler;
        life.Disappeared += monster.DisappearedHandler;
        var ahead = stock?.TakeRecords();
        var record = FillSLife(ahead?.Life ?? new SLife(), setting, jingJie, team, hpFactor, attackFactor);
        record.AutoDispose = true;
        life.Load(record, Fraction.One, Fraction.One);
        life.DefaultHitPos = setting.ColliderCenter;
        life.DefaultFirePos = setting.ColliderCenter;

        var abilities = ahead?.Abilities.Begin() ?? new SAbilityContainer();
        abilities.AutoDispose = true;
        var scriptContainer = abilities.LuaContainer ?? throw new InvalidOperationException("a new ability record has its script container");
        // The container learns its attribute set once, when the behaviour below binds it to the life.
        record.Attribute!.luaTable.Write("AbilityContainer", (scriptContainer as LuaAbilityContainerBridge)?.Table);
        foreach (var key in setting.Abilities)
        {
            scriptContainer.AddAbility(key);
        }

        foreach (var key in setting.Modifiers)
        {
            scriptContainer.AddAbility(key);
        }

        File(go, monster, life, view, setting.Type, blackboard);
        go.AddComponent<LAbilityContainer>().Load(abilities);
        var movement = AddMovement(go, viewObject, monster, setting);
        life.Died += movement.StopHandler;
        life.Disappeared += movement.StopHandler;
        if (!string.IsNullOrWhiteSpace(setting.AIBehaviour))
        {
            AddAI(go, life, setting, position);
        }

        go.DropPrepared();
        return monster;
    }

    private static LGameObject? Take(MonsterStock? stock, MonsterSetting setting, string name)
    {
        if (stock?.Take(setting, name) is not { } go)
        {
            return null;
        }

        RequireForward().Adopt(go);
        return go;
    }

    // The layer, room map and type extras of each monster type.
    private static void File(LGameObject go, LMonster monster, LLife life, VMonster view, MonsterType type, DungeonRoomBlackboard blackboard)
    {
        uint id = go.GetInstanceID();
        switch (type)
        {
            case MonsterType.Creeps:
            case MonsterType.Boss:
                go.layer = LLayer.Monster;
                blackboard.Monsters[id] = monster;
                LifeBarMgr.BindLifeBar(life.VLife!);
                break;
            case MonsterType.HeroMinion:
                go.layer = LLayer.HeroMinion;
                blackboard.HeroMinions[id] = monster;
                break;
            case MonsterType.HeroTower:
                go.layer = LLayer.HeroTower;
                blackboard.HeroTowers[id] = monster;
                LifeBarMgr.BindLifeBar(life.VLife!);
                break;
            case MonsterType.Dangers:
                go.layer = LLayer.Monster;
                blackboard.Dangers[id] = monster;
                break;
            case MonsterType.Destroyable:
                go.layer = LLayer.Obstacle;
                blackboard.Destroyables[id] = monster;
                view.idleAnimation = DestroyableIdle;
                view.deadAnimation = DestroyableDeath;
                life.BeforeHurt += VMonster.BeforeHurt;
                life.OnHurt += view.OnHurt;
                break;
            case MonsterType.Beacon:
                life.AddState(HidingState);
                break;
            case MonsterType.RunBox:
                go.layer = LLayer.Monster;
                blackboard.Destroyables[id] = monster;
                life.BeforeHurt += VMonster.BeforeHurt;
                break;
        }
    }

    private static LMovement AddMovement(LGameObject go, Engine.Core.GameObject viewObject, LMonster monster, MonsterSetting setting)
    {
        var movement = EntityHelper.AddMovement(go, viewObject);
        movement.EnableCollision = true;
        movement.Speed = setting.MoveSpeed;
        movement.CollisionMask = LLayer.Combine(LLayer.Obstacle, LLayer.Monster);
        if (monster.collider is not { } collider)
        {
            movement.enabled = false;
            movement.CollisionMask = 0;
            return movement;
        }

        if (RoomCtx.Dungeon?.Setting?.DungeonType is DungeonType.TowerClimbing or DungeonType.TowerWatching)
        {
            // One monster in four collides, at half size, so that crowds in the towers pass each other. The draw comes
            // from the run's generator: a client-local one would let the clients' walls and digests part.
            var random = GameClientDL.Instance.Random ?? throw new InvalidOperationException("a tower monster is created only in a run with its generator");
            if (random.Next(1, 4) == 4)
            {
                movement.Radius = collider.radius * FScalar.half;
            }
            else
            {
                movement.EnableCollision = false;
            }
        }
        else
        {
            movement.Radius = collider.radius;
        }

        movement.Offset = collider.center;
        return movement;
    }

    private static void AddAI(LGameObject go, LLife life, MonsterSetting setting, FVector2 position)
    {
        var ai = MakeAI(go, setting.AIBehaviour!, setting.Type);
        ai.AIBehaviourName = setting.AIBehaviour!;
        ai.BornPoint = position;
        ai.Vision = setting.Vision;
        ai.PatrolRadius = setting.PatrolRadius;
        ai.DodgeFrames = setting.DodgeFrames;
        ai.DodgeRadius = setting.DodgeRadius;
        ai.BornAnimationTime = setting.BornFrames;
        ai.Init();
        life.Died += ai.DiedHandler;
        life.Disappeared += ai.DisappearedHandler;
        var data = ai.AbilityData!;
        foreach (var key in setting.Abilities)
        {
            var ability = MonsterSettingManager.Instance.GetMonsterAbilityData(setting.Id, key);
            if (ability is null)
            {
                Log.Error("Get monster ability data failed. MonsterId = {0}, abilityName = {1}", setting.Id, key);
            }
            else
            {
                data.TryAdd(key, ability);
            }
        }
    }

    private static Vector3 ToView(FVector2 p) => new(p.x.ToFloat(), p.y.ToFloat(), 1f);

    private static DungeonRoomBlackboard RequireBlackboard() =>
        RoomCtx.RoomBlackboard ?? throw new InvalidOperationException("monsters are created only in an initialised room");

    private static GameForward RequireForward() =>
        RoomCtx.Forward ?? throw new InvalidOperationException("monsters are created only in a room with its loaded scene");
}
