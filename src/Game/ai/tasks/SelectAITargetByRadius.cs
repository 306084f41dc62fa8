using Client.Ai.Monster;
using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>
/// Chooses the nearest living, visible enemy of the current room within a radius as the spell or chase target. A
/// destroyable object counts 1/8 farther than it stands, so it is taken only when nothing else is about as near.
/// The field is written also when nothing is found, so a failed search clears it. The room's monsters and heroes are
/// read through the room's kept copies, which every task shares, so a newly born monster's first search copies nothing.
/// </summary>
public abstract class SelectAITargetByRadius : ActionTask
{
    private readonly List<LLife> _targetLives = new(16);
    private readonly SortedValuesSnapshot<uint, LMonster> _firstMonsters = new();
    private readonly SortedValuesSnapshot<uint, LMonster> _secondMonsters = new();

    public MonsterAITargetType TargetType { get; set; }

    public HashSet<MonsterAITargetCampType> TargetCampTypes { get; set; } = new();

    public abstract FScalar GetRadius(MonsterAIBlackboard blackboard);

    protected override void OnExecute(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        var ai = board.MonsterAI;
        var best = FScalar.maxValue;
        LLife? chosen = null;
        var radius = FScalar.Max(GetRadius(board), AIOwner.LeastRadius);
        if (AIOwner.TryBody(ai, out var p, out var a))
        {
            _targetLives.Clear();
            FillTargetLives(ai);
            for (int i = 0; i < _targetLives.Count; i++)
            {
                var life = _targetLives[i];
                if (life.IsDead || life.IsInState(AITargets.HidingState) || !AIOwner.TryBody(life, out var q, out var b))
                {
                    continue;
                }

                var d = (p - q).magnitude;
                if (d >= FScalar.Max(radius, a) + b)
                {
                    continue;
                }

                if (life.Monster?.Setting?.Type == MonsterType.Destroyable)
                {
                    d += AIOwner.LeastRadius;
                }

                if (d < best)
                {
                    best = d;
                    chosen = life;
                }
            }

            _targetLives.Clear();
        }

        if (TargetType is not (MonsterAITargetType.SpellTarget or MonsterAITargetType.ChaseTarget))
        {
            throw this.Abandon(AITargets.Invalid(TargetType));
        }

        AITargets.Set(ai, TargetType, chosen);
        EndAction(chosen is not null);
    }

    /// <summary>
    /// The enemies seen from the owner's team: the heroes' side fights monsters, destroyables and heroes of other
    /// teams; monsters and dangers fight other teams' heroes, the heroes' minions and towers; any other team nobody.
    /// </summary>
    private void FillTargetLives(LMonsterAI ai)
    {
        if (!TargetCampTypes.Contains(MonsterAITargetCampType.Enemy) || ai.Life is not { } own || RoomCtx.RoomBlackboard is not { } room)
        {
            return;
        }

        switch ((LifeTeam)own.Team)
        {
            case LifeTeam.Hero:
                AddMonsters(room.MonstersInKeyOrder);
                AddMonsters(_secondMonsters.Of(room.Destroyables));
                AddHeroes(room, own.Team);
                break;
            case LifeTeam.Monster:
            case LifeTeam.Danger:
                AddHeroes(room, own.Team);
                AddMonsters(_firstMonsters.Of(room.HeroMinions));
                AddMonsters(_secondMonsters.Of(room.HeroTowers));
                break;
        }
    }

    private void AddHeroes(DungeonRoomBlackboard room, int ownTeam)
    {
        var heroes = room.HeroesInKeyOrder;
        for (int i = 0; i < heroes.Count; i++)
        {
            if (heroes[i].Life is { } life && life.Team != ownTeam)
            {
                _targetLives.Add(life);
            }
        }
    }

    private void AddMonsters(IReadOnlyList<LMonster> monsters)
    {
        for (int i = 0; i < monsters.Count; i++)
        {
            if (monsters[i].Life is { } life)
            {
                _targetLives.Add(life);
            }
        }
    }
}
