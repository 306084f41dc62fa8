using Client.Ai.Monster;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>
/// Chooses the first ability that can be cast now in a window of positions, scanning up or down. Finding none is
/// still a success: the caller tells the cases apart by the chosen ability. Manual abilities are not skipped here.
/// </summary>
public sealed class SelectNextAbilityByOrder : ActionTask
{
    public enum Ordering
    {
        Asc = 0,
        Desc = 1,
    }

    public Ordering Order { get; set; }

    public int MinIndex { get; set; } = -1;

    public int MaxIndex { get; set; } = -1;

    protected override void OnExecute(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        board.NextAbility = null;
        EndAction(Scan(board));
    }

    private bool Scan(MonsterAIBlackboard board)
    {
        var abilities = AbilityList.Of(board.MonsterAI);
        int n = abilities.Count;
        if (n == 0)
        {
            return false;
        }

        int start = MinIndex >= 0 && MinIndex < n ? MinIndex : 0;
        int end = MaxIndex >= 1 && MaxIndex <= n ? MaxIndex : n;
        if (end <= start)
        {
            if (Order == Ordering.Desc)
            {
                Log.Error("start <= end {0} <= {1}", end, start);
            }

            return false;
        }

        for (int i = 0; i < end - start; i++)
        {
            int position = Order == Ordering.Desc ? end - 1 - i : start + i;
            if (abilities.InfoAt(position) is { } info && info.CanSpell())
            {
                board.NextAbilityIndex = position;
                board.NextAbility = info;
                break;
            }
        }

        return true;
    }
}
