using System.Text.Json;
using System.Text.Json.Nodes;
using App.Recording;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Core.Session;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Shell.States;
using Engine.Diagnostics;
using Engine.Loop;
using yvLockstep;
using LocalPlayer = Client.Player.Player;

namespace App.Headless;

/// <summary>
/// Plays a started client without a window: the start-up states run as they stand, the hall is entered without the
/// login road once the tables are in, and the scripts' sample entry starts the dungeon, played to its settlement (whose
/// window it clicks, as the player would) and the return to the hall with one world digest per simulated frame; a
/// recording in the settings plays in place of the input driver. Frames run back to back on the manual clock,
/// yielding between them so that the bundle workers finish. The local clock the seeds read stays at the settings'
/// value while the run lives, and views run or stay idle as the settings say; disposing puts these and the digest back (the client itself is the caller's).
/// </summary>
public sealed class HeadlessRun : IDisposable
{
    /// <summary>Frames a stretch may take before it fails: the start-up and the whole sample dungeon take far fewer.</summary>
    public const int DefaultFrameLimit = 200_000;

    public const string EnterFunction = "SampleDungeon.Enter";
    public const string EnterTeamFunction = "SampleDungeon.EnterMultiPlayer";
    public const string SettleDungeonEnteredEvent = "SettleDungeonEntered";

    private readonly ClientApp _app;
    private readonly ManualClock _clock;
    private readonly HeadlessSettings _settings;
    private readonly LogErrorWatch _errors = new();
    private readonly Callback<int> _onSettled;
    private readonly Callback<string> _onWaitForPerson;
    private readonly Action<DigestRecord> _onRecorded;
    private readonly List<FrameHash> _hashes = [];
    private readonly List<DigestRecord> _records = [];
    private readonly List<string> _events = [];
    private readonly RunBoundaries _boundaries = new();
    private readonly SettlementClick _settlement;
    private GameStateType? _lastState;
    private int _frames;
    private int? _settledDungeon;
    private string? _waitForPerson;
    private bool _digesting;
    private bool _disposed;
    private const int RoomHoldSeconds = 20;

    private Func<float>? _linkClock;
    private ReplayTap? _replay;

    public HeadlessRun(ClientApp app, HeadlessSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        _app = app;
        _clock = new ManualClock(app.Host);
        _settlement = new SettlementClick(app, _clock);
        _settings = settings;
        var ticks = settings.ClockTicks;
        WallClock.SetSource(() => ticks);
        Client.Presentation.Views.Enabled = settings.Views;
        BeforeFrame = settings.Input && settings.Replay is null ? new HeadlessInputDriver().Drive : null;
        _onSettled = OnSettled;
        _onRecorded = OnRecorded;
        Messenger<int>.AddListener(SettleDungeonEnteredEvent, _onSettled);
        _onWaitForPerson = what => _waitForPerson ??= what;
        Messenger<string>.AddListener(PersonWait.EventName, _onWaitForPerson);
    }

    public ClientApp App => _app;

    /// <summary>Host frames each stretch (the way to the hall, one dungeon) may take.</summary>
    public int FrameLimit { get; init; } = DefaultFrameLimit;

    /// <summary>Runs before every host frame: the stand-in for the player's input, by default <see cref="HeadlessInputDriver"/>.</summary>
    public Action? BeforeFrame { get; init; }

    /// <summary>Seconds of one rendered frame on the run's clock; the simulation keeps its own 18 ticks a second whatever it is.</summary>
    public float FrameSeconds
    {
        get => _clock.FrameSeconds;
        init => _clock.FrameSeconds = value;
    }

    /// <summary>Keeps a copy of every frame's full record besides its hash, for a report of where two runs part.</summary>
    public bool KeepRecords { get; init; }

    public GameStateType? State => GameFSM.Instance?.CurrentState?.StateType;

    /// <summary>The room boundaries of the last stretch, one line each (see <see cref="RunBoundaries"/>).</summary>
    public IReadOnlyList<string> Boundaries => _boundaries.Lines;

