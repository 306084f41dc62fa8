/*
 * Exercises the static calls of MonsterManager that choose an AI, build a life record and play a
 * born effect, and the pools a room fills on entry. The calls are not handed the world, so a test
 * prepares it through the blackboard or a script, makes the call, and then reads the result from
 * the returned object, the pools, the log or the scene's roots. Born effects are followed over
 * several frames, because their end and their return to the pool happen while the world steps.
 * Object ids are compared too, since warming a pool must not use any up.
 */
using Client.Ai.Monster;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;
using yvMath;

namespace Client.Tests.Combat;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// MonsterManager and LSceneManager are reached statically and would be shared by tests running
/// side by side.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class MonsterManagerTests(SampleBundles bundles) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory starts with its own
    /// world and leaves nothing in the blackboard for the next.
    /// </summary>
    private readonly ActorWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The name is matched without regard to case and wins over the type: "HEROTURRET" gives the
    /// turret AI even to a HeroMinion. A name that is neither of the two known ones, such as
    /// "Wolf", falls to a script AI, and only then does the type decide which.
    /// </summary>
    [Theory]
    [InlineData("generic", MonsterType.Creeps, typeof(LMonsterAI))]
    [InlineData("GENERIC", MonsterType.HeroMinion, typeof(LMonsterAI))]
    [InlineData("Generic", MonsterType.Boss, typeof(LMonsterAI))]
    [InlineData("heroturret", MonsterType.HeroTower, typeof(LMonsterAIHeroTurret))]
    [InlineData("HEROTURRET", MonsterType.HeroMinion, typeof(LMonsterAIHeroTurret))]
    [InlineData("Wolf", MonsterType.HeroMinion, typeof(LMonsterAIHeroMinionScript))]
    [InlineData("Wolf", MonsterType.Creeps, typeof(LMonsterAIScript))]
    public void The_behaviour_name_chooses_the_AI(string name, MonsterType type, Type expected)
    {
        var ai = MonsterManager.MakeAI(new LGameObject("m"), name, type);

        // Compares the exact runtime type, so an AI derived from the expected one would fail.
        Assert.Equal(expected, ai.GetType());
    }

    /// <summary>
    /// Factors count in ten-thousandths: 5000 of Hp 1000 gives 500 and 20000 of Attack 40 gives 80.
    /// DmgRP and DmgRV are applied as 147 and 24, but only when they are not zero, which is why the
    /// first row lacks both. The record's own attributes come last, 9 before 31, although the
    /// setting below lists 31 first.
    /// </summary>
    [Theory]
    [InlineData(5000, 20000, 0, 0, "2=500;4=80;9=7;31=1;")]
    [InlineData(10000, 10000, 3, 4, "2=1000;4=40;147=3;24=4;9=7;31=1;")]
    public void A_monster_life_record_scales_its_hp_and_attack_and_applies_the_attributes_in_id_order(
        long hpFactor, long attackFactor, long dmgRP, long dmgRV, string applied)
    {
        // Must run before MakeSLife, which applies the attributes while it builds the record. The
        // replaced function writes each call to a log on the record, so the order is tested along
        // with the values.
        world.Scripts.Scripts.DoString("function LifeAttribute:ApplyAttrib(t, v) self.log = (self.log or '') .. t .. '=' .. tostring(v) .. ';' end");
        var setting = new MonsterSetting { Hp = 1000, Attack = 40, DmgRP = dmgRP, DmgRV = dmgRV, Element = 3, Attributes = { [31] = 1, [9] = 7 } };

        using var life = MonsterManager.MakeSLife(setting, 6, 2, new Fraction(hpFactor), new Fraction(attackFactor));

        // Hp is 1000 * hpFactor / 10000, hence hpFactor / 10.
        Assert.Equal((2, hpFactor / 10, 0L), (life.Team, life.Hp.Value, life.Sp.Value));
        Assert.Equal((6, 3), (life.Attribute!.JingJie, life.Attribute.Element));
        Assert.Equal(applied, life.Attribute.luaTable.Get<string>("log"));
    }

    /// <summary>
    /// A time of zero or below falls back to 12 frames; a positive one is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(-4, 12)]
    [InlineData(30, 30)]
    public void A_born_effect_plays_at_its_point_for_its_frames_or_two_thirds_of_a_second(int frames, int expected)
    {
        var point = new LGameObject("p").AddComponent<LBornPoint>();
        point.Group = "north";
        point.Number = 2;
        point.BornPosition = new FVector2(FScalar.FromInt32(3), FScalar.FromInt32(4));
        // The point has to be on the blackboard before the call, which looks it up by group and
        // number; otherwise the call ends in the logged error of the next test.
        world.Blackboard.AddBornPoint(point);

        MonsterManager.CreateMonsterBornEffect(new MonsterBornSetting
        {
            BornGroup = "north", BornPoint = 2, BornEffectTime = frames, BornEffectABName = "fx", BornEffectAssetName = "spawn",
        });

        var effect = Effects().Single();
        Assert.Equal((expected, point.BornPosition), (effect.BornEffectTime, effect.transform!.position));
        Assert.Equal(("fx", "spawn", effect), (effect.View!.BornEffectAbName, effect.View.BornEffectAssetName, effect.View.Logic));
    }

    /// <summary>
    /// No point is registered, so the lookup of "south" 7 fails. The call must return normally,
    /// with the error in the log and no effect in the scene.
    /// </summary>
    [Fact]
    public void A_born_effect_without_its_point_is_logged_and_not_made()
    {
        MonsterManager.CreateMonsterBornEffect(new MonsterBornSetting { BornGroup = "south", BornPoint = 7 });

        Assert.Empty(Effects());
        Assert.True(world.Scripts.Log.Contains(LogLevel.Error, "Can't find born point number \"south\": 7"));
    }

    [Fact]
    public void An_ended_born_effect_goes_back_to_the_room_pool_and_the_next_one_reuses_it_as_a_new_object()
    {
        var pool = world.Blackboard.BornEffects!;
        MonsterManager.CreateMonsterBornEffect(new FVector2(FScalar.one, FScalar.one), 1, "fx", "first");
        var first = Effects().Single();
        var (firstObject, firstView) = (first.gameObject!, first.View!);
        uint firstId = firstObject.GetInstanceID();
        // The effect was made for one frame, so its count reaches zero in the first of these.
        world.Frame();
        world.Frame();

        // Captured before the second effect is made, because that one takes the same logic and
        // view out of the pool and would change these values.
        var ended = (Effects().Count, pool.IdleLogicCount, pool.IdleViewCount, firstView.GameObject.ActiveSelf, firstView.Logic);
        // Making an object takes an id, so the next new object must get this one plus one. The
        // reused effect is checked against it, which proves that it counts as newly made.
        uint nextNewId = new LGameObject("between").GetInstanceID() + 1;
        MonsterManager.CreateMonsterBornEffect(FVector2.zero, 0, null, null);
        var second = Effects().Single();

        Assert.Equal((0, 1, 1, false, (LMonsterBornEffect?)null), ended);
        Assert.Same(first, second);
        Assert.Same(firstView, second.View);
        Assert.Equal((nextNewId, FVector2.zero), (second.gameObject!.GetInstanceID(), second.transform!.position));
        Assert.NotEqual(firstId, second.gameObject.GetInstanceID());
        // The second call passes 0 frames and no names, so 12 and null show that nothing of
        // "first" is left on the reused view.
        Assert.Equal((12, true, (string?)null, second), (second.BornEffectTime, second.View!.GameObject.ActiveSelf, second.View.BornEffectAssetName, second.View.Logic));
    }

    [Fact]
    public void A_born_effect_destroyed_before_its_end_hands_its_view_back_to_the_pool()
    {
        var pool = world.Blackboard.BornEffects!;
        MonsterManager.CreateMonsterBornEffect(FVector2.zero, 50, "fx", "spawn");
        var effect = Effects().Single();
        var view = effect.View!;

        // The effect still has 50 frames to run, so its return to the pool can only come from the
        // destruction and not from its countdown.
        LObject.Destroy(effect.gameObject!);
        world.Frame();

        Assert.Equal((1, 1, false), (pool.IdleLogicCount, pool.IdleViewCount, view.GameObject.ActiveSelf));
        Assert.Null(view.Logic);
    }

    /// <summary>
    /// The waves hold two and three monsters, so three effects are warmed and not five: the size
    /// follows the largest wave, not the sum.
    /// </summary>
    [Fact]
    public void Entering_a_room_warms_its_born_effects_for_its_largest_wave_without_taking_an_id_or_a_scene_place()
    {
        var setting = new DungeonRoomSetting();
        setting.WaveBornMonsters.Add(1, [new MonsterBornSetting(), new MonsterBornSetting()]);
        setting.WaveBornMonsters.Add(2, [new MonsterBornSetting(), new MonsterBornSetting(), new MonsterBornSetting()]);
        var room = world.Dungeon.AddRoom<Client.Dungeon.Rooms.DungeonRoom>("waves", new Client.Dungeon.Run.DungeonFSMState(), setting)!;
        room.Init();
        uint before = new LGameObject("before").GetInstanceID();
        // Counted after "before" is made, so the one extra root expected at the end is "after"
        // alone and the warmed effects add none.
        int roots = LSceneManager.GetActiveScene().GetRootGameObjects().Count;

        room.Reset();
        // The second Reset must find the pool already full; the zero in the check below means that
        // just three were ever built.
        room.Reset();
        var pool = room.RoomBlackboard!.BornEffects!;

        Assert.Equal((3, 3, 0), (pool.IdleLogicCount, pool.IdleViewCount, pool.BuiltLogicCount - 3));
        Assert.Equal(before + 1, new LGameObject("after").GetInstanceID());
        Assert.Equal(roots + 1, LSceneManager.GetActiveScene().GetRootGameObjects().Count);
    }

    [Fact]
    public void Entering_a_room_warms_blank_monster_views_for_its_largest_wave_without_taking_an_id()
    {
        var setting = new DungeonRoomSetting();
        setting.WaveBornMonsters.Add(1, [new MonsterBornSetting(), new MonsterBornSetting()]);
        setting.WaveBornMonsters.Add(2, [new MonsterBornSetting(), new MonsterBornSetting(), new MonsterBornSetting()]);
        var room = world.Dungeon.AddRoom<Client.Dungeon.Rooms.DungeonRoom>("views", new Client.Dungeon.Run.DungeonFSMState(), setting)!;
        room.Init();
        uint before = new LGameObject("before").GetInstanceID();

        // As with the effects, two entries into the room must leave three views, none of them
        // taken, and the id counter where it was.
        room.Reset();
        room.Reset();
        var pool = room.RoomBlackboard!.MonsterViews!;

        Assert.Equal((3, 3, 0), (pool.IdleCount, pool.BuiltCount, pool.Taken));
        Assert.Equal(before + 1, new LGameObject("after").GetInstanceID());
    }

    [Fact]
    public void A_room_without_a_pool_makes_its_born_effects_new_and_destroys_their_views()
    {
        // With no pool on the blackboard the effect has nowhere to go back to, so its view is
        // destroyed and the next call has to build a new effect.
        world.Blackboard.BornEffects = null;
        MonsterManager.CreateMonsterBornEffect(FVector2.zero, 1, "fx", "spawn");
        var effect = Effects().Single();
        var view = effect.View!;
        world.Frame();
        world.Frame();

        MonsterManager.CreateMonsterBornEffect(FVector2.zero, 1, "fx", "spawn");

        // Destruction may still be under way after two frames, so both states are accepted.
        Assert.True(view.GameObject.IsDestroyed || view.GameObject.IsDestroying);
        Assert.NotSame(effect, Effects().Single());
    }

    /// <summary>
    /// Looks at the scene's root objects only. An idle effect in the pool is not among them, which
    /// lets the tests count just those that are playing.
    /// </summary>
    private static List<LMonsterBornEffect> Effects() => ActorWorld.RootComponents<LMonsterBornEffect>();
}
