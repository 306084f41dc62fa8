using Client.Combat;
using Client.Core.Pool;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>The base of every monster AI state. Pooled objects keep what they built; only the owner changes.</summary>
public class MonsterAIState : FSMState, IPoolObject
{
    protected const string Stun = "Stun";
    protected const string Fear = "Fear";
    protected const string DisableMove = "DisableMove";
    protected const string BaTi = "BaTi";
    protected const string Hiding = "Hiding";

    public LMonsterAI? OwnerAI { get; private set; }

    public virtual bool CanChangeLook { get; set; } = true;

    protected MonsterAIBlackboard Board => OwnerAI!.AIBlackboard!;

    protected LLife? Life => OwnerAI!.Life;

    public void InitAI(LMonsterAI ai, MonsterAIFSM fsm)
    {
        OwnerAI = ai;
        OwnerGraph = fsm;
        OnInitAI();
    }

    public virtual void Recycle()
    {
        OwnerGraph = null;
        OwnerAI = null;
    }

    public virtual void OnInitAI()
    {
    }

    protected bool IsInLifeState(string state) => Life?.IsInState(state) == true;

    protected void ChangeState(string stateName) => OwnerFSM!.ChangeState(stateName);

    protected void StopWalking()
    {
        if (OwnerAI!.GetComponent<LMovement>() is { } movement)
        {
            movement.Dir = FVector2.zero;
        }
    }
}

/// <summary>A state that runs an inner graph, built once per state object.</summary>
public class MonsterAIStateNested<TGraph> : MonsterAIState
    where TGraph : Graph
{
    public TGraph? InnerGraph { get; protected set; }
}
