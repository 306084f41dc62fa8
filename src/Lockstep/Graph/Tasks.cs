namespace yvLockstep;

/// <summary>Base of the leaf work that behaviour trees and states run.</summary>
public abstract class Task
{
}

/// <summary>
/// Work that may take several executions. A fresh action gets OnExecute and, when still running,
/// its first OnUpdate in the same call; later calls give OnUpdate only; an ended action starts over
/// at its next execution.
/// </summary>
public class ActionTask : Task
{
    public Status ActionStatus { get; private set; } = Status.Resting;

    /// <summary>
    /// The task's simulated state for the world digest: whether it runs (how a task that is not running ended makes
    /// no difference to its next execution, and a pooled tree keeps it from its last owner); a task that counts
    /// frames adds its counter while it runs, as its start sets the counter anew.
    /// </summary>
    public virtual void WriteDigest(WorldDigestWriter writer) => writer.Field("action.running", ActionStatus == Status.Running);

    public Status Execute(Blackboard blackboard)
    {
        if (ActionStatus != Status.Running)
        {
            ActionStatus = Status.Running;
            try
            {
                OnExecute(blackboard);
            }
            catch
            {
                // A start that failed half-way leaves nothing consistent to stop, but it must not leave the action
                // running: the next call would only update it and its tree would wait for an end that never comes.
                ActionStatus = Status.Failure;
                throw;
            }

            if (ActionStatus != Status.Running)
            {
                return ActionStatus;
            }
        }

        OnUpdate(blackboard);
        return ActionStatus;
    }

    /// <summary>Ends a running action as optional; does nothing when it is not running.</summary>
    public void EndAction() => EndAction((bool?)null);

    public void EndAction(bool success) => EndAction((bool?)success);

    /// <summary>Only while running: no value ends as optional, true as success, false as failure; then OnStop.</summary>
    public void EndAction(bool? success)
    {
        if (ActionStatus != Status.Running)
        {
            return;
        }

        ActionStatus = success switch
        {
            null => Status.Optional,
            true => Status.Success,
            false => Status.Failure,
        };
        OnStop();
    }

    protected virtual void OnExecute(Blackboard blackboard)
    {
    }

    protected virtual void OnUpdate(Blackboard blackboard)
    {
    }

    protected virtual void OnStop()
    {
    }
}

/// <summary>A check that answers with a status.</summary>
public class ConditionTask : Task
{
    public Status Check(Blackboard blackboard) => OnCheck(blackboard);

    protected virtual Status OnCheck(Blackboard blackboard) => Status.Failure;
}

/// <summary>Several actions run together or one after another.</summary>
public class ActionList : ActionTask
{
    public enum ActionsExecutionMode
    {
        ActionsRunInParallel = 0,
        ActionsRunInSequence = 1,

        /// <summary>As a sequence, but ends as optional instead of success.</summary>
        ActionsRunInSequenceOptional = 2,
    }

    // A parallel list's finished actions: the first 64 in bits, so that the first start of a list (a pooled state's
    // first run in a newly born monster) allocates nothing; any more in an array reused while it fits.
    private const int BitFlags = 64;

    private int _currentActionIndex;
    private int _flagCount;
    private ulong _finishedBits;
    private bool[] _finishedMore = [];

    public List<ActionTask> Actions { get; set; } = new();

    public ActionsExecutionMode ExecutionMode { get; set; } = ActionsExecutionMode.ActionsRunInParallel;

    protected override void OnExecute(Blackboard blackboard)
    {
        _currentActionIndex = 0;
        _flagCount = Actions.Count;
        _finishedBits = 0;

        // A list starts again every time its state or branch runs again: reuse the flag array while it fits.
        int more = Math.Max(_flagCount - BitFlags, 0);
        if (_finishedMore.Length == more)
        {
            Array.Clear(_finishedMore);
        }
        else
        {
            _finishedMore = new bool[more];
        }
    }

    protected override void OnUpdate(Blackboard blackboard)
    {
        if (Actions.Count == 0)
        {
            EndAction(true);
            return;
        }

        switch (ExecutionMode)
        {
            case ActionsExecutionMode.ActionsRunInParallel:
                UpdateInParallel(blackboard);
                break;
            case ActionsExecutionMode.ActionsRunInSequence:
            case ActionsExecutionMode.ActionsRunInSequenceOptional:
                UpdateInSequence(blackboard);
                break;
        }
    }

    /// <summary>Ends every action; the running ones end as optional and get their own stop.</summary>
    protected override void OnStop()
    {
        for (int i = 0; i < Actions.Count; i++)
        {
            Actions[i].EndAction();
        }
    }

    private void UpdateInParallel(Blackboard blackboard)
    {
        // The flags were sized when the list started; actions added since then wait for its next start.
        int count = System.Math.Min(Actions.Count, _flagCount);
        bool allFinished = true;
        for (int i = 0; i < count; i++)
        {
            if (IsFinished(i))
            {
                continue;
            }

            Status status = Actions[i].Execute(blackboard);
            if (status == Status.Running)
            {
                allFinished = false;
                continue;
            }

            if (status == Status.Failure)
            {
                EndAction(false);
                return;
            }

            MarkFinished(i);
        }

        if (allFinished)
        {
            EndAction(true);
        }
    }

    private bool IsFinished(int index) => index < BitFlags ? (_finishedBits & (1UL << index)) != 0 : _finishedMore[index - BitFlags];

    private void MarkFinished(int index)
    {
        if (index < BitFlags)
        {
            _finishedBits |= 1UL << index;
        }
        else
        {
            _finishedMore[index - BitFlags] = true;
        }
    }

    private void UpdateInSequence(Blackboard blackboard)
    {
        for (int i = _currentActionIndex; i < Actions.Count; i++)
        {
            Status status = Actions[i].Execute(blackboard);
            if (status == Status.Running)
            {
                _currentActionIndex = i;
                return;
            }

            if (status == Status.Failure)
            {
                EndAction(false);
                return;
            }
        }

        if (ExecutionMode == ActionsExecutionMode.ActionsRunInSequence)
        {
            EndAction(true);
        }
        else
        {
            EndAction();
        }
    }
}

/// <summary>
/// An action that ends during its <see cref="WaitTime"/>-th execution (the first when WaitTime is 0
/// or less): with success only when <see cref="EndStatus"/> is success, otherwise with failure.
/// </summary>
public class Wait : ActionTask
{
    private int _elapsedTime;

    public int WaitTime { get; set; } = 1;

    public Status EndStatus { get; set; } = Status.Failure;

    public override void WriteDigest(WorldDigestWriter writer)
    {
        base.WriteDigest(writer);
        writer.Field("wait.left", ActionStatus == Status.Running ? _elapsedTime : 0);
    }

    protected override void OnExecute(Blackboard blackboard) => _elapsedTime = WaitTime;

    protected override void OnUpdate(Blackboard blackboard)
    {
        _elapsedTime -= 1;
        if (_elapsedTime <= 0)
        {
            EndAction(EndStatus == Status.Success);
        }
    }
}
