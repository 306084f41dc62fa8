/*
 * Drives a single-player run through the states that come before a room and checks their order,
 * work, announcements and handling of events. The constructor boots a script host whose dungeon
 * manager counts what it is asked, and collects the loading texts. Started then initialises a
 * StandardDungeon and plays or resumes it, and Walk updates it while noting the state names. Tests
 * compare these with the blackboard, the log and the script counters. The messenger and the local
 * player are shared by the process, so Dispose undoes what the constructor set on them.
 */
using System.Text;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using LocalPlayer = Client.Player.Player;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which the process-wide messenger,
/// managers and local player used here depend on.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class StandardStatesTests : IDisposable
{
    // Records what the system asks of the scripts' dungeon manager; BuildSingleSHero gives the heroes named in Give.
    private const string Manager = """
        Inits = {} Give = { 'me' } Built = 0 Overwritten = 0
        LuaDungeonManager = {}
        function LuaDungeonManager:BuildSingleSHero()
          Built = Built + 1
          local list = {}
          for i, name in ipairs(Give) do local h = SHero.New() h.HeroName = name h.Level = Built list[i] = h end
          return list
        end
        function LuaDungeonManager:InitSHero(id, hero) Inits[#Inits + 1] = id .. ':' .. hero.HeroName end
        function LuaDungeonManager:OverwriteDungeonProgress() Overwritten = Overwritten + 1 end
        function LuaDungeonManager:UploadDungeonProgress(id, hero) end
        """;

    private readonly DungeonScripts world;
    /// <summary>
    /// Loading texts in the order they were announced.
    /// </summary>
    private readonly List<string> loading = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the same listener that the constructor added.
    /// </summary>
    private readonly Callback<string> listener;

    public StandardStatesTests(SampleBundles bundles)
    {
        world = new DungeonScripts(bundles);
        world.Run(Manager);
        // N is the room that Started puts in as the next one, and X is the sole candidate in its
        // stage, so a choice has one possible result.
        world.Run("Rooms['N'] = { Name = 'N', BottomTelePoints = { 1 }, LeftTelePoints = { 2 } } Rooms['X'] = { Name = 'X', BottomTelePoints = { 3 } }");
        DungeonManager.Instance.Init();
        // Matches the one name in the default Give list, so the hero record built by the scripts
        // is the local player's.
        LocalPlayer.me.RoleName = "me";
        listener = loading.Add;
        Messenger<string>.AddListener(DungeonFSMState.LoadingProgressEvent, listener);
    }

    public void Dispose()
    {
        // The messenger outlives the test; a listener left behind would go on filling this
        // instance's list.
        Messenger<string>.RemoveListener(DungeonFSMState.LoadingProgressEvent, listener);
        LocalPlayer.me.RoleName = string.Empty;
        world.Dispose();
    }

    /// <summary>
    /// Returns a run that has entered room choice but had no update, so a test sees the state
    /// before its work is done.
    /// </summary>
    private static StandardDungeon Started(bool resume = false)
    {
        var dungeon = new StandardDungeon();
        // The setting lists a room in its stage but none in its own Rooms, so the machine gets the
        // standard states and no play state.
        Assert.True(dungeon.Init(new DungeonSetting { Id = 7, Name = "D7", Stages = [new() { ClearCount = 5, Rooms = [new() { Name = "X", Weight = 1 }] }] }));
        dungeon.Blackboard.NextRoomName = "N";
        if (resume)
        {
            dungeon.Continue();
        }
        else
        {
            dungeon.Play();
        }

        return dungeon;
    }

    /// <summary>
    /// Gives one name more than there are updates, since the state before the first update comes
    /// first. Two updates of a fresh run give choice, building heroes and linking.
    /// </summary>
    private static List<string> Walk(RunDungeon dungeon, int updates)
    {
        var states = new List<string> { dungeon.Fsm!.CurrentState!.Name };
        for (int i = 0; i < updates; i++)
        {
            dungeon.OnGameUpdate();
            states.Add(dungeon.Fsm.CurrentState!.Name);
        }

        return states;
    }

    [Theory]
    [InlineData(false, new[] { "ChooseRoomFSMState", "BuildHeroesFSMState", "LinkRoomFSMState" })]
    [InlineData(true, new[] { "ChooseRoomFSMState", "BuildHeroesFSMState", "ContinueDungeonFSMState", "LinkRoomFSMState" })]
    public void A_run_starts_at_room_choice_and_each_state_changes_on_its_first_update(bool resume, string[] states)
    {
        // The number of updates is one less than the expected names. A resumed run passes through
        // one state more, and there alone the scripts are asked to overwrite the progress.
        var dungeon = Started(resume);

        Assert.Equal(states, Walk(dungeon, states.Length - 1));
        Assert.Equal(resume ? 1 : 0, (long)world.Lua("Overwritten")!);
        Assert.False(dungeon.IsContinue);
    }

    [Fact]
    public void A_state_is_entered_with_no_update_of_its_own_and_a_second_entry_in_a_cycle_does_its_work_no_more()
    {
        var dungeon = Started();
        // Entering the state has not chosen a room yet; that waits for the first update.
        Assert.False(dungeon.Blackboard.IsRoomChosen);

        dungeon.OnGameUpdate();
        // The update that made the choice also entered the hero state, whose own work is still to
        // come.
        Assert.Equal((true, false), (dungeon.Blackboard.IsRoomChosen, dungeon.Blackboard.IsHeroBuilt));
        long rounds = (long)GameClientDL.Instance.DungeonRng.Rounds;
        // Choice is entered again with IsRoomChosen still true. The update must move on without
        // drawing from the generator, so the count of rounds stays the same.
        dungeon.Fsm!.ChangeState(RunDungeon.ChooseRoomFSMStateName);
        dungeon.OnGameUpdate();

        Assert.Equal(RunDungeon.BuildHeroesFSMStateName, dungeon.Fsm.CurrentState!.Name);
        Assert.Equal(rounds, (long)GameClientDL.Instance.DungeonRng.Rounds);
    }

    [Fact]
    public void Each_state_announces_its_standard_name_s_text_and_records_the_generator_s_count_on_entry()
    {
        var dungeon = Started(resume: true);
        // Read before any update, because later entries overwrite the value. It is 0 here and 2
        // after the walk, the choice having drawn from the generator in between.
        ulong atChoice = dungeon.Blackboard.DungeonRngRounds;
        Walk(dungeon, 2);

        // Two updates enter two more states after the choice, so three texts are expected and
        // linking is not reached.
        Assert.Equal(new[] { "ChooseRoomFSMState", "BuildHeroesFSMState", "ContinueDungeonFSMState" }.Select(StringsMgr.GetString), loading);
        Assert.Equal((0UL, 2UL), (atChoice, dungeon.Blackboard.DungeonRngRounds));
        Assert.True(world.Log.Contains(LogLevel.Info, "Entering ChooseRoomFSMState. IsMultiMode = False. DungeonRngRounds = 0."));
        Assert.True(world.Log.Contains(LogLevel.Info, "Entering BuildHeroesFSMState. IsHeroBuilt = False"));
        Assert.True(world.Log.Contains(LogLevel.Info, "Entering ContinueDungeonFSMState."));
        Assert.True(world.Log.Contains(LogLevel.Info, "BuildHeroesFSMState exited."));
    }

    [Fact]
    public void A_derived_state_announces_the_text_of_the_standard_name()
    {
        // Gives the standard name a text that differs from its key, so a found text can be told
        // from the bare name.
        StringsMgr.Load("stringtable", Encoding.UTF8.GetBytes("key\tvalue\nstring\tstring\nChooseRoomFSMState\tChoosing a room\n"));
        var fsm = new DungeonFSM(new RunDungeon());
        fsm.AddNode<DerivedChoice>().Name = "derived";
        fsm.StartGraph();

        fsm.ChangeState("derived");

        Assert.Equal(["Choosing a room"], loading);
        // The log line carries the type's name, while the announced text goes by the standard
        // name; the node name "derived" is in neither.
        Assert.True(world.Log.Contains(LogLevel.Info, "Entering DerivedChoice. IsMultiMode = False."));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_forced_close_between_rooms_stops_the_run_and_settles_it(int updates)
    {
        var dungeon = Started(resume: true);
        // Zero, one or two updates leave the resumed run in choice, hero building or continuing.
        Walk(dungeon, updates);
        string stopped = dungeon.Fsm!.CurrentState!.Name;

        dungeon.OnDungeonEvent(DungeonEvent.ForceClose, null);

        Assert.Equal(RunDungeon.SettleDungeonFSMStateName, dungeon.Fsm.CurrentState!.Name);
        Assert.True(dungeon.Blackboard.IsFinished);
        Assert.True(world.Log.Contains(LogLevel.Info, "Force stop dungeon."));
        // The state's default handling logs its name with ".OnDungeonEvent". Its absence shows
        // that the forced close took a path of its own.
        Assert.False(world.Log.Contains(LogLevel.Info, stopped + ".OnDungeonEvent"));
    }

    [Fact]
    public void Other_notifications_and_game_events_between_rooms_take_the_default()
    {
        var dungeon = Started();

        dungeon.OnDungeonEvent(DungeonEvent.NotifyLeaveDungeon, null);
        dungeon.OnGameEvent(GameStateEvent.ReconnectFailed, null);

        Assert.True(world.Log.Contains(LogLevel.Info, "ChooseRoomFSMState.OnDungeonEvent event = NotifyLeaveDungeon"));
        Assert.True(dungeon.Blackboard.IsOtherHeroTurnToAI);
        // The escape is a full-width colon; a plain one would not match the logged text.
        Assert.True(world.Log.Contains(LogLevel.Info, "DungeonFSMState\uFF1AOnGameServerReconnectFailed."));
        Assert.Equal(RunDungeon.ChooseRoomFSMStateName, dungeon.Fsm!.CurrentState!.Name);
    }

    [Fact]
    public void The_hero_records_are_built_once_per_run_though_the_build_runs_every_cycle()
    {
        var dungeon = Started();
        Walk(dungeon, 2);
        var hero = dungeon.AllHeroes["me"];
        // Clearing the flag makes the state do its work again on re-entry. Built must stay at 1
        // and the record must be the same object, so the scripts are not asked for heroes a second
        // time.
        dungeon.Blackboard.IsHeroBuilt = false;
        dungeon.Fsm!.ChangeState(RunDungeon.BuildHeroesFSMStateName);

        Walk(dungeon, 1);

        Assert.Equal(1L, world.Lua("Built"));
        Assert.Same(hero, Assert.Single(dungeon.AllHeroes).Value);
        Assert.Equal("7:me", world.Lua("table.concat(Inits, ',')"));
    }

    [Fact]
    public void A_record_already_held_under_its_name_is_kept_and_still_initialised()
    {
        // Three records come back under two names. The run keeps two entries, yet InitSHero is
        // called for all three, as the repeated "7:friend" shows.
        world.Run("Give = { 'friend', 'me', 'friend' }");

        var dungeon = Started();
        Walk(dungeon, 2);

        Assert.Equal(["friend", "me"], dungeon.AllHeroes.Keys);
        Assert.Equal(1L, dungeon.AllHeroes["friend"].Level.Value);
        Assert.Equal("7:friend,7:me,7:friend", world.Lua("table.concat(Inits, ',')"));
    }

    [Fact]
    public void No_record_from_the_scripts_is_logged_and_the_run_goes_on_to_linking()
    {
        // Replaces the list before the run starts; the scripts read it when the hero state is
        // updated.
        world.Run("Give = {}");

        var dungeon = Started();

        Assert.Equal(RunDungeon.LinkRoomFSMStateName, Walk(dungeon, 2)[^1]);
        Assert.True(world.Log.Contains(LogLevel.Error, "sHeroes.Length <= 0. BuildSingleShero failed."));
        Assert.Empty(dungeon.AllHeroes);
    }

    /// <summary>
    /// Adds nothing to its base, so that the type name is the one difference from the standard
    /// state.
    /// </summary>
    private sealed class DerivedChoice : ChooseRoomFSMState
    {
    }
}
