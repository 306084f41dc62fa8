using Client.Combat;
using Client.Core.Pool;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>A monster's AI: a machine of named states over a shared blackboard, stepped once per simulated frame.</summary>
public class LMonsterAI : LBehavior, IWorldDigestSource
{
    public const string BornState = "BornState";
    public const string SelectAbilityState = "SelectAbilityState";
    public const string SelectTargetState = "SelectTargetState";
    public const string PatrolState = "PatrolState";
    public const string ChaseState = "ChaseState";

    // The misspelling is the name every transition and script uses.
    public const string SpellState = "SepllState";
    public const string DodgeState = "DodgeState";

    private const string FearState = "Fear";

    public LMonsterAI()
    {
        // Made with the AI, so that a birth joins them to the life without making any.
        DiedHandler = Died;
        DisappearedHandler = Disappeared;
    }

    /// <summary><see cref="Died"/> for the life to raise, made once with the AI.</summary>
    public Action DiedHandler { get; private set; }

    /// <summary><see cref="Disappeared"/> for the life to raise, made once with the AI.</summary>
    public Action DisappearedHandler { get; private set; }

    /// <summary>A copy's handlers are its own.</summary>
    public override LComponent Clone()
    {
        var copy = (LMonsterAI)base.Clone();
        copy.DiedHandler = copy.Died;
        copy.DisappearedHandler = copy.Disappeared;
        return copy;
    }

    /// <summary>The life on the same logic object; taken in <see cref="Init"/>.</summary>
    public LLife? Life;

    /// <summary>The behaviour name of the monster record; the script-driven AIs find their script classes by it.</summary>
    public string AIBehaviourName = string.Empty;

    public LLife? ChaseTarget;

    public LLife? SpellTarget;

    /// <summary>The life a minion walks towards.</summary>
    public LLife? FollowTarget;

    /// <summary>The life a protecting AI guards: a pet's hero, or the player hero for team-mates turned over to the AI.</summary>
    public LLife? GuardTarget;

    /// <summary>Where the monster was created; offered to the scripts.</summary>
    public FVector2 BornPoint;

    public FScalar Vision;
    public FScalar PatrolRadius;
    public int DodgeFrames;
    public FScalar DodgeRadius;
    public int BornAnimationTime;

    public MonsterAIBlackboard? AIBlackboard { get; private set; }

    public MonsterAIFSM? AIFSM { get; private set; }

    /// <summary>How the monster plays each of its abilities, by ability key; empty until <see cref="Init"/>, then filled by the factory.</summary>
    public SortedDictionary<string, MonsterAbilityData>? AbilityData { get; private set; }

    /// <summary>Only a state may hold the facing; without one the monster turns freely.</summary>
    public virtual bool CanChangeLookForward => AIFSM?.CurrentState is not MonsterAIState state || state.CanChangeLook;

    /// <summary>Called once the factory has set the fields above.</summary>
    public void Init()
    {
        AIBlackboard = new MonsterAIBlackboard(this);
        Life = GetComponent<LLife>();
        AIFSM = new MonsterAIFSM { GraphBlackboard = AIBlackboard };
        AbilityData = new SortedDictionary<string, MonsterAbilityData>(StringComparer.Ordinal);
        OnInit();
    }

    public override void Awake()
    {
    }

    public override void Start() => StartIn(BornState);

    public override void Update()
    {
        if (gameObject is { } go && RoomCtx.RoomBlackboard is { } room && LLayer.IsBitSet(room.StopMoveLayer, go.layer))
        {
            return;
        }

        if (Life?.IsInState(FearState) == true)
        {
            return;
        }

        AIFSM?.UpdateGraph();
    }

    /// <summary>A stopped machine is never started again.</summary>
    public void Died() => AIFSM?.StopGraph();

    public void Disappeared() => AIFSM?.StopGraph();

    public override void OnDestroy()
    {
        AbilityData?.Clear();
        AIFSM?.StopGraph();
        OnRelease();
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("BornPoint.x", BornPoint.x);
        writer.Field("BornPoint.y", BornPoint.y);
        writer.Field("Vision", Vision);
        writer.Field("PatrolRadius", PatrolRadius);
        writer.Field("DodgeRadius", DodgeRadius);
        writer.Field("DodgeFrames", DodgeFrames);
        writer.Field("BornAnimationTime", BornAnimationTime);
        writer.Field("AbilityData", AbilityData?.Count ?? -1);
        writer.Field("ChaseTarget", Id(ChaseTarget));
        writer.Field("SpellTarget", Id(SpellTarget));
        writer.Field("FollowTarget", Id(FollowTarget));
        writer.Field("GuardTarget", Id(GuardTarget));
        writer.Field("CurrentState", StateIndex(AIFSM, AIFSM?.CurrentState));
        var spellPhase = (AIFSM?.CurrentState as MonsterSpellState)?.InnerGraph;
        writer.Field("SpellPhase", StateIndex(spellPhase, spellPhase?.CurrentState));
        writer.Field("SpellPhaseCounter", (spellPhase?.CurrentState as MonsterSpellPhase)?.animationCounter ?? 0);
        (AIFSM?.CurrentState as MonsterAITreeState)?.InnerGraph?.WriteDigest(writer);
        AIBlackboard?.WriteDigest(writer);
    }

    /// <summary>Takes the standard states from their pools, in the machine's order.</summary>
    protected virtual void OnInit()
    {
        Add<MonsterBornState>(BornState);
        Add<MonsterSelectAbilityState>(SelectAbilityState);
        Add<MonsterSelectTargetState>(SelectTargetState);
        Add<MonsterPatrolState>(PatrolState);
        Add<MonsterChaseState>(ChaseState);
        Add<MonsterSpellState>(SpellState);
        Add<MonsterDodgeState>(DodgeState);
    }

    /// <summary>Gives the states back to their pools, last added first.</summary>
    protected virtual void OnRelease()
    {
        Release<MonsterDodgeState>(DodgeState);
        Release<MonsterSpellState>(SpellState);
        Release<MonsterChaseState>(ChaseState);
        Release<MonsterPatrolState>(PatrolState);
        Release<MonsterSelectTargetState>(SelectTargetState);
        Release<MonsterSelectAbilityState>(SelectAbilityState);
        Release<MonsterBornState>(BornState);
    }

    /// <summary>Starts the machine in its first state; a machine without states keeps its actor still.</summary>
    protected void StartIn(string firstState)
    {
        if (AIFSM is { AllNodes.Count: > 0 } fsm)
        {
            fsm.StartGraph();
            fsm.ChangeState(firstState, FSM.TransitionCallMode.Clean);
        }
    }

    protected void Add<T>(string stateName)
        where T : MonsterAIState, new()
    {
        var state = ObjectPool<T>.Instance.Spawn();
        state.InitAI(this, AIFSM!);
        AIFSM!.AddState(stateName, state);
    }

    protected void Release<T>(string stateName)
        where T : MonsterAIState, new()
    {
        if (AIFSM?.GetState<T>(stateName) is { } state)
        {
            ObjectPool<T>.Instance.Despawn(state);
        }
    }

    private static uint Id(LLife? life) => life?.gameObject?.GetInstanceID() ?? 0;

    private static int StateIndex(Graph? graph, FSMState? state) => state is null || graph is null ? -1 : graph.AllNodes.IndexOf(state);
}
