/*
 * Builds the two class tables through which Lua scripts reach the run's static entry and the host
 * instance. Both are fluent chains that pair a script-visible name with a lambda, which reads its
 * arguments from the Lua stack, runs the C# member and returns how many results it leaves there.
 * Static entries go through Done, instance methods without a result through Call, and those with
 * one through env.Return. The names come from nameof, so renaming a C# member also renames it for
 * the scripts.
 */
using Client.Core.Script.Binding;
using Client.Dungeon.Settings;
using DLProto;
using KeraLua;

namespace Client.Dungeon.Host;

/// <summary>
/// The dungeon host as scripts see it: the run's entry and the host with its fields and operations, the lockstep
/// callbacks left out. The run, the structure generator and the view root are the host's own: scripts read them.
/// </summary>
internal static class HostLuaClasses
{
    /// <summary>
    /// These functions have no receiver, so the dungeon id is at stack slot 1, whereas arguments of
    /// the host's instance methods start at slot 2.
    /// </summary>
    internal static LuaClass GameDLEntryClass() =>
        new LuaClass(nameof(GameDLEntry), typeof(GameDLEntry))
            .Static(nameof(GameDLEntry.StartGame), (env, lua) => Done(() => GameDLEntry.StartGame(env.Int(lua, 1))))
            .Static(nameof(GameDLEntry.ContinueGame), (env, lua) => Done(() => GameDLEntry.ContinueGame(env.Int(lua, 1))))
            .Static(nameof(GameDLEntry.StartMultiGame), (env, lua) => Done(GameDLEntry.StartMultiGame))
            .Static(nameof(GameDLEntry.StartJoinMultiGame), (env, lua) => Done(GameDLEntry.StartJoinMultiGame));

    /// <summary>
    /// InitDungeon, StartLoadRoomAsset and NewGameObject hand their result to the script and so
    /// bypass Call, which would drop it. The two seeds need Seed instead of Members because of
    /// their sign: a seed with all 64 bits set reads as -1 in a script, and writing -1 stores those
    /// same bits again.
    /// </summary>
    internal static LuaClass GameClientDLClass() =>
        new LuaClass(nameof(GameClientDL), typeof(GameClientDL))
            .StaticProperty(nameof(GameClientDL.Instance), (env, lua) => env.Return(lua, GameClientDL.Instance))
            .Members(true, nameof(GameClientDL.CurrentDungeonId), nameof(GameClientDL.ServerDomain), nameof(GameClientDL.ServerHost),
                nameof(GameClientDL.ServerTcpPort), nameof(GameClientDL.ServerUdpPort), nameof(GameClientDL.DungeonIndex), nameof(GameClientDL.DungeonToken),
                nameof(GameClientDL.ServerWebSocketDomain), nameof(GameClientDL.ServerWebSocketPort), nameof(GameClientDL.ServerWebSocketUsingSSL),
                nameof(GameClientDL.mapRequest), nameof(GameClientDL.xuanZhongRequest), nameof(GameClientDL.xuanZhongObj), nameof(GameClientDL.Random),
                nameof(GameClientDL.LocalFrameIndex))
            .Members(false, nameof(GameClientDL.CurrentDungeon), nameof(GameClientDL.DungeonRng), nameof(GameClientDL.objRoot))
            .Seed(nameof(GameClientDL.DungeonRngInitState), h => h.DungeonRngInitState, (h, v) => h.DungeonRngInitState = v)
            .Seed(nameof(GameClientDL.DungeonRngInitSeq), h => h.DungeonRngInitSeq, (h, v) => h.DungeonRngInitSeq = v)
            .Method(nameof(GameClientDL.InitDL), (env, lua) => Call(env, lua, h => h.InitDL()))
            .Method(nameof(GameClientDL.InitDungeon), (env, lua) => env.Return(lua, Host(env, lua).InitDungeon()))
            .Method(nameof(GameClientDL.PlayDungeon), (env, lua) => Call(env, lua, h => h.PlayDungeon()))
            .Method(nameof(GameClientDL.ContinuePlay), (env, lua) => Call(env, lua, h => h.ContinuePlay()))
            .Method(nameof(GameClientDL.ResetDungeon), (env, lua) => Call(env, lua, h => h.ResetDungeon()))
            .Method(nameof(GameClientDL.FullClear), (env, lua) => Call(env, lua, h => h.FullClear()))
            .Method(nameof(GameClientDL.ClearVisualObjects), (env, lua) => Call(env, lua, h => h.ClearVisualObjects()))
            .Method(nameof(GameClientDL.StartLoadRoomAsset), (env, lua) => env.Return(lua, Host(env, lua).StartLoadRoomAsset(env.Object<DungeonRoomSetting>(lua, 2))))
            .Method(nameof(GameClientDL.StartLoadXuanZhongAsset), (env, lua) => Call(env, lua, h => h.StartLoadXuanZhongAsset()))
            .Method(nameof(GameClientDL.ForwardGame), (env, lua) => Call(env, lua, h => h.ForwardGame()))
            .Method(nameof(GameClientDL.NewGameObject), (env, lua) => env.Return(lua, Host(env, lua).NewGameObject(env.String(lua, 2))))
            .Method(nameof(GameClientDL.PredictMovement), (env, lua) => Call(env, lua, h => h.PredictMovement()))
            .Method(nameof(GameClientDL.PushLocalFrames), (env, lua) => Call(env, lua, h => h.PushLocalFrames()))
            .Method(nameof(GameClientDL.PushServerFrames), (env, lua) => Call(env, lua, h => h.PushServerFrames(env.Object<FramePacket>(lua, 2))))
            .Method(nameof(GameClientDL.MergeServerFrames), (env, lua) => Call(env, lua, h => h.MergeServerFrames(env.Object<FramePacket>(lua, 2))));

    // The seeds are unsigned 64-bit; scripts hold them as the integer of the same bits.
    private static LuaClass Seed(this LuaClass luaClass, string member, Func<GameClientDL, ulong> get, Action<GameClientDL, ulong> set) =>
        luaClass
            .Getter(member, (env, lua, i) => unchecked((long)get(env.Object<GameClientDL>(lua, i))))
            .Setter(member, (env, lua, i, v) => set(env.Object<GameClientDL>(lua, i), unchecked((ulong)env.Long(lua, v))));

    /// <summary>
    /// The receiver of a script's method call takes slot 1, which is why the lambdas above read
    /// their own arguments from slot 2.
    /// </summary>
    private static GameClientDL Host(LuaEnv env, Lua lua) => env.Object<GameClientDL>(lua, 1);

    /// <summary>
    /// For host methods that give the script nothing back: the 0 is the count of results.
    /// </summary>
    private static int Call(LuaEnv env, Lua lua, Action<GameClientDL> action)
    {
        // The host is read first; a lambda's own argument, such as the packet of PushServerFrames,
        // is read only once the action runs.
        action(Host(env, lua));
        return 0;
    }

    /// <summary>
    /// The counterpart of Call for static functions, with no host to look up.
    /// </summary>
    private static int Done(Action action)
    {
        // The dungeon id is read inside this call. A start that StartGame refuses returns
        // normally, so the script gets the same empty result as for an accepted one.
        action();
        return 0;
    }
}
