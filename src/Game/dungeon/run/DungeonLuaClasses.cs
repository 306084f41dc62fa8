/*
 * Describes a run to the scripts: builds one LuaClass for each offered type and hands them all to
 * the class registry in a single call. The entries are delegates that run when a script uses a
 * member: they read arguments by index from the Lua state, call the game object and return how
 * many results they left for the script. For an instance method the receiver sits at index 1 and
 * the script's arguments start at 2; for a static they start at 1. Private factories build the
 * longer classes, and the helpers Call, Done, LongAt and Optional handle receivers, calls without
 * a result, 64-bit values and arguments that may be missing.
 */
using Client.Core.Script.Binding;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using KeraLua;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// The run as scripts see it: the dungeon, its blackboard, its events, the run context, the rooms and their
/// blackboard, and the dungeon and stage records, each with exactly the members offered to scripts.
/// </summary>
public static class DungeonLuaClasses
{
    /// <summary>
    /// Read by reflection once, when this class is first initialised. GetProperties returns public
    /// properties, and the DeclaringType test drops those inherited from a base class. A public
    /// property added to DungeonBlackboard itself therefore becomes visible to scripts with no edit
    /// here, while a method still needs its own entry in Register.
    /// </summary>
    private static readonly string[] _blackboardMembers = typeof(DungeonBlackboard).GetProperties()
        .Where(p => p.DeclaringType == typeof(DungeonBlackboard)).Select(p => p.Name).ToArray();

    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() =>
        LuaClassRegistry.Register(
            DungeonClass(),
            new LuaClass(nameof(DungeonBlackboard), typeof(DungeonBlackboard))
                .Static("New", (env, lua) => env.Return(lua, new DungeonBlackboard()))
                .Members(true, _blackboardMembers)
                .Method(nameof(DungeonBlackboard.GetLuaLong), (env, lua) => env.Return(lua, env.Object<DungeonBlackboard>(lua, 1).GetLuaLong(env.String(lua, 2))))
                .Method(nameof(DungeonBlackboard.SetLuaLong), (env, lua) => Call<DungeonBlackboard>(env, lua, static (b, env, lua) => b.SetLuaLong(env.String(lua, 2), LongAt(env, lua, 3))))
                .Method(nameof(DungeonBlackboard.GetString), (env, lua) => env.Return(lua, env.Object<DungeonBlackboard>(lua, 1).GetString(env.String(lua, 2))))
                .Method(nameof(DungeonBlackboard.SetString), (env, lua) => Call<DungeonBlackboard>(env, lua, static (b, env, lua) => b.SetString(env.String(lua, 2), env.OptString(lua, 3)))),
            Constants<DungeonEvent>(),
            RoomCtxClass(),
            DungeonRoomClass(),
            DungeonRoomBlackboardClass(),
            GameForwardClass(),
            new LuaClass(nameof(DungeonSetting), typeof(DungeonSetting))
                .Members(false, nameof(DungeonSetting.Id), nameof(DungeonSetting.Name), nameof(DungeonSetting.DungeonType), nameof(DungeonSetting.DungeonTemplate),
                    nameof(DungeonSetting.ChoiceAbilityLevelId), nameof(DungeonSetting.HeroLevelUpExps), nameof(DungeonSetting.Rooms), nameof(DungeonSetting.Stages)),
            new LuaClass(nameof(DungeonStageSetting), typeof(DungeonStageSetting))
                .Members(false, nameof(DungeonStageSetting.ClearCount), nameof(DungeonStageSetting.BossRooms), nameof(DungeonStageSetting.Rooms), nameof(DungeonStageSetting.AttribFactors)),
            new LuaClass(nameof(RoomRandomSetting), typeof(RoomRandomSetting))
                .Members(false, nameof(RoomRandomSetting.Name), nameof(RoomRandomSetting.Weight), nameof(RoomRandomSetting.Sole), nameof(RoomRandomSetting.LingQiDropMax), nameof(RoomRandomSetting.JingJie))
                .Members(true, nameof(RoomRandomSetting.SoleSelected), nameof(RoomRandomSetting.SoleEntered)),
            new LuaClass(nameof(StageClearAttribFactor), typeof(StageClearAttribFactor))
                .Members(true, nameof(StageClearAttribFactor.Hp), nameof(StageClearAttribFactor.Attack)),
            new LuaClass(nameof(BornPointSetting), typeof(BornPointSetting))
                .Members(false, nameof(BornPointSetting.BornGroup), nameof(BornPointSetting.BornPoint)),
            new LuaClass(nameof(SurpriseSetting), typeof(SurpriseSetting))
                .Members(false, nameof(SurpriseSetting.Id), nameof(SurpriseSetting.BornTiming), nameof(SurpriseSetting.BornGroup), nameof(SurpriseSetting.BornPoint),
                    nameof(SurpriseSetting.EntranceAssetBundleName), nameof(SurpriseSetting.EntranceAssetName), nameof(SurpriseSetting.EntranceMarkerSprite),
                    nameof(SurpriseSetting.SurpriseType), nameof(SurpriseSetting.Int32Param1), nameof(SurpriseSetting.Int32Param2), nameof(SurpriseSetting.Int32Param3),
                    nameof(SurpriseSetting.StringParam1), nameof(SurpriseSetting.StringParam2)),
            new LuaClass(nameof(PetData), typeof(PetData))
                .Static("New", (env, lua) => env.Return(lua, new PetData()))
                .Members(true, nameof(PetData.nPetId), nameof(PetData.nStage), nameof(PetData.nLevel), nameof(PetData.nTransformId)),
            new LuaClass(nameof(PetSetting), typeof(PetSetting))
                .Static("New", (env, lua) => env.Return(lua, new PetSetting()))
                .Members(true, nameof(PetSetting.PetId), nameof(PetSetting.Name), nameof(PetSetting.MonsterId), nameof(PetSetting.AIBehaviour),
                    nameof(PetSetting.Abilities), nameof(PetSetting.AssetBundleName), nameof(PetSetting.AssetName), nameof(PetSetting.MoveSpeed),
                    nameof(PetSetting.Attack), nameof(PetSetting.ResType), nameof(PetSetting.PetAttributes)),
            new LuaClass(nameof(WeaponData), typeof(WeaponData))
                .Members(false, nameof(WeaponData.WeaponType), nameof(WeaponData.ResName)),
            new LuaClass(nameof(WeaponTypeData), typeof(WeaponTypeData))
                .Members(false, nameof(WeaponTypeData.WeaponType), nameof(WeaponTypeData.Prefix), nameof(WeaponTypeData.AbilityGroup)),
            ResTypeSettingClass(),
            HostLuaClasses.GameDLEntryClass(),
            HostLuaClasses.GameClientDLClass(),
            new LuaClass(nameof(WeaponSetting), typeof(WeaponSetting))
                .Static(nameof(WeaponSetting.LoadWeaponType), (env, lua) => Done(() => WeaponSetting.LoadWeaponType(env.String(lua, 1), TableBytes(lua))))
                .Static(nameof(WeaponSetting.GetWeaponData), (env, lua) => env.Return(lua, WeaponSetting.GetWeaponData(unchecked((byte)env.Int(lua, 1)), unchecked((uint)env.Long(lua, 2)))))
                .StaticProperty(nameof(WeaponSetting.WeaponTypeDatas), WeaponTypeTable));

