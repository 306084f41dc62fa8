/*
 * Runs Lua snippets against the reconnect manager to pin down which members scripts can reach, how
 * an episode ends and how bad calls are reported. The constructor makes connects fail, points
 * UIManager at a fresh Lua state and collects the text of each message box sent through the
 * messenger. The tests then compare those boxes, the recorded events and the connect attempts with
 * what the script did. Disposal puts the process-wide hooks back.
 */
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Net;
using Client.Shell;
using Client.Tests.Net;
using Client.Ui;

namespace Client.Tests.Shell;

/// <summary>The reconnect manager as the scripts see it, through a real Lua state.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ReconnectManagerScriptTests : IDisposable
{
    private readonly ConnectionWorld _world = new();
    private readonly LuaEnv _env;
    private readonly Func<LuaEnv?> _previousEnv = UIManager.ScriptEnv;
    private readonly List<string> _boxes = [];
    private readonly Callback<LuaTable> _onBox;

    public ReconnectManagerScriptTests()
    {
        ShellLuaClasses.Register();
        _env = new LuaEnv();
        UIManager.ScriptEnv = () => _env;
        // Only the text of the box is kept, since that is what the tests compare.
        _onBox = table => _boxes.Add(table.Get<string>("szContent")!);
        Messenger<LuaTable>.AddListener(MessengerKeyDefine.Key_NewMsgBoxInfo, _onBox);
        _world.Agent.GameServerToken = new PwGuid();
        // With each connect refused, an episode can end only by using up its retries.
        _world.Transport.ConnectFailure = new InvalidOperationException("refused");
    }

    public void Dispose()
    {
        // The listener and the environment hook are withdrawn before the Lua state is disposed, so
        // neither still leads to a closed state.
        Messenger<LuaTable>.RemoveListener(MessengerKeyDefine.Key_NewMsgBoxInfo, _onBox);
        UIManager.ScriptEnv = _previousEnv;
        _world.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// In Lua, reading an absent member gives nil, so the nil rows prove that those names are
    /// hidden from scripts.
    /// </summary>
    [Theory]
    [InlineData("GameUpdate", "function")]
    [InlineData("SetMaxRetryCount", "function")]
    [InlineData("ShutdownByServer", "function")]
    [InlineData("Reconnect", "function")]
    [InlineData("ReconnectSuccess", "function")]
    [InlineData("ReconnectFailed", "function")]
    [InlineData("ReconnectReplace", "function")]
    [InlineData("IsReconnecting", "boolean")]
    [InlineData("ResetReconnectState", "nil")]
    [InlineData("CurRetryCount", "nil")]
    [InlineData("OnMsgBoxDisconnect", "nil")]
    public void Scripts_see_the_listed_members_and_no_others(string member, string type)
    {
        Assert.Equal(type, _env.DoString($"return type(ReconnectManager.Instance.{member})")[0]);
    }

    [Fact]
    public void A_script_runs_an_episode_to_its_failed_box()
    {
        // With one retry allowed, 60 updates must yield a single connect and a single failed box.
        // IsReconnecting is still true afterwards: showing the box does not end the episode.
        var results = _env.DoString("""
            local m = ReconnectManager.Instance
            m:Reconnect(false)
            m:SetMaxRetryCount(1)
            for i = 1, 60 do m:GameUpdate() end
            return m.IsReconnecting, ReconnectManager.Instance == m
            """);

        Assert.Equal<object?>([true, true], results);
        Assert.Single(_world.Transport.Connects);
        Assert.Equal([ReconnectManager.FailedText], _boxes);
    }

    [Fact]
    public void A_script_passes_the_server_s_shutdown_reason_and_ends_an_episode()
    {
        // Reason 16 selects the replaced text; the Reconnect that follows must not open a
        // connection.
        _env.DoString("""
            local m = ReconnectManager.Instance
            m:ShutdownByServer(16)
            m:Reconnect(true)
            m:GameUpdate()
            """);

        Assert.Equal([ReconnectManager.ReplacedText], _boxes);
        Assert.Equal([GameStateEvent.GameServerDisconnected], _world.Events);
        Assert.Empty(_world.Transport.Connects);
    }

    /// <summary>
    /// A colon call passes the object as argument 1, so a wrong first parameter is reported as
    /// argument 2; the row with a dot passes a table as the object and gets argument 1. The shift
    /// gives 2^40, too large for a 32-bit int.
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
        // Without a script environment a message box cannot be built, which is the error the
        // ReconnectFailed row expects.
        UIManager.ScriptEnv = () => null;
        // The second round shows that a failed call leaves the state able to report the same error
        // again.
        for (var round = 0; round < 2; round++)
        {
            // pcall turns the error into a false and a message, so DoString itself does not throw.
            var results = _env.DoString($"local m = ReconnectManager.Instance return pcall(function() {call} end)");

            Assert.Equal(false, results[0]);
            Assert.Contains(expected, (string)results[1]!);
        }

        Assert.Same(_world.Reconnect, _env.DoString("return ReconnectManager.Instance")[0]);
        // Lua integers are 64-bit, hence the long.
        Assert.Equal(3L, _env.DoString("return 1 + 2")[0]);
    }
}
