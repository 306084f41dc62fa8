/*
 * Checks the objects that Lua scripts reach through RoomCtx. Each test builds a run with one room,
 * makes it the process-wide current dungeon and runs a script that stores its findings in the
 * global table Seen. The C# side then unpacks Seen and compares the values, and in the first test
 * also reads back what the script wrote.
 */
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>The run, its rooms and records as scripts use them through the run context.</summary>
[Collection(ScriptCollection.Name)]
public sealed class DungeonScriptClassTests(SampleBundles bundles) : IDisposable
{
    private readonly DungeonScripts world = new(bundles);

    public void Dispose()
    {
        // The singleton outlives the test, so the run is taken out of it before the scripts are
        // disposed.
        GameClientDL.Instance.CurrentDungeon = null;
        world.Dispose();
    }

    [Fact]
    public void Scripts_reach_the_run_its_blackboards_and_its_records_through_the_run_context()
    {
        var dungeon = new RunDungeon { Setting = new DungeonSetting { Id = 3, Stages = [new DungeonStageSetting { Rooms = [new RoomRandomSetting { Name = "A" }] }] } };
        var room = dungeon.AddRoom<DungeonRoom>("A", new DungeonFSMState(), new DungeonRoomSetting { TimeOut = 2 })!;
        dungeon.CurrentRoom = room;
        GameClientDL.Instance.CurrentDungeon = dungeon;

        // The pcall stands in the middle of the table, where Lua keeps only a call's first result,
        // so slot 6 holds the false of the failed write to OwnerRoom and slot 7 holds IsInit.
        world.Run("""
            local room = RoomCtx.Room
            room:Init() room:Reset()
            local bb = RoomCtx.RoomBlackboard
            bb:SetLuaLong('n', 5) bb:SetString('s', 'x') bb.StopMoveLayer = 6 bb.IsWatchMode = true
            RoomCtx.DungeonBlackboard.NextRoomName = 'B'
            RoomCtx.DungeonBlackboard:SetString('k', '  ')
            Seen = { RoomCtx.IsInDungeon, room.Name, bb.TimeOutCounter, bb:GetLuaLong('n').Value, DungeonEvent.NotifyLeaveDungeon,
                     pcall(function() bb.OwnerRoom = nil end), RoomCtx.Dungeon.IsInit }
            """);

        var bb = room.RoomBlackboard!;
        Assert.Equal((5L, "x", 6u, true, "B"), (bb.GetLuaLong("n").Value, bb.GetString("s"), bb.StopMoveLayer, bb.IsWatchMode, dungeon.Blackboard.NextRoomName));
        // A time-out of 2 comes back as 2 times the target frame rate, so the counter holds
        // frames. IsInit is false because Init was not called on the run.
        Assert.Equal(new object?[] { true, "A", 2L * yvLockstep.LTime.targetFrameRate, 5L, 10L, false, false }, world.Scripts.Scripts.DoString("return table.unpack(Seen, 1, 7)"));
    }

    [Fact]
    public void Scripts_create_and_find_the_room_s_logic_objects_through_its_converter()
    {
        var dungeon = new RunDungeon();
        var room = dungeon.AddRoom<DungeonRoom>("A", new DungeonFSMState(), new DungeonRoomSetting())!;
        room.Forward = new Engine.Core.GameObject("scene", new Engine.Core.World()).AddComponent<GameForward>();
        dungeon.CurrentRoom = room;
        GameClientDL.Instance.CurrentDungeon = dungeon;

        world.Run("""
            local made = RoomCtx.Forward:CreateLGameObject('Loot')
            Seen = { RoomCtx.Forward:GetLGameObject(made:GetInstanceID()) == made, RoomCtx.Forward:GetLGameObject(0) == nil, made.name }
            """);

        Assert.Equal(new object?[] { true, true, "Loot" }, world.Scripts.Scripts.DoString("return table.unpack(Seen, 1, 3)"));
    }
}
