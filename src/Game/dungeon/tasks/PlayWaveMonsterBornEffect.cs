using Client.Combat;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Shows the next wave's born effects; before a solo wave, the survivors of the earlier waves vanish.</summary>
public sealed class PlayWaveMonsterBornEffect : ActionTask
{
    private readonly List<LMonster> _leaving = new();

    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        var next = NextWave.Of(room);
        if (next.Monsters is { } monsters)
        {
            foreach (var born in monsters)
            {
                DueFrames.PlayBornEffect(born);
            }
        }

        if (next.IsSolo)
        {
            // Collected first: a vanishing monster leaves its wave's map.
            foreach (var (wave, members) in room.Waves)
            {
                if (wave >= 0 && wave < room.CurrentWave)
                {
                    _leaving.AddRange(members.Values);
                }
            }

            foreach (var monster in _leaving)
            {
                monster.Life?.Disappear();
            }

            _leaving.Clear();
        }

        EndAction(true);
    }
}
