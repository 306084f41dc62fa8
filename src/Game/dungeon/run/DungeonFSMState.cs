using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.DungeonLink;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// The base of every state of a run, the rooms' play states included: the hooks through which game-state events and
/// the dungeon server's notifications reach the current state, their default reactions, and the forced stop of a run.
/// </summary>
public class DungeonFSMState : FSMState
{
    /// <summary>The event a state broadcasts on entry, with the localized text of its standard name.</summary>
    public const string LoadingProgressEvent = "LoadingProgress";

    /// <summary>The run of the state machine that owns the state.</summary>
    public Dungeon? OwnerDungeon => (OwnerFSM as DungeonFSM)?.OwnerDungeon;

    /// <summary>The owning run, for the states that cannot work outside one.</summary>
    protected Dungeon RequiredDungeon => OwnerDungeon ?? throw new InvalidOperationException($"{GetType().Name} runs outside a run's state machine");

    /// <summary>The two game-server events that end the run's link; every other game-state event is ignored.</summary>
    public virtual void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
        switch (gameStateEvent)
        {
            case GameStateEvent.GameServerClientReplaced:
                OnGameServerClientReplaced();
                break;
            case GameStateEvent.ReconnectFailed:
                OnGameServerReconnectFailed();
                break;
        }
    }

    /// <summary>Logs the notification; the server's leave notice hands the other players' heroes to their AIs.</summary>
    public virtual void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args) => DefaultDungeonEvent(dungeonEvent, args);

    /// <summary>
    /// A notice that names the player who left turns only that player's hero to its AI: turning every other hero
    /// would make each client steer different heroes by AI, and the clients would part. A notice without a name
    /// turns every other hero, for the rest of the run.
    /// </summary>
    public virtual void OnNotifyLeaveDungeon(DungeonEventArgs? args)
    {
        Log.Info("OnNotifyLeaveDungeon");
        if (args is NotifyLeaveDungeonEventArgs { Notify: { } leave })
        {
            RoomCtx.GameDL?.HeroTurnAI(leave.RoleId);
            return;
        }

        var dungeon = OwnerDungeon;
        if (dungeon is not null)
        {
            dungeon.Blackboard.IsOtherHeroTurnToAI = true;
        }

        RoomCtx.GameDL?.OtherHeroTurnAI();
    }

    /// <summary>Ends the run at once: the link closes, the run is finished and its settlement follows.</summary>
    public void StopDungeon()
    {
        Log.Info("Force stop dungeon.");
        GameWorldClient.InstanceOrNone?.Close();
        var dungeon = OwnerDungeon;
        if (dungeon is not null)
        {
            dungeon.Blackboard.IsFinished = true;
        }

        OwnerFSM?.ChangeState(Dungeon.SettleDungeonFSMStateName);
    }

    public void OnGameServerReconnectFailed()
    {
        Log.Info("DungeonFSMState\uFF1AOnGameServerReconnectFailed.");
        GameWorldClient.InstanceOrNone?.Close();
    }

    public void OnGameServerClientReplaced()
    {
        Log.Info("DungeonFSMState\uFF1AOnGameServerClientReplaced.");
        GameWorldClient.InstanceOrNone?.Close();
    }

    /// <summary>
    /// The reaction of every standard state between rooms: the server's forced close stops the run; every other
    /// notification takes the default.
    /// </summary>
    protected void StopOnForceClose(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        if (dungeonEvent == DungeonEvent.ForceClose)
        {
            StopDungeon();
            return;
        }

        DefaultDungeonEvent(dungeonEvent, args);
    }

    /// <summary>
    /// Announces the state on entry: the localized text of its standard name, which is the key also when a derived
    /// state runs the entry.
    /// </summary>
    protected static void AnnounceLoading(string standardStateName) =>
        LuaMessenger.Broadcast_String(LoadingProgressEvent, StringsMgr.GetString(standardStateName));

    /// <summary>Keeps how many numbers the run's generator has produced when the state is entered, for reproducing a run.</summary>
    protected void RecordDungeonRngRounds()
    {
        var dungeon = RequiredDungeon;
        ulong rounds = GameClientDL.Instance.DungeonRng.Rounds;
        dungeon.Blackboard.DungeonRngRounds = rounds;
        Log.Info("Entering {0}. IsMultiMode = {1}. DungeonRngRounds = {2}.", GetType().Name, dungeon.IsMultiMode, rounds);
    }

    private void DefaultDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        Log.Info("{0}.OnDungeonEvent event = {1}", GetType().Name, dungeonEvent);
        if (dungeonEvent == DungeonEvent.NotifyLeaveDungeon)
        {
            OnNotifyLeaveDungeon(args);
        }
    }
}
