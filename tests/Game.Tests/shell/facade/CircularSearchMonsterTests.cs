/*
 * Calls LuaHelper.CircularSearchMonster from Lua to check which life it returns for a point,
 * radius and monster id. The constructor registers the script classes, compiles one wrapper
 * function and places four fighters, whose creation order decides which match wins.
 */
using Client.Combat;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Host;
using Client.Shell.Facade;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Shell.Facade;

[Collection(ScriptCollection.Name)]
public sealed class CircularSearchMonsterTests : IDisposable
{
    private readonly ActorWorld world;
    private readonly LuaFunction search;

    public CircularSearchMonsterTests(SampleBundles bundles)
    {
        ScriptLuaClasses.Register();
        LuaHelperQueries.Register();
        world = new ActorWorld(bundles);
        search = Assert.IsType<LuaFunction>(world.Lua("function(p, r, id) return LuaHelper.CircularSearchMonster(p, r, id) end"));

        // In order of life ids: a hero standing on (1, 1), monster 7 on (1, 1), monster 8 on (3, 1), monster 7 on (3.5, 1).
        Place(world.Fighter("hero", 100), 1, 1);
        Place(Monster("seven", 7), 1, 1);
        Place(Monster("eight", 8), 3, 1);
        Place(Monster("far seven", 7), 3.5, 1);
    }

    public void Dispose()
    {
        // The function belongs to the world's Lua state, so it is released first.
        search.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// The radius is inclusive: an offset of 0.0009765625 is missed at radius 0 and found at
    /// exactly that radius. From (3, 1) with radius 2 both sevens are in reach, and the lower life
    /// id wins although the other is nearer. Id 0 does not match the hero.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, 0.0, 7, "seven")]
    [InlineData(1.0, 1.0009765625, 0.0, 7, null)]
    [InlineData(1.0, 1.0009765625, 0.0009765625, 7, "seven")]
    [InlineData(1601.0, 1.0, 1600.0, 7, "seven")]
    [InlineData(3.0, 1.0, 0.0, 7, null)]
    [InlineData(3.0, 1.0, 0.0, 8, "eight")]
    [InlineData(3.0, 1.0, 0.5, 7, "far seven")]
    [InlineData(3.0, 1.0, 2.0, 7, "seven")]
    [InlineData(1.0, 1.0, 0.0, 0, null)]
    public void The_first_life_in_id_order_that_is_a_monster_of_the_id_within_the_radius_is_found(double x, double y, double radius, int id, string? found)
    {
        var life = search.Call(V(x, y), FScalar.FromDouble(radius), id)[0] as LLife;

        Assert.Equal(found, life?.gameObject?.name);
    }

    [Fact]
    public void Outside_a_room_nothing_is_found()
    {
        // The same point and id would find monster seven while a dungeon is current.
        GameClientDL.Instance.CurrentDungeon = null;

        Assert.Null(search.Call(V(1, 1), FScalar.FromInt32(5), 7)[0]);
    }

    private Fighter Monster(string name, int monsterId)
    {
        var fighter = world.Fighter(name, 100, monster: true);
        fighter.Object.GetComponent<LMonster>()!.MonsterId = monsterId;
        return fighter;
    }

    private static void Place(Fighter fighter, double x, double y) => fighter.Object.transform!.position = V(x, y);
}
