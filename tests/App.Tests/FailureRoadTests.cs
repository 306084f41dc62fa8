/*
 * Runs a started client against local gateway and game-server peers, gives a peer a fault, then
 * runs frames until the client's reaction shows. The constructor subscribes two listeners that
 * collect message-box texts and count sign-in failures; the tests weigh these against the peers'
 * own counts and the log. Peers can be read only once the world has started its app, through Start
 * or BootTo. Dispose unsubscribes first and then tears the world down.
 */
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Core.Session;
using Client.Core.Table;
using Client.Net.Messages;
using Client.Shell.LoginRoad;
using Engine.Diagnostics;
using Engine.UI;
using LocalServer;

namespace App.Tests;

/// <summary>
/// The App's own start against local peers that misbehave on purpose: a refused sign-in, a game-server link lost in
/// the hall, a reconnection the server refuses and a kick-out. Every run ends with the log scanned for the run's
/// secrets.
/// </summary>
public sealed class FailureRoadTests : IDisposable
{
    /// <summary>
    /// Start of the log line for a reconnection attempt; the attempt's number follows, so the first
    /// one reads "ReconnectGameServer: 1".
    /// </summary>
    private const string ReconnectAttempt = "ReconnectGameServer: ";

    private readonly AppWorld _world = new();
    private readonly List<string> _boxes = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; a new lambda would
    /// not match it.
    /// </summary>
    private readonly Callback<LuaTable> _onBox;
    private int _signInFailures;
    private readonly Callback _onSignInFailure;

    public FailureRoadTests()
    {
        _world.AcceptPrivacy();
        // A box without szContent is recorded as an empty text, so it still counts as a box.
        _onBox = box => _boxes.Add(box.Get<string>("szContent") ?? "");
        _onSignInFailure = () => _signInFailures++;
        Messenger<LuaTable>.AddListener(MessengerKeyDefine.Key_NewMsgBoxInfo, _onBox);
        Messenger.AddListener(MessengerKeyDefine.Key_SdkLoginFail, _onSignInFailure);
    }

    private LocalPeers Peers => _world.App?.LocalServer ?? throw new InvalidOperationException("the client runs without its local server");

    public void Dispose()
    {
        Messenger<LuaTable>.RemoveListener(MessengerKeyDefine.Key_NewMsgBoxInfo, _onBox);
        Messenger.RemoveListener(MessengerKeyDefine.Key_SdkLoginFail, _onSignInFailure);
        _world.Dispose();
    }

    [Fact]
    public void A_refused_sign_in_returns_to_the_login_window_with_the_sign_in_failure_and_the_next_press_signs_in()
    {
        _world.Start();
        // Set after Start, since Peers throws without a running app, and before BootTo, so that
        // the first sign-in already meets it.
        Peers.Gateway.SignInRefusal = LoginResult.AuthenticateFailed;
        _world.BootTo(GameStateType.Login);

        _world.RunUntil(() => _signInFailures > 0, "the sign-in failure");
        // The extra frames give a repeated sign-in or a second failure time to show, so the counts
        // of one below are final.
        _world.Clock.RunFrames(30);

        Assert.Single(Peers.Gateway.SignIns);
        Assert.Equal(1, _signInFailures);
        Assert.Equal(GameStateType.Login, _world.State);
        Assert.True(AppWorld.WindowOpen("UILogin"));
        Assert.Contains("AccountLoginResponse loginResult = AuthenticateFailed", _world.Lines(LogLevel.Error));
        Assert.Equal(0, Peers.GameServer.Attaches);

        Peers.Gateway.SignInRefusal = null;
        _world.Driver().Click(AppWorld.ControlPath("UILogin", "Start"));
        _world.BootTo(GameStateType.Hall);

        // The refused sign-in and the accepted one.
        Assert.Equal(2, Peers.Gateway.SignIns.Count);
        AssertNoSecretLogged();
    }

