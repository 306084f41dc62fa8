/*
 * Checks what Lua scripts can do with projectiles: they create them from option tables through
 * ProjectileManager.LuaCreateProjectile, and the tests compare the resulting LProjectile, its data
 * record and its view with what was asked for. Most tests run a Lua chunk that leaves its results
 * in globals such as P or Seen, step the world where time matters, and fetch those globals through
 * world.Actors.Lua. A life has to be published to Lua before the chunk that names it runs. xUnit
 * builds a new instance, and so a new world, for each case, and tests of one collection do not run
 * in parallel.
 */
using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Combat.ProjectileWorld;

namespace Client.Tests.Combat;

/// <summary>Projectiles as the abilities' scripts fire and steer them.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ProjectileScriptTests(SampleBundles bundles) : IDisposable
{
    private readonly ProjectileWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Options left out of the table show their defaults here: IsMulti false, FollowRot 1 and
    /// SpawnRot (1, 0). GetExParam finds both a parameter set on the ability's table (Follow) and
    /// one added to the projectile (DelayFunc).
    /// </summary>
    [Fact]
    public void A_script_fires_a_projectile_from_a_table_and_steers_it_through_its_members()
    {
        var target = world.Life("T", At(30, 30));
        target.OnContainer("Target = c.cs.Life");

        // Inside the Seen list Lua keeps only the first result of a pcall, so each one fills a
        // single slot and the list has 16 entries. Reading SoleHits or exParam raises an error,
        // which "not" turns into true; assigning Data raises one too, and its bare pcall gives
        // false.
        world.Actors.Scripts.Scripts.DoString("""
            local a = NewAbility("Fired")
            a.Follow = { 0, 5000, 0 }
            P = ProjectileManager.LuaCreateProjectile({ LuaAbility = a, ResName = "arrow", SpawnPos = FVector2.New(FScalar.New(3), FScalar.New(4)),
                Target = Target, ExpireFrame = 40.9, ActiveType = { 1, 3 } })
            P.Velocity = FScalar.New(2)
            P:SetTargetLifeTeam(2)
            local circle = P:AddCircleCollider(FScalar.half)
            P:AddExParam("DelayFunc", { 1, 2, 3, 4 })
            Seen = { P.Data.ResName, P.Data.ExpireFrame, P.Data.IsMulti, P.Data.FollowRot, P.Data.SpawnRot == FVector2.New(FScalar.New(1), FScalar.New(0)),
                     P.Data.Target == Target, circle == P.collider, P:AddCircleCollider(FScalar.one) == circle, not pcall(function() return P.SoleHits end), not pcall(function() return P.exParam end),
                     pcall(function() P.Data = nil end), P:GetExParam("Follow")[2], P:GetExParam("DelayFunc")[4], P.Data.ActiveType[2],
                     P:IsExpire(), P.gameObject.name }
            """);

        var p = (LProjectile)world.Actors.Lua("P")!;
        Assert.Equal(new object?[] { "arrow", 40L, false, 1L, true, true, true, true, true, true, false, 5000L, 4L, 3L, false, "pt:arrow" }, Seen(16));
        Assert.Equal(new FVector2(new FScalar(3), new FScalar(4)), p.transform!.position);
        Assert.Equal(new FScalar(2), p.Velocity);
        // The second AddCircleCollider call returned the same circle with its new radius, so the
        // result is one and not the half given first.
        Assert.Equal(FScalar.one, ((LCircleCollider2D)p.collider!).radius);
        Assert.Equal("arrow", p.View!.RequestedModel);
        Assert.Equal(LLayer.Projectile, p.gameObject!.layer);
    }

    [Fact]
    public void Shots_of_one_ability_share_its_table_and_a_shot_given_another_leaves_the_shared_one_to_the_rest()
    {
        world.Actors.Scripts.Scripts.DoString("""
            local a = NewAbility('S')
            P1 = ProjectileManager.LuaCreateProjectile({ LuaAbility = a, ResName = 'a', ExpireFrame = 1 })
            P2 = ProjectileManager.LuaCreateProjectile({ LuaAbility = a, ResName = 'a', ExpireFrame = 1 })
            P3 = ProjectileManager.LuaCreateProjectile({ LuaAbility = a, ResName = 'a', ExpireFrame = 1 })
            P1.Data.LuaAbility = NewAbility('O')
            """);
        var (p2, p3) = ((LProjectile)world.Actors.Lua("P2")!, (LProjectile)world.Actors.Lua("P3")!);
        // Compared by reference: the two records hold one table, not two tables with equal
        // contents.
        Assert.Same(p2.Data!.LuaAbility, p3.Data!.LuaAbility);

        world.Frames(3);

        // With ExpireFrame 1 each shot runs out within the three frames. P2 and P3 call S, and P1
        // calls O, which gives 2 and 1.
        Assert.Equal((2L, 1L), ((long)world.Actors.Lua("#S.calls")!, (long)world.Actors.Lua("#O.calls")!));
        Assert.Empty(world.Actors.KitLog);
    }

    /// <summary>
    /// ExpireFrame 4 keeps P0 flying through both room changes, while P1 runs out in the two frames
    /// before them.
    /// </summary>
    [Fact]
    public void A_shot_fired_before_the_room_changed_reaches_its_own_ability_for_as_long_as_it_flies()
    {
        world.Actors.Scripts.Scripts.DoString("""
            local before = NewAbility('Before')
            P0 = ProjectileManager.LuaCreateProjectile({ LuaAbility = before, ResName = 'a', ExpireFrame = 4 })
            P1 = ProjectileManager.LuaCreateProjectile({ LuaAbility = before, ResName = 'a', ExpireFrame = 1 })
            """);
        world.Frames(2);
        var room = world.Actors.Room.Forward;

        // Shots of other abilities fired in the next room, and back in the first, while the first room's shot flies.
        world.Actors.Room.Forward = new GameForward();
        world.Actors.Scripts.Scripts.DoString("""
            for i = 1, 3 do ProjectileManager.LuaCreateProjectile({ LuaAbility = NewAbility('After' .. i), ResName = 'a', ExpireFrame = 1 }) end
            """);
        world.Actors.Room.Forward = room;
        world.Actors.Scripts.Scripts.DoString("ProjectileManager.LuaCreateProjectile({ LuaAbility = NewAbility('Back'), ResName = 'a', ExpireFrame = 1 })");
        world.Frames(4);

        Assert.Empty(world.Actors.KitLog);
        // The two calls of Before are P1's, ahead of the first change, and P0's, after the return.
        // The other four shots run out once each, so a call that reached the wrong ability would
        // show up in these counts.
        Assert.Equal(
            new object?[] { 2L, 1L, 1L, 1L, 1L },
            new[] { "Before", "After1", "After2", "After3", "Back" }.Select(name => world.Actors.Lua($"#{name}.calls")).ToArray());
    }

    /// <summary>
    /// The fraction is cut toward zero, so -2.9 gives -2 and not -3. Numbers beyond the int range,
    /// infinities included, stop at its nearest end; NaN (0/0) and a missing value give 0.
    /// </summary>
    [Theory]
    [InlineData("40.9", 40)]
    [InlineData("-2.9", -2)]
    [InlineData("7", 7)]
    [InlineData("1e12", int.MaxValue)]
    [InlineData("math.huge", int.MaxValue)]
    [InlineData("-math.huge", int.MinValue)]
    [InlineData("0/0", 0)]
    [InlineData("nil", 0)]
    public void The_lifetime_is_the_script_number_truncated_and_held_within_32_bits(string expireFrame, int expected)
    {
        // The case's text is pasted in as a Lua expression, so Lua itself evaluates math.huge and
        // 0/0, and nil leaves the key out of the table.
        world.Actors.Scripts.Scripts.DoString($"P = ProjectileManager.LuaCreateProjectile({{ LuaAbility = NewAbility('E'), ResName = 'a', ExpireFrame = {expireFrame} }})");

        Assert.Equal(expected, ((LProjectile)world.Actors.Lua("P")!).Data!.ExpireFrame);
    }

    /// <summary>
    /// In these cases only HeroMinion depends on PvP: outside it the minion counts as a hero even
    /// with team 2, while in PvP team 2 gives MonsterProjectile and team 0 the hero layer. A Hero
    /// with team 2 in PvP stays on the hero side.
    /// </summary>
    [Theory]
    [InlineData("Hero", false, false, 0, "HeroProjectile")]
    [InlineData("Hero", true, false, 0, "HeroMultiProjectile")]
    [InlineData("HeroTower", false, false, 0, "HeroProjectile")]
    [InlineData("HeroMinion", true, false, 2, "HeroMultiProjectile")]
    [InlineData("HeroMinion", false, true, 2, "MonsterProjectile")]
    [InlineData("HeroMinion", true, true, 0, "HeroMultiProjectile")]
    [InlineData("Hero", false, true, 2, "HeroProjectile")]
    [InlineData("Monster", false, false, 2, "MonsterProjectile")]
    [InlineData("Monster", true, false, 2, "MonsterMultiProjectile")]
    [InlineData("Trigger", false, false, 2, "Projectile")]
    [InlineData("", false, false, 2, "Projectile")]
    public void The_layer_follows_the_caster_s_side(string casterLayer, bool isMulti, bool pvp, int casterTeam, string layer)
    {
        if (pvp)
        {
            // No frame runs in this test, so the layer is settled by the time LuaCreateProjectile
            // returns; the setting and the caster must be in place before that.
            world.Actors.Dungeon.Setting = new DungeonSetting { DungeonType = DungeonType.LeagueGamePvp };
        }

        var caster = world.Life("caster", At(30, 30), casterTeam);
        if (casterLayer.Length > 0)
        {
            caster.Object.layer = Layer(casterLayer);
            caster.OnContainer("Caster = { CSContainer = c.cs }");
        }
        else
        {
            world.Actors.Scripts.Scripts.DoString("Caster = {}");
        }

        world.Actors.Scripts.Scripts.DoString($$"""
            local a = NewAbility("L")
            a.Caster = Caster
            P = ProjectileManager.LuaCreateProjectile({ LuaAbility = a, ResName = "a", ExpireFrame = 5, IsMulti = {{(isMulti ? "true" : "false")}} })
            """);

        Assert.Equal(Layer(layer), ((LProjectile)world.Actors.Lua("P")!).gameObject!.layer);
    }

    [Theory]
    [InlineData(1, 0.25)]
    [InlineData(0, 0)]
    public void The_view_starts_turned_to_the_spawn_direction_only_when_it_follows_it(int followRot, double zTurn)
    {
        world.Actors.Scripts.Scripts.DoString($$"""
            P = ProjectileManager.LuaCreateProjectile({ LuaAbility = NewAbility('R'), ResName = 'a', ExpireFrame = 5, FollowRot = {{followRot}},
                SpawnRot = FVector2.New(FScalar.New(0), FScalar.New(1)) })
            """);

        var rotation = ((LProjectile)world.Actors.Lua("P")!).View!.Transform.Rotation;
        // zTurn is in full turns, and a quaternion holds the sine and cosine of half the angle:
        // 0.25 is 90 degrees, so Z and W are both about 0.71. Without a turn they are 0 and 1.
        Assert.Equal(Math.Sin(Math.PI * zTurn), rotation.Z, 2);
        Assert.Equal(Math.Cos(Math.PI * zTurn), rotation.W, 2);
    }

    [Fact]
    public void The_height_curve_is_the_ability_s_pairs_or_the_default_and_an_odd_last_entry_is_ignored()
    {
        var p = world.Fire(Home(), FVector2.right, 5);
        var standard = p.GetParabolaCure();
        var own = world.Fire(Home(), FVector2.right, 5);
        world.OnAbility(own, "a.ParabolaCure = { 0, 0, 5000, 10000, 10000 }");
        var single = world.Fire(Home(), FVector2.right, 5);
        world.OnAbility(single, "a.ParabolaCure = { 7 }");

        Assert.Equal(LProjectile.GetDefaultCure().Keys, standard.Keys);
        // The entries are pairs in ten-thousandths: 5000, 10000 becomes the key (0.5, 1), and the
        // fifth entry has no partner.
        Assert.Equal([new(0f, 0f), new(0.5f, 1f)], own.GetParabolaCure().Keys);
        // A lone entry makes no pair, and the result is an empty curve, not the default one.
        Assert.Empty(single.GetParabolaCure().Keys);
        Assert.Equal(5, standard.Keys.Count);
    }

    private static FVector2 Home() => At(10, 10);

    /// <summary>
    /// Looks the layer up by its field name so that cases can give it as text; a name LLayer does
    /// not have throws a NullReferenceException.
    /// </summary>
    private static int Layer(string name) => (int)typeof(LLayer).GetField(name)!.GetValue(null)!;

    /// <summary>
    /// Lua lists start at 1, and so does the range.
    /// </summary>
    private object?[] Seen(int count) =>
        Enumerable.Range(1, count).Select(i => world.Actors.Lua($"Seen[{i}]")).ToArray();
}
