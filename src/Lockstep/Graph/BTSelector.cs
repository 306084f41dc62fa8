namespace yvLockstep;

/// <summary>
/// Tries its children in order until one succeeds or runs. A dynamic selector starts from the first
/// child at every tick and drops the branch it was running when an earlier child takes over.
/// </summary>
public class BTSelector : BTNode
{
    public bool IsDynamic;
    private int _lastRunningNodeIndex;

    public override Status OnExecute(Blackboard blackboard)
    {
        for (int i = IsDynamic ? 0 : _lastRunningNodeIndex; i < OutConnections.Count; i++)
        {
            Status status = RunChild(i, blackboard);
            if (status == Status.Success)
            {
                DropLaterRunning(i);
                return Status.Success;
            }

            if (status == Status.Running)
            {
                DropLaterRunning(i);
                _lastRunningNodeIndex = i;
                return Status.Running;
            }
        }

        return Status.Failure;
    }

    public override void OnGraphStarted() => _lastRunningNodeIndex = 0;

    protected override void OnReset() => _lastRunningNodeIndex = 0;

    private void DropLaterRunning(int i)
    {
        if (IsDynamic && i < _lastRunningNodeIndex)
        {
            ResetChildren(i + 1, _lastRunningNodeIndex);
        }
    }
}

/// <summary>
/// Runs its children in order until one fails or runs. A dynamic sequencer re-checks the earlier
/// children at every tick and drops the branch it was running when one of them fails or runs.
/// </summary>
public class BTSequencer : BTComposite
{
    public bool IsDynamic;
    private int _lastRunningNodeIndex;

    public override Status OnExecute(Blackboard blackboard)
    {
        for (int i = IsDynamic ? 0 : _lastRunningNodeIndex; i < OutConnections.Count; i++)
        {
            Status status = RunChild(i, blackboard);
            if (status == Status.Failure)
            {
                DropLaterRunning(i);
                return Status.Failure;
            }

            if (status == Status.Running)
            {
                DropLaterRunning(i);
                _lastRunningNodeIndex = i;
                return Status.Running;
            }
        }

        return Status.Success;
    }

    public override void OnGraphStarted() => _lastRunningNodeIndex = 0;

    protected override void OnReset() => _lastRunningNodeIndex = 0;

    private void DropLaterRunning(int i)
    {
        if (IsDynamic && i < _lastRunningNodeIndex)
        {
            ResetChildren(i + 1, _lastRunningNodeIndex);
        }
    }
}
