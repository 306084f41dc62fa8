using Client.Combat;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>
/// Makes sure the run holds the local player's hero record before a room is linked. The records travel with the run,
/// so they are built once although the per-cycle flag is cleared every room cycle.
/// </summary>
public class BuildHeroesFSMState : DungeonFSMState
{
    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args) => StopOnForceClose(dungeonEvent, args);

    protected override void OnEnter()
    {
        AnnounceLoading(Dungeon.BuildHeroesFSMStateName);
        Log.Info("Entering {0}. IsHeroBuilt = {1}", GetType().Name, RequiredDungeon.Blackboard.IsHeroBuilt);
        RecordDungeonRngRounds();
    }

    protected override void OnUpdate()
    {
        var dungeon = RequiredDungeon;
        if (!dungeon.Blackboard.IsHeroBuilt)
        {
            dungeon.Blackboard.IsHeroBuilt = true;
            BuildSingleModeHeroes();
        }

        OwnerFSM?.ChangeState(dungeon.IsContinue ? Dungeon.ContinueDungeonFSMStateName : Dungeon.LinkRoomFSMStateName);
    }

    protected override void OnExit() => Log.Info(GetType().Name + " exited.");

    /// <summary>The scripts' hero records for a single-player run, unless the run already holds the local player's.</summary>
    protected void BuildSingleModeHeroes()
    {
        if (RequiredDungeon.AllHeroes.ContainsKey(Player.Player.me.RoleName))
        {
            return;
        }

        var heroes = DungeonManager.Instance.BuildSingleSHero();
        if (heroes.Length <= 0)
        {
            Log.Error("sHeroes.Length <= 0. BuildSingleShero failed.");
        }

        foreach (var hero in heroes)
        {
            BuildTeamHero(hero);
        }
    }

    /// <summary>Keeps the first record under a hero name; the scripts initialise the record they gave in any case.</summary>
    protected void BuildTeamHero(SHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var dungeon = RequiredDungeon;
        dungeon.AllHeroes.TryAdd(hero.HeroName, hero);
        int dungeonId = dungeon.Setting?.Id ?? throw new InvalidOperationException($"the run {dungeon.Name} has no setting");
        DungeonManager.Instance.InitSHero(dungeonId, hero);
    }
}