    // Scripts index the map by weapon kind, so it reaches them as a table keyed by kind, not as a handle they cannot
    // read. Kinds are bytes: looking each one up keeps the table's making free of the map's hashed order.
    private static int WeaponTypeTable(LuaEnv env, Lua lua)
    {
        // A new table is filled on each run of this method, so a script that adds or removes
        // entries changes its own copy and not the C# map. The using releases the handle only when
        // the method exits, after env.Return has been evaluated, so the table is still alive when
        // it is handed over.
        using var table = env.NewTable();
        // The counter is an int on purpose: a byte would wrap from 255 back to 0, the condition
        // would stay true and the loop would never end. It tries the 256 values 0 to 255 in rising
        // order.
        for (var kind = 0; kind <= byte.MaxValue; kind++)
        {
            // A kind without a row is skipped and leaves a gap. With rows for kinds 1 and 3 only,
            // the table has keys 1 and 3 and reading key 2 gives nil, so scripts should test an
            // entry rather than rely on the table's length.
            if (WeaponSetting.WeaponTypeDatas.TryGetValue(kind, out var row))
            {
                // Lua integers are 64 bits wide, so the kind is widened to long and stays an
                // integer key: the row of kind 3 is found at index 3, not under a text key.
                table.Set((long)kind, row);
            }
        }

        return env.Return(lua, table);
    }

