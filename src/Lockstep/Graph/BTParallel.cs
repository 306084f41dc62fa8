namespace yvLockstep;

/// <summary>
/// Runs all its children in every tick. By default each child runs until it finishes and is then
/// left alone, and the node finishes when all have: failing when any failed or erred. A dynamic
/// parallel resets finished children and runs them again at every tick. With a first-wins policy
/// the first child of a tick to end with that status decides: the tick's other children still
/// run, then the branches still running are reset.
/// </summary>
public class BTParallel : BTComposite
{
    public enum ResultPolicy
    {
        Default = 0,
        SuccessFirst = 1,
        FailureFirst = 2,
    }

    public bool IsDynamic;
    private Dictionary<int, Status> _finishedConnections = new();

    public ResultPolicy Policy { get; init; } = ResultPolicy.Default;

    public override Status OnExecute(Blackboard blackboard)
    {
        Status decided = Status.Resting;
        for (int i = 0; i < OutConnections.Count; i++)
        {
            bool finished = _finishedConnections.ContainsKey(i);
            if (!IsDynamic && finished)
            {
                continue;
            }

            if (finished && OutConnections[i].ConnectionStatus != Status.Running)
            {
                OutConnections[i].Reset(true);
                _finishedConnections.Remove(i);
            }

            Status status = RunChild(i, blackboard);
            if (status != Status.Running)
            {
                _finishedConnections[i] = status;
            }

            if (decided == Status.Resting && Decides(status))
            {
                decided = status;
            }
        }

        if (decided != Status.Resting)
        {
            for (int i = 0; i < OutConnections.Count; i++)
            {
                if (OutConnections[i].ConnectionStatus == Status.Running)
                {
                    OutConnections[i].Reset(true);
                }
            }

            return decided;
        }

        if (_finishedConnections.Count < OutConnections.Count)
        {
            return Status.Running;
        }

        for (int i = 0; i < OutConnections.Count; i++)
        {
            if (_finishedConnections.TryGetValue(i, out var status) && status is Status.Failure or Status.Error)
            {
                return Status.Failure;
            }
        }

        return Status.Success;
    }

    public override void OnGraphStarted() => _finishedConnections = new Dictionary<int, Status>(OutConnections.Count);

    protected override void OnReset() => _finishedConnections.Clear();

    private bool Decides(Status status) => Policy switch
    {
        ResultPolicy.SuccessFirst => status == Status.Success,
        ResultPolicy.FailureFirst => status == Status.Failure,
        _ => false,
    };
}
