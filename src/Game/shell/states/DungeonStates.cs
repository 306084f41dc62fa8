using Client.Core.Messenger;
using Client.Core.Pool;
using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.DungeonLink;
using Client.Net.Connection;
using Client.Shell.LoginRoad;
using Client.Ui;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Shell.States;

/// <summary>A run between fights: steps the run's own machine each tick until a room plays or the run is over.</summary>
public sealed class DungeonState() : GameState(GameStateType.Dungeon)
{
    protected override void OnEnter()
    {
        ObjectPoolManager.ClearHalf(0);
        Messenger<bool>.Broadcast(HallState.ChangeLoadingShow, true);
        Messenger<bool>.Broadcast(MessengerKeyDefine.Key_HideMainUI, true);
    }

    protected override void OnGameUpdate()
    {
        PwNetAgent.Instance?.GameUpdate();
        GameWorldClient.InstanceOrNone?.GameUpdate();
        LuaScriptMgr.Instance?.GameDLUpdate();
        RunStates.PumpReconnect();
        if (GameClientDL.Instance.CurrentDungeon is not { } dungeon)
        {
            GameFSM.Instance?.ChangeState(GameStateType.Hall);
        }
        else if (dungeon.CurrentRoom is { IsPlaying: true })
        {
            GameFSM.Instance?.ChangeState(GameStateType.DeterministicLockstep);
        }
        else
        {
            dungeon.OnGameUpdate();
        }
    }

    protected internal override void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args)
    {
        if (gameEvent == GameStateEvent.StartDungeon)
        {
            StartNextDungeon();
            return;
        }

        RunStates.Handle(gameEvent, args, lockstep: false);
    }

    // The entry starts another run while the last one's settlement shows: that run's leftovers go first.
    private static void StartNextDungeon()
    {
        GameClientDL.Instance.ResetDungeon();
        ObjectPoolManager.ClearHalf(0);
        SettingManagers.ClearCaches();
        LockStepManager.Reset();
        GameWorldClient.InstanceOrNone?.Close();
        HallState.StartRun(resume: false);
    }
}

/// <summary>
/// A room being fought: one local frame per tick into the lockstep engine, none while a single-player room is
/// paused. The scripts' per-tick hook runs from the engine's after-frame callback instead of the tick.
/// </summary>
public sealed class DeterministicLockstepState() : GameState(GameStateType.DeterministicLockstep)
{
    public const string ReviveWindow = "UIRevive";

    protected override void OnEnter() => GameClientDL.Instance.LocalFrameIndex = 0;

    protected override void OnGameUpdate()
    {
        PwNetAgent.Instance?.GameUpdate();
        GameWorldClient.InstanceOrNone?.GameUpdate();
        RunStates.PumpReconnect();
        if (!GameClientDL.Instance.LockstepTick())
        {
            GameFSM.Instance?.ChangeState(GameStateType.Dungeon);
        }
    }

    protected override void OnExit()
    {
        LockStepManager.Reset();
        UIManager.Instance.CloseUI(ReviveWindow);
    }

    protected internal override void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args)
    {
        if (gameEvent == GameStateEvent.GameServerDisconnected && !DungeonManager.Instance.CanDungeonContinue())
        {
            ReconnectManager.Instance?.Reconnect(true);
            Messenger.Broadcast(MessengerKeyDefine.Key_GameServerDisconnected);
            GameFSM.Instance?.OnGameEvent(GameStateEvent.GameWorldDisconnected, null);
            return;
        }

        RunStates.Handle(gameEvent, args, lockstep: true);
    }
}

/// <summary>What the hall and the two run states share: reconnection on the tick, the way back to login and the events the run gets.</summary>
internal static class RunStates
{
    public const string MultiModeError = "CurrentDungeon is not in MultiMode!";

    public static void PumpReconnect()
    {
        if (ReconnectManager.Instance is { IsReconnecting: true } reconnect)
        {
            reconnect.GameUpdate();
        }
    }

    public static void OnReconnectFailed()
    {
        Messenger.Broadcast(MessengerKeyDefine.Key_Logout);
        GameFSM.Instance?.ChangeState(GameStateType.Login);
    }

    /// <summary>The dungeon-server link's events go to the current run unchanged; without a run they are dropped.</summary>
    public static void ToTheDungeon(GameStateEvent gameEvent, GameStateEventArgs? args)
    {
        if (gameEvent is GameStateEvent.GameWorldConnected or GameStateEvent.ConnectGameWorldFailed or GameStateEvent.GameWorldDisconnected
            or GameStateEvent.GameWorldAttachEnd or GameStateEvent.GameWorldClientReplaced)
        {
            GameClientDL.Instance.CurrentDungeon?.OnGameEvent(gameEvent, args);
        }
    }

    /// <summary>The events both run states answer alike; the game server may go and come back without ending the run.</summary>
    public static void Handle(GameStateEvent gameEvent, GameStateEventArgs? args, bool lockstep)
    {
        var dungeon = GameClientDL.Instance.CurrentDungeon;
        var unsettled = dungeon is { Blackboard.IsSettled: false };
        switch (gameEvent)
        {
            case GameStateEvent.GameServerConnected:
                ReconnectManager.Instance?.ReconnectSuccess();
                if (unsettled)
                {
                    UIManager.PushDungeonScreenTips(StringsMgr.GetString("G_GameServerConnectedInDungeon"));
                }

                Messenger.Broadcast(MessengerKeyDefine.Key_GameServerConnected);
                break;
            case GameStateEvent.ConnectGameServerFailed:
                ReconnectManager.Instance?.Reconnect(false);
                Messenger.Broadcast(MessengerKeyDefine.Key_GameServerConnectFailed);
                break;
            case GameStateEvent.GameServerDisconnected:
                ReconnectManager.Instance?.Reconnect(false);
                if (unsettled)
                {
                    UIManager.PushDungeonScreenTips(StringsMgr.GetString("G_GameServerDisconnectedInDungeon"));
                }

                Messenger.Broadcast(MessengerKeyDefine.Key_GameServerDisconnected);
                break;
            case GameStateEvent.ReconnectFailed:
                OnReconnectFailed();
                break;
            case GameStateEvent.GameSeverAttachEnd:
                if (unsettled)
                {
                    DungeonManager.Instance.UploadDungeonProgressCache();
                }

                Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);
                break;
            case GameStateEvent.GameWorldFrame:
                OnGameWorldFrame(dungeon, args);
                break;
            default:
                ToTheDungeon(gameEvent, args);
                break;
        }
    }

    // The others' actions join the local frame; the local player's own come from the local input.
    private static void OnGameWorldFrame(Dungeon.Run.Dungeon? dungeon, GameStateEventArgs? args)
    {
        if (dungeon is not { IsMultiMode: true })
        {
            Log.Error(MultiModeError);
            return;
        }

        if (args is GameWorldFrameEventArgs { Frame: { } packet })
        {
            GameClientDL.Instance.MergeServerFrames(packet);
        }
    }
}
