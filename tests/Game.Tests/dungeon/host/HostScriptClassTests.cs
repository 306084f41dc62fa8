/*
 * Pins down the surface that the dungeon host and GameDLEntry offer to Lua. The first test
 * compares the registered names with full lists, so adding or removing one means changing the list
 * here. The second runs a script against a live host and reads the results from both sides.
 */
using Client.Dungeon.Host;
using Client.Tests.Core.Script;

namespace Client.Tests.Dungeon.Host;

/// <summary>The host and the run's entry as scripts see them.</summary>
[Collection(ScriptCollection.Name)]
public sealed class HostScriptClassTests(SampleBundles bundles) : IDisposable
{
    private readonly DungeonScripts _world = new(bundles);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Scripts_see_every_host_field_and_operation_but_the_lockstep_callbacks()
    {
        var host = HostLuaClasses.GameClientDLClass();

        Assert.Equal(["Instance"], host.StaticProperties.Keys);
        // Ordinal order puts capitals before small letters, so mapRequest and the names after it
        // close the list.
        Assert.Equal(
            ["CurrentDungeon", "CurrentDungeonId", "DungeonIndex", "DungeonRng", "DungeonRngInitSeq", "DungeonRngInitState", "DungeonToken", "LocalFrameIndex",
             "Random", "ServerDomain", "ServerHost", "ServerTcpPort", "ServerUdpPort", "ServerWebSocketDomain", "ServerWebSocketPort", "ServerWebSocketUsingSSL",
             "mapRequest", "objRoot", "xuanZhongObj", "xuanZhongRequest"],
            host.Getters.Keys.Order(StringComparer.Ordinal));
        // Three getters have no setter: scripts can read the current run, the structure generator
        // and the view root but not replace them.
        Assert.Equal(host.Getters.Keys.Except(["CurrentDungeon", "DungeonRng", "objRoot"]).Order(StringComparer.Ordinal), host.Setters.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(
            ["ClearVisualObjects", "ContinuePlay", "ForwardGame", "FullClear", "InitDL", "InitDungeon", "MergeServerFrames", "NewGameObject", "PlayDungeon",
             "PredictMovement", "PushLocalFrames", "PushServerFrames", "ResetDungeon", "StartLoadRoomAsset", "StartLoadXuanZhongAsset"],
            host.Methods.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["ContinueGame", "StartGame", "StartJoinMultiGame", "StartMultiGame"], HostLuaClasses.GameDLEntryClass().StaticFunctions.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Scripts_write_the_endpoint_and_seed_fields_hold_the_seeds_as_integers_of_the_same_bits_and_start_a_run()
    {
        _world.DL.CurrentDungeonId = -1;

        // pcall stands in the middle of the table, so Lua keeps its first result alone: false,
        // because CurrentDungeon has no setter. Seen therefore has four entries.
        _world.Run("""
            local dl = GameClientDL.Instance
            dl.ServerDomain = 'dl.example' dl.ServerTcpPort = 7 dl.DungeonToken = 'token' dl.ServerWebSocketUsingSSL = 1
            dl.DungeonRngInitState = -1 dl.DungeonRngInitSeq = 5
            GameDLEntry.StartGame(12)
            Seen = { dl.DungeonRngInitState, dl.CurrentDungeonId, pcall(function() dl.CurrentDungeon = nil end), dl:NewGameObject('view') ~= nil }
            """);

        var dl = _world.DL;
        Assert.Equal(("dl.example", 7, "token", 1), (dl.ServerDomain, dl.ServerTcpPort, dl.DungeonToken, dl.ServerWebSocketUsingSSL));
        // Lua's -1 arrives as the unsigned value with the same 64 bits set, and StartGame passes
        // it on to the structure generator. Read back by the script, it is -1 again.
        Assert.Equal((ulong.MaxValue, 5UL, ulong.MaxValue), (dl.DungeonRngInitState, dl.DungeonRngInitSeq, dl.DungeonRng.InitState));
        Assert.Equal(new object?[] { -1L, 12L, false, true }, _world.Scripts.Scripts.DoString("return table.unpack(Seen, 1, 4)"));
    }
}
