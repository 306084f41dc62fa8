/*
 * Checks how GameFSM changes state, passes on events, ticks and frames, and survives states that
 * throw. The constructor saves the states held by the static GameStateManager, then replaces
 * AutoUpdate, Hall and Dungeon with RecordingState objects, whose switches cause failures and
 * whose counters show what the machine called. State changes are also collected from the
 * Key_GameStateChange broadcast. Because the manager and the messenger outlive a test, Dispose has
 * to remove the listener and put the saved states back.
 */
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Core.Session;
using Client.DungeonLink;
using Client.Shell;
using Client.Shell.States;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Tests.Shell.States;

/// <summary>The top-level machine driven with states of the test's own, which record what the machine asks of them.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class GameFSMTests : IDisposable
{
    private readonly ShellWorld _world = new();
    private readonly List<int> _changes = [];
    /// <summary>
    /// Held in a field so that Dispose can remove the same delegate that the constructor added.
    /// </summary>
    private readonly Callback<int> _onChange;
    /// <summary>
    /// Indexed by state type; an entry is null where the manager has no state for that number.
    /// </summary>
    private readonly GameState?[] _originals;
    private readonly GameFSM _fsm;

    public GameFSMTests()
    {
        _onChange = _changes.Add;
        Messenger<int>.AddListener(GameState.Key_GameStateChange, _onChange);
        _fsm = _world.Add<GameFSM>(ShellWorld.BootObject);
        // Has to run before the replacements below, or Dispose would restore the recording states
        // instead of the real ones.
        _originals = Enumerable.Range(0, (int)GameStateType.Count).Select(i => GameStateManager.Instance.GetState((GameStateType)i)).ToArray();
        foreach (var type in new[] { GameStateType.AutoUpdate, GameStateType.Hall, GameStateType.Dungeon })
        {
            GameStateManager.Instance.Replace(new RecordingState(type));
        }
    }

    public void Dispose()
    {
        _world.Dispose();
        Messenger<int>.RemoveListener(GameState.Key_GameStateChange, _onChange);
        // OfType skips the null entry of the empty slot, which has no state to put back.
        foreach (var state in _originals.OfType<GameState>())
        {
            GameStateManager.Instance.Replace(state);
        }
    }

    /// <summary>
    /// The cast succeeds for the three replaced types; asking for another type would fail here.
    /// </summary>
    private static RecordingState State(GameStateType type) => (RecordingState)GameStateManager.Instance.GetState(type)!;

    [Fact]
    public void The_manager_holds_the_ten_states_in_their_slots_and_slot_four_empty()
    {
        // Looks at the saved states, since the manager itself already holds three recording ones
        // by now. Count is 11, so the slots run from 0 to 10, and with slot 4 empty ten states
        // remain.
        var types = _originals.Select(state => state?.StateType).ToArray();

        Assert.Equal(11, types.Length);
        Assert.Null(types[4]);
        Assert.All(Enumerable.Range(0, 11).Where(i => i != 4), i => Assert.Equal((GameStateType)i, types[i]));
    }

    [Fact]
    public void A_change_enters_logs_and_broadcasts_and_a_change_to_the_same_type_does_nothing()
    {
        _fsm.ChangeState(GameStateType.Hall);
        // Taken after the first change, so that the comparison below shows the repeated change
        // writing no log line at all.
        var linesBefore = _world.Log.Entries.Count;

        _fsm.ChangeState(GameStateType.Hall);

        Assert.Equal([(int)GameStateType.Hall], _changes);
        Assert.Equal(1, State(GameStateType.Hall).Entered);
        Assert.Equal(0, State(GameStateType.Hall).Exited);
        Assert.Equal(linesBefore, _world.Log.Entries.Count);
        // The log names the class of the state, not its GameStateType, hence RecordingState and
        // not Hall.
        Assert.Contains("Enter GameState RecordingState", _world.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The rows cover the empty slot, the first number past the end and values far outside on both
    /// sides. The enum prints 11 by its member name Count, and prints 4, -1 and 99 as numbers
    /// because no member has those values.
    /// </summary>
    [Theory]
    [InlineData(4, "Invalid newGameState 4")]
    [InlineData(11, "Invalid newGameState Count")]
    [InlineData(-1, "Invalid newGameState -1")]
    [InlineData(99, "Invalid newGameState 99")]
    public void A_type_without_a_state_is_logged_and_the_current_state_stays(int type, string line)
    {
        _fsm.ChangeState(GameStateType.Hall);

        _fsm.ChangeState((GameStateType)type);

        Assert.Contains(line, _world.Lines(LogLevel.Error));
        Assert.Same(State(GameStateType.Hall), _fsm.CurrentState);
        // The missing state must be noticed before the old one is left; an exit first would leave
        // Hall current but already shut down.
        Assert.Equal(0, State(GameStateType.Hall).Exited);
    }

    [Fact]
    public void The_first_change_whose_entry_throws_names_null_and_the_new_state()
    {
        State(GameStateType.AutoUpdate).ThrowOnEnter = true;

        _fsm.ChangeState(GameStateType.AutoUpdate);

        // No state was current before, so the log says null for the old one. The new state is kept
        // as current although its entry failed, and the broadcast, which follows a successful
        // entry, is not sent.
        Assert.Contains("Change State Error. From null to AutoUpdate", _world.Lines(LogLevel.Error));
        Assert.Same(State(GameStateType.AutoUpdate), _fsm.CurrentState);
        Assert.Empty(_changes);
    }

    /// <summary>
    /// In the first row Hall's exit throws, so Dungeon is never entered and Hall stays. In the
    /// second Hall has been left when Dungeon's entry throws, so Dungeon stays current.
    /// </summary>
    [Theory]
    [InlineData(true, false, GameStateType.Hall)]
    [InlineData(false, true, GameStateType.Dungeon)]
    public void A_throwing_exit_keeps_the_old_state_and_a_throwing_entry_keeps_the_new_one_unannounced(bool exitThrows, bool enterThrows, GameStateType current)
    {
        _fsm.ChangeState(GameStateType.Hall);
        // Drops the announcement of the change to Hall, so that the empty list below speaks of the
        // failed change alone.
        _changes.Clear();
        State(GameStateType.Hall).ThrowOnExit = exitThrows;
        State(GameStateType.Dungeon).ThrowOnEnter = enterThrows;

        _fsm.ChangeState(GameStateType.Dungeon);

        Assert.Same(State(current), _fsm.CurrentState);
        Assert.Equal(exitThrows ? 0 : 1, State(GameStateType.Dungeon).Entered);
        Assert.Empty(_changes);
        Assert.Contains("Change State Error. From Hall to Dungeon", _world.Lines(LogLevel.Error));
    }

    [Fact]
    public void Events_reach_only_the_current_state_and_do_nothing_before_the_first()
    {
        _fsm.OnGameEvent(GameStateEvent.StartDungeon, null);
        _fsm.ChangeState(GameStateType.Hall);
        var args = new GameStateEventArgs();

        _fsm.OnGameEvent(GameStateEvent.SyncPlayerEnd, args);

        // The single entry also shows that StartDungeon, sent before any state was current, was
        // dropped and not kept for Hall.
        Assert.Equal([(GameStateEvent.SyncPlayerEnd, args)], State(GameStateType.Hall).Events);
        Assert.Empty(State(GameStateType.Dungeon).Events);
    }

    [Fact]
    public void A_frame_packet_comes_from_its_pool_and_goes_back_cleared()
    {
        _fsm.ChangeState(GameStateType.Hall);
        var pool = Client.Core.Pool.ObjectPool<GameWorldFrameEventArgs>.Instance;
        var args = pool.Spawn();
        args.Frame = new DLProto.FramePacket();

        _fsm.OnGameEvent(GameStateEvent.GameWorldFrame, args);
        // The sender gives the arguments back, after the machine has delivered them. Despawn
        // clears Frame, so a state that needs the packet later must take it out while it handles
        // the event.
        pool.Despawn(args);

        Assert.Single(State(GameStateType.Hall).Events);
        Assert.Null(args.Frame);
    }

    [Fact]
    public void A_throwing_tick_is_logged_twice_and_the_next_tick_runs()
    {
        _fsm.ChangeState(GameStateType.Hall);
        State(GameStateType.Hall).ThrowOnTick = true;

        _fsm.GameUpdate();
        State(GameStateType.Hall).ThrowOnTick = false;
        _fsm.GameUpdate();

        Assert.Contains("tick failed", _world.Lines(LogLevel.Error));
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Exception && e.Message == "tick failed");
        // Ticks is raised before the throw, so 2 counts the failed tick and the one after it.
        Assert.Equal(2, State(GameStateType.Hall).Ticks);
    }

    [Fact]
    public void The_render_frame_reaches_the_current_state()
    {
        _fsm.ChangeState(GameStateType.Hall);

        _world.Clock.RunFrames(3);

        Assert.Equal(3, State(GameStateType.Hall).Frames);
    }

    [Fact]
    public void Destroying_the_machine_exits_the_current_state_once_with_its_log()
    {
        _fsm.ChangeState(GameStateType.Hall);

        EngineObject.Destroy(_fsm);
        // Running frames after the destruction gives a repeated exit the chance to show up in the
        // count and the log.
        _world.Clock.RunFrames(2);

        Assert.Equal(1, State(GameStateType.Hall).Exited);
        Assert.Single(_world.Lines(LogLevel.Info), line => line == "Exit GameState RecordingState");
        Assert.Null(GameFSM.Instance);
    }

    [Fact]
    public void A_second_machine_is_refused_and_the_first_stays()
    {
        _world.Add<GameFSM>("second");

        // The refusal is found in the log as an exception entry; Add itself does not throw to the
        // test.
        Assert.True(_world.Log.Contains(LogLevel.Exception, GameFSM.DuplicatedInstance));
        Assert.Same(_fsm, GameFSM.Instance);
    }

    /// <summary>
    /// The second chunk holds three statements on one line, which Lua allows without separators. In
    /// the third, the assignment fails before it takes effect, so the old instance is still
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("GameFSM.Instance = nil", false, null)]
    [InlineData("local kept = GameFSM.Instance GameFSM.Instance = nil GameFSM.Instance = kept", true, null)]
    [InlineData("GameFSM.Instance = 5", true, "bad argument #2 (GameFSM expected, got number)")]
    public void A_script_clears_and_sets_the_instance_and_a_wrong_value_is_its_argument_error(string chunk, bool kept, string? error)
    {
        ShellLuaClasses.Register();
        using var env = new LuaEnv();

        // With pcall a script error comes back as false plus its message, instead of leaving
        // DoString as an exception.
        var results = env.DoString($"return pcall(function() {chunk} end)");

        Assert.Equal(error is null, results[0]);
        if (error is not null)
        {
            Assert.Contains(error, (string)results[1]!);
        }

        Assert.Equal(kept ? _fsm : null, GameFSM.Instance);
    }

    private sealed class RecordingState(GameStateType type) : GameState(type)
    {
        public bool ThrowOnEnter { get; set; }

        public bool ThrowOnExit { get; set; }

        public bool ThrowOnTick { get; set; }

        /// <summary>
        /// Raised before a possible throw, so it counts attempted entries. Exited is raised after
        /// the throw and counts completed exits.
        /// </summary>
        public int Entered { get; private set; }

        public int Exited { get; private set; }

        public int Ticks { get; private set; }

        public int Frames { get; private set; }

        /// <summary>
        /// Keeps the argument objects themselves, not copies, so a pooled object that is cleared
        /// later is seen cleared here too.
        /// </summary>
        public List<(GameStateEvent, GameStateEventArgs?)> Events { get; } = [];

        protected override void OnEnter()
        {
            Entered++;
            if (ThrowOnEnter)
            {
                throw new InvalidOperationException("enter failed");
            }
        }

        protected override void OnExit()
        {
            if (ThrowOnExit)
            {
                throw new InvalidOperationException("exit failed");
            }

            Exited++;
        }

        protected override void OnGameUpdate()
        {
            Ticks++;
            if (ThrowOnTick)
            {
                throw new InvalidOperationException("tick failed");
            }
        }

        protected override void OnFrameUpdate() => Frames++;

        protected internal override void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args) => Events.Add((gameEvent, args));
    }
}