    // The skill effects' bundle prefix follows the current run's low-effect flag, which only the run knows.
    private static LuaClass ResTypeSettingClass() =>
        new LuaClass(nameof(ResTypeSetting), typeof(ResTypeSetting))
            .Static(nameof(ResTypeSetting.LoadConfig), (env, lua) => Done(() => ResTypeSetting.LoadConfig(env.String(lua, 1), TableBytes(lua))))
            .Static(nameof(ResTypeSetting.LoadLowEff), (env, lua) => Done(() => ResTypeSetting.LoadLowEff(env.String(lua, 1), TableBytes(lua))))
            .Static(nameof(ResTypeSetting.GetResTypeData), (env, lua) => env.Return(lua, ResTypeSetting.GetResTypeData(env.String(lua, 1))))
            .Static(nameof(ResTypeSetting.HasLowEff), (env, lua) => env.Return(lua, ResTypeSetting.HasLowEff(env.String(lua, 1))))
            .Static("GetSkillsABPreFix", (env, lua) => env.Return(lua, GameClientDL.Instance.CurrentDungeon?.Blackboard.IsLowEffect == true
                ? ResTypeSetting.SkillsLowPrefix : ResTypeSetting.SkillsPrefix))
            .StaticProperty(nameof(ResTypeSetting.ResTypeDatas), (env, lua) => env.Return(lua, ResTypeSetting.ResTypeDatas));

    /// <summary>
    /// Takes the second argument of a static loader, whose first is a name, as raw bytes: decoding
    /// it to a .NET string could alter data that is not text. ToBuffer gives null when Lua cannot
    /// treat the value as a string, for example nil or a table, and that becomes a mismatch error
    /// naming argument 2. A number passes, because Lua converts it to its text.
    /// </summary>
    private static byte[] TableBytes(Lua lua) => lua.ToBuffer(2, false) ?? throw LuaEnv.Mismatch(lua, 2, "string");

    /// <summary>
    /// For static calls that give the script nothing back; unlike Call, it fetches no receiver. The
    /// lambdas passed in capture env and lua, so a closure is made per call, which suits the
    /// configuration loaders that use it. If the action throws, the exception passes through and no
    /// result count is returned.
    /// </summary>
    private static int Done(Action action)
    {
        action();
        // Zero is the number of results, not a value: a script that assigns the call to a variable
        // gets nil.
        return 0;
    }

    /// <summary>
    /// Init and ChangeRoom hand their result to the script, and the other methods return nothing.
    /// ChangeRoom reads its name with OptString, so the name may be left out. The two event methods
    /// take the event as a number at index 2 and optional arguments at 3; the cast to the enum does
    /// not check that the number is defined. OnDungeonEvent called with 10 alone arrives as
    /// NotifyLeaveDungeon with null arguments.
    /// </summary>
    private static LuaClass DungeonClass() =>
        new LuaClass(nameof(Dungeon), typeof(Dungeon))
            .Members(false, nameof(Dungeon.Name), nameof(Dungeon.Blackboard), nameof(Dungeon.AllRooms), nameof(Dungeon.AllHeroes), nameof(Dungeon.IsMultiMode),
                nameof(Dungeon.IsInit), nameof(Dungeon.CurrentRoom), nameof(Dungeon.IsPlaying), nameof(Dungeon.Fsm))
            .Members(true, nameof(Dungeon.Setting), nameof(Dungeon.IsContinue))
            .Method(nameof(Dungeon.Init), (env, lua) => env.Return(lua, env.Object<Dungeon>(lua, 1).Init(env.Object<DungeonSetting>(lua, 2))))
            .Method(nameof(Dungeon.Play), (env, lua) => Call<Dungeon>(env, lua, d => d.Play()))
            .Method(nameof(Dungeon.Continue), (env, lua) => Call<Dungeon>(env, lua, d => d.Continue()))
            .Method(nameof(Dungeon.Stop), (env, lua) => Call<Dungeon>(env, lua, d => d.Stop()))
            .Method(nameof(Dungeon.ChangeRoom), (env, lua) => env.Return(lua, env.Object<Dungeon>(lua, 1).ChangeRoom(env.OptString(lua, 2))))
            .Method(nameof(Dungeon.ResetCurrentRoom), (env, lua) => Call<Dungeon>(env, lua, d => d.ResetCurrentRoom()))
            .Method(nameof(Dungeon.OnGameUpdate), (env, lua) => Call<Dungeon>(env, lua, d => d.OnGameUpdate()))
            .Method(nameof(Dungeon.OnGameEvent), (env, lua) => Call<Dungeon>(env, lua, static (d, env, lua) => d.OnGameEvent((GameStateEvent)env.Int(lua, 2), Optional<GameStateEventArgs>(env, lua, 3))))
            .Method(nameof(Dungeon.OnDungeonEvent), (env, lua) => Call<Dungeon>(env, lua, static (d, env, lua) => d.OnDungeonEvent((DungeonEvent)env.Int(lua, 2), Optional<DungeonEventArgs>(env, lua, 3))));

