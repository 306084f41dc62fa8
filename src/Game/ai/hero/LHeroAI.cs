using Client.Combat;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>
/// A hero's auto-battle: one tree chooses the target, the other the ability to spell. The trees run from the hero's
/// start, stop when it dies and start again when it revives; until their tasks exist they are empty.
/// </summary>
public class LHeroAI : LBehavior, IWorldDigestSource
{
    public FScalar AlertRadius;
    public FScalar AttackRadius;
    public BehaviourTree SelectTargetBT = new();
    public BehaviourTree SpellAbilityBT = new();
    public LLife? AttackTarget;

    public override void Start() => BehaviourTrees.Start(SelectTargetBT, SpellAbilityBT);

    public override void Update() => BehaviourTrees.Update(SelectTargetBT, SpellAbilityBT);

    public void Died() => BehaviourTrees.Stop(SelectTargetBT, SpellAbilityBT);

    public void Revived() => BehaviourTrees.Start(SelectTargetBT, SpellAbilityBT);

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("AlertRadius", AlertRadius);
        writer.Field("AttackRadius", AttackRadius);
        writer.Field("SelectTargetBT", SelectTargetBT.IsRunning);
        writer.Field("SpellAbilityBT", SpellAbilityBT.IsRunning);
        writer.Field("AttackTarget", AttackTarget?.gameObject?.GetInstanceID() ?? 0);
    }
}
