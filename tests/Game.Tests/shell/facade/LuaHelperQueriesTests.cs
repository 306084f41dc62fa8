/*
 * Checks that the script call for the wall fix gives the same step as the map's own SimpleFix. The
 * current map is a static delegate, so it is saved before the test replaces it and restored in
 * Dispose.
 */
using Client.Combat;
using Client.Combat.Sdf;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Shell.Facade;
using Client.Tests.Combat;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Shell.Facade;

[Collection(LockstepWorldCollection.Name)]
public sealed class LuaHelperQueriesTests : IDisposable
{
    private static readonly SDFMap Walls = Room(WallRightOf(40), WallAbove(50));
    private readonly CombatWorld world = new();
    private readonly Func<SDFMap?> roomMap = SDFPhysics.CurrentMap;
    private readonly LuaEnv env;

    public LuaHelperQueriesTests()
    {
        ScriptLuaClasses.Register();
        LuaHelperQueries.Register();
        env = new LuaEnv();
    }

    public void Dispose()
    {
        env.Dispose();
        SDFPhysics.CurrentMap = roomMap;
        world.Dispose();
    }

    [Theory]
    [InlineData(20, 20, 0.3, 0.1)]
    [InlineData(38, 20, 1.8, 0.6)]
    [InlineData(20, 48, 0.3, 1.9)]
    public void The_wall_fix_steps_the_movement_s_disk_from_its_position_and_leaves_the_transform(double x, double y, double dx, double dy)
    {
        SDFPhysics.CurrentMap = () => Walls;
        var go = CombatWorld.Object("mover", V(x, y));
        var movement = go.AddComponent<LMovement>();
        movement.Radius = FScalar.half;
        // The script hands back a function, so the component and the fixed-point step are passed
        // as typed arguments instead of being written into script text.
        var fix = env.DoString("return function(m, step) return LuaHelper.SDFObstacleFix(m, step) end")[0] as LuaFunction;

        var result = fix!.Call(movement, V(dx, dy));

        // The expected step comes from the map itself, which pins what the helper feeds it: the
        // object's position and the movement's radius of one half.
        Assert.Equal(Walls.SimpleFix(V(x, y), V(dx, dy), FScalar.half, out _), result[0]);
        // The helper returns a corrected step and must not apply it.
        Assert.Equal(V(x, y), go.transform.position);
    }
}
