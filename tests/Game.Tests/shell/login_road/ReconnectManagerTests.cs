/*
 * Drives reconnect episodes one GameUpdate at a time and checks when a connect is attempted, which
 * box is shown and which signals go out. A test starts an episode with Reconnect, advances it with
 * Ticks, then reads what the two listeners put in _boxes and _offline, the connects of the
 * scripted transport and the events of the world. The last tests do the same from Lua through
 * ReconnectManager.Instance. The messenger and UIManager.ScriptEnv are static, so the constructor
 * hooks them and Dispose must undo it.
 */
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Core.Session;
using Client.Core.Table;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Shell;
using Client.Shell.LoginRoad;
using Client.Tests.Net.Connection;
using Client.Ui;

namespace Client.Tests.Shell.LoginRoad;

/// <summary>
/// Reconnect episodes driven tick by tick over the scripted transport, from C# and from a real Lua state; message
/// boxes are read from their tables.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ReconnectManagerTests : IDisposable
{
    private readonly ConnectionWorld _world = new();
    private readonly LuaEnv _env;
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the static, so Dispose
    /// can put the former value back.
    /// </summary>
    private readonly Func<LuaEnv?> _previousEnv = UIManager.ScriptEnv;
    private readonly List<string> _boxes = [];
    private readonly List<bool> _offline = [];
    /// <summary>
    /// Both delegates are kept in fields because Dispose has to remove the same ones that the
    /// constructor added.
    /// </summary>
    private readonly Callback<LuaTable> _onBox;
    private readonly Callback<bool> _onOffline;

    public ReconnectManagerTests()
    {
        ShellLuaClasses.Register();
        _env = new LuaEnv();
        UIManager.ScriptEnv = () => _env;
        _onBox = table => _boxes.Add(table.Get<string>("szContent")!);
        _onOffline = _offline.Add;
        Messenger<LuaTable>.AddListener(MessengerKeyDefine.Key_NewMsgBoxInfo, _onBox);
        Messenger<bool>.AddListener(ReconnectManager.ChangeOffLineState, _onOffline);
        _world.Agent.GameServerToken = new PwGuid();
    }

    public void Dispose()
    {
        Messenger<LuaTable>.RemoveListener(MessengerKeyDefine.Key_NewMsgBoxInfo, _onBox);
        Messenger<bool>.RemoveListener(ReconnectManager.ChangeOffLineState, _onOffline);
        // Given back before _env is disposed, so the static does not go on handing out a closed
        // Lua state.
        UIManager.ScriptEnv = _previousEnv;
        _world.Dispose();
        _env.Dispose();
    }

    private ReconnectManager Manager => _world.Reconnect;

    [Fact]
    public void The_first_attempt_falls_on_the_second_idle_tick_and_the_next_fifty_four_later()
    {
        _world.Transport.ConnectFailure = new InvalidOperationException("refused");
        Manager.Reconnect(false);

        var attemptTicks = Ticks(120).Where(tick => tick.Attempted).Select(tick => tick.Index).ToList();

        // Attempts lie 54 ticks apart: 2, 2 + 54 = 56, 56 + 54 = 110. The next would fall on 164,
        // beyond the 120 ticks run here.
        Assert.Equal([2, 56, 110], attemptTicks);
    }

    [Fact]
    public void With_a_limit_of_three_the_attempt_after_the_third_shows_the_failed_box()
    {
        _world.Transport.ConnectFailure = new InvalidOperationException("refused");
        Manager.Reconnect(false);
        Manager.SetMaxRetryCount(3);

        // 400 ticks go well past 164, where a fourth attempt would fall. The box takes its place,
        // and the remaining ticks add neither a box nor an attempt.
        var attempts = Ticks(400).Count(tick => tick.Attempted);

        Assert.Equal(3, attempts);
        Assert.Equal([StringsMgr.GetString(ReconnectManager.FailedText)], _boxes);
        // The offline signal is withdrawn by the time the box is up, yet the episode stays open
        // until the box is answered.
        Assert.Equal([true, false], _offline);
        Assert.True(Manager.IsReconnecting);
    }

    /// <summary>
    /// No ConnectFailure is set, so the attempt of tick 2 stays pending in WaitGameServer and the
    /// 100 ticks after it do not count. Only OnNetClientConnectEnd(false) lets the count go on.
    /// Ticks numbers from 1 on each call, so the next attempt is at 54 of the last run.
    /// </summary>
    [Fact]
    public void An_attempt_that_takes_long_delays_the_next_as_only_idle_ticks_count()
    {
        Manager.Reconnect(false);
        Ticks(2);
        Assert.Equal(PwNetAgent.ConnectionState.WaitGameServer, _world.Agent.NetConnectionState);
        Ticks(100);
        _world.Agent.OnNetClientConnectEnd(false);

        var next = Ticks(60).First(tick => tick.Attempted).Index;

        Assert.Equal(54, next);
        Assert.Equal(2, Manager.CurRetryCount);
    }

    [Fact]
    public void A_second_reconnect_call_starts_no_second_episode()
    {
        _world.Transport.ConnectFailure = new InvalidOperationException("refused");
        Manager.Reconnect(false);
        Ticks(1);
        // Had this call restarted the count, the tick after it would be the first idle one and
        // would make no attempt.
        Manager.Reconnect(true);

        Assert.True(Ticks(1).Single().Attempted);
        Assert.Equal([true], _offline);
    }

    [Theory]
    [InlineData(ShutdownReason.SHUTDOWN_REASON_KickOut, ReconnectManager.FailedText)]
    [InlineData(ShutdownReason.SHUTDOWN_REASON_DB_Failed, ReconnectManager.FailedText)]
    [InlineData(ShutdownReason.SHUTDOWN_REASON_ClientReconnect, ReconnectManager.ReplacedText)]
    [InlineData(ShutdownReason.SHUTDOWN_REASON_DetachBySessionServer, ReconnectManager.ReplacedText)]
    public void A_shutdown_with_a_reason_ends_the_episode_at_its_first_tick_without_an_attempt(ShutdownReason reason, string text)
    {
        // The reason is given before the episode starts and takes effect at its first tick.
        // Running three ticks covers the second, where an ordinary episode makes its first
        // attempt.
        Manager.ShutdownByServer(reason);
        Manager.Reconnect(false);

        Assert.DoesNotContain(Ticks(3), tick => tick.Attempted);
        Assert.Equal([StringsMgr.GetString(text)], _boxes);
        Assert.Equal([GameStateEvent.GameServerDisconnected], _world.Events);
    }

    [Fact]
    public void Success_outside_an_episode_changes_nothing()
    {
        Manager.ReconnectSuccess();

        Assert.Empty(_offline);
        Assert.False(Manager.IsReconnecting);
    }

    [Fact]
    public void The_answer_of_the_box_ends_the_episode_and_returns_to_login()
    {
        Manager.ShutdownByServer(ShutdownReason.SHUTDOWN_REASON_KickOut);
        Manager.Reconnect(false);
        Ticks(1);

        // Answers the box by its key, as a player's click would; this is what clears
        // IsReconnecting and adds the ReconnectFailed event.
        UIManager.MessageBoxCallBack(MessengerKeyDefine.Key_MsgBoxDisconnect, true);

        Assert.False(Manager.IsReconnecting);
        Assert.Equal([GameStateEvent.GameServerDisconnected, GameStateEvent.ReconnectFailed], _world.Events);
    }

    [Theory]
    [InlineData("GameUpdate", "function")]
    [InlineData("SetMaxRetryCount", "function")]
    [InlineData("ShutdownByServer", "function")]
    [InlineData("Reconnect", "function")]
    [InlineData("ReconnectSuccess", "function")]
    [InlineData("ReconnectFailed", "function")]
    [InlineData("ReconnectReplace", "function")]
    [InlineData("IsReconnecting", "boolean")]
    [InlineData("ResetReconnectState", "ReconnectManager has no member ResetReconnectState")]
    [InlineData("CurRetryCount", "ReconnectManager has no member CurRetryCount")]
    [InlineData("OnMsgBoxDisconnect", "ReconnectManager has no member OnMsgBoxDisconnect")]
    public void Scripts_see_the_listed_members_and_no_others(string member, string seen)
    {
        // On success type() yields a string, which is never false, so the and/or form returns it.
        // On failure the match drops whatever stands before the message, leaving text that can be
        // compared whole.
        Assert.Equal(seen, _env.DoString($"""
            local ok, seen = pcall(function() return type(ReconnectManager.Instance.{member}) end)
            return ok and seen or seen:match("ReconnectManager has no member .*")
            """)[0]);
    }

    /// <summary>
    /// With a limit of 1 the only attempt is made at tick 2 and the box comes at 56, so 60 updates
    /// cover both.
    /// </summary>
    [Fact]
    public void A_script_runs_an_episode_to_its_failed_box()
    {
        _world.Transport.ConnectFailure = new InvalidOperationException("refused");
        var results = _env.DoString("""
            local m = ReconnectManager.Instance
            m:Reconnect(false)
            m:SetMaxRetryCount(1)
            for i = 1, 60 do m:GameUpdate() end
            return m.IsReconnecting, ReconnectManager.Instance == m
            """);

        Assert.Equal<object?>([true, true], results);
        Assert.Single(_world.Transport.Connects);
        Assert.Equal([StringsMgr.GetString(ReconnectManager.FailedText)], _boxes);
    }

    [Fact]
    public void A_script_passes_the_server_s_shutdown_reason_and_ends_an_episode()
    {
        _env.DoString("""
            local m = ReconnectManager.Instance
            m:ShutdownByServer(16)
            m:Reconnect(true)
            m:GameUpdate()
            """);

        Assert.Equal([StringsMgr.GetString(ReconnectManager.ReplacedText)], _boxes);
        Assert.Equal([GameStateEvent.GameServerDisconnected], _world.Events);
        Assert.Empty(_world.Transport.Connects);
    }

    /// <summary>
    /// A colon call passes m as argument 1, so the first written argument is #2; GameUpdate is
    /// called with a dot to put a wrong object at #1. 1 &lt;&lt; 40 is 1,099,511,627,776, more than
    /// an int holds.
    /// </summary>
    [Theory]
    [InlineData("m:SetMaxRetryCount('three')", "bad argument #2")]
    [InlineData("m:SetMaxRetryCount(1 << 40)", "out of range")]
    [InlineData("m:Reconnect()", "bad argument #2")]
    [InlineData("m:ShutdownByServer()", "bad argument #2")]
    [InlineData("ReconnectManager.Instance.GameUpdate({})", "bad argument #1")]
    [InlineData("ReconnectManager.Instance = nil", "ReconnectManager.Instance cannot be set")]
    [InlineData("m:ReconnectFailed()", "A message box needs the script host")]
    public void A_failing_call_is_the_script_s_error_and_the_state_goes_on(string call, string expected)
    {
        // Without a script host no message box can be built, which makes ReconnectFailed throw;
        // _env itself still runs the scripts.
        UIManager.ScriptEnv = () => null;
        for (var round = 0; round < 2; round++)
        {
            var results = _env.DoString($"local m = ReconnectManager.Instance return pcall(function() {call} end)");

            Assert.Equal(false, results[0]);
            Assert.Contains(expected, (string)results[1]!);
        }

        Assert.Same(Manager, _env.DoString("return ReconnectManager.Instance")[0]);
        Assert.Equal(3L, _env.DoString("return 1 + 2")[0]);
    }

    /// <summary>
    /// Runs the updates at once, not lazily, and marks those during which the transport's connect
    /// count rose.
    /// </summary>
    private List<(int Index, bool Attempted)> Ticks(int count)
    {
        var ticks = new List<(int, bool)>();
        for (var i = 1; i <= count; i++)
        {
            var before = _world.Transport.Connects.Count;
            Manager.GameUpdate();
            ticks.Add((i, _world.Transport.Connects.Count > before));
        }

        return ticks;
    }
}
