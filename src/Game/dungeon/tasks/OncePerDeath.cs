using Client.Combat;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Room action: runs its instant actions once for each death of the room's player hero. The revive branch is taken
/// every frame while the hero lies dead and no revive offer is open; without this the death would be reported and
/// the window asked for again in every such frame. A revive of the same hero makes its next death a new one.
/// </summary>
public sealed class OncePerDeath : ActionTask
{
    private LLife? _answered;

    public OncePerDeath(params ActionTask[] actions) => Actions = actions;

    public IReadOnlyList<ActionTask> Actions { get; }

    protected override void OnExecute(Blackboard blackboard)
    {
        if (RoomTask.Room(blackboard).OwnerRoom.GameDL?.PlayerHero?.Life is { IsDead: true } life && !ReferenceEquals(life, _answered))
        {
            Answer(life);
            for (int i = 0; i < Actions.Count; i++)
            {
                Actions[i].Execute(blackboard);
            }
        }

        EndAction(true);
    }

    private void Answer(LLife life)
    {
        _answered = life;
        life.Revived += OnRevived;

        void OnRevived()
        {
            life.Revived -= OnRevived;
            if (ReferenceEquals(_answered, life))
            {
                _answered = null;
            }
        }
    }
}
