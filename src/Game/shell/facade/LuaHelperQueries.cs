using Client.Combat;
using Client.Combat.Sdf;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Run;
using yvLockstep;

namespace Client.Shell.Facade;

/// <summary>
/// The script facade's members that handle the actors' types, which the facade's own folder may not name; they join
/// the facade's script class under its name.
/// </summary>
public static class LuaHelperQueries
{
    /// <summary>Adds these members to the facade's script class.</summary>
    public static void Register() =>
        LuaClassRegistry.RegisterMembers(new LuaClass(nameof(LuaHelper), typeof(LuaHelper))
            .Static(nameof(SDFObstacleFix), (env, lua) =>
                env.ReturnValue(lua, SDFObstacleFix(env.Object<LMovement>(lua, 1), env.Value<FVector2>(lua, 2))))
            .Static(nameof(CircularSearchMonster), (env, lua) =>
                env.Return(lua, CircularSearchMonster(env.Value<FVector2>(lua, 1), env.Value<FScalar>(lua, 2), env.Int(lua, 3)))));

    /// <summary>
    /// The first life of the current room, in the room's order of life ids, that is a monster of that id with its
    /// hit point within the radius of the point; none outside a room or when none is that near.
    /// </summary>
    public static LLife? CircularSearchMonster(FVector2 point, FScalar radius, int monsterId)
    {
        if (RoomCtx.RoomBlackboard is not { } room)
        {
            return null;
        }

        // Squares compared at full width: the scalar product would round a distance below 1/32 to nothing (so a
        // radius of 0 would reach past the point) and wrap beyond about 1448.
        var reach = (long)radius.rawValue * radius.rawValue;
        foreach (var life in room.Lives.Values)
        {
            if (FVector2.SqrDistanceRaw(point, life.hitPoint) <= reach && life.Monster is { } monster && monster.MonsterId == monsterId)
            {
                return life;
            }
        }

        return null;
    }

    /// <summary>
    /// The movement's disk corrected against the walls only, from its transform's position along the given step;
    /// the transform itself stays where it is.
    /// </summary>
    public static FVector2 SDFObstacleFix(LMovement movement, FVector2 targetPos)
    {
        var origin = (movement.transform ?? throw new InvalidOperationException("the movement has no transform")).position;
        return SDFPhysics.SimpleFix(movement, origin, targetPos, 1u << (LLayer.Obstacle & 31), movement.Radius);
    }
}
