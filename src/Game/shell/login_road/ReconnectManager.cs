/*
 * Runs a reconnect episode as a small state machine held in a few private fields. Reconnect opens
 * the episode and GameUpdate, called once per logic tick, either starts an attempt or gives up.
 * ReconnectSuccess closes it, while giving up leaves it open until the message box is answered.
 * ShutdownByServer only records a reason, which the next tick of an episode acts on. Awake claims
 * the single Instance and the box listener, and OnDestroy releases both.
 */
using System.Globalization;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Core.Table;
using Client.Net.Connection;
using Client.Shell.States;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Shell.LoginRoad;

/// <summary>
/// Reconnects the game server after a lost link, one episode at a time: an attempt every 54 idle logic ticks until
/// the link stands again or the limit is used up, then a message box that sends the player back to login. The
/// server's shutdown notice ends an episode at its first tick, without an attempt.
/// </summary>
public sealed class ReconnectManager : Behaviour
{
    public const int RetryInterval = 54;
    public const string DuplicatedInstance = "Duplicated ReconnectManager instance.";
    public const string FailedText = "G_RECONNETMSG_0";
    public const string ReplacedText = "G_RECONNETMSG_5";
    public const string ChangeOffLineState = "ChangeOffLineState";

    // The default limit of every episode; 0 is unlimited.
    private static readonly int _retryCount = 0;

    /// <summary>
    /// Kept in a field so that adding and removing the listener use the same delegate.
    /// </summary>
    private readonly Callback<bool> _onMsgBoxDisconnect;
    /// <summary>
    /// False only between giving up and the next reset; IsReconnecting stays true meanwhile, which
    /// blocks both ticks and new episodes.
    /// </summary>
    private bool _canReconnect = true;
    private int _curRetryCount;
    private int _curRetryTimer;
    /// <summary>
    /// Undefined means that no shutdown notice has come since the last reset.
    /// </summary>
    private ShutdownReason _shutdownReason;
    /// <summary>
    /// Zero or a negative number sets no limit, because GameUpdate tests for a value above 0.
    /// </summary>
    private int _maxRetryCount = _retryCount;

    public ReconnectManager() => _onMsgBoxDisconnect = OnMsgBoxDisconnect;

    public static ReconnectManager? Instance { get; private set; }

    public bool IsReconnecting { get; private set; }

    public int CurRetryCount => _curRetryCount;

    /// <summary>
    /// Also drops a limit given to SetMaxRetryCount, so that limit lasts only until the next reset.
    /// </summary>
    public void ResetReconnectState()
    {
        IsReconnecting = false;
        _canReconnect = true;
        _curRetryCount = 0;
        _curRetryTimer = 0;
        _shutdownReason = ShutdownReason.SHUTDOWN_REASON_Undefined;
        _maxRetryCount = _retryCount;
    }

    /// <summary>
    /// Leaves the shutdown reason and the limit as they are, so a notice recorded before the
    /// episode still ends it.
    /// </summary>
    public void Reconnect(bool showConnectTips)
    {
        if (IsReconnecting)
        {
            return;
        }

        IsReconnecting = true;
        Log.Info("Reconnect:{0}", _curRetryCount);
        // Starting at 53, the first idle tick only raises the timer to 54 and the second makes
        // attempt 1. The next attempt falls at 108, which is 54 idle ticks later.
        _curRetryTimer = RetryInterval - 1;
        Messenger<bool>.Broadcast(ChangeOffLineState, true);
        if (showConnectTips)
        {
            UIManager.ShowConnectTips(StringsMgr.GetString("G_RECONNECT"));
        }
    }

