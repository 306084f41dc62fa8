/*
 * Checks LLife: damage, healing, death, revival, shield, counted states, hit point, loading and
 * saving. Most tests take a loaded fighter from the ActorWorld, call the life directly and then
 * compare its values with two records: the C# events that Journal collects and the event codes in
 * the fighter's Events. Journal hears only what is raised after it is attached, so it must be
 * attached before the calls under test, and whatever happened during loading is missing from it.
 * Tests of loading itself build the object by hand in order to subscribe first.
 */
using Client.Combat;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using Engine.Tests.Loop;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and it makes a new
/// instance, hence a new world, for each test case.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class LifeTests(SampleBundles bundles) : IDisposable
{
    private readonly ActorWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(100, 0, 100, "hurt")]
    [InlineData(100, 30, 70, "hurt")]
    [InlineData(100, 100, 0, "died")]
    [InlineData(100, 250, 0, "died")]
    public void A_hurt_takes_the_damage_and_raises_hurt_or_death(long hp, long damage, long left, string raised)
    {
        var f = world.Fighter("hero", hp);
        var events = Journal(f.Life);

        f.Life.Hurt(damage);

        Assert.Equal(left, f.Life.HP.Value);
        Assert.Equal([raised], events);
        // A hurt that leaves HP sends no code. One that would bring it to 0 sends 4, and damage
        // beyond the HP, such as 250 on 100, still ends at 0.
        Assert.Equal(left > 0 ? "" : "4", f.Events);
    }

    [Fact]
    public void A_hurt_or_a_cure_on_a_dead_life_does_nothing_not_even_the_filter()
    {
        // The fighter is already dead when it is returned, and the journal is attached later, so
        // the death from loading is not in it.
        var f = world.Fighter("hero", 0);
        int filtered = 0;
        f.Life.BeforeHurt += d => { filtered++; return d; };
        var events = Journal(f.Life);

        f.Life.Hurt(10);
        f.Life.Cure(10);

        Assert.Equal((0L, 0), (f.Life.HP.Value, filtered));
        Assert.Empty(events);
    }

    [Fact]
    public void The_last_filter_s_result_is_the_damage_and_each_filter_sees_the_incoming_damage()
    {
        var f = world.Fighter("hero", 100);
        var seen = new List<long>();
        f.Life.BeforeHurt += d => { seen.Add(d.Value); return d * 2; };
        f.Life.BeforeHurt += d => { seen.Add(d.Value); return 5; };

        f.Life.Hurt(10);

        // The first filter returns 20 and the second 5. Both were handed 10, so results are not
        // passed along, and only the last one counts: 100 - 5 = 95.
        Assert.Equal([10L, 10L], seen);
        Assert.Equal(95, f.Life.HP.Value);
    }

    [Fact]
    public void A_lethal_hurt_that_the_lethal_hit_event_heals_leaves_the_life_alive_without_death_or_hurt()
    {
        var f = world.Fighter("hero", 10);
        // Code 4 reaches the script before the life settles on dying. Setting HP to 40 there
        // cancels the death, and the hurt event is skipped as well.
        f.OnContainer("c.onEvent = function(self, code) if code == 4 then self.cs.Life:CoverHp(LuaLong.New(40)) end end");
        var events = Journal(f.Life);

        f.Life.Hurt(50);

        Assert.Equal(40, f.Life.HP.Value);
        Assert.Empty(events);
        Assert.Equal("4", f.Events);
    }

    [Fact]
    public void Another_player_s_hero_keeps_its_HP_under_hurt_and_dies_only_through_the_owner_s_sync()
    {
        var f = world.Fighter("team-mate", 100);
        f.Life.IsOtherMultiPlayer = true;
        var events = Journal(f.Life);

        // On an ordinary life 500 would kill, but here the HP stays at 100 until a sync sets it to
        // 60.
        f.Life.Hurt(500);
        f.Life.Cure(500);
        f.Life.MultiSyncHp(60);
        Assert.Equal((60L, false), (f.Life.HP.Value, f.Life.IsDead));

        f.Life.MultiSyncHp(0);
        // The life is already dead at this point, so a second sync below 0 must not add another
        // "died".
        f.Life.MultiSyncHp(-5);
        Assert.True(f.Life.IsDead);
        Assert.Equal(["hurt", "died"], events);
    }

    /// <summary>
    /// A hero's HP of 500 is cut to the maximum of 100 and an HP of 0 loads as dead, while a
    /// monster ignores the record's HP and starts at 100.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, true)]
    [InlineData(true, 0, 100, false)]
    [InlineData(false, 500, 100, false)]
    [InlineData(true, 30, 100, false)]
    public void A_record_loads_at_its_HP_within_the_maximum_and_monsters_load_full(bool monster, long recordHp, long loaded, bool diedDuringLoad)
    {
        var f = world.Fighter(monster ? "Monster:bat" : "hero", recordHp, monster);

        Assert.Equal(loaded, f.Life.HP.Value);
        Assert.Equal(diedDuringLoad, f.Life.IsDead);
    }

    [Fact]
    public void A_hero_record_with_no_HP_raises_death_during_load_to_the_listeners_added_before()
    {
        var go = new LGameObject("hero");
        var life = go.AddComponent<LLife>();
        go.AddComponent<LAbilityContainer>();
        int died = 0;
        // The subscription has to come before Load, because the death is raised inside it.
        life.Died += () => died++;

        life.Load(new SLife { Hp = 0 }, Fraction.Zero, Fraction.Zero);

        Assert.Equal(1, died);
    }

    [Fact]
    public void The_stage_factor_scales_the_maximum_with_truncation()
    {
        var go = new LGameObject("hero");
        var life = go.AddComponent<LLife>();
        go.AddComponent<LAbilityContainer>();

        life.Load(new SLife { Hp = 1000 }, new Fraction(3333), Fraction.Zero);

        // The maximum of 100 scaled by 0.3333 is 33.33, which truncates to 33. The record's 1000
        // HP is then cut to that scaled maximum.
        Assert.Equal((33L, 33L), (life.MaxHP.Value, life.HP.Value));
    }

    [Fact]
    public void A_maximum_HP_of_0_is_logged_with_the_object_s_name_and_counts_as_1()
    {
        var f = world.Fighter("Monster:slime", 50);
        // The script side is given a maximum of 0 as well as the call below. The life falls back
        // to 1 and logs an error that starts with the object's name.
        f.Life.Attribute!.luaTable.Set("maxHp", new LuaLong(0));
        f.Life.ChangeMaxHP(0);

        Assert.Equal(1, f.Life.MaxHP.Value);
        Assert.True(world.Scripts.Log.Contains(LogLevel.Error, "Monster:slime:GetMaxHP() == 0 !!!"));
    }

    /// <summary>
    /// With a maximum of 100, the second row gives 50 + 30 = 80, while the third would reach 130
    /// and stops at 100.
    /// </summary>
    [Theory]
    [InlineData(-30, 100, 100)]
    [InlineData(-30, 50, 80)]
    [InlineData(-80, 50, 100)]
    public void A_negative_damage_heals_but_never_past_the_maximum(long damage, long hp, long expected)
    {
        // Left as written, the hurt would subtract without a bound: 100 - (-30) = 130 in the first row.
        var f = world.Fighter("hero", hp);

        f.Life.Hurt(damage);

        Assert.Equal(expected, f.Life.HP.Value);
    }

    [Fact]
    public void A_negative_damage_does_not_lower_an_HP_left_above_a_lowered_maximum()
    {
        var f = world.Fighter("hero", 100);
        f.Life.ChangeMaxHP(60);
        // Lowering the maximum does not touch the current HP, which leaves 100 above a limit of
        // 60.
        Assert.Equal(100, f.Life.HP.Value);

        f.Life.Hurt(-10);
        // Capping this heal at the maximum would turn it into a loss of 40, so HP above the
        // maximum stays where it is.
        Assert.Equal(100, f.Life.HP.Value);

        f.Life.Cure(1);
        // A cure does apply the cap, even downwards: 100 + 1 becomes 60.
        Assert.Equal(60, f.Life.HP.Value);
    }

    [Fact]
    public void Revive_brings_a_dead_life_back_full_with_event_22_and_its_life_bar_and_leaves_a_live_one_alone()
    {
        var f = world.Fighter("hero", 100);
        var view = Client.Dungeon.Host.GameClientDL.Instance.NewGameObject("hero").AddComponent<Client.Presentation.VLife>();
        f.Life.VLife = view;
        var events = Journal(f.Life);
        // The life is still alive, so this call must leave no trace in either record.
        f.Life.Revive();
        f.Life.Die();

        f.Life.Revive();

        Assert.Equal(100, f.Life.HP.Value);
        Assert.Equal(["died", "revived"], events);
        // Only the second Revive sends a code. Die called directly does not send the 4 that a
        // lethal hurt sends.
        Assert.Equal("22", f.Events);
        Assert.True(Client.Presentation.LifeBarMgr.IsBound(view));
    }

    // Scripts, room tasks and the lethal hit all end lives: whichever comes second must not tell the room, the view
    // and the loot again.
    [Theory]
    [InlineData("Die Die", "died")]
    [InlineData("Die Disappear", "died")]
    [InlineData("Disappear Die", "disappeared")]
    [InlineData("Disappear Disappear", "disappeared")]
    [InlineData("Hurt Die", "died")]
    [InlineData("Die Revive Die", "died revived died")]
    [InlineData("Disappear Revive Disappear", "disappeared revived disappeared")]
    public void A_life_ends_once_until_it_lives_again(string calls, string raised)
    {
        var f = world.Fighter("hero", 100);
        var events = Journal(f.Life);

        foreach (var call in calls.Split(' '))
        {
            switch (call)
            {
                case "Die": f.Life.Die(); break;
                case "Disappear": f.Life.Disappear(); break;
                case "Hurt": f.Life.Hurt(500); break;
                case "Revive": f.Life.Revive(); break;
            }
        }

        // The first ending decides which event is raised, and a later ending of either kind is
        // silent until Revive opens the way for another.
        Assert.Equal(raised, string.Join(' ', events));
        // Each sequence finishes with the life ended, and disappearing empties the HP just as
        // dying does.
        Assert.Equal(0, f.Life.HP.Value);
    }

    /// <summary>
    /// Setting 0 still sends its code though the value does not change, whereas a negative amount
    /// is ignored and sends nothing. A value of 500 is cut to the capacity of 100.
    /// </summary>
    [Theory]
    [InlineData("SetSP 0", 0, "21")]
    [InlineData("CastSP 0", 0, "20")]
    [InlineData("SetSP 500", 100, "21")]
    [InlineData("SetSP -1", 0, "")]
    [InlineData("AddSP 40", 40, "21")]
    [InlineData("AddSP -5", 0, "")]
    public void Shield_operations_on_an_empty_shield(string operation, long shield, string events)
    {
        // Capacity: maximum 100 x share 0.5 x 2 shields = 100. The record's load raised its 21 before the container was loaded.
        var f = world.Fighter("hero", 100);
        var (name, value) = (operation.Split(' ')[0], long.Parse(operation.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
        Action<LuaLong> call = name switch
        {
            "SetSP" => f.Life.SetSP,
            "CastSP" => f.Life.CastSP,
            _ => f.Life.AddSP,
        };

        call(value);

        Assert.Equal((shield, 100L), (f.Life.SP.Value, f.Life.maxSp.Value));
        Assert.Equal(events, f.Events);
    }

    [Fact]
    public void More_RemoveState_than_AddState_leaves_0_and_one_AddState_turns_it_on_again()
    {
        var f = world.Fighter("hero", 100);
        f.Life.AddState("Stun");
        f.Life.RemoveState("Stun");
        f.Life.RemoveState("Stun");
        f.Life.RemoveState("Fear");

        // A state that was added keeps its entry at 0 after surplus removals; one that was never
        // added gets no entry at all.
        Assert.Equal((0, false), (f.Life.States["Stun"], f.Life.IsInState("Stun")));
        Assert.False(f.Life.States.ContainsKey("Fear"));
        f.Life.AddState("Stun");
        // Had the surplus removal taken the count to -1, this single AddState would only have
        // brought it back to 0.
        Assert.True(f.Life.IsInState("Stun"));
    }

    /// <summary>
    /// Values are raw, with 1024 standing for 1. Facing left mirrors x (512 becomes -512) and
    /// leaves y alone, and a facing of 0 drops x. In the last row the override (256, 0) replaces
    /// the whole default, so y becomes 0 too.
    /// </summary>
    [Theory]
    [InlineData(-1024, 512, 1024, 0, 0, -512, 1024)]
    [InlineData(1024, 512, 1024, 0, 0, 512, 1024)]
    [InlineData(0, 512, 1024, 0, 0, 0, 1024)]
    [InlineData(-1024, 512, 1024, 256, 0, -256, 0)]
    public void The_hit_point_turns_its_offset_with_the_facing(int lookX, int hitX, int hitY, int overrideX, int overrideY, int dx, int dy)
    {
        var f = world.Fighter("hero", 100);
        f.Object.transform.position = new FVector2(FScalar.FromRaw(3072), FScalar.FromRaw(2048));
        f.Life.LookDir = new FVector2(FScalar.FromRaw(lookX), FScalar.zero);
        f.Life.DefaultHitPos = new FVector2(FScalar.FromRaw(hitX), FScalar.FromRaw(hitY));
        f.Life.HitPosOffset = new FVector2(FScalar.FromRaw(overrideX), FScalar.FromRaw(overrideY));

        Assert.Equal(new FVector2(FScalar.FromRaw(3072 + dx), FScalar.FromRaw(2048 + dy)), f.Life.hitPoint);
    }

    [Fact]
    public void Save_writes_the_life_back_and_unlinks_the_attribute_set()
    {
        var f = world.Fighter("hero", 100);
        f.Life.Hurt(25);
        f.Life.AddState("BianShen");

        f.Life.Save();

        Assert.Equal((75L, true), (f.Record.Hp.Value, f.Record.IsInBianShenState));
        // The attribute set stays on the record, but its link back to the life is cleared.
        Assert.Null(f.Record.Attribute!.Life);
    }

    /// <summary>
    /// Subscribes to the four events and returns the live list, which keeps filling, in the order
    /// of the raises, after this method has returned.
    /// </summary>
    private static List<string> Journal(LLife life)
    {
        var events = new List<string>();
        life.OnHurt += () => events.Add("hurt");
        life.Died += () => events.Add("died");
        life.Disappeared += () => events.Add("disappeared");
        life.Revived += () => events.Add("revived");
        return events;
    }

    [Fact]
    public void An_attribute_set_given_its_values_reads_its_first_value_without_taking_a_new_handle()
    {
        world.Scripts.Scripts.DoString("function LifeAttribute:GetValue(t) return LuaLong.New(t * 2) end");
        var born = new List<LifeAttribute>();
        // Only a set's first read is of interest, so each measured call needs a set that has not
        // been read yet.
        for (int i = 0; i < 3; i++)
        {
            var attribute = new LifeAttribute();
            attribute.Init(1, 0, new Dictionary<ushort, LuaLong>());
            born.Add(attribute);
        }

        int next = 0;
        long sum = 0;
        var windows = AllocationWindows.Measure(() => sum += born[next++].GetValue(133).Value);

        Assert.Equal(0, windows.Min());
        // Each read returns 133 x 2 = 266. The total proves that the action ran exactly three
        // times, once per set; a fourth run would index past the end of the list.
        Assert.Equal(3 * 266, sum);
        born.ForEach(attribute => attribute.Dispose());
    }
}