    [Fact]
    public void A_game_server_link_dropped_in_the_hall_reconnects_with_the_same_ticket()
    {
        _world.BootTo(GameStateType.Hall);

        Peers.GameServer.DropLink();
        // The boot made attach 1, so 2 is the reconnection. The client must also have left its
        // reconnecting state; while Instance is null the pattern is false and the wait goes on.
        _world.RunUntil(() => Peers.GameServer.Attaches == 2 && ReconnectManager.Instance is { IsReconnecting: false }, "the second attach");
        _world.Clock.RunFrames(30);

        var tickets = Peers.GameServer.AttachTickets;
        Assert.Equal(2, tickets.Count);
        // Compared member by member. With the single sign-in below, it shows the link came back on
        // the ticket already held.
        Assert.Equivalent(tickets[0], tickets[1], strict: true);
        Assert.Single(Peers.Gateway.SignIns);
        Assert.Equal(GameStateType.Hall, _world.State);
        Assert.Contains(ReconnectAttempt + "1", _world.Lines(LogLevel.Info));
        Assert.Empty(_boxes);
        AssertNoSecretLogged();
    }

    [Fact]
    public void A_failed_reconnection_confirmed_in_its_box_returns_to_the_login_window()
    {
        _world.BootTo(GameStateType.Hall);

        // Refusal comes before the drop, so that the first attempt cannot succeed.
        Peers.GameServer.RefusesAttaches = true;
        Peers.GameServer.DropLink();
        // The box's text arrives by message, so the window is awaited as well: its OK button is
        // looked up next.
        _world.RunUntil(() => _boxes.Count > 0 && AppWorld.WindowOpen("UIMsgBox"), "the reconnection's box");

        Assert.Equal([StringsMgr.GetString(ReconnectManager.FailedText)], _boxes);
        Assert.Contains(_world.Lines(LogLevel.Info), l => l.StartsWith(ReconnectAttempt, StringComparison.Ordinal));
        Assert.Equal(GameStateType.Hall, _world.State);
        // The sample box window has no hit area of its own yet (its buttons would lie over the revive window's), so
        // its OK button's click handlers run as a click would run them.
        EventDelegate.Execute(_world.App!.Host.World.Find(AppWorld.ControlPath("UIMsgBox", "Ok"))!.GetComponent<UIButton>()!.OnClick);
        _world.RunUntil(() => _world.State == GameStateType.Login && AppWorld.WindowOpen("UILogin"), "the login window");

        // Still the boot's attach; refused attempts do not raise this count.
        Assert.Equal(1, Peers.GameServer.Attaches);
        AssertNoSecretLogged();
    }

    [Fact]
    public void A_kick_out_shows_the_box_without_an_attempt()
    {
        _world.BootTo(GameStateType.Hall);

        Peers.GameServer.Shutdown((uint)ShutdownReason.SHUTDOWN_REASON_KickOut);
        _world.RunUntil(() => _boxes.Count > 0, "the kick-out's box");
        // Two retry intervals, in frames, leave room for an attempt to be logged before its
        // absence is checked.
        _world.Clock.RunFrames(ReconnectManager.RetryInterval * 2);

        Assert.Equal([StringsMgr.GetString(ReconnectManager.FailedText)], _boxes);
        Assert.Contains("ShutdownByServer SHUTDOWN_REASON_KickOut", _world.Lines(LogLevel.Info));
        Assert.DoesNotContain(_world.Lines(LogLevel.Info), l => l.StartsWith(ReconnectAttempt, StringComparison.Ordinal));
        Assert.Equal(1, Peers.GameServer.Attaches);
        AssertNoSecretLogged();
    }

    /// <summary>
    /// Called as a test's last step, so that the scan covers the log of the whole run.
    /// </summary>
    private void AssertNoSecretLogged() => LogSecrets.Of(_world).AssertNoneIn(_world.Log.Entries);
}
