/*
 * Makes sure the party's heroes exist, then passes control to the progress sync. The first
 * OnUpdate either accepts the heroes the server supplied or has BuildMultiModeHeroes build them
 * from the scripts' team records. IsHeroBuilt on the blackboard keeps later updates from building
 * again.
 */
using Client.Core.Session;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>The hero records of the whole party, built once per run, unless the server handed them in.</summary>
public class MultiPlayerBuildHeroesFSMState : BuildHeroesFSMState
{
    public override void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
        if (!MultiPlayerLink.OnLinkLost(RequiredDungeon, gameStateEvent))
        {
            base.OnGameEvent(gameStateEvent, args);
        }
    }

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        // A settlement is dropped here and does not reach the base state.
        if (dungeonEvent != DungeonEvent.NotifySettleRoom)
        {
            base.OnDungeonEvent(dungeonEvent, args);
        }
    }

    public void BuildMultiModeHeroes()
    {
        Log.Info("BuildMultiModeHeroes");
        // The local player's entry stands for the whole party: once it is in AllHeroes, nobody is
        // built again.
        if (RequiredDungeon.AllHeroes.ContainsKey(Player.Player.me.RoleName))
        {
            return;
        }

        var heroes = DungeonManager.Instance.BuildTeamSHero();
        // An empty team is only logged. The loop then does nothing and OnUpdate still moves on.
        if (heroes.Length <= 0)
        {
            Log.Error("sHeroes.Length <= 0. BuildSingleShero failed.");
        }

        foreach (var hero in heroes)
        {
            BuildTeamHero(hero);
        }
    }

    protected override void OnEnter()
    {
        Log.Info("Entering " + GetType().Name + ".");
        base.OnEnter();
    }

    protected override void OnUpdate()
    {
        var blackboard = RequiredDungeon.Blackboard;
        if (!blackboard.IsHeroBuilt)
        {
            blackboard.IsHeroBuilt = true;
            if (blackboard.ServerHeroData is not null)
            {
                // The data only signals that no building is needed, and is cleared so that it
                // counts once.
                blackboard.ServerHeroData = null;
            }
            else
            {
                BuildMultiModeHeroes();
            }
        }

        OwnerFSM?.ChangeState(MultiPlayerDungeon.SyncProgressFSMStateName);
    }
}
