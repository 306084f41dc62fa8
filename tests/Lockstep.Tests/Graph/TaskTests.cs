/*
 * Checks the life cycle of actions, waits, action lists and conditions by executing them a set
 * number of times and comparing the returned statuses with the journal. Step builds a journaling
 * action and Run collects one status per execution. xUnit creates a new class instance for each
 * test case, so the journal starts empty and the blackboard is not shared between cases. Journal
 * order matters as much as the statuses, because it shows which callbacks shared one call.
 */
using yvLockstep;

namespace Lockstep.Tests.Graph;

public sealed class TaskTests
{
    private readonly Blackboard blackboard = new();
    private readonly List<string> journal = new();

    private StepAction Step(string label, int steps, Status outcome = Status.Success) =>
        new() { Journal = journal, Label = label, Steps = steps, Outcome = outcome };

    /// <summary>
    /// ToList forces the executions to happen here and in order; a lazy query would leave the
    /// journal empty until something enumerated it.
    /// </summary>
    private List<Status> Run(ActionTask action, int calls) => Enumerable.Range(0, calls).Select(_ => action.Execute(blackboard)).ToList();

    [Fact]
    public void A_fresh_action_gets_execute_and_its_first_update_in_one_call()
    {
        var action = Step("A", 2);

        // Two steps: the first call starts and updates, the second updates and ends, and the third
        // starts the same action over, so Execute shows up twice in the journal.
        Assert.Equal([Status.Running, Status.Success, Status.Running], Run(action, 3));
        Assert.Equal(["A:Execute", "A:Update", "A:Update", "A:Stop:Success", "A:Execute", "A:Update"], journal);
    }

    [Fact]
    public void Ending_inside_execute_skips_the_update()
    {
        var action = Step("A", 5);
        // Five steps would otherwise take five calls, so an immediate Success can only come from
        // the end inside Execute.
        action.EndInsideExecute = true;

        Assert.Equal(Status.Success, action.Execute(blackboard));
        Assert.Equal(["A:Execute", "A:Stop:Success"], journal);
    }

    [Fact]
    public void An_action_whose_start_throws_ends_as_failure_and_starts_afresh_on_the_next_call()
    {
        var action = Step("A", 1);
        action.ThrowsOnExecute = 1;

        Assert.Throws<InvalidOperationException>(() => action.Execute(blackboard));
        Assert.Equal(Status.Failure, action.ActionStatus);
        Assert.Equal(Status.Success, action.Execute(blackboard));
        // The first entry comes from the call that threw, since the action writes it before
        // throwing. No update or stop follows it; the rest belongs to the second call.
        Assert.Equal(["A:Execute", "A:Execute", "A:Update", "A:Stop:Success"], journal);
    }

    [Fact]
    public void Ending_an_action_that_is_not_running_does_nothing()
    {
        var action = Step("A", 1);
        // Before any execution the status has to stay Resting; further down, a late
        // EndAction(false) must neither overwrite the Success already reached nor call OnStop a
        // second time.
        action.EndAction(true);
        Assert.Equal(Status.Resting, action.ActionStatus);
        action.Execute(blackboard);
        journal.Clear();

        action.EndAction(false);

        Assert.Equal(Status.Success, action.ActionStatus);
        Assert.Empty(journal);
    }

    [Theory]
    [InlineData(3, Status.Success, new[] { Status.Running, Status.Running, Status.Success })]
    [InlineData(3, Status.Failure, new[] { Status.Running, Status.Running, Status.Failure })]
    [InlineData(2, Status.Optional, new[] { Status.Running, Status.Failure })] // anything but Success ends as failure
    [InlineData(1, Status.Success, new[] { Status.Success })]
    [InlineData(0, Status.Success, new[] { Status.Success })]
    [InlineData(-4, Status.Failure, new[] { Status.Failure })]
    public void Wait_ends_during_its_wait_time_th_execution(int waitTime, Status endStatus, Status[] expected)
    {
        var wait = new Wait { WaitTime = waitTime, EndStatus = endStatus };
        // Run executes exactly as often as there are expected statuses. A wait time of 3 gives two
        // Running and then the end status, while 1, 0 and -4 all end in the first execution.
        Assert.Equal(expected, Run(wait, expected.Length));
    }

    [Fact]
    public void Wait_defaults_to_one_execution_ending_in_failure()
    {
        var wait = new Wait();
        Assert.Equal(1, wait.WaitTime);
        Assert.Equal(Status.Failure, wait.EndStatus);
        Assert.Equal(Status.Failure, wait.Execute(blackboard));
    }

    [Fact]
    public void A_parallel_list_succeeds_when_all_its_actions_have_finished()
    {
        var list = new ActionList { Actions = [Step("A", 1), Step("B", 2, Status.Optional)] };

        Assert.Equal([Status.Running, Status.Success], Run(list, 2));
        // B's second update comes in the second call, where A, already finished, writes nothing. B
        // ending as Optional still counts as finished and does not spoil the list's Success.
        Assert.Equal(["A:Execute", "A:Update", "A:Stop:Success", "B:Execute", "B:Update", "B:Update", "B:Stop:Optional"], journal);
    }

