using Client.Core.Messenger;
using Client.Ai.Tasks;
using Client.Combat;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>Whether an ability is chosen and can be cast now.</summary>
public abstract class HasNextAbilityOf<TBoard> : ConditionTask
    where TBoard : Blackboard, ISpellAbilityBoard
{
    protected override Status OnCheck(Blackboard blackboard) =>
        Boards.Of<TBoard>(blackboard).NextAbility is { } ability && ability.CanSpell() ? Status.Success : Status.Failure;
}

/// <summary>Chooses the next castable ability after the one chosen last, going round the container's list once.</summary>
public abstract class SelectNextAbilityOf<TBoard> : ActionTask
    where TBoard : Blackboard, ISpellAbilityBoard
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var board = Boards.Of<TBoard>(blackboard);

        // The record belongs to the ability container, which reuses it; forgetting it is all a new choice needs.
        board.NextAbility = null;
        EndAction(Choose(board));
    }

    /// <summary>Whether the owner may choose no ability now.</summary>
    protected abstract bool IsBlocked(TBoard board, LAbilityContainer container);

    protected abstract void OnChosen(int abilityIndex);

    private bool Choose(TBoard board)
    {
        var container = board.Container;
        var abilities = AbilityList.Of(container);
        int n = abilities.Count;
        if (n == 0 || IsBlocked(board, container!))
        {
            return false;
        }

        for (int tries = 0; tries < n; tries++)
        {
            int k = ((board.LastAbilityIndex + 1) % n + n) % n;
            board.LastAbilityIndex = k;
            board.NextAbilityIndex = k;
            if (abilities.AcceptableAt(k) is { } ability)
            {
                board.NextAbility = ability;
                OnChosen(abilities.IndexAt(k));
                return true;
            }
        }

        return false;
    }
}

/// <summary>Casts the chosen ability and keeps its cooldown for the wait; a refused cast leaves it chosen.</summary>
public abstract class SpellNextAbilityOf<TBoard> : ActionTask
    where TBoard : Blackboard, ISpellAbilityBoard
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var board = Boards.Of<TBoard>(blackboard);
        if (board.NextAbility?.AbilityKey is null)
        {
            EndAction(false);
            throw new ArgumentNullException(board.AttackAI.Body.gameObject?.name + " NextAbilityKey is null");
        }

        var container = board.Container?.LuaContainer;
        var abilities = AbilityList.Of(board.Container);
        if (container is null || board.NextAbilityIndex < 0 || board.NextAbilityIndex >= abilities.Count
            || !container.SpellAbilityByIndex(abilities.IndexAt(board.NextAbilityIndex)))
        {
            EndAction(false);
            return;
        }

        board.SpellCD = board.NextAbility.SpellCD;
        OnCast(board.SpellCD);
        EndAction(true);
    }

    protected abstract void OnCast(int spellCD);
}

/// <summary>Waits the cooldown of the ability cast last, half a second when it has none; the wait counts its first frame.</summary>
public sealed class WaitSpellCD : ActionTask
{
    private int _waitTime;

    public override void WriteDigest(WorldDigestWriter writer)
    {
        base.WriteDigest(writer);
        writer.Field("waitSpellCD.left", ActionStatus == Status.Running ? _waitTime : 0);
    }

    protected override void OnExecute(Blackboard blackboard)
    {
        var board = blackboard as ISpellAbilityBoard ?? throw new ArgumentException("this task runs on a blackboard of a casting AI", nameof(blackboard));
        _waitTime = board.SpellCD > 0 ? board.SpellCD : (int)LTime.targetFrameRate / 2;
    }

    protected override void OnUpdate(Blackboard blackboard)
    {
        if (_waitTime-- <= 1)
        {
            EndAction(true);
        }
    }
}

public sealed class HasNextAbility : HasNextAbilityOf<HeroAIBlackboard>;

/// <summary>A stunned, feared or silenced hero chooses nothing; each choice is announced for the hero's HUD.</summary>
public sealed class SelectNextAbility : SelectNextAbilityOf<HeroAIBlackboard>
{
    private static readonly string[] _blockingStates = ["Stun", "Fear", "Silence"];

    // A loop rather than a predicate over the life's method, which would make a delegate at every check.
    protected override bool IsBlocked(HeroAIBlackboard board, LAbilityContainer container)
    {
        if (container.Life is not { } life)
        {
            return false;
        }

        foreach (var state in _blockingStates)
        {
            if (life.IsInState(state))
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnChosen(int abilityIndex) => Messenger<int>.Broadcast("HeroSelectAbilityIndex", abilityIndex);
}

public sealed class SpellNextHeroAbility : SpellNextAbilityOf<HeroAIBlackboard>
{
    protected override void OnCast(int spellCD) => Messenger<int>.Broadcast("Key_HeroSpellCD", spellCD);
}

public sealed class FaXiangHasNextAbility : HasNextAbilityOf<FaXiangAIBlackboard>;

/// <summary>The dharma form chooses whatever state its hero is in, and tells nobody.</summary>
public sealed class FaXiangSelectNextAbility : SelectNextAbilityOf<FaXiangAIBlackboard>
{
    protected override bool IsBlocked(FaXiangAIBlackboard board, LAbilityContainer container) => false;

    protected override void OnChosen(int abilityIndex)
    {
    }
}

public sealed class FaXiangSpellNextHeroAbility : SpellNextAbilityOf<FaXiangAIBlackboard>
{
    protected override void OnCast(int spellCD)
    {
    }
}
