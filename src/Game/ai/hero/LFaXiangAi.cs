using Client.Combat;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>
/// The dharma form's AI: a target tree and a spell tree over the form's own container. They are built on the form's
/// first frame but start only <see cref="DelayReviveFrame"/> frames after the hero takes the form (-1: no start
/// pending), and stop when the form ends.
/// </summary>
public class LFaXiangAi : LBehavior, IAttackAI, IWorldDigestSource
{
    private LLife? _attackTarget;

    public FaXiangAIBlackboard AiBlackboard { get; private set; } = null!;

    public FaXiangAIBehaviourTree SelectTargetBT { get; private set; } = null!;

    public FaXiangAIBehaviourTree SpellAbilityBT { get; private set; } = null!;

    public int DelayReviveFrame { get; set; } = -1;

    /// <summary>The target; the form's own abilities aim at it.</summary>
    public LLife? AttackTarget
    {
        get => _attackTarget;
        set
        {
            _attackTarget = value;
            AbilityAim.At(this, value);
        }
    }

    public FScalar AttackRadius { get; set; }

    LComponent IAttackAI.Body => this;

    public override void Awake()
    {
        AiBlackboard = new FaXiangAIBlackboard(this);
        SelectTargetBT = new FaXiangAIBehaviourTree { GraphBlackboard = AiBlackboard };
        SpellAbilityBT = new FaXiangAIBehaviourTree { GraphBlackboard = AiBlackboard };
    }

    /// <summary>Builds both trees and leaves them idle; a radius the scripts cannot give stays 0.</summary>
    public override void Start()
    {
        AttackTrees.BuildSelectTarget(SelectTargetBT, new FaXiangHasTarget(), new FaXiangIsTargetAvailable(), new FaXiangResetAttack(), new FaXiangSelectTarget());
        AttackTrees.BuildSpellAbility(SpellAbilityBT, new FaXiangHasNextAbility(), new FaXiangSelectNextAbility(), new FaXiangSpellNextHeroAbility(), new FaXiangSelectNextAbility());
        AttackRadius = HuluSpellRange.Get();
        SpellAbilityBT.StopGraph();
    }

    public override void Update()
    {
        SelectTargetBT.UpdateGraph();
        SpellAbilityBT.UpdateGraph();
        if (DelayReviveFrame == 0)
        {
            DelayReviveFrame = -1;
            Revived();
        }

        if (DelayReviveFrame > 0)
        {
            DelayReviveFrame--;
        }
    }

    public override void OnDestroy()
    {
        SpellAbilityBT.StopGraph();
        SelectTargetBT.StopGraph();
    }

    public void DelayRevive(int delay) => DelayReviveFrame = delay;

    public void Revived()
    {
        SelectTargetBT.StartGraph();
        SpellAbilityBT.StartGraph();
    }

    public void Died()
    {
        DelayReviveFrame = -1;
        SelectTargetBT.StopGraph();
        SpellAbilityBT.StopGraph();
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("DelayReviveFrame", DelayReviveFrame);
        writer.Field("AttackRadius", AttackRadius);
        writer.Field("SelectTargetBT", SelectTargetBT.IsRunning);
        writer.Field("SpellAbilityBT", SpellAbilityBT.IsRunning);
        writer.Field("AttackTarget", AttackTarget?.gameObject?.GetInstanceID() ?? 0);
        AttackAIDigest.Write(writer, AiBlackboard);
        SelectTargetBT.WriteDigest(writer);
        SpellAbilityBT.WriteDigest(writer);
    }
}
