using Client.Dungeon.Host;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>A state that runs a behaviour tree, built on the object's first use and kept while it is pooled.</summary>
public abstract class MonsterAITreeState : MonsterAIStateNested<MonsterAIBehaviourTree>
{
    private bool _isBTCreated;

    public override void OnInitAI()
    {
        if (!_isBTCreated)
        {
            _isBTCreated = true;
            InnerGraph = new MonsterAIBehaviourTree();
            InitBehaviourTree();
        }

        InnerGraph!.GraphBlackboard = OwnerAI!.AIBlackboard!;
    }

    public abstract void InitBehaviourTree();

    /// <summary>A new tree for every owner, for the states whose tree depends on the owner's scripts.</summary>
    protected void RebuildBehaviourTree()
    {
        InnerGraph = new MonsterAIBehaviourTree();
        InitBehaviourTree();
        InnerGraph.GraphBlackboard = OwnerAI!.AIBlackboard!;
    }

    protected override void OnEnter() => InnerGraph!.StartGraph();

    protected override void OnExit() => InnerGraph!.StopGraph();

    protected void UpdateTree() => InnerGraph!.UpdateGraph();

    /// <summary>A stunned actor's timed state waits; otherwise its tree runs once.</summary>
    /// <returns>Whether the tree ran, so the state may decide.</returns>
    protected bool UpdateTreeUnlessStunned()
    {
        if (IsInLifeState(Stun))
        {
            return false;
        }

        UpdateTree();
        return true;
    }

    /// <summary>A stunned actor's state waits; otherwise its tree runs once, and a chosen spell target starts the cast.</summary>
    /// <returns>Whether the state may go on deciding.</returns>
    protected bool RunTreeUntilCast()
    {
        if (!UpdateTreeUnlessStunned())
        {
            return false;
        }

        if (OwnerAI!.SpellTarget is null)
        {
            return true;
        }

        ChangeState(LMonsterAI.SpellState);
        return false;
    }

    protected static int Fps => (int)LTime.targetFrameRate;

    /// <summary>A draw from the run's generator, both bounds included.</summary>
    protected static int Draw(int min, int max) =>
        (GameClientDL.Instance.Random ?? throw new InvalidOperationException("the AI draws its timers from the run's generator, which is not set")).Next(min, max);

    protected T Root<T>(string name)
        where T : BTNode, new()
    {
        var root = InnerGraph!.AddNode<T>();
        root.Name = name;
        return root;
    }

    protected static BTSelector Selector(BTNode parent, string name = "") => Named(parent.AddChild<BTSelector>(), name);

    protected static BTSequencer Sequencer(BTNode parent, string name = "") => Named(parent.AddChild<BTSequencer>(), name);

    protected static BTInverter Not(BTNode parent) => parent.AddChild<BTInverter>();

    protected static void Cond(BTNode parent, ConditionTask condition) => parent.AddChild<BTConditionNode>().BTCondition = condition;

    protected static void Act(BTNode parent, ActionTask action) => parent.AddChild<BTActionNode>().BTAction = action;

    /// <summary>Instant actions run one after another in the same update.</summary>
    protected static void List(BTNode parent, params ActionTask[] actions) => Act(parent, new ActionList { Actions = [.. actions] });

    private static T Named<T>(T node, string name)
        where T : BTNode
    {
        node.Name = name;
        return node;
    }
}
