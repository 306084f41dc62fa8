using Client.Core.Messenger;
using Client.Core.Pool;
using Client.Core.Script;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.DungeonLink;
using Client.Net.Connection;
using Client.Presentation;
using Client.Resources;
using Client.Shell.LoginRoad;
using Client.Ui;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Shell.States;

/// <summary>
/// The shared world: the player is attached, the hall windows are open and the scripts tick. Each entry starts from
/// a clean dungeon side; a run that has been initialised hands over to the dungeon state on the next tick. Leaving
/// closes every window, so an entry after a run opens the hall windows again for an attached player.
/// </summary>
public sealed class HallState() : GameState(GameStateType.Hall)
{
    public const string MainWindow = "UIMain";
    public const string DungeonWindow = "UIDungeon";
    public const string FightingWindow = "UIFighting";
    public const string DisasterWindow = "UIDisaster";
    public const string SettleWindow = "UISettle";
    public const string ChangeLoadingShow = "ChangeLoadingShow";

    protected override void OnEnter()
    {
        ObjectPoolManager.ClearHalf(0);
        SettingManagers.ClearCaches();
        var host = GameClientDL.Instance;
        host.CurrentDungeonId = -1;
        host.ResetDungeon();
        Messenger<bool>.Broadcast(ChangeLoadingShow, false);
        Messenger<bool>.Broadcast(MessengerKeyDefine.Key_HideMainUI, false);
        var windows = UIManager.Instance;
        windows.CloseUI(FightingWindow);
        windows.CloseUI(DisasterWindow);
        windows.CloseUI(SettleWindow);
        if (ShellAccess.Status is { IsLoginEnd: true })
        {
            OpenHallWindows();
        }

        host.ClearDungeonServer();
        LockStepManager.Reset();
        GameWorldClient.InstanceOrNone?.Close();
    }

    protected override void OnGameUpdate()
    {
        PwNetAgent.Instance?.GameUpdate();
        LuaScriptMgr.Instance?.GameDLUpdate();
        RunStates.PumpReconnect();
        if (GameClientDL.Instance.CurrentDungeon is { IsInit: true })
        {
            GameFSM.Instance?.ChangeState(GameStateType.Dungeon);
        }
    }

    // The run's window opens as the run starts, before the hall is left: close-all must not take it with the hall's.
    protected override void OnExit()
    {
        UIManager.Instance.CloseAllUI();
        if (GameClientDL.InstanceOrNone?.CurrentDungeon is { IsInit: true } dungeon)
        {
            OpenRunWindow(dungeon.Setting?.DungeonType ?? DungeonType.Normal);
        }
    }

    protected internal override void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args)
    {
        switch (gameEvent)
        {
            case GameStateEvent.StartDungeon:
                StartRun(resume: false);
                break;
            case GameStateEvent.ContinueDungeon:
                StartRun(resume: true);
                break;
            case GameStateEvent.GameServerConnected:
                ReconnectManager.Instance?.ReconnectSuccess();
                Messenger.Broadcast(MessengerKeyDefine.Key_GameServerConnected);
                break;
            case GameStateEvent.ConnectGameServerFailed:
                ReconnectManager.Instance?.Reconnect(true);
                Messenger.Broadcast(MessengerKeyDefine.Key_GameServerConnectFailed);
                break;
            case GameStateEvent.GameServerDisconnected:
                ReconnectManager.Instance?.Reconnect(true);
                Messenger.Broadcast(MessengerKeyDefine.Key_GameServerDisconnected);
                break;
            case GameStateEvent.ReconnectFailed:
                RunStates.OnReconnectFailed();
                break;
            case GameStateEvent.GameSeverAttachEnd:
                OnPlayerAttachEnd();
                break;
            default:
                RunStates.ToTheDungeon(gameEvent, args);
                break;
        }
    }

    /// <summary>
    /// Initialises and plays the run whose id the dungeon entry stored, with the presentation of its type. A failure
    /// is logged and goes back to the raiser, and through it to the script that called the entry.
    /// </summary>
    internal static void StartRun(bool resume)
    {
        Log.Info(resume ? "InTheHallState ContinueDungeon" : "InTheHallState StartDungeon");
        try
        {
            var host = GameClientDL.Instance;
            host.InitDungeon();
            if (host.CurrentDungeon is not { } dungeon)
            {
                return;
            }

            if (resume)
            {
                host.ContinuePlay();
            }
            else
            {
                host.PlayDungeon();
            }

            var type = dungeon.Setting?.DungeonType ?? DungeonType.Normal;
            OpenRunWindow(type);
            if (type == DungeonType.DuJie)
            {
                return;
            }

            VMonster.updateInterval = type is DungeonType.TowerClimbing or DungeonType.TowerWatching or DungeonType.UnrealGate ? 0.06f : 0.04f;
        }
        catch (Exception e)
        {
            if (resume)
            {
                Log.Error(e.Message);
                Log.Exception(e);
            }
            else
            {
                Log.Exception(e);
                Log.Error(e.Message);
            }

            throw;
        }
    }

    private static void OpenRunWindow(DungeonType type) =>
        UIManager.Instance.OpenUI(type == DungeonType.DuJie ? DisasterWindow : FightingWindow, null, AssetBundleLoadQueue.Quick);

    private static void OnPlayerAttachEnd()
    {
        OpenHallWindows();
        Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);
    }

    private static void OpenHallWindows()
    {
        var windows = UIManager.Instance;
        if (!windows.IsOpened(MainWindow))
        {
            windows.OpenUI(MainWindow, null, AssetBundleLoadQueue.Quick);
            windows.OpenUI(DungeonWindow, null, AssetBundleLoadQueue.Slow);
        }
    }
}
