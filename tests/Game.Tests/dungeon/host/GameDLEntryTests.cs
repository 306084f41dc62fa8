/*
 * Follows a dungeon run from the scripts' request to play: GameDLEntry records the id and makes
 * the generators, InitDungeon builds the run from the Lua Dungeons table, and PlayDungeon or
 * ContinuePlay starts it. The hall state is replaced by an event log, so a request does not go on
 * to build a run by itself, except in the tests that use the real HallState. The clock is a
 * counter, which makes seeds predictable. Much of the state is static, so Dispose puts it back.
 */
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Shell;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Client.Presentation;
using Client.Tests.Core.Script;
using Client.Tests.DungeonLink;
using Client.Tests.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using yvLockstep;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Host;

/// <summary>Runs entered from the scripts and built by the host, with the wall clock counting one tick per read.</summary>
[Collection(ScriptCollection.Name)]
public sealed class GameDLEntryTests : IDisposable
{
    private readonly DungeonScripts _world;
    private readonly GameClientDL _dl;
    private readonly EventLog _hall = new();
    private readonly GameState _originalHall;
    private readonly List<string> _inited = [];
    private readonly Callback _onInited;
    /// <summary>
    /// The next value the clock returns. It grows by one per read, so two runs seeded from the
    /// clock get different seeds.
    /// </summary>
    private long _ticks = 0x5_0000_0010;

    public GameDLEntryTests(SampleBundles bundles)
    {
        // The clock is replaced before anything that might read it is built.
        WallClock.SetSource(() => _ticks++);
        ShellServices.Register();
        _world = new DungeonScripts(bundles);
        _dl = _world.DL;
        _ = new DungeonLinkFixture(_world.Scripts.Host);
        GameStateManager.Instance.Initialize();
        _originalHall = GameStateManager.Instance.GetState(GameStateType.Hall)!;
        // The log takes the hall's place before the state machine enters the hall below, so it is
        // the state that receives the run's events.
        GameStateManager.Instance.Replace(_hall);
        new GameObject("GameInit", _world.Scripts.Host.World).AddComponent<GameFSM>().ChangeState(GameStateType.Hall);
        _onInited = () => _inited.Add(GameClientDL.DungeonInitedEvent);
        Messenger.AddListener(GameClientDL.DungeonInitedEvent, _onInited);
        // The registered classes are the test's own, which lets a test tell from the type of the
        // run which template was chosen.
        DungeonClassTable.Register(DungeonClass.GenericDungeon, () => new DrawingDungeon());
        DungeonClassTable.Register(DungeonClass.MultiPlayerDungeon, () => new TeamDungeon());
        // Dungeon 5 is the plain run that can be built, 6 has no stages and fails to initialise,
        // and 7 asks for the team template.
        _world.Run("""
            Dungeons[5] = { Id = 5, Name = 'D5', DungeonType = 6, DungeonTemplate = 'GENERIC', Rooms = { 'A' }, Stages = { { ClearCount = 1 } } }
            Dungeons[6] = { Id = 6, Name = 'D6', DungeonType = 6, DungeonTemplate = 'Generic', Rooms = { 'A' }, Stages = {} }
            Dungeons[7] = { Id = 7, Name = 'D7', DungeonType = 6, DungeonTemplate = 'MultiPlayer', Rooms = { 'A' }, Stages = { { ClearCount = 1 } } }
            """);
    }

    public void Dispose()
    {
        // The class table, the messenger, the state manager and the clock source are static and
        // outlive this instance, so what the constructor changed in them is undone here.
        DungeonTemplates.Register();
        Messenger.RemoveListener(GameClientDL.DungeonInitedEvent, _onInited);
        _world.Dispose();
        GameStateManager.Instance.Replace(_originalHall);
        WallClock.SetSource(null);
    }

    [Fact]
    public void A_second_start_is_refused_without_a_change_while_a_continue_is_accepted()
    {
        // An id of -1 means that no run is requested; StartGame refuses any other value, so tests
        // set it before they start one.
        _dl.CurrentDungeonId = -1;
        GameDLEntry.StartGame(5);
        var first = _dl.Random;

        GameDLEntry.StartGame(6);
        Assert.True(_world.Log.Contains(LogLevel.Error, "CurrentDungeonId != -1"));
        Assert.Equal((5, first), (_dl.CurrentDungeonId, _dl.Random));

        GameDLEntry.ContinueGame(6);
        Assert.Equal(6, _dl.CurrentDungeonId);
        Assert.NotSame(first, _dl.Random);
        // Two events for three calls: the refused start sends none and leaves the id and the
        // generator as they were.
        Assert.Equal([GameStateEvent.StartDungeon, GameStateEvent.ContinueDungeon], _hall.Events);
    }

    [Fact]
    public void A_run_s_generator_takes_the_clock_s_low_31_bits()
    {
        // The low 32 bits are F0000007; without their top bit they give 70000007, so the seed is
        // not negative although the clock value is. The first read returns this value before the
        // counter grows.
        _ticks = unchecked((long)0x8000_0001_F000_0007UL);
        _dl.CurrentDungeonId = -1;

        GameDLEntry.StartGame(5);

        Assert.Equal(0x7000_0007, _dl.Random!.GetSeed());
    }

