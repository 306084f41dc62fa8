/*
 * Settles a played room once and then holds the run until its next step is known. OnEnter does the
 * settling and reviving, guarded by flags on the run's blackboard. OnUpdate leaves for the run's
 * settlement when the run is over, or offline for the room choice; online that choice waits for
 * the NotifyChooseRoom event.
 */
using Client.Core.Session;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// Settles the played room, revives the fallen with a tenth of their HP, and waits for the server to ask for the
/// next choice; offline it goes on at once.
/// </summary>
public class MultiPlayerSettleRoomFSMState : SettleRoomFSMState
{
    private const long ReviveHpPercent = 10;

    public override void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
        if (!MultiPlayerLink.OnLinkLost(RequiredDungeon, gameStateEvent))
        {
            base.OnGameEvent(gameStateEvent, args);
        }
    }

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        if (dungeonEvent != DungeonEvent.NotifyChooseRoom)
        {
            base.OnDungeonEvent(dungeonEvent, args);
            return;
        }

        Log.Info("OnNotifyChooseRoom.");
        var blackboard = RequiredDungeon.Blackboard;
        // The notice is ignored at the end of a run, since OnUpdate leads to the run's settlement.
        if (blackboard.NextRoomIsFinal || blackboard.IsFinished)
        {
            return;
        }

        // Without a next room the state stays as it is, and a later notice can still move it on.
        if (string.IsNullOrWhiteSpace(blackboard.NextRoomName))
        {
            Log.Error("Invalid NextRoomName.");
            return;
        }

        OwnerFSM?.ChangeState(Dungeon.ChooseRoomFSMStateName);
    }

    /// <summary>HP of a fallen hero after the room: a tenth of the maximum, truncated.</summary>
    public static long RevivedHp(long maxHp) => maxHp * ReviveHpPercent / 100;

    protected override void OnEnter()
    {
        AnnounceLoading(Dungeon.SettleRoomFSMStateName);
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        Log.Info("Entering {0}. IsSettleRoomEntered = {1}.", GetType().Name, blackboard.IsSettleRoomEntered);
        // The flag lives on the run's blackboard, so entering again neither settles nor revives
        // twice.
        if (blackboard.IsSettleRoomEntered)
        {
            return;
        }

        blackboard.IsSettleRoomEntered = true;
        // Before a room has been played there is nothing to settle.
        if (!blackboard.IsRoomPlayed)
        {
            return;
        }

        ExitPlayRoom();
        SettleRoom();
        // Reviving follows SettleRoom, which therefore runs before this loop raises any HP. Heroes
        // without life or attributes are skipped.
        foreach (var (name, hero) in dungeon.AllHeroes)
        {
            if (hero.Life is { } life && life.Hp.Value <= 0 && life.Attribute is { } attribute)
            {
                // A maximum of 1234 gives 12340 / 100 = 123.
                life.Hp = new LuaLong(RevivedHp(attribute.GetMaxHP().Value));
                Log.Info("Revive hero " + name);
            }
        }
    }

    protected override void OnUpdate()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        // Checked first, so that a finished run does not go on to a choice even if a next room is
        // named.
        if (blackboard.NextRoomIsFinal || blackboard.IsFinished)
        {
            OwnerFSM?.ChangeState(Dungeon.SettleDungeonFSMStateName);
        }
        else if (blackboard.IsOfflineMode && !string.IsNullOrWhiteSpace(blackboard.NextRoomName))
        {
            OwnerFSM?.ChangeState(Dungeon.ChooseRoomFSMStateName);
        }
    }
}
