/*
 * Gives the graph tests scripted leaves, actions, conditions and states whose results are fixed in
 * advance. Callbacks append text to a journal list that the test passes in, so fixtures sharing
 * one list record the order of calls between them. Without a journal they run the same way and
 * write nothing. The tested base classes drive the overrides; a test only sets public fields
 * before the first execution.
 */
using yvLockstep;

namespace Lockstep.Tests.Graph;

/// <summary>A leaf that answers each execution with the next status of its script (the last one repeats) and writes "label" to the journal.</summary>
public sealed class StubNode : BTNode
{
    public List<string>? Journal;
    public Status[] Script = [Status.Success];
    /// <summary>
    /// Runs on for the node's lifetime, so a node executed again continues its script. Script needs
    /// at least one entry, or the index becomes -1.
    /// </summary>
    private int calls;

    public override Status OnExecute(Blackboard blackboard)
    {
        Journal?.Add(Name);
        return Script[System.Math.Min(calls++, Script.Length - 1)];
    }
}

/// <summary>An action that ends during its <see cref="Steps"/>-th execution with <see cref="Outcome"/>, journaling its callbacks.</summary>
public sealed class StepAction : ActionTask
{
    public const int Forever = int.MaxValue;
    public List<string>? Journal;
    public string Label = "action";
    public int Steps = 1;
    public Status Outcome = Status.Success;
    public bool EndInsideExecute;
    public int ThrowsOnExecute;
    private int remaining;

    protected override void OnExecute(Blackboard blackboard)
    {
        Journal?.Add(Label + ":Execute");
        if (ThrowsOnExecute > 0)
        {
            ThrowsOnExecute--;
            throw new InvalidOperationException(Label + " cannot start");
        }

        // Reloaded at each start, so a finished action can run again at full length.
        remaining = Steps;
        if (EndInsideExecute)
        {
            End();
        }
    }

    protected override void OnUpdate(Blackboard blackboard)
    {
        Journal?.Add(Label + ":Update");
        // Steps of 2 leaves 1 after the first update and ends in the second; zero or less ends in
        // the first.
        if (remaining != Forever && --remaining <= 0)
        {
            End();
        }
    }

    /// <summary>
    /// ActionStatus already holds the final status here, which the journal entry relies on.
    /// </summary>
    protected override void OnStop() => Journal?.Add(Label + ":Stop:" + ActionStatus);

    private void End()
    {
        switch (Outcome)
        {
            case Status.Success:
                EndAction(true);
                break;
            case Status.Failure:
                EndAction(false);
                break;
            default:
                EndAction();
                break;
        }
    }
}

public sealed class ScriptedCondition : ConditionTask
{
    public Func<Status> Answer = () => Status.Success;

    protected override Status OnCheck(Blackboard blackboard) => Answer();
}

/// <summary>A state that journals "name:Callback".</summary>
public sealed class JournalState : FSMState
{
    public List<string>? Journal;

    protected override void OnInit() => Write("OnInit");

    protected override void OnEnter() => Write("OnEnter");

    protected override void OnUpdate() => Write("OnUpdate");

    protected override void OnExit() => Write("OnExit");

    private void Write(string callback) => Journal?.Add(Name + ":" + callback);
}
