/*
 * Drives wind-up, cast and recovery as states of an inner machine while the outer AI sees a single
 * state. The phases report through three blackboard flags, which OnEnter clears and OnUpdate reads
 * after each inner update. A cancelled cast goes back to target selection, a broken or finished
 * one to the dodge state. OnExit undoes what the cast put on the monster and its container, and
 * decides whether the ability is kept.
 */
using Client.Ai.Tasks;
using Client.Combat;

namespace Client.Ai.Monster;

/// <summary>A cast in three phases, run by an inner machine built once per state object.</summary>
public class MonsterSpellState : MonsterAIStateNested<MonsterAIFSM>
{
    /// <summary>
    /// These names belong to the inner machine; the phases use them to change to one another, while
    /// this state changes to the names in LMonsterAI.
    /// </summary>
    public const string PreSpellState = "PreSpellState";
    public const string SpellingState = "SpellingState";
    public const string PostSpellState = "PostSpellState";

    private bool _isFSMCreated;

    /// <summary>The current phase decides; between casts the monster holds its facing.</summary>
    public override bool CanChangeLook
    {
        get => InnerGraph?.CurrentState is MonsterAIState phase && phase.CanChangeLook;
        // The value goes to the base only; the getter does not read it back.
        set => base.CanChangeLook = value;
    }

    public override void OnInitAI()
    {
        if (!_isFSMCreated)
        {
            InnerGraph = new MonsterAIFSM();
            _isFSMCreated = true;
            InitFSM();
        }

        var inner = InnerGraph!;
        inner.GraphBlackboard = OwnerAI!.AIBlackboard!;
        // The phases outlive an owner, so each one is bound again to the present AI and the inner
        // machine.
        for (int i = 0; i < inner.AllNodes.Count; i++)
        {
            if (inner.AllNodes[i] is MonsterAIState phase)
            {
                phase.InitAI(OwnerAI, inner);
            }
        }
    }

    // The pool hands this cast to another monster, maybe of a later run in the process: no phase may pass on the
    // frames it had left, or that caster's phase without a time of its own would end by them.
    public override void Recycle()
    {
        if (InnerGraph is { } inner)
        {
            for (int i = 0; i < inner.AllNodes.Count; i++)
            {
                (inner.AllNodes[i] as MonsterSpellPhase)?.ForgetCounter();
            }
        }

        base.Recycle();
    }

    /// <summary>
    /// Runs once per object, after InnerGraph is set. An override has to keep the three names,
    /// because OnEnter and the phases look states up by them.
    /// </summary>
    public virtual void InitFSM()
    {
        var inner = InnerGraph!;
        inner.AddState<MonsterPreSpellState>(PreSpellState)!.InitAI(OwnerAI!, inner);
        inner.AddState<MonsterSpellingState>(SpellingState)!.InitAI(OwnerAI!, inner);
        inner.AddState<MonsterPostSpellState>(PostSpellState)!.InitAI(OwnerAI!, inner);
    }

    protected override void OnEnter()
    {
        var board = Board;
        // The flags are cleared before the first phase is entered, since that entry may already
        // set SpellBroke; clearing them later would lose the failure.
        board.SpellCanceled = false;
        board.SpellBroke = false;
        board.SpellFinished = false;
        var inner = InnerGraph!;
        inner.Reset();
        inner.StartGraph();
        inner.ChangeState(PreSpellState);
        if (board.NextAbility is { } ability && Life is { } life)
        {
            if (ability.NeedBaTi)
            {
                life.AddState(BaTi);
            }

            if (ability.NeedHiding)
            {
                life.AddState(Hiding);
            }
        }
    }

    protected override void OnUpdate()
    {
        InnerGraph!.UpdateGraph();
        var board = Board;
        // Cancelling is tested first, so it wins if another flag is set as well.
        if (board.SpellCanceled)
        {
            ChangeState(LMonsterAI.SelectTargetState);
        }
        else if (board.SpellBroke || board.SpellFinished)
        {
            ChangeState(LMonsterAI.DodgeState);
        }
    }

    protected override void OnExit()
    {
        var board = Board;
        // The ability's own flags tell which life states to take away, so this must come before
        // the ability is released below.
        if (board.NextAbility is { } ability && Life is { } life)
        {
            if (ability.NeedHiding && life.IsInState(Hiding))
            {
                life.RemoveState(Hiding);
            }

            if (ability.NeedBaTi && life.IsInState(BaTi))
            {
                life.RemoveState(BaTi);
            }
        }

        InnerGraph!.StopGraph();
        if (OwnerAI!.GetComponent<LAbilityContainer>() is { } container)
        {
            container.target = null;
        }

        OwnerAI.GetComponent<LMonster>()?.StopSpell();
        // After a cancelled cast, or an exit with no flag set, the ability and its index stay for
        // the next try.
        if (board.SpellBroke || board.SpellFinished)
        {
            AbilityList.Release(board);
            board.NextAbilityIndex = -1;
        }
    }
}
