using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Combat;
using Client.Dungeon.Tasks;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// A room of a multi-player run. Success is sent to the other players, a dead local hero watches a living team mate
/// instead of reviving, and the room fails only on time-out or when every hero is dead. Only the owner decides its
/// hero's HP and total damage, so a report about this client's own hero is ignored.
/// </summary>
public class MultiPlayerRoom : GenericRoom
{
    public virtual void OnSyncHP(LHero hero, JsonNode? jsonData)
    {
        ArgumentNullException.ThrowIfNull(hero);
        if (!IsPlayerHero(hero) && TryReadInt64(jsonData, hero, "HP", out long hp))
        {
            (hero.Life ?? throw new InvalidOperationException("a hero whose HP is synchronised has a life")).MultiSyncHp(new LuaLong(hp));
        }
    }

    public virtual void OnSyncTotalDamage(LHero hero, JsonNode? jsonData)
    {
        ArgumentNullException.ThrowIfNull(hero);
        if (!IsPlayerHero(hero) && TryReadInt64(jsonData, hero, "total damage", out long damage))
        {
            (hero.Storage ?? throw new InvalidOperationException("a hero whose damage is synchronised has a run record")).DamageStatistics = new LuaLong(damage);
        }
    }

    public virtual void OnReviveHero(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        if (hero.Life is { IsDead: true } life)
        {
            life.Revive();
        }
    }

    protected override void BuildRoomSuccessActions(ActionList actions)
    {
        actions.Actions.Add(new SyncKillAllMonster());
        base.BuildRoomSuccessActions(actions);
    }

    // The room is over for everyone already: a kill-all sent now would reach the others in their next room.
    protected override void BuildSettledExitActions(ActionList actions) => base.BuildRoomSuccessActions(actions);

    protected override void BuildDungeonSuccessActions(ActionList actions)
    {
        actions.Actions.Add(new SyncKillAllMonster());
        base.BuildDungeonSuccessActions(actions);
    }

    /// <summary>
    /// The list stops at its first failing action, and watching succeeds only when it starts: the death is reported
    /// once, in the frame in which the camera turns to a living team mate.
    /// </summary>
    protected override void BuildReviveSubTree(BTSelector selSettle)
    {
        var seq = Sequencer(selSettle, "seqRevive");
        Cond(Not(seq), new IsInReviveProgress());
        Cond(seq, new IsMainHeroDead());
        Act(seq, new ActionList { Actions = [new WatchAliveHero(), new ReportHeroDead()] });
    }

    /// <summary>Every hero dead fails the room at once: in a team, revive and give-up are each player's own matter.</summary>
    protected override void BuildCheckFailureSubTree(BTSequencer seqFailure)
    {
        var selCheckFailure = Selector(seqFailure, "selCheckFailure");
        BuildTimeOutFailureCheck(selCheckFailure);
        Cond(Sequencer(selCheckFailure, "seqCheckHeroDeadFailure"), new IsAllHeroDead());
    }

    protected override void BuildOptionalActions(ActionList actions)
    {
        base.BuildOptionalActions(actions);
        actions.Actions.Add(new CountDownSettleRoom());
    }

    private bool IsPlayerHero(LHero hero) => GameDL?.PlayerHero is { } player && player.HeroRoleId == hero.HeroRoleId;

    // Each report stands alone: one that is not a whole number is dropped rather than read as 0 (which would kill the
    // hero) or allowed to end the frame's other reports, which would let one peer put the others out of step.
    private static bool TryReadInt64(JsonNode? jsonData, LHero hero, string what, out long value)
    {
        if (jsonData is JsonValue number && number.GetValueKind() == JsonValueKind.Number)
        {
            // A value built in code keeps its own width; one read from text answers to either.
            if (number.TryGetValue(out value))
            {
                return true;
            }

            if (number.TryGetValue(out int narrow))
            {
                value = narrow;
                return true;
            }
        }

        value = 0;
        Log.Warning("Synchronised {0} of hero {1} dropped: not a whole number: {2}", what, hero.HeroRoleId, jsonData?.ToJsonString() ?? "null");
        return false;
    }
}