    [Fact]
    public void Two_runs_draw_the_same_structure_from_the_untouched_seed_fields_while_their_run_generators_differ()
    {
        var runs = new List<(uint[] Structure, int Seed)>();
        for (int run = 0; run < 2; run++)
        {
            // Freed again before each run, as the first run's id would block the second start.
            _dl.CurrentDungeonId = -1;
            GameDLEntry.StartGame(5);
            runs.Add(([_dl.DungeonRng.Random(), _dl.DungeonRng.Random(), _dl.DungeonRng.Random()], _dl.Random!.GetSeed()));
        }

        // Each start seeds the structure generator anew from the same two fields, so three draws
        // repeat exactly. The run's own seed comes from the clock, which has moved on.
        Assert.Equal(runs[0].Structure, runs[1].Structure);
        Assert.NotEqual(runs[0].Seed, runs[1].Seed);
    }

    [Theory]
    [InlineData("return 2", true)]
    [InlineData("return 1", false)]
    public void A_team_run_s_generator_is_seeded_from_the_party_s_seed_pair_and_a_lone_run_s_from_the_clock(string count, bool same)
    {
        // Defines the script function that gives the party's size: 2 makes it a team, 1 a lone
        // player.
        _world.Run($"Team = {{ GetTeamMemberCount = function() {count} end }}");
        var seeds = new List<int>();
        for (int run = 0; run < 2; run++)
        {
            // The pair is written before each start, so both team runs have the same input.
            _dl.CurrentDungeonId = -1;
            (_dl.DungeonRngInitState, _dl.DungeonRngInitSeq) = (11, 13);
            GameDLEntry.StartGame(5);
            seeds.Add(_dl.Random!.GetSeed());
        }

        Assert.Equal(same, seeds[0] == seeds[1]);
        // In a team the seed equals the one SharedSeed derives from the pair, so clients that hold
        // the same pair agree on it. A lone run's clock seed matches neither.
        Assert.Equal(same, seeds[0] == GameDLEntry.SharedSeed(_dl));
    }

    [Fact]
    public void A_built_run_counts_the_structure_draws_of_its_initialisation_and_announces_itself()
    {
        _dl.CurrentDungeonId = -1;
        GameDLEntry.StartGame(5);

        Assert.True(_dl.InitDungeon());

        var dungeon = Assert.IsType<DrawingDungeon>(_dl.CurrentDungeon);
        // The 2 rounds are the two draws in DrawingDungeon's OnInit, counted from a generator that
        // starts at 0.
        Assert.Equal((true, 2UL), (dungeon.IsInit, dungeon.Blackboard.InitialRounds));
        Assert.Equal([GameClientDL.DungeonInitedEvent], _inited);
    }

    [Theory]
    [InlineData("return 2", typeof(TeamDungeon))]
    [InlineData("return 1", typeof(DrawingDungeon))]
    public void A_team_template_builds_the_team_run_only_for_a_team(string count, Type expected)
    {
        _world.Run($"Team = {{ GetTeamMemberCount = function() {count} end }}");
        _dl.CurrentDungeonId = 7;

        Assert.True(_dl.InitDungeon());

        // With one member the team template falls back to the generic class, registered here as
        // DrawingDungeon.
        Assert.IsType(expected, _dl.CurrentDungeon);
    }

    [Theory]
    [InlineData(9, "Can't find dungeon by dungeonId 9", true)]
    [InlineData(6, "Init dungeon D6 failed.", false)]
    public void A_run_that_cannot_be_built_ends_the_request_so_that_the_next_start_is_accepted(int id, string error, bool keepsPrevious)
    {
        // An earlier run shows how far a failed build got. Id 9 is not in the table, so the build
        // stops before touching it; id 6 is found and clears it, then fails to initialise.
        var previous = new RunDungeon();
        _dl.CurrentDungeon = previous;
        _dl.CurrentDungeonId = -1;
        GameDLEntry.StartGame(id);

        Assert.False(_dl.InitDungeon());

        Assert.True(_world.Log.Contains(LogLevel.Error, error));
        Assert.Equal((-1, keepsPrevious ? previous : null), (_dl.CurrentDungeonId, _dl.CurrentDungeon));
        Assert.Empty(_inited);
        // The failure set the id back to -1; otherwise this start would be refused.
        GameDLEntry.StartGame(5);
        Assert.Equal(5, _dl.CurrentDungeonId);
    }

