/*
 * Checks how the dungeon templates turn room records held by the scripts into rooms and a state
 * machine. The constructor registers the templates and writes the records A and B; each test then
 * initialises a run with Setting and inspects its nodes, rooms or logged errors. Init adds the
 * play states in list order and fails on a bad room, and it leaves the machine without a current
 * state. Errors are compared as complete lists in log order, so an extra error also fails a test.
 */
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>Single-player runs built by their templates from room records the scripts hold: "A" and "B" generic, "T" of the test's template.</summary>
[Collection(ScriptCollection.Name)]
public sealed class DungeonTemplatesTests : IDisposable
{
    /// <summary>
    /// The order is part of the check: the play states of rooms go in front of these, the room
    /// choice leads them and the settling of the run comes last.
    /// </summary>
    private static readonly string[] StandardStates =
    [
        RunDungeon.ChooseRoomFSMStateName, RunDungeon.BuildHeroesFSMStateName, RunDungeon.ContinueDungeonFSMStateName,
        RunDungeon.LinkRoomFSMStateName, RunDungeon.LoadRoomFSMStateName, RunDungeon.SettleRoomFSMStateName,
        RunDungeon.SettleDungeonFSMStateName,
    ];

    private readonly DungeonScripts _world;

    public DungeonTemplatesTests(SampleBundles bundles)
    {
        // Runs before each test, so Register has to bear repeated calls in one process.
        DungeonTemplates.Register();
        _world = new DungeonScripts(bundles);
        // B's template is in lower case, so ordinary room building also covers names that ignore
        // case.
        _world.Run("Rooms.A = { Name = 'A', RoomTemplate = 'Generic' } Rooms.B = { Name = 'B', RoomTemplate = 'generic' }");
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_empty_room_list_gives_the_seven_standard_states_none_of_them_current()
    {
        var dungeon = new GenericDungeon();

        Assert.True(dungeon.Init(Setting()));

        Assert.Equal(StandardStates, dungeon.Fsm!.AllNodes.Select(node => node.Name));
        Assert.IsType<ChooseRoomFSMState>(dungeon.Fsm.AllNodes[0]);
        Assert.IsType<SettleDungeonFSMState>(dungeon.Fsm.AllNodes[^1]);
        Assert.Null(dungeon.Fsm.CurrentState);
        Assert.False(dungeon.IsMultiMode);
    }

    [Fact]
    public void Each_room_s_play_state_comes_before_the_standard_states_and_carries_the_room_s_name()
    {
        var dungeon = new GenericDungeon();

        Assert.True(dungeon.Init(Setting("B", "A")));

        // The rooms are given as B, A to show that the states follow the setting's order and not
        // the alphabet.
        Assert.Equal(["B", "A", .. StandardStates], dungeon.Fsm!.AllNodes.Select(node => node.Name));
        foreach (string name in new[] { "A", "B" })
        {
            var state = Assert.IsType<PlayRoomFSMState>(dungeon.Fsm.GetStateByName(name));
            Assert.Same(dungeon.AllRooms[name], state.Room);
            Assert.IsType<GenericRoom>(state.Room);
        }
    }

    /// <summary>
    /// A null type means that the dungeon family doesn't accept the template. The same name can
    /// differ by family: DuJie makes a DuJieRoom in GenericDungeon but fails in KillDemonDungeon,
    /// and UnrealGate fails in GenericDungeon but works in its own family.
    /// </summary>
    [Theory]
    [InlineData(DungeonClass.GenericDungeon, "MULTIPLAYER", typeof(GenericRoom))]
    [InlineData(DungeonClass.GenericDungeon, "DuJie", typeof(DuJieRoom))]
    [InlineData(DungeonClass.GenericDungeon, "TowerWatching", typeof(SoloTowerWatchingRoom))]
    [InlineData(DungeonClass.SoloTowerWatching, "towerwatching", typeof(SoloTowerWatchingRoom))]
    [InlineData(DungeonClass.GenericDungeon, "BigWorldBoss", typeof(SoloBigWorldBossRoom))]
    [InlineData(DungeonClass.TowerClimbing, "soloworldboss", typeof(SoloWorldBossRoom))]
    [InlineData(DungeonClass.PvpDungeon, "Pvp", typeof(PvpRoom))]
    [InlineData(DungeonClass.FamilyPvpDungeon, "NumberGate", typeof(NumberGateRoom))]
    [InlineData(DungeonClass.SoloWorldBoss, "BigWorldJingYing", typeof(BigWorldJingYingRoom))]
    [InlineData(DungeonClass.GenericDungeon, "UnrealGate", null)]
    [InlineData(DungeonClass.UnrealGate, "generic", typeof(GenericRoom))]
    [InlineData(DungeonClass.UnrealGate, "UNREALGATE", typeof(UnrealGateRoom))]
    [InlineData(DungeonClass.UnrealGate, "TowerWatching", null)]
    [InlineData(DungeonClass.KillDemonDungeon, "KillDemonBoss", typeof(KillDemonRoom))]
    [InlineData(DungeonClass.KillDemonDungeon, "killdemonpingtai", typeof(KillDemonRoom))]
    [InlineData(DungeonClass.KillDemonDungeon, "MultiPlayer", null)]
    [InlineData(DungeonClass.KillDemonDungeon, "DuJie", null)]
    [InlineData(DungeonClass.LeagueGamePveDungeon, "LeagueGamePve", typeof(LeagueGamePveRoom))]
    [InlineData(DungeonClass.LeagueGamePveDungeon, "LeagueGamePvp", null)]
    [InlineData(DungeonClass.LeagueGamePvpDungeon, "LeagueGamePvp", typeof(LeagueGamePvpRoom))]
    [InlineData(DungeonClass.RpgDungeon, "RpgDungeon", typeof(RpgDungeonRoom))]
    [InlineData(DungeonClass.RpgDungeon, "Generic", typeof(GenericRoom))]
    [InlineData(DungeonClass.SoloFamilyBoss, "SOLOFAMILYBOSS", typeof(SoloFamilyBossRoom))]
    [InlineData(DungeonClass.SoloFamilyBoss, "SoloWorldBoss", null)]
    public void A_room_template_makes_the_room_its_dungeon_family_names_for_it_in_any_case(DungeonClass dungeonClass, string template, Type? expected)
    {
        _world.Run($"Rooms.T = {{ Name = 'T', RoomTemplate = '{template}' }}");
        var dungeon = DungeonClassTable.Create(dungeonClass)!;

        // A's Generic template is accepted by each family tried here, so T alone decides the
        // result.
        bool built = dungeon.Init(Setting("A", "T"));

        Assert.Equal(expected is not null, built);
        if (expected is null)
        {
            // The template lookup logs the first error and the failed room creation the second.
            Assert.Equal(["Can't create room by template " + template, "Create room T failed."], Errors());
        }
        else
        {
            Assert.IsType(expected, dungeon.AllRooms["T"]);
        }
    }

    /// <summary>
    /// The script "return nil" changes nothing and serves the rows whose bad entry lies in the room
    /// list. An empty last value means that one error is expected: a missing record or a blank name
    /// logs no creation failure, while a bad template or a duplicate room adds that second line.
    /// </summary>
    [Theory]
    [InlineData("return nil", new[] { "A", "Nowhere" }, "Can't find room setting by name Nowhere", "")]
    [InlineData("return nil", new[] { "A", " " }, "Invalid roomName.", "")]
    [InlineData("Rooms.T = { Name = 'T', RoomTemplate = ' ' }", new[] { "T" }, "Invalid roomTemplate.", "Create room T failed.")]
    [InlineData("Rooms.T = { Name = 'T' }", new[] { "T" }, "Invalid roomTemplate.", "Create room T failed.")]
    [InlineData("return nil", new[] { "A", "B", "A" }, "Room A is in the dungeon already.", "Create room A failed.")]
    public void A_bad_room_entry_fails_the_initialisation_with_its_error(string records, string[] rooms, string error, string then)
    {
        _world.Run(records);
        var dungeon = new GenericDungeon();

        Assert.False(dungeon.Init(Setting(rooms)));

        Assert.Equal(then.Length == 0 ? [error] : [error, then], Errors());
        Assert.False(dungeon.IsInit);
    }

    [Fact]
    public void Playing_without_room_choice_logs_the_failure_and_enters_no_state()
    {
        var dungeon = new GenericDungeon();
        Assert.True(dungeon.Init(Setting()));
        // With no rooms listed, the room choice is the first node, so index 0 takes out the state
        // that Play needs to start.
        dungeon.Fsm!.AllNodes.RemoveAt(0);

        dungeon.Play();

        Assert.Equal(["Play GenericDungeon failed."], Errors());
        Assert.Null(dungeon.Fsm.CurrentState);
    }

    /// <summary>
    /// The one stage is left empty because no test here gets as far as choosing a room from it.
    /// </summary>
    private static DungeonSetting Setting(params string[] rooms) =>
        new() { Id = 5, Name = "D5", Rooms = [.. rooms], Stages = [new DungeonStageSetting()] };

    private string[] Errors() => [.. _world.Log.Entries.Where(entry => entry.Level == LogLevel.Error).Select(entry => entry.Message)];
}