    /// <summary>
    /// Runs the start-up states until the tables are in while Login is current, then sets the player's role from the
    /// settings and changes to the hall, the way the role list would.
    /// </summary>
    public HeadlessResult RunToHall()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Begin();
        var failure = RunFrames(() =>
        {
            if (State == GameStateType.Login && TableMgr.Instance is { IsFinish: true })
            {
                LocalPlayer.me.RoleId = _settings.RoleId;
                LocalPlayer.me.RoleName = _settings.RoleName;
                GameFSM.Instance!.ChangeState(GameStateType.Hall);
                NoteState();
            }

            return State == GameStateType.Hall;
        }, "the hall", () => _errors.StartupFault);
        return Result(failure);
    }

    /// <summary>
    /// From the hall: calls the scripts' sample entry with the dungeon id and plays until the run has settled and the
    /// client is back in the hall. An error or exception line from the entry on fails the run.
    /// </summary>
    public HeadlessResult Play(int dungeonId)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State != GameStateType.Hall)
        {
            throw new InvalidOperationException($"a dungeon is entered from the hall, and the client is in {State?.ToString() ?? "no state"}");
        }

        Begin();
        WorldDigest.Enable(records: KeepRecords);
        if (!_digesting)
        {
            WorldDigest.recorded += _onRecorded;
            _digesting = true;
        }

        _settledDungeon = null;
        _errors.Arm();
        try
        {
            StartReplay();
            var leftHall = false;
            var failure = Enter(dungeonId) ?? RunFrames(
                () => _settledDungeon is not null && State == GameStateType.Hall,
                "the settlement and the return to the hall",
                () => (_settledDungeon is not null ? _settlement.Press() : null)
                    ?? ((leftHall |= State != GameStateType.Hall) && State == GameStateType.Hall && _settledDungeon is null
                        ? $"the run of dungeon {dungeonId} ended back in the hall without its settlement"
                        : null)
                    ?? _replay?.Failure);
            failure ??= _replay is { Done: false } ? "the run ended before the recording's last local frame" : null;
            return Result(failure ?? (_settledDungeon == dungeonId ? null : $"the run settled dungeon {_settledDungeon}, not {dungeonId}"));
        }
        finally
        {
            _errors.Disarm();
            if (_replay is not null && GameClientDL.Instance.LocalFrameTap == _replay)
            {
                GameClientDL.Instance.LocalFrameTap = null;
            }

            _replay = null;
        }
    }

    // The recording's structure seeds stand where the host read its own; its clock is the one this run holds.
    private void StartReplay()
    {
        if (_settings.Replay is not { } recording)
        {
            return;
        }

        var host = GameClientDL.Instance;
        host.DungeonRngInitState = recording.SeedState;
        host.DungeonRngInitSeq = recording.SeedSequence;
        _replay = new ReplayTap(recording);
        host.LocalFrameTap = _replay;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Messenger<int>.RemoveListener(SettleDungeonEnteredEvent, _onSettled);
        Messenger<string>.RemoveListener(PersonWait.EventName, _onWaitForPerson);
        if (_digesting)
        {
            WorldDigest.recorded -= _onRecorded;
            WorldDigest.Disable();
        }

        _errors.Dispose();
        _boundaries.Clear();
        WallClock.SetSource(null);
        if (_linkClock is { } linkClock)
        {
            Client.DungeonLink.GameWorldClient.Instance.NetClient.RealTime = linkClock;
        }

        Client.Presentation.Views.Enabled = true;
    }

    private string? Enter(int dungeonId)
    {
        var scripts = LuaScriptMgr.Instance ?? throw new InvalidOperationException("the scripts are not running");
        if (_settings.MatchFile is { } matchFile)
        {
            return EnterTeam(scripts, dungeonId, matchFile);
        }

        using var enter = scripts.GetLuaMemberInPath<LuaFunction>(EnterFunction);
        if (enter is null)
        {
            return $"the scripts have no function {EnterFunction}";
        }

        try
        {
            return enter.Call((long)dungeonId) is [true, ..]
                ? _errors.First
                : $"{EnterFunction}({dungeonId}) refused the dungeon" + (_errors.First is { } reason ? ": " + reason : string.Empty);
        }
        catch (LuaException ex)
        {
            return $"{EnterFunction}({dungeonId}) failed: {ex.Message}";
        }
    }

    // The team entry as the game server's match reaches it: the match file's JSON as the script table it would be.
    private string? EnterTeam(LuaScriptMgr scripts, int dungeonId, string matchFile)
    {
        // The frames run back to back on the manual clock, far faster than a socket answers: the link's keep-alive
        // measures the real time the dungeon server had to answer in.
        var link = Client.DungeonLink.GameWorldClient.Instance.NetClient;
        _linkClock ??= link.RealTime;
        var started = System.Diagnostics.Stopwatch.StartNew();
        link.RealTime = () => (float)started.Elapsed.TotalSeconds;

        string table;
        try
        {
            table = LuaLiteral(JsonNode.Parse(File.ReadAllText(matchFile)));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return $"the match file {matchFile} cannot be read: {e.Message}";
        }

        try
        {
            return scripts.DoString($"return {EnterTeamFunction}({dungeonId}, {table})") is [true, ..]
                ? _errors.First
                : $"{EnterTeamFunction}({dungeonId}) refused the match" + (_errors.First is { } reason ? ": " + reason : string.Empty);
        }
        catch (LuaException ex)
        {
            return $"{EnterTeamFunction}({dungeonId}) failed: {ex.Message}";
        }
    }

    private static string LuaLiteral(JsonNode? node) => node switch
    {
        null => "nil",
        JsonObject fields => "{" + string.Join(",", fields.Select(f => $"[{Quoted(f.Key)}]={LuaLiteral(f.Value)}")) + "}",
        JsonArray items => "{" + string.Join(",", items.Select(LuaLiteral)) + "}",
        _ when node.GetValueKind() == JsonValueKind.String => Quoted(node.GetValue<string>()),
        _ when node.GetValueKind() is JsonValueKind.True or JsonValueKind.False => node.GetValue<bool>() ? "true" : "false",
        _ => node.ToJsonString(),
    };

    private static string Quoted(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
        .Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal) + "\"";

    // Runs host frames until the goal holds after one, or the stop check names a failure; the failure, or null. Nobody
    // answers a window that waits for a person, so one ends the run at once.
    private string? RunFrames(Func<bool> goal, string what, Func<string?>? stop = null)
    {
        for (var frame = 0; frame < FrameLimit; frame++)
        {
            if (goal())
            {
                return null;
            }

            BeforeFrame?.Invoke();
            if (HoldTeamRoom() is { } held)
            {
                return held;
            }

            _clock.RunFrames(1);
            _frames++;
            Thread.Yield();
            NoteState();
            _boundaries.Observe();
            if ((_errors.First ?? WaitFailure ?? stop?.Invoke()) is { } error)
            {
                return error;
            }

            if (_app.Host.HasQuit)
            {
                return $"the client quit on the way to {what}, in {State}";
            }
        }

        return goal() ? null : $"the client did not reach {what} within {FrameLimit} frames; it is in {State?.ToString() ?? "no state"}";
    }

    // With a set room length, a team room that has played its frames waits, its clock held, while the link is pumped,
    // until the dungeon server settles it (which it does at that frame, as serve-local --settle-after has it): every
    // client of the run then plays each room's frames and no more, whenever the settlement reaches it.
    private string? HoldTeamRoom()
    {
        // A run in play means the host exists.
        if (_settings.RoomFrames is not { } last
            || Client.Dungeon.Run.RoomCtx.Dungeon is not { IsMultiMode: true, CurrentRoom: { } room } dungeon
            || dungeon.Blackboard.IsOfflineMode
            || dungeon.Fsm?.CurrentState != room.RoomFSMState
            || Client.Dungeon.Host.GameClientDL.Instance.LocalFrameIndex <= last)
        {
            return null;
        }

        var link = Client.DungeonLink.GameWorldClient.Instance;
        var held = System.Diagnostics.Stopwatch.StartNew();
        Log.Info("Room {0} waits after frame {1} for the dungeon server to settle it", room.Name, last);
        while (dungeon.Fsm?.CurrentState == room.RoomFSMState && !dungeon.Blackboard.IsOfflineMode)
        {
            if (held.Elapsed.TotalSeconds > RoomHoldSeconds)
            {
                return $"the dungeon server did not settle room {room.Name} within {RoomHoldSeconds} s of its last frame";
            }

            link.GameUpdate();
            Thread.Sleep(1);
        }

        return _errors.First;
    }

    private string? WaitFailure => _waitForPerson is { } what ? "the client waits for a person to answer " + what : null;

    private void Begin()
    {
        _hashes.Clear();
        _records.Clear();
        _events.Clear();
        _boundaries.Clear();
        _frames = 0;
    }

    private HeadlessResult Result(string? failure) => new(failure, _frames, _hashes.ToArray(), _records.ToArray(), _events.ToArray());

    private void NoteState()
    {
        if (State is { } state && state != _lastState)
        {
            _lastState = state;
            _events.Add(state.ToString());
        }
    }

    private void OnSettled(int dungeonId)
    {
        _settledDungeon = dungeonId;
        _events.Add($"{SettleDungeonEnteredEvent} {dungeonId}");
    }

    private void OnRecorded(DigestRecord record)
    {
        _hashes.Add(new FrameHash(record.Frame, record.Digest));
        if (KeepRecords)
        {
            _records.Add(record.Copy());
        }
    }
}
