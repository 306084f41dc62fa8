/*
 * Runs a hero's auto-battle through two behaviour trees that share one blackboard. Awake creates
 * the blackboard and the trees, Start fills the trees with tasks and starts them, and Update
 * advances them. The target tree writes AttackTarget, whose setter passes the target on to the
 * hero's ability container, where the spell tree's casts find it. Died and Revived stop and start
 * both trees without rebuilding them.
 */
using Client.Combat;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>
/// A hero's auto-battle: one tree keeps the attack target current, the other casts the hero's abilities one after
/// another. The trees run from the hero's first frame, stop when it dies, start again when it revives and freeze while
/// it is feared.
/// </summary>
public class LHeroAI : LBehavior, IAttackAI, IWorldDigestSource
{
    private const string FearState = "Fear";

    private LLife? _attackTarget;

    public HeroAIBlackboard AiBlackboard { get; private set; } = null!;

    public HeroAIBehaviourTree SelectTargetBT { get; private set; } = null!;

    public HeroAIBehaviourTree SpellAbilityBT { get; private set; } = null!;

    public FScalar AlertRadius { get; set; }

    public FScalar AttackRadius { get; set; }

    public LLife? Life { get; set; }

    /// <summary>The target; the hero's abilities aim at it too.</summary>
    public LLife? AttackTarget
    {
        get => _attackTarget;
        set
        {
            _attackTarget = value;
            // Null is passed on too, so dropping the target also clears it in the container.
            AbilityAim.At(this, value);
        }
    }

    LComponent IAttackAI.Body => this;

    public override void Awake()
    {
        AiBlackboard = new HeroAIBlackboard(this);
        SelectTargetBT = new HeroAIBehaviourTree { GraphBlackboard = AiBlackboard };
        SpellAbilityBT = new HeroAIBehaviourTree { GraphBlackboard = AiBlackboard };
        Life = GetComponent<LLife>();
    }

    public override void Start()
    {
        InitSelectTargetBT();
        InitSpellAbilityBT();
        SelectTargetBT.StartGraph();
        SpellAbilityBT.StartGraph();
    }

    public override void Update()
    {
        // Returning before both updates leaves the trees running but not advancing; a hero without
        // a Life is never held back here.
        if (Life is not null && Life.IsInState(FearState))
        {
            return;
        }

        // The target tree goes first, so the spell tree works with the target chosen in this same
        // frame.
        SelectTargetBT.UpdateGraph();
        SpellAbilityBT.UpdateGraph();
    }

    public override void OnDestroy()
    {
        SpellAbilityBT.StopGraph();
        SelectTargetBT.StopGraph();
    }

    public void Died()
    {
        SelectTargetBT.StopGraph();
        SpellAbilityBT.StopGraph();
    }

    public void Revived()
    {
        SelectTargetBT.StartGraph();
        SpellAbilityBT.StartGraph();
    }

    /// <summary>
    /// The search by alert radius comes first; the one by attack radius runs only when it finds
    /// nothing.
    /// </summary>
    public void InitSelectTargetBT() =>
        AttackTrees.BuildSelectTarget(SelectTargetBT, new HasTarget(), new IsTargetAvailable(), new ResetAttack(),
            new SelectTarget { Radius = SelectTarget.RadiusType.AlterRange }, new SelectTarget { Radius = SelectTarget.RadiusType.AttackRange });

    /// <summary>
    /// The two SelectNextAbility tasks sit at different places: the first chooses when no castable
    /// ability is held, the second right after a cast.
    /// </summary>
    public void InitSpellAbilityBT() =>
        AttackTrees.BuildSpellAbility(SpellAbilityBT, new HasNextAbility(), new SelectNextAbility(), new SpellNextHeroAbility(), new SelectNextAbility());

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("AlertRadius", AlertRadius);
        writer.Field("AttackRadius", AttackRadius);
        writer.Field("SelectTargetBT", SelectTargetBT.IsRunning);
        writer.Field("SpellAbilityBT", SpellAbilityBT.IsRunning);
        // A missing target or game object is recorded as 0.
        writer.Field("AttackTarget", AttackTarget?.gameObject?.GetInstanceID() ?? 0);
        AttackAIDigest.Write(writer, AiBlackboard);
        SelectTargetBT.WriteDigest(writer);
        SpellAbilityBT.WriteDigest(writer);
    }
}
