using Client.Combat;
using Client.Combat.Sdf;
using Client.Core.Script;
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Shell;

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
                env.ReturnValue(lua, SDFObstacleFix(env.Object<LMovement>(lua, 1), env.Value<FVector2>(lua, 2)))));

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
