using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Moves to the next HP stage; past the last stage the stage tasks fail.</summary>
public sealed class IncreaseHpPercentsIndex : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        AIOwner.Blackboard(blackboard).HpPercentsIndex++;
        EndAction(true);
    }
}
