/*
 * Finds the hero's target within the radius picked by Radius, stores it on the AI and ends with
 * success only when there is one. FindTarget gathers enemies and searches them, by lane in a
 * number-gate run and all at once otherwise. Objects are a second pass, skipped in a number-gate
 * run or once an enemy near the reach has raised IgnoreDestroyable. The candidate lists are fields
 * reused between searches, so each is cleared before it is filled.
 */
using Client.Combat;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>
/// Chooses the hero's target: the nearest monster or enemy hero within the radius, else an object when no enemy
/// stands near the reach. In a number-gate run the hero keeps to its own lane first and never takes an object.
/// </summary>
public sealed class SelectTarget : ActionTask
{
    public enum RadiusType
    {
        AlterRange = 0,
        AttackRange = 1,
    }

    // Lane borders on x: left below 1.5, right above 3.
    private static readonly FScalar _leftBorder = FScalar.FromRaw(1536);
    private static readonly FScalar _rightBorder = FScalar.FromInt32(3);

    private readonly List<LLife> _targetLives = new(16);
    private readonly RoomLives _roomLives = new();
    private readonly List<LLife> _leftLives = new(16);
    private readonly List<LLife> _midLives = new(16);
    private readonly List<LLife> _rightLives = new(16);

    public RadiusType Radius { get; set; } = RadiusType.AlterRange;

    public bool IgnoreDestroyable { get; set; }

    protected override void OnExecute(Blackboard blackboard)
    {
        var ai = Boards.Of<HeroAIBlackboard>(blackboard).HeroAI;
        var target = FindTarget(ai);
        ai.AttackTarget = target;
        // Only monsters are marked as aimed at; for a hero or no target this does nothing.
        target?.Monster?.SetAimed(true);
        EndAction(target is not null);
    }

    public LLife? FindTarget(LHeroAI ai)
    {
        var radius = Radius switch
        {
            RadiusType.AlterRange => ai.AlertRadius,
            RadiusType.AttackRange => ai.AttackRadius,
            _ => throw new ArgumentOutOfRangeException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Invalid RadiusType {0}", Radius)),
        };
        IgnoreDestroyable = false;
        _targetLives.Clear();
        if (RoomCtx.RoomBlackboard is not { } room)
        {
            return null;
        }

        _roomLives.AddEnemies(_targetLives, room, ai.Life?.Team);
        bool numberGate = RoomCtx.Dungeon?.Setting?.DungeonType == DungeonType.NumberGate;
        var found = numberGate ? FindInLanes(ai, radius) : Nearest(_targetLives, ai, radius);
        // A number-gate run returns here even with nothing found, which keeps objects out of it.
        if (found is not null || IgnoreDestroyable || numberGate)
        {
            _targetLives.Clear();
            return found;
        }

        _targetLives.Clear();
        _roomLives.AddDestroyables(_targetLives, room);
        found = Nearest(_targetLives, ai, radius);
        _targetLives.Clear();
        return found;
    }

    private LLife? FindInLanes(LHeroAI ai, FScalar radius)
    {
        _leftLives.Clear();
        _midLives.Clear();
        _rightLives.Clear();
        foreach (var life in _targetLives)
        {
            // A life without a transform joins no lane but stays in the full list for the second
            // search.
            if (life.transform is { } transform)
            {
                Lane(transform.position.x).Add(life);
            }
        }

        // A hero without a transform is treated as standing in the middle lane.
        var own = ai.transform is { } self ? Lane(self.position.x) : _midLives;
        // Lane beats distance: a reachable enemy in the hero's lane at distance 4 is taken over
        // one in another lane at distance 1.
        return Nearest(own, ai, radius) ?? Nearest(_targetLives, ai, radius);
    }

    /// <summary>
    /// Both comparisons are strict, so x = 1.5 and x = 3 belong to the middle lane, while 3.2 is
    /// right.
    /// </summary>
    private List<LLife> Lane(FScalar x) => x < _leftBorder ? _leftLives : x > _rightBorder ? _rightLives : _midLives;

    private LLife? Nearest(List<LLife> lives, LHeroAI ai, FScalar radius)
    {
        bool ignore = IgnoreDestroyable;
        var found = TargetSearch.Nearest(lives, ai, radius, ref ignore);
        IgnoreDestroyable = ignore;
        return found;
    }
}