    /// <summary>
    /// All entries here are static, so there is no receiver and GetMonster finds its id at index 1.
    /// The properties are delegates and not values captured at registration: each run of one reads
    /// RoomCtx again and gives the room, heroes or link current at that moment. A script that keeps
    /// such a value in a variable across a room change still holds the earlier one.
    /// </summary>
    private static LuaClass RoomCtxClass() =>
        new LuaClass(nameof(RoomCtx), typeof(RoomCtx))
            .StaticProperty(nameof(RoomCtx.Dungeon), (env, lua) => env.Return(lua, RoomCtx.Dungeon))
            .StaticProperty(nameof(RoomCtx.DungeonBlackboard), (env, lua) => env.Return(lua, RoomCtx.DungeonBlackboard))
            .StaticProperty(nameof(RoomCtx.Room), (env, lua) => env.Return(lua, RoomCtx.Room))
            .StaticProperty(nameof(RoomCtx.RoomBlackboard), (env, lua) => env.Return(lua, RoomCtx.RoomBlackboard))
            .StaticProperty(nameof(RoomCtx.GameDL), (env, lua) => env.Return(lua, RoomCtx.GameDL))
            .StaticProperty(nameof(RoomCtx.Forward), (env, lua) => env.Return(lua, RoomCtx.Forward))
            .StaticProperty(nameof(RoomCtx.PlayerHero), (env, lua) => env.Return(lua, RoomCtx.PlayerHero))
            .StaticProperty(nameof(RoomCtx.IsInDungeon), (env, lua) => env.Return(lua, RoomCtx.IsInDungeon))
            .StaticProperty(nameof(RoomCtx.IsMultiMode), (env, lua) => env.Return(lua, RoomCtx.IsMultiMode))
            .Static(nameof(RoomCtx.GetMonster), (env, lua) => env.Return(lua, RoomCtx.GetMonster((uint)env.Long(lua, 1))))
            .Static(nameof(RoomCtx.StopAllLGameObjects), (env, lua) =>
            {
                // Written out as a block because the call has neither receiver nor result; it does
                // what Done does, running the call and then reporting zero results.
                RoomCtx.StopAllLGameObjects();
                return 0;
            });

    /// <summary>
    /// Init passes its result on, so a script can tell how it went, while SetLayerCollidable, Play,
    /// Stop and Reset return nothing. The names come from nameof, here as in the other classes:
    /// renaming a C# member also renames it for scripts, and the compiler cannot point out the
    /// scripts that still use the earlier name.
    /// </summary>
    private static LuaClass DungeonRoomClass() =>
        new LuaClass(nameof(DungeonRoom), typeof(DungeonRoom))
            .Members(false, nameof(DungeonRoom.Name), nameof(DungeonRoom.OwnerDungeon), nameof(DungeonRoom.Setting), nameof(DungeonRoom.RoomBlackboard),
                nameof(DungeonRoom.IsPlaying), nameof(DungeonRoom.RoomFSMState))
            .Members(true, nameof(DungeonRoom.Forward), nameof(DungeonRoom.GameDL), nameof(DungeonRoom.IsInit), nameof(DungeonRoom.IsPaused),
                nameof(DungeonRoom.FrameCounter), nameof(DungeonRoom.SDFMapData))
            .Method(nameof(DungeonRoom.Init), (env, lua) => env.Return(lua, env.Object<DungeonRoom>(lua, 1).Init()))
            .Method(nameof(DungeonRoom.SetLayerCollidable), (env, lua) => Call<DungeonRoom>(env, lua, r => r.SetLayerCollidable()))
            .Method(nameof(DungeonRoom.Play), (env, lua) => Call<DungeonRoom>(env, lua, r => r.Play()))
            .Method(nameof(DungeonRoom.Stop), (env, lua) => Call<DungeonRoom>(env, lua, r => r.Stop()))
            .Method(nameof(DungeonRoom.Reset), (env, lua) => Call<DungeonRoom>(env, lua, r => r.Reset()));