    [Theory]
    [InlineData(1, HallState.DisasterWindow, 0.5f)]
    [InlineData(4, HallState.FightingWindow, 0.06f)]
    [InlineData(2, HallState.FightingWindow, 0.04f)]
    public void A_run_started_from_the_hall_asks_for_the_window_and_the_animation_interval_of_its_type(int type, string window, float interval)
    {
        var before = VMonster.updateInterval;
        // A known starting value: type 1 must end with 0.5 still in place, while types 4 and 2
        // must bring it to 0.06 and 0.04. The field is static, hence the finally block.
        VMonster.updateInterval = 0.5f;
        try
        {
            // No window is described, so each open the run asks for is named in the log.
            WindowTableKit.LoadWindows([]);
            _world.Run($"Dungeons[8] = {{ Id = 8, Name = 'D8', DungeonType = {type}, DungeonTemplate = 'GENERIC', Rooms = {{ 'A' }}, Stages = {{ {{ ClearCount = 1 }} }} }}");
            _dl.CurrentDungeonId = 8;

            HallState.StartRun(resume: false);

            // Asking for the right window is not enough; the log must not name the other one.
            var other = window == HallState.DisasterWindow ? HallState.FightingWindow : HallState.DisasterWindow;
            Assert.Equal((true, interval), (_dl.CurrentDungeon!.IsPlaying, VMonster.updateInterval));
            Assert.True(_world.Log.Contains(LogLevel.Error, window + " not config in systemopen.txt"));
            Assert.False(_world.Log.Contains(LogLevel.Error, other + " not config in systemopen.txt"));
        }
        finally
        {
            VMonster.updateInterval = before;
        }
    }

    [Fact]
    public void The_hall_entered_without_a_link_only_warns_and_plays_the_run_the_scripts_start()
    {
        GameStateManager.Instance.Replace(new HallState());
        // Leaves the hall first, so that the change below really enters the new HallState.
        GameFSM.Instance!.ChangeState(GameStateType.Dungeon);
        var earlier = _world.Log.Entries.Count;

        GameFSM.Instance.ChangeState(GameStateType.Hall);
        // ToList takes the entries now. A lazy query would also see the errors that StartGame logs
        // next.
        var entry = _world.Log.Entries.Skip(earlier).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        GameDLEntry.StartGame(5);

        Assert.Equal(["Status == Disconnected."], entry);
        // StartGame alone leads to a playing run here, because the real hall state answers the
        // start event.
        Assert.Equal((true, false), (_dl.CurrentDungeon?.IsPlaying ?? false, ReconnectManager.Instance?.IsReconnecting ?? false));
        // No window is described, so the fighting window the run asks for is named in the log.
        Assert.True(_world.Log.Contains(LogLevel.Error, HallState.FightingWindow + " not config in systemopen.txt"));
    }

    [Fact]
    public void Play_and_continue_start_only_an_initialised_run()
    {
        // This run never had Init called, so both calls must leave it unplayed.
        var unready = new RunDungeon();
        _dl.CurrentDungeon = unready;
        _dl.PlayDungeon();
        _dl.ContinuePlay();
        Assert.False(unready.IsPlaying);

        _dl.CurrentDungeonId = 5;
        _dl.InitDungeon();
        _dl.ContinuePlay();
        // Resumed is set from IsContinue, so it proves the run was started as a continued one and
        // not merely played.
        Assert.Equal((true, true), (_dl.CurrentDungeon!.IsPlaying, ((DrawingDungeon)_dl.CurrentDungeon).Resumed));
    }

    [Fact]
    public void The_digest_holds_the_structure_generators_once_and_each_run_s_generator()
    {
        WorldDigest.Enable(records: true);
        try
        {
            for (int run = 0; run < 2; run++)
            {
                _dl.CurrentDungeonId = -1;
                GameDLEntry.StartGame(5);
            }

            WorldDigest.Record();
            var record = WorldDigest.last!;
            var keys = Enumerable.Range(0, record.Count).Select(record.KeyAt)
                .Where(k => k is { ObjectId: 0, Component: "DungeonRng" or "LingQiRng" or "Random" }).Select(k => $"{k.Component}.{k.Field}");
            // Two starts leave two Random.seed fields, one for each run's new generator, but one
            // set of fields for each structure generator, which is reseeded in place.
            Assert.Equal(["DungeonRng.state", "DungeonRng.inc", "DungeonRng.rounds", "LingQiRng.state", "LingQiRng.inc", "LingQiRng.rounds", "Random.seed", "Random.seed"], keys);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    private sealed class EventLog() : GameState(GameStateType.Hall)
    {
        public List<GameStateEvent> Events { get; } = [];

        /// <summary>
        /// Records the event and does nothing else, so the tests call InitDungeon themselves.
        /// </summary>
        protected internal override void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args) => Events.Add(gameEvent);
    }

    // Its initialisation draws twice from the structure generator, as converting room records does.
    private sealed class DrawingDungeon : RunDungeon
    {
        public bool Resumed { get; private set; }

        protected override bool OnInit()
        {
            Fsm = new DungeonFSM(this);
            // One state is enough to give the machine a node; nothing here enters it.
            Fsm.AllNodes.Add(new FSMState { Name = "only", OwnerGraph = Fsm });
            GameClientDL.Instance.DungeonRng.Random();
            GameClientDL.Instance.DungeonRng.Random();
            return true;
        }

        /// <summary>
        /// Once true it stays true, even if the run is later played without being continued.
        /// </summary>
        protected override void OnPlay() => Resumed = IsContinue || Resumed;
    }

    /// <summary>
    /// Adds no behaviour; its type alone shows that the team template was chosen.
    /// </summary>
    private sealed class TeamDungeon : RunDungeon;
}
