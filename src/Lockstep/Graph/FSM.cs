namespace yvLockstep;

/// <summary>
/// A state machine over <see cref="FSMState"/> nodes, keyed by their names without regard to
/// letter case. Each update runs the current state's OnUpdate while it is running; states change
/// the machine from their own callbacks.
/// </summary>
public class FSM : Graph
{
    public enum TransitionCallMode
    {
        Normal = 0,

        /// <summary>Pushes the state left onto the state stack.</summary>
        Stacked = 1,

        /// <summary>Empties the state stack.</summary>
        Clean = 2,
    }

    private readonly Stack<FSMState> _stateStack = new();

    /// <summary>Setting it directly runs no callbacks.</summary>
    public FSMState? CurrentState { get; set; }

    /// <summary>
    /// Each change, once the state left has exited and before the new one enters: the state left (none at the first)
    /// and the state entered. For observers outside the simulation; a handler must change nothing the run reads.
    /// </summary>
    public event Action<FSMState?, FSMState>? StateChanging;

    internal IReadOnlyCollection<FSMState> stateStack => _stateStack;

    /// <summary>A blank name gives null; an unknown one is an error.</summary>
    public FSMState? ChangeState(string? stateName, TransitionCallMode mode = TransitionCallMode.Normal)
    {
        if (string.IsNullOrWhiteSpace(stateName))
        {
            return null;
        }

        var state = GetStateByName(stateName) ?? throw new InvalidOperationException("Can't find state by name " + stateName);
        return ChangeState(state, mode) ? state : null;
    }

    /// <summary>
    /// Leaves the current state (its OnExit), then enters the new one (OnInit the first time, then
    /// OnEnter). False, changing nothing, for a null state or a machine that is not running.
    /// </summary>
    public bool ChangeState(FSMState? newState, TransitionCallMode mode = TransitionCallMode.Normal)
    {
        if (newState is null || !IsRunning)
        {
            return false;
        }

        var current = CurrentState;
        if (current is not null)
        {
            current.Reset(false);
            if (mode == TransitionCallMode.Stacked)
            {
                _stateStack.Push(current);
            }
        }

        if (mode == TransitionCallMode.Clean)
        {
            _stateStack.Clear();
        }

        CurrentState = newState;
        StateChanging?.Invoke(current, newState);
        newState.Execute(GraphBlackboard);
        return true;
    }

    /// <summary>The first state, in creation order, whose name matches without regard to case.</summary>
    public virtual FSMState? GetStateByName(string? stateName)
    {
        if (string.IsNullOrWhiteSpace(stateName))
        {
            return null;
        }

        for (int i = 0; i < AllNodes.Count; i++)
        {
            var node = AllNodes[i];
            if (!string.IsNullOrWhiteSpace(node.Name) && string.Equals(node.Name, stateName, StringComparison.InvariantCultureIgnoreCase))
            {
                return node as FSMState;
            }
        }

        return null;
    }

    /// <summary>Starts with an empty state stack; no state is entered and the current one is kept.</summary>
    protected override void OnGraphStarted() => _stateStack.Clear();

    protected override void OnGraphUpdate() => CurrentState?.OnGraphUpdate();
}

public class FSMNode : Node
{
    public FSM? OwnerFSM => OwnerGraph as FSM;
}

/// <summary>
/// A state: OnInit once in its life, OnEnter at every entry, OnUpdate at every update while it is
/// current and running, OnExit when it is left, re-entered or reset, or when the machine stops.
/// </summary>
public class FSMState : FSMNode
{
    private bool _isInit;

    public override Status OnExecute(Blackboard blackboard)
    {
        if (!_isInit)
        {
            _isInit = true;
            OnInit();
        }

        if (NodeStatus == Status.Resting)
        {
            OnEnter();
            return Status.Running;
        }

        return NodeStatus;
    }

    public void OnGraphUpdate()
    {
        if (NodeStatus == Status.Running)
        {
            OnUpdate();
        }
    }

    protected override void OnReset() => OnExit();

    protected virtual void OnInit()
    {
    }

    protected virtual void OnEnter()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnExit()
    {
    }
}