    /// <summary>One logic tick of the episode; only ticks on which the agent is idle bring the next attempt nearer.</summary>
    public void GameUpdate()
    {
        if (!IsReconnecting || !_canReconnect)
        {
            return;
        }

        // Has to come before the general test below, which would catch these two reasons as well
        // and show the other text.
        if (_shutdownReason is ShutdownReason.SHUTDOWN_REASON_ClientReconnect or ShutdownReason.SHUTDOWN_REASON_DetachBySessionServer)
        {
            ReconnectReplace();
            return;
        }

        if (_shutdownReason != ShutdownReason.SHUTDOWN_REASON_Undefined || (_maxRetryCount > 0 && _curRetryCount >= _maxRetryCount))
        {
            ReconnectFailed();
            return;
        }

        var agent = PwNetAgent.Instance;
        // Returning before the increment stops the timer while the agent is busy or absent.
        if (agent is null || agent.NetConnectionState != PwNetAgent.ConnectionState.Idle)
        {
            return;
        }

        if (_curRetryTimer % RetryInterval == 0)
        {
            _curRetryCount++;
            Log.Info("ReconnectGameServer: {0}", _curRetryCount);
            agent.ReconnectGameServer();
        }

        _curRetryTimer++;
    }

    /// <summary>
    /// Resets before broadcasting, so listeners already see IsReconnecting as false.
    /// </summary>
    public void ReconnectSuccess()
    {
        if (!IsReconnecting)
        {
            return;
        }

        ResetReconnectState();
        UIManager.CloseConnectTips();
        Messenger<bool>.Broadcast(ChangeOffLineState, false);
    }

    public void ReconnectFailed() => GiveUp(FailedText);

    public void ReconnectReplace() => GiveUp(ReplacedText);

    public void ShutdownByServer(ShutdownReason reason)
    {
        // A reason outside the enum is logged as its number; it differs from Undefined, so it ends
        // an episode with FailedText.
        Log.Info("ShutdownByServer " + (Enum.IsDefined(reason) ? reason.ToString() : ((int)reason).ToString(CultureInfo.InvariantCulture)));
        // Stored before the link is closed, so it is in place for whatever the close or the event
        // sets off.
        _shutdownReason = reason;
        PwNetAgent.Instance?.Close();
        GameFSM.Instance?.OnGameEvent(GameStateEvent.GameServerDisconnected, null);
    }

    /// <summary>
    /// The count restarts, so attempts already made do not use up the new limit.
    /// </summary>
    public void SetMaxRetryCount(int count)
    {
        _curRetryCount = 0;
        _maxRetryCount = count;
    }

    protected override void Awake()
    {
        if (Instance is not null)
        {
            // A second instance switches itself off and throws before it touches Instance or the
            // listener.
            Enabled = false;
            throw new InvalidOperationException(DuplicatedInstance);
        }

        Instance = this;
        UIManager.AddMessageBoxListener(MessengerKeyDefine.Key_MsgBoxDisconnect, _onMsgBoxDisconnect);
        ResetReconnectState();
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate must not remove the listener or clear the Instance of the active
        // one.
        if (Instance != this)
        {
            return;
        }

        UIManager.RemoveMessageBoxListener(MessengerKeyDefine.Key_MsgBoxDisconnect, _onMsgBoxDisconnect);
        Instance = null;
    }

    /// <summary>Stays in the episode, so no new one starts, until the player answers the box.</summary>
    private void GiveUp(string textKey)
    {
        // Stops further ticks, so the box is not raised again on each one. It is shown last
        // because CloseAllUI runs first.
        _canReconnect = false;
        UIManager.Instance.CloseAllUI();
        UIManager.CloseConnectTips();
        Messenger<bool>.Broadcast(ChangeOffLineState, false);
        UIManager.ShowMessageBox(StringsMgr.GetString(textKey), MessengerKeyDefine.Key_MsgBoxDisconnect, 1, string.Empty, string.Empty, string.Empty);
    }

    /// <summary>
    /// Either answer ends the episode and allows a new one, but only OK reports ReconnectFailed to
    /// the game state machine.
    /// </summary>
    private void OnMsgBoxDisconnect(bool isOk)
    {
        ResetReconnectState();
        if (isOk)
        {
            GameFSM.Instance?.OnGameEvent(GameStateEvent.ReconnectFailed, null);
        }
    }
}
