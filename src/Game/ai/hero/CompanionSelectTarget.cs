/*
 * Picks a companion's target from the lives in the current room and stores the result on the AI,
 * null included, so a failed search also drops the old target. FindTarget collects enemies first
 * and turns to objects only when that pass neither found a target nor raised IgnoreDestroyable.
 * Both passes go through Nearest and share one candidate list. The subclasses supply only the hero
 * whose team is left out.
 */
using Client.Combat;
using Client.Dungeon.Run;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>
/// Chooses a companion's target with its own reach: the nearest monster or hero of another team than its hero's,
/// else an object when no enemy stands near the reach. No lanes, no target marker.
/// </summary>
public abstract class CompanionSelectTarget<TBoard> : ActionTask
    where TBoard : Blackboard, IAttackAIBoard
{
    private readonly List<LLife> _targetLives = new(16);
    private readonly RoomLives _roomLives = new();

    public bool IgnoreDestroyable { get; set; }

    protected abstract LHero? Hero(TBoard board);

    protected override void OnExecute(Blackboard blackboard)
    {
        var board = Boards.Of<TBoard>(blackboard);
        var target = FindTarget(board);
        board.AttackAI.AttackTarget = target;
        EndAction(target is not null);
    }

    public LLife? FindTarget(TBoard board)
    {
        IgnoreDestroyable = false;
        _targetLives.Clear();
        if (RoomCtx.RoomBlackboard is not { } room)
        {
            return null;
        }

        var ai = board.AttackAI;
        _roomLives.AddEnemies(_targetLives, room, Hero(board)?.Life?.Team);
        var found = Nearest(ai);
        // An enemy just out of reach also rules objects out: with a combined reach of 4, one at
        // distance 5 is not chosen, but 5 < 6 raises the flag and the result is null.
        if (found is null && !IgnoreDestroyable)
        {
            _targetLives.Clear();
            _roomLives.AddDestroyables(_targetLives, room);
            found = Nearest(ai);
        }

        _targetLives.Clear();
        return found;
    }

    private LLife? Nearest(IAttackAI ai)
    {
        bool ignore = IgnoreDestroyable;
        // A property cannot be passed by ref, so the flag travels through a local.
        var found = TargetSearch.Nearest(_targetLives, ai.Body, ai.AttackRadius, ref ignore);
        IgnoreDestroyable = ignore;
        return found;
    }
}

public sealed class HuluSelectTarget : CompanionSelectTarget<HuluAIBlackboard>
{
    protected override LHero? Hero(HuluAIBlackboard board) => board.HuluAI.GetComponent<LHulu>()?.hero;
}

public sealed class FaXiangSelectTarget : CompanionSelectTarget<FaXiangAIBlackboard>
{
    protected override LHero? Hero(FaXiangAIBlackboard board) => board.FaXiangAi.GetComponent<LFaXiang>()?.hero;
}