    /// <summary>
    /// Forward reads the game object at index 2 and the room at 3 with env.Object and not Optional,
    /// so neither has a nil shortcut. GetLGameObject takes its id as a 64-bit script integer and
    /// keeps the low 32 bits without an overflow error: 4294967297 becomes 1, and -1 becomes
    /// 4294967295.
    /// </summary>
    private static LuaClass GameForwardClass() =>
        new LuaClass(nameof(GameForward), typeof(GameForward))
            .Method(nameof(GameForward.Forward), (env, lua) =>
                Call<GameForward>(env, lua, static (f, env, lua) => f.Forward(env.Object<Engine.Core.GameObject>(lua, 2), env.Object<DungeonRoom>(lua, 3))))
            .Method(nameof(GameForward.CreateLGameObject), (env, lua) => env.Return(lua, env.Object<GameForward>(lua, 1).CreateLGameObject(env.String(lua, 2))))
            .Method(nameof(GameForward.GetLGameObject), (env, lua) => env.Return(lua, env.Object<GameForward>(lua, 1).GetLGameObject(unchecked((uint)env.Long(lua, 2)))));

    /// <summary>
    /// The members are listed by hand, unlike those of DungeonBlackboard, so a property added to
    /// the room's blackboard stays hidden from scripts until it is named here. For values of the
    /// scripts' own there are the keyed pairs: the key is at index 2 and the value at 3. SetLuaLong
    /// accepts an integer or a LuaLong through LongAt, and SetString accepts a missing value
    /// through OptString.
    /// </summary>
    private static LuaClass DungeonRoomBlackboardClass() =>
        new LuaClass(nameof(DungeonRoomBlackboard), typeof(DungeonRoomBlackboard))
            .Members(false, nameof(DungeonRoomBlackboard.OwnerRoom), nameof(DungeonRoomBlackboard.Waves), nameof(DungeonRoomBlackboard.RegionMonsters),
                nameof(DungeonRoomBlackboard.RegionBornMonsters), nameof(DungeonRoomBlackboard.RegionBornMonsterEffects), nameof(DungeonRoomBlackboard.RegionBornAirWallSettings),
                nameof(DungeonRoomBlackboard.RegionBornAirWalls), nameof(DungeonRoomBlackboard.DeathTriggerMonsters), nameof(DungeonRoomBlackboard.DeathTriggerMonsterEffects),
                nameof(DungeonRoomBlackboard.TelePoints), nameof(DungeonRoomBlackboard.BornPoints), nameof(DungeonRoomBlackboard.GroupBornPoints),
                nameof(DungeonRoomBlackboard.Monsters), nameof(DungeonRoomBlackboard.Heroes), nameof(DungeonRoomBlackboard.HeroMinions), nameof(DungeonRoomBlackboard.HeroTowers),
                nameof(DungeonRoomBlackboard.Lives), nameof(DungeonRoomBlackboard.Destroyables), nameof(DungeonRoomBlackboard.Dangers),
                nameof(DungeonRoomBlackboard.AirWallCounter), nameof(DungeonRoomBlackboard.AirWalls), nameof(DungeonRoomBlackboard.DeathTriggerCounter))
            .Members(true, nameof(DungeonRoomBlackboard.StopMoveLayer), nameof(DungeonRoomBlackboard.IsInitialized), nameof(DungeonRoomBlackboard.IsFinished),
                nameof(DungeonRoomBlackboard.IsManualExit), nameof(DungeonRoomBlackboard.IsSettleSent), nameof(DungeonRoomBlackboard.SettleRoomCountdown),
                nameof(DungeonRoomBlackboard.MapSize), nameof(DungeonRoomBlackboard.CameraLens), nameof(DungeonRoomBlackboard.FixedCameraX), nameof(DungeonRoomBlackboard.FixedCameraY),
                nameof(DungeonRoomBlackboard.IsWatchMode), nameof(DungeonRoomBlackboard.CurrentWave), nameof(DungeonRoomBlackboard.CurrentWaveBornMonsterExtraInfo),
                nameof(DungeonRoomBlackboard.WaveBornMonsterTimeOutCounter), nameof(DungeonRoomBlackboard.TimeMonsterIndex), nameof(DungeonRoomBlackboard.AttribFactor),
                nameof(DungeonRoomBlackboard.LingQiDropped), nameof(DungeonRoomBlackboard.TimeTick), nameof(DungeonRoomBlackboard.TimeOutCounter),
                nameof(DungeonRoomBlackboard.IsRoomEnd), nameof(DungeonRoomBlackboard.IsGiveUpRevive), nameof(DungeonRoomBlackboard.IsInReviveProgress),
                nameof(DungeonRoomBlackboard.PreSurpriseEventExecuted), nameof(DungeonRoomBlackboard.PostSurpriseEventExecuted),
                nameof(DungeonRoomBlackboard.NeedDamageStatistics), nameof(DungeonRoomBlackboard.DamageStatisticsByMonster))
            .Method(nameof(DungeonRoomBlackboard.GetLuaLong), (env, lua) => env.Return(lua, env.Object<DungeonRoomBlackboard>(lua, 1).GetLuaLong(env.String(lua, 2))))
            .Method(nameof(DungeonRoomBlackboard.SetLuaLong), (env, lua) => Call<DungeonRoomBlackboard>(env, lua, static (b, env, lua) => b.SetLuaLong(env.String(lua, 2), LongAt(env, lua, 3))))
            .Method(nameof(DungeonRoomBlackboard.GetString), (env, lua) => env.Return(lua, env.Object<DungeonRoomBlackboard>(lua, 1).GetString(env.String(lua, 2))))
            .Method(nameof(DungeonRoomBlackboard.SetString), (env, lua) => Call<DungeonRoomBlackboard>(env, lua, static (b, env, lua) => b.SetString(env.String(lua, 2), env.OptString(lua, 3))))
            .Method(nameof(DungeonRoomBlackboard.Reset), (env, lua) => Call<DungeonRoomBlackboard>(env, lua, b => b.Reset()))
            .Method(nameof(DungeonRoomBlackboard.KillMonster), (env, lua) => Call<DungeonRoomBlackboard>(env, lua, b => b.KillMonster()));