    // Each action waits as many executions as its position plus one: the list ends with its last action, and only
    // if every earlier one is counted finished and left alone.
    [Theory]
    [InlineData(3)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(70)]
    public void A_parallel_list_of_any_length_ends_when_its_slowest_action_has_finished_and_starts_afresh(int count)
    {
        var waits = Enumerable.Range(0, count).Select(i => new Wait { WaitTime = i + 1, EndStatus = Status.Success }).ToArray();
        var list = new ActionList { Actions = [.. waits] };
        // For a count of 3 this is Running, Running, Success. If finished actions were executed
        // again, the wait of 2 would be back in its first execution during call 3 and would hold
        // the list at Running.
        Status[] expected = [.. Enumerable.Repeat(Status.Running, count - 1), Status.Success];

        Assert.Equal(expected, Run(list, count));
        // The second pass on the same list must match the first, so the finished marks may not
        // survive the end of a run.
        Assert.Equal(expected, Run(list, count));
    }

    [Fact]
    public void A_parallel_list_s_first_start_allocates_nothing()
    {
        // Three separate lists make every sample a first start. Waits of 2 and 3 keep each list
        // Running, so no ending falls inside the measurement.
        var lists = Enumerable.Range(0, 3).Select(_ => new ActionList { Actions = [new Wait { WaitTime = 2 }, new Wait { WaitTime = 3 }] }).ToArray();
        var statuses = new Status[lists.Length];
        var bytes = new long[lists.Length];
        for (int i = 0; i < lists.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            statuses[i] = lists[i].Execute(blackboard);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The minimum is taken because one-time runtime work may allocate during a sample; one
        // sample of zero shows that the start itself needs no memory.
        Assert.Equal(0, bytes.Min());
        Assert.All(statuses, status => Assert.Equal(Status.Running, status));
    }

    [Fact]
    public void A_failing_action_ends_a_parallel_list_at_once()
    {
        var slow = Step("slow", StepAction.Forever);
        // Order matters: A fails first, so B and slow are never started and slow remains Resting.
        var list = new ActionList { Actions = [Step("A", 1, Status.Failure), Step("B", 1), slow] };

        Assert.Equal(Status.Failure, list.Execute(blackboard));
        Assert.DoesNotContain("B:Execute", journal);
        Assert.Equal(Status.Resting, slow.ActionStatus);
    }

    [Theory]
    [InlineData(ActionList.ActionsExecutionMode.ActionsRunInSequence, Status.Success)]
    [InlineData(ActionList.ActionsExecutionMode.ActionsRunInSequenceOptional, Status.Optional)]
    public void A_sequence_list_runs_its_actions_one_after_another(ActionList.ActionsExecutionMode mode, Status end)
    {
        var list = new ActionList { ExecutionMode = mode, Actions = [Step("A", 2), Step("B", 1, Status.Optional), Step("C", 2)] };

        // The second call ends A, runs all of B and starts C, because a finished action hands over
        // within the same call. One action per call would need more than three. B's Optional does
        // not stop the list; the list's own end status depends on the mode.
        Assert.Equal([Status.Running, Status.Running, end], Run(list, 3));
        Assert.Equal(
            ["A:Execute", "A:Update", "A:Update", "A:Stop:Success", "B:Execute", "B:Update", "B:Stop:Optional", "C:Execute", "C:Update", "C:Update", "C:Stop:Success"],
            journal);
    }

    [Fact]
    public void A_failing_action_ends_a_sequence_list()
    {
        var list = new ActionList { ExecutionMode = ActionList.ActionsExecutionMode.ActionsRunInSequence, Actions = [Step("A", 1, Status.Failure), Step("B", 1)] };

        Assert.Equal(Status.Failure, list.Execute(blackboard));
        Assert.DoesNotContain("B:Execute", journal);
    }

    [Fact]
    public void An_empty_list_succeeds_at_its_first_execution()
    {
        Assert.Equal(Status.Success, new ActionList().Execute(blackboard));
    }

    [Fact]
    public void An_unknown_mode_keeps_the_list_running()
    {
        var list = new ActionList { ExecutionMode = (ActionList.ActionsExecutionMode)7, Actions = [Step("A", 1)] };

        // Neither mode branch applies, so the list starts no action and never reaches an end.
        Assert.Equal([Status.Running, Status.Running], Run(list, 2));
        Assert.DoesNotContain("A:Execute", journal);
    }

    [Fact]
    public void Stopping_a_list_ends_its_running_actions_as_optional()
    {
        var running = Step("running", StepAction.Forever);
        var list = new ActionList { Actions = [Step("done", 1), running] };
        // This call finishes "done" and leaves "running" active. With the journal cleared
        // afterwards, the single expected entry also proves that "done" is not stopped twice.
        list.Execute(blackboard);
        journal.Clear();

        list.EndAction();

        Assert.Equal(Status.Optional, list.ActionStatus);
        Assert.Equal(["running:Stop:Optional"], journal);
        Assert.Equal(Status.Optional, running.ActionStatus);
    }

    [Fact]
    public void A_condition_answers_failure_unless_it_says_otherwise()
    {
        // The base class answers Failure by itself, while an overridden OnCheck has its status
        // passed on unchanged, even Error.
        Assert.Equal(Status.Failure, new ConditionTask().Check(blackboard));
        Assert.Equal(Status.Error, new ScriptedCondition { Answer = () => Status.Error }.Check(blackboard));
    }
}
