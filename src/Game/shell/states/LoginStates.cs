using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Net.Connection;
using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Ui;
using Engine.Loop;
using LocalPlayer = Client.Player.Player;

namespace Client.Shell.States;

/// <summary>
/// The login screen: waits, polling the gateway, until the role list has arrived and every table is loaded. Every
/// failure road of the later states ends here, so entry also drops the login data and the dungeon side.
/// </summary>
public sealed class LoginState() : GameState(GameStateType.Login)
{
    public const string LoginWindow = "UILogin";

    private static int _enterCount;

    /// <summary>How often the state was entered in this process; from the second entry on it also frees memory.</summary>
    public static int EnterCount => _enterCount;

    protected override void OnEnter()
    {
        var login = GameClient.Instance?.Login ?? throw new InvalidOperationException("the login state needs the client root \"GameClient\"");
        login.ClearData();
        login.RoleListReceived = false;
        GameClientDL.Instance.FullClear();
        var windows = UIManager.Instance;
        if (windows.IsOpened(HallState.MainWindow))
        {
            windows.CloseUI(HallState.MainWindow);
        }

        windows.CloseUI(HallState.FightingWindow);
        windows.CloseUI(HallState.DisasterWindow);
        windows.CloseUI(HallState.SettleWindow);
        windows.OpenUI(LoginWindow, null, AssetBundleLoadQueue.Quick);
        if (_enterCount++ > 0)
        {
            if (!LuaScriptMgr.IsLuaEnvDisposed)
            {
                LuaScriptMgr.Instance?.GlobalLuaEnv?.FullGC();
            }
            Host.Current?.UnloadUnusedAssets();
            GC.Collect();
        }
    }

    protected override void OnGameUpdate()
    {
        PwNetAgent.Instance?.GameUpdate();
        var login = GameClient.Instance?.Login;
        if (login is { RoleListReceived: true } && TableMgr.Instance is { IsFinish: true })
        {
            GameFSM.Instance?.ChangeState(login.RolesList.Count == 0 ? GameStateType.CreateRole : GameStateType.ChooseRole);
        }
    }

    protected override void OnExit() => UIManager.Instance.CloseUI(LoginWindow);

    protected internal override void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args)
    {
        switch (gameEvent)
        {
            case GameStateEvent.SessionServerConnected:
                ForgetRoleList();
                UIManager.CloseConnectTips();
                break;
            case GameStateEvent.ConnectSessionServerFailed:
                ForgetRoleList();
                UIManager.CloseConnectTips();
                UIManager.PushScreenTip(StringsMgr.GetString("G_ConnectSessionServerFailed"));
                break;
            case GameStateEvent.SessionServerDisconnected:
                ForgetRoleList();
                ReconnectManager.Instance?.ReconnectFailed();
                break;
            case GameStateEvent.ReconnectFailed:
                Messenger.Broadcast(MessengerKeyDefine.Key_SdkLoginFail);
                break;
        }
    }

    // A role list of an earlier gateway connection must never move the client on.
    private static void ForgetRoleList()
    {
        if (GameClient.Instance is { } client)
        {
            client.Login.RoleListReceived = false;
        }
    }
}

/// <summary>Role choice: several roles open the role list, the only one is selected at once.</summary>
public sealed class ChooseRoleState() : GameState(GameStateType.ChooseRole)
{
    public const string RoleListWindow = "UIRoleList";

    protected override void OnEnter()
    {
        LocalPlayer.me.Reset();
        var login = GameClient.Instance?.Login ?? throw new InvalidOperationException("the role choice needs the client root \"GameClient\"");
        if (login.RolesList.Count > 1)
        {
            UIManager.Instance.OpenUI(RoleListWindow, null, AssetBundleLoadQueue.Quick);
            return;
        }

        login.SelectRole(0);
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_LoadingTips, StringsMgr.GetString("G_Connecting"));
    }

    protected override void OnGameUpdate() => PwNetAgent.Instance?.GameUpdate();

    protected internal override void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args) =>
        RoleStateEvents.Handle(gameEvent, logoutOnFailedConnect: true);
}

/// <summary>Role creation: the creation window sends the request; the player sync moves on to the hall.</summary>
public sealed class CreateRoleState() : GameState(GameStateType.CreateRole)
{
    public const string CreateRoleWindow = "UICreateRole";
    public const string ColWindow = "UICOL";

    protected override void OnEnter()
    {
        LocalPlayer.me.Reset();
        var window = GameInit.Instance?.ShowUICol ?? false ? ColWindow : CreateRoleWindow;
        UIManager.Instance.OpenUI(window, null, AssetBundleLoadQueue.Quick);
    }

    protected override void OnGameUpdate() => PwNetAgent.Instance?.GameUpdate();

    protected internal override void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args) =>
        RoleStateEvents.Handle(gameEvent, logoutOnFailedConnect: false);
}

/// <summary>
/// The events of role choice and creation: no reconnect attempts are made here, a lost link is a failed reconnect
/// at once. Only role choice tells the scripts of a logout when the game server cannot be reached.
/// </summary>
internal static class RoleStateEvents
{
    public static void Handle(GameStateEvent gameEvent, bool logoutOnFailedConnect)
    {
        switch (gameEvent)
        {
            case GameStateEvent.SessionServerDisconnected:
            case GameStateEvent.GameServerDisconnected:
                ReconnectManager.Instance?.ReconnectFailed();
                break;
            case GameStateEvent.ConnectGameServerFailed:
                UIManager.CloseConnectTips();
                UIManager.PushScreenTip(StringsMgr.GetString("G_ConnectGameServerFailed"));
                if (logoutOnFailedConnect)
                {
                    Messenger.Broadcast(MessengerKeyDefine.Key_Logout);
                }

                GameFSM.Instance?.ChangeState(GameStateType.Login);
                break;
            case GameStateEvent.ReconnectFailed:
                Messenger.Broadcast(MessengerKeyDefine.Key_Logout);
                GameFSM.Instance?.ChangeState(GameStateType.Login);
                break;
            case GameStateEvent.SyncPlayerEnd:
                GameFSM.Instance?.ChangeState(GameStateType.Hall);
                break;
        }
    }
}