    /// <summary>
    /// Offers an enum as a class of named numbers, so scripts need not repeat the values. For
    /// DungeonEvent the names run from ForceClose, 0, to NotifyLeaveDungeon, 10, and a script can
    /// pass such a number straight back to OnDungeonEvent. A new enum member appears without an
    /// edit here; renumbering one changes what scripts read.
    /// </summary>
    private static LuaClass Constants<T>()
        where T : struct, Enum
    {
        var c = new LuaClass(typeof(T).Name, typeof(T));
        // GetValues yields one item per declared name. Were two names to share a number, ToString
        // would give the same name for both and one would be lost to scripts, so an enum used here
        // needs distinct values, as DungeonEvent has.
        foreach (var value in Enum.GetValues<T>())
        {
            // Converted once, outside the delegate, so reading the constant later costs no boxing
            // or conversion. ToInt64 accepts any underlying enum type, but throws on an unsigned
            // value above the range of long.
            long number = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            // The delegate captures number, which is declared inside the loop body, so each
            // constant keeps its own value instead of sharing the last one.
            c.Constant(value.ToString(), () => number);
        }

        return c;
    }

    /// <summary>
    /// For methods that need only the receiver. The lambdas passed here, such as d =&gt; d.Play(),
    /// use nothing but their parameter, so they capture nothing and one delegate can serve all
    /// calls.
    /// </summary>
    private static int Call<T>(LuaEnv env, Lua lua, Action<T> action)
        where T : class
    {
        action(env.Object<T>(lua, 1));
        return 0;
    }

    // For a call that reads further arguments: a lambda given them as parameters captures nothing, so no closure
    // is made per call.
    private static int Call<T>(LuaEnv env, Lua lua, Action<T, LuaEnv, Lua> action)
        where T : class
    {
        // The receiver is fetched first and the action then reads its own arguments, from index 2
        // on: SetString takes its key at 2 and its value at 3. The static keyword on the callers'
        // lambdas makes the compiler reject an accidental capture.
        action(env.Object<T>(lua, 1), env, lua);
        return 0;
    }

    // A 64-bit value may come as a script integer or as a LuaLong.
    private static LuaLong LongAt(LuaEnv env, Lua lua, int index) => lua.IsInteger(index) ? new LuaLong(lua.ToInteger(index)) : env.Value<LuaLong>(lua, index);

    /// <summary>
    /// Treats an argument left out and an explicit nil alike and gives null for both. Any other
    /// value goes through env.Object, as a required argument does.
    /// </summary>
    private static T? Optional<T>(LuaEnv env, Lua lua, int index)
        where T : class => lua.IsNoneOrNil(index) ? null : env.Object<T>(lua, index);
}
