/*
 * Checks how an FSM switches between three journalling states. The constructor adds the states and
 * starts the machine without entering one, so each test begins with no current state and an empty
 * journal. ChangeState exits the old state and enters the new one, UpdateGraph updates the current
 * state, and each callback is written to the journal as state name and callback name. State
 * changes and updates have an effect only while the machine runs.
 */
using yvLockstep;

namespace Lockstep.Tests.Graph;

public sealed class FSMTests
{
    private readonly List<string> journal = new();
    private readonly FSM fsm = new();
    private readonly JournalState a;
    private readonly JournalState b;
    private readonly JournalState c;

    public FSMTests()
    {
        a = State("Idle");
        b = State("Chase");
        c = State("Attack");
        fsm.StartGraph();
    }

    private JournalState State(string name)
    {
        var state = fsm.AddNode<JournalState>();
        state.Name = name;
        state.Journal = journal;
        return state;
    }

    [Fact]
    public void A_state_is_initialised_on_its_first_entry_only()
    {
        fsm.ChangeState(a);
        fsm.ChangeState(b);
        fsm.ChangeState(a);

        // Idle's second entry has no OnInit. The state that was left returns to Resting.
        Assert.Equal(["Idle:OnInit", "Idle:OnEnter", "Idle:OnExit", "Chase:OnInit", "Chase:OnEnter", "Chase:OnExit", "Idle:OnEnter"], journal);
        Assert.Equal(Status.Running, a.NodeStatus);
        Assert.Equal(Status.Resting, b.NodeStatus);
    }

    [Fact]
    public void Changing_to_the_current_state_exits_and_enters_it_again()
    {
        fsm.ChangeState(a);
        journal.Clear();

        // Re-entry is a real change: it returns true and runs both callbacks, not a silent no-op.
        Assert.True(fsm.ChangeState(a));

        Assert.Equal(["Idle:OnExit", "Idle:OnEnter"], journal);
    }

    [Fact]
    public void Stacked_pushes_the_state_left_clean_empties_and_normal_leaves_the_stack()
    {
        fsm.ChangeState(a);
        fsm.ChangeState(b, FSM.TransitionCallMode.Stacked);
        Assert.Equal([a], fsm.stateStack);
        fsm.ChangeState(c, FSM.TransitionCallMode.Stacked);
        fsm.ChangeState(a, FSM.TransitionCallMode.Normal);
        // The stack is listed from the top: B was left last, A before it. The Normal change back
        // to A neither pushes C nor pops A.
        Assert.Equal([b, a], fsm.stateStack);

        fsm.ChangeState(c, FSM.TransitionCallMode.Clean);

        Assert.Empty(fsm.stateStack);
        Assert.Same(c, fsm.CurrentState);
    }

    [Theory]
    [InlineData("chase", "Chase")]
    [InlineData("ATTACK", "Attack")]
    [InlineData("Idle", "Idle")]
    public void States_are_found_by_name_without_regard_to_case(string asked, string found)
    {
        Assert.Equal(found, fsm.GetStateByName(asked)!.Name);
        Assert.Equal(found, fsm.ChangeState(asked)!.Name);
        Assert.Equal(found, fsm.CurrentState!.Name);
    }

    [Fact]
    public void An_unknown_state_name_is_an_error_and_a_blank_one_is_nothing()
    {
        // An unknown name throws, while a blank or null name just returns null; neither runs a
        // callback.
        var error = Assert.Throws<InvalidOperationException>(() => fsm.ChangeState("Flee"));
        Assert.Equal("Can't find state by name Flee", error.Message);
        Assert.Null(fsm.ChangeState("  "));
        // The cast picks the overload that takes a name, since a bare null would also fit the one
        // that takes a state.
        Assert.Null(fsm.ChangeState((string?)null));
        Assert.Null(fsm.GetStateByName(""));
        Assert.Empty(journal);
    }

    [Fact]
    public void A_stopped_machine_or_a_null_state_changes_nothing()
    {
        Assert.False(fsm.ChangeState((FSMState?)null));
        fsm.StopGraph();

        Assert.False(fsm.ChangeState(a));
        // On a stopped machine even a known name gives null.
        Assert.Null(fsm.ChangeState("Idle"));
        Assert.Null(fsm.CurrentState);
        Assert.Empty(journal);
    }

    [Fact]
    public void Updates_reach_the_running_current_state_until_the_machine_stops()
    {
        fsm.UpdateGraph();
        fsm.ChangeState(b);
        fsm.UpdateGraph();
        fsm.UpdateGraph();
        // Stopping exits Chase but keeps it as CurrentState. Starting again does not re-enter it,
        // so the last update finds a state that is not running and calls nothing.
        fsm.StopGraph();
        fsm.UpdateGraph();
        fsm.StartGraph();
        fsm.UpdateGraph();

        Assert.Equal(["Chase:OnInit", "Chase:OnEnter", "Chase:OnUpdate", "Chase:OnUpdate", "Chase:OnExit"], journal);
        Assert.Same(b, fsm.CurrentState);
    }

    [Fact]
    public void Setting_the_current_state_directly_runs_no_callbacks()
    {
        // The setter skips OnInit and OnEnter, so the state is not running and the update passes
        // it by.
        fsm.CurrentState = c;
        fsm.UpdateGraph();

        Assert.Empty(journal);
    }
}
