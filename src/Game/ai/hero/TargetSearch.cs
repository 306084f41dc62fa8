using Client.Ai.Tasks;
using Client.Combat;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>The nearest-in-reach search every hero and companion target task uses on its candidates (<see cref="RoomLives"/>).</summary>
internal static class TargetSearch
{
    // Enemies this close to a reach keep objects out of the choice: 1.5.
    private static readonly FScalar _nearMissFactor = FScalar.FromRaw(1536);

    /// <summary>
    /// The nearest living, visible life whose body overlaps the searcher's reach; earlier lives win ties. Any life
    /// within one and a half reaches sets <paramref name="ignoreDestroyable"/>.
    /// </summary>
    public static LLife? Nearest(List<LLife> lives, LComponent searcher, FScalar radius, ref bool ignoreDestroyable)
    {
        if (!AIOwner.TryBody(searcher, out var p, out var a))
        {
            return null;
        }

        var r = FScalar.Max(FScalar.Max(radius, AIOwner.LeastRadius), a);
        var best = FScalar.maxValue;
        LLife? result = null;
        for (int i = 0; i < lives.Count; i++)
        {
            var life = lives[i];
            if (life.IsDead || life.IsInState(AITargets.HidingState) || !AIOwner.TryBody(life, out var q, out var b))
            {
                continue;
            }

            var reach = r + b;
            var d = (p - q).magnitude;
            if (d < reach && d < best)
            {
                result = life;
                best = d;
            }

            if (d < reach * _nearMissFactor)
            {
                ignoreDestroyable = true;
            }
        }

        return result;
    }
}
