using Client.Core.Script;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>Makes loot items and loot born effects of the current room, and passes the scripts' own actions to their loot manager.</summary>
public static class LootManager
{
    private const string ScriptPath = "Lua_LootManager";
    private const string BornEffectName = "LootBornEffect";

    // A gate row is the set of gate loots within this distance in y of the last one picked.
    private static readonly FScalar _gateRowHalfHeight = FScalar.half;

    private static ILuaLootManager? _luaLootManager;
    private static LuaScriptMgr? _luaLootManagerHost;

    /// <summary>
    /// The scripts' loot manager, looked up once per script host and kept: a client started again in the same process
    /// has a new host, and the old one's object would call into a closed script state.
    /// </summary>
    public static ILuaLootManager LuaLootManager
    {
        get
        {
            var host = LuaScriptMgr.Instance;
            if (_luaLootManager is null || !ReferenceEquals(host, _luaLootManagerHost))
            {
                _luaLootManager = host?.GetLuaMemberInPath<ILuaLootManager>(ScriptPath)
                    ?? throw new InvalidOperationException($"the script object {ScriptPath} is missing");
                _luaLootManagerHost = host;
            }

            return _luaLootManager;
        }
    }

    /// <summary>Forgets the scripts' loot manager, so that a new script state is asked again.</summary>
    public static void ResetLuaLootManager()
    {
        _luaLootManager = null;
        _luaLootManagerHost = null;
    }

    /// <summary>None, logged, when the loot has no record.</summary>
    public static LLoot? CreateLoot(int lootId, FVector2 position) =>
        FindSetting(lootId) is { } setting ? InternalCreateLoot(setting, position) : null;

    /// <summary>
    /// A monster's plain loot: from the room's pool when the room has one, else made new; none, logged, when the loot
    /// has no record.
    /// </summary>
    public static LLoot? DropLoot(int lootId, FVector2 position)
    {
        if (FindSetting(lootId) is not { } setting)
        {
            return null;
        }

        if (RoomCtx.RoomBlackboard?.DropLoots is not { } loots || RoomCtx.Forward is not { } forward)
        {
            return InternalCreateLoot(setting, position);
        }

        var go = loots.Get(ObjectName(setting));
        forward.Adopt(go);
        go.layer = LLayer.Trigger;
        go.transform.position = position;
        var loot = go.GetComponent<LLoot>()!;
        loot.Pooled = true;
        var collider = go.GetComponent<LCircleCollider2D>()!;
        collider.radius = setting.ColliderRadius;
        collider.center = setting.ColliderCenter;
        loot.collider = collider;
        loot.Init(setting);
        ShowLoot(loot, setting, go.name, position);
        return loot;
    }

    /// <summary>A gate loot: it carries its gate's display data and its view gets a gate bar.</summary>
    public static LLoot? CreateLoot(int lootId, FVector2 position, NumGateItemData? numGateData)
    {
        if (CreateLoot(lootId, position) is not { } loot)
        {
            return null;
        }

        loot.NumGateData = numGateData;
        GateBarMgr.BindGateLoot(loot.View!);
        return loot;
    }

    /// <summary>At a born point of the room: the group's when the room has that group, else the room's own.</summary>
    public static LLoot? CreateLoot(int lootId, string? bornGroup, int bornPoint) =>
        FindBornPoint(bornGroup, bornPoint) is { } point ? CreateLoot(lootId, point.BornPosition) : null;

    public static void CreateLootBornEffect(int lootId, string? bornGroup, int bornPoint)
    {
        if (FindSetting(lootId) is null || FindBornPoint(bornGroup, bornPoint) is not { } point)
        {
            return;
        }

        var go = NewLogicObject(BornEffectName);
        go.transform.position = point.BornPosition;
        var effect = go.AddComponent<LLootBornEffect>();
        var viewObject = GameClientDL.Instance.NewGameObject(BornEffectName);
        viewObject.Transform.Position = ViewPoint.Of(point.BornPosition);
        var view = viewObject.AddComponent<VLootBornEffect>();
        view.Logic = effect;
        effect.View = view;
    }

    public static void TriggerLoots(string action, int param) => LuaLootManager.TriggerLoots(action, param);

    /// <summary>
    /// Of the gate loots of one row only the first one picked counts. The row is compared in fixed point; the dungeon
    /// keeps it as a float, which holds every fixed-point value of a room exactly.
    /// </summary>
    public static bool TriggerNumGateLoots(LLoot loot)
    {
        ArgumentNullException.ThrowIfNull(loot);
        var blackboard = RoomCtx.DungeonBlackboard ?? throw new InvalidOperationException("a gate loot is picked outside a dungeon");
        var y = loot.transform!.position.y;
        if (FScalar.Abs(y - FScalar.FromFloat(blackboard.NumGateLootY)) <= _gateRowHalfHeight)
        {
            return false;
        }

        blackboard.NumGateLootY = y.ToFloat();
        LuaLootManager.TriggerNumGateLoots(loot.Setting!, loot.NumGateData);
        return true;
    }

    public static void SetNumGateData(LootSetting setting, NumGateItemData data) => LuaLootManager.SetNumGateData(setting, data);

    private static LLoot InternalCreateLoot(LootSetting setting, FVector2 position)
    {
        string name = ObjectName(setting);
        var go = NewLogicObject(name);
        go.layer = LLayer.Trigger;
        go.transform.position = position;
        LGameObject.BeginAddComponents();
        var loot = go.AddComponent<LLoot>();
        var collider = go.AddComponent<LCircleCollider2D>();
        collider.radius = setting.ColliderRadius;
        collider.center = setting.ColliderCenter;
        LGameObject.EndAddComponents();
        loot.collider = collider;
        loot.Init(setting);
        ShowLoot(loot, setting, name, position);
        return loot;
    }

    private static void ShowLoot(LLoot loot, LootSetting setting, string name, FVector2 position)
    {
        var view = RoomCtx.RoomBlackboard?.DropViews is { } views ? views.TakeLoot(setting, name, ViewPoint.Of(position)) : NewLootView(name, position);
        view.Logic = loot;
        loot.View = view;
    }

    private static string ObjectName(LootSetting setting) => setting.ObjectName ??= "Loot:" + setting.Name;

    private static VLoot NewLootView(string name, FVector2 position)
    {
        var viewObject = GameClientDL.Instance.NewGameObject(name);
        viewObject.Transform.Position = ViewPoint.Of(position);
        return viewObject.AddComponent<VLoot>();
    }

    private static LootSetting? FindSetting(int lootId)
    {
        var setting = LootSettingManager.Instance.GetLootSetting(lootId);
        if (setting is null)
        {
            Log.Error("Get loot setting by id [{0}] failed.", lootId);
        }

        return setting;
    }

    private static LBornPoint? FindBornPoint(string? group, int number)
    {
        var point = RoomCtx.RoomBlackboard?.GetBornPoint(group, number);
        if (point is null)
        {
            Log.Error("Can't find born point {0}", number);
        }

        return point;
    }

    // Objects the room's converter makes can be found again by their instance id; outside a room there is none.
    internal static LGameObject NewLogicObject(string name) => RoomCtx.Forward?.CreateLGameObject(name) ?? new LGameObject(name);
}
