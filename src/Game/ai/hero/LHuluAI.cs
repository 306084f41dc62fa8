using Client.Combat;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>
/// The gourd's AI: one tree keeps the gourd's target current for the gourd abilities in its hero's container. It runs
/// while the gourd's logic object is active, whatever befalls the hero.
/// </summary>
public class LHuluAI : LBehavior, IAttackAI, IWorldDigestSource
{
    private LLife? _attackTarget;

    public HuluAIBlackboard AiBlackboard { get; private set; } = null!;

    public HuluAIBehaviourTree SelectTargetBT { get; private set; } = null!;

    public FScalar AttackRadius { get; set; }

    /// <summary>The target; the gourd's abilities in the hero's container aim at it.</summary>
    public LLife? AttackTarget
    {
        get => _attackTarget;
        set
        {
            _attackTarget = value;
            if (GetComponent<LHulu>()?.hero?.GetComponent<LAbilityContainer>() is { } container)
            {
                container.huluTarget = value;
            }
        }
    }

    LComponent IAttackAI.Body => this;

    public override void Awake()
    {
        AiBlackboard = new HuluAIBlackboard(this);
        SelectTargetBT = new HuluAIBehaviourTree { GraphBlackboard = AiBlackboard };
    }

    /// <summary>A radius the scripts cannot give leaves this callback before the tree starts.</summary>
    public override void Start()
    {
        AttackTrees.BuildSelectTarget(SelectTargetBT, new HuluHasTarget(), new HuluIsTargetAvailable(), new HuluResetAttack(), new HuluSelectTarget());
        AttackRadius = HuluSpellRange.Get();
        SelectTargetBT.StartGraph();
    }

    public override void Update() => SelectTargetBT.UpdateGraph();

    public override void OnDestroy() => SelectTargetBT.StopGraph();

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("AttackRadius", AttackRadius);
        writer.Field("SelectTargetBT", SelectTargetBT.IsRunning);
        writer.Field("AttackTarget", AttackTarget?.gameObject?.GetInstanceID() ?? 0);
        SelectTargetBT.WriteDigest(writer);
    }
}
