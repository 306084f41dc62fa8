/*
 * Tests a hero's whole life in a dungeon room: creation from a record, companions and pets,
 * facing, death, revival, release, synchronised reports and script access. Each test has its own
 * HeroWorld, in which it builds a record, creates the hero either through the world's Born helper
 * or directly through HeroManager, runs frames where behaviour needs time, and then compares
 * state. Abilities are checked through a string that lists the added keys in order, each followed
 * by a semicolon. Dungeon type and multi-player mode are set before creation where they decide the
 * outcome.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Client.Ai.Hero;
using Client.Ai.Monster;
using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Combat;

[Collection(ScriptCollection.Name)]
public sealed class HeroTests(SampleBundles bundles) : IDisposable
{
    private static readonly FVector2 Start = new(FScalar.FromInt32(10), FScalar.FromInt32(10));
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this world is never shared
    /// between cases and Dispose ends it after each one.
    /// </summary>
    private readonly HeroWorld heroes = new(bundles);

    private ActorWorld World => heroes.World;

    public void Dispose() => heroes.Dispose();

    [Theory]
    [InlineData("hulu01", true)]
    [InlineData("", false)]
    public void Release_takes_the_hero_its_companions_pets_and_view_out_with_or_without_a_gourd(string huluRes, bool hasHulu)
    {
        var hero = heroes.Born(heroes.Record("a", hulu: huluRes), Start);
        // The references are taken before the release, because hero.Pets is null afterwards and
        // the pets could no longer be reached through the hero.
        var (go, faXiang, pets, view) = (hero.gameObject!, hero.FaXiang!.gameObject!, hero.Pets!, hero.View!);
        var hulu = hero.Hulu?.gameObject;

        hero.Release();
        // One frame passes before the lookups, so the checks see the world after the release has
        // been worked through.
        World.Frame();

        Assert.Equal(hasHulu, hulu is not null);
        Assert.Null(Game.FindGameObjectByInstanceID(go.GetInstanceID()));
        Assert.Null(Game.FindGameObjectByInstanceID(faXiang.GetInstanceID()));
        Assert.True(hulu is null || Game.FindGameObjectByInstanceID(hulu.GetInstanceID()) is null);
        Assert.All(pets, pet => Assert.Null(pet.gameObject));
        Assert.True(view.GameObject.IsDestroying);
        Assert.Null(hero.Pets);
    }

    [Theory]
    [InlineData(100, 0, 2, false, true)]
    [InlineData(0, 0, 0, true, false)]
    [InlineData(100, 2, 2, false, true)]
    public void A_hero_loaded_dead_gets_no_pets_keeps_CantRevive_and_has_run_its_death_listeners(long hp, int team, int pets, bool cantRevive, bool active)
    {
        // Both settings are in place before the hero is created, since creation is the only step
        // this test takes.
        World.Dungeon.Setting!.DungeonType = DungeonType.Master;
        World.Dungeon.IsMultiMode = true;

        var hero = HeroManager.CreateHero(heroes.Record("a", hp, team), Start);

        Assert.Equal(pets, hero.Pets?.Count ?? 0);
        Assert.Equal(cantRevive, hero.CantRevive);
        Assert.Equal((active, active), (hero.gameObject!.activeSelf, hero.collider!.enabled));
        // The log line is the trace of the death listeners: it must appear for the hero loaded
        // with 0 HP and be absent for the living ones.
        Assert.Equal(hp == 0, World.Scripts.Log.Contains(LogLevel.Info, "Player hero died."));
        // Team 2 puts a hero on the monster layer, while team 0 leaves it on the hero layer.
        Assert.Equal(team == 2 ? LLayer.Monster : LLayer.Hero, hero.gameObject.layer);
    }

    [Theory]
    [InlineData(DungeonType.Master, true, true)]
    [InlineData(DungeonType.Master, false, false)]
    [InlineData(DungeonType.DuJie, true, false)]
    public void Pets_die_with_their_hero_only_in_a_multi_player_Master_run(DungeonType type, bool multi, bool petsDie)
    {
        World.Dungeon.Setting!.DungeonType = type;
        World.Dungeon.IsMultiMode = multi;
        var hero = heroes.Born(heroes.Record("a"), Start);
        // This list outlives the hero's own reference, which becomes null when the pets die; it
        // must still hold both pets so that each can be examined.
        var pets = hero.Pets!;

        hero.Life!.Die();
        World.Frame();

        Assert.Equal(2, pets.Count);
        Assert.Equal(petsDie, hero.Pets is null);
        Assert.All(pets, pet => Assert.Equal(petsDie, pet.gameObject is null));
        Assert.False(hero.gameObject!.activeSelf);
    }

    [Fact]
    public void Pets_are_hidden_minions_that_guard_their_hero_in_slot_order_on_its_team()
    {
        var hero = HeroManager.CreateHero(heroes.Record("a", team: 2), Start);

        Assert.All(hero.Pets!, (pet, i) =>
        {
            Assert.True(pet.Life!.IsInState("Hiding"));
            Assert.False(pet.collider!.enabled);
            Assert.Same(hero.Life, pet.MonsterAI!.GuardTarget);
            Assert.Equal(2, pet.Life.Team);
            // The position in the hero's list and the index on the pet's AI blackboard must agree,
            // so reordering the list alone breaks the rule.
            Assert.Equal(i, Index(pet.MonsterAI));
        });
    }

    [Theory]
    [InlineData(0, 7, "st0_7;")]
    [InlineData(3, 0, "st0_3;")]
    [InlineData(3, 7, "st0_3;st0_7;")]
    [InlineData(0, 0, "")]
    public void Each_divine_power_above_0_grants_the_ability_the_scripts_name_for_it(int first, int second, string added)
    {
        // Without a gourd, the ability string holds only what the divine powers add. Ids 3 and 7
        // then give st0_3 before st0_7, and an id of 0 adds nothing.
        var record = heroes.Record("a", hulu: "");
        record.ShenTongId_1 = first;
        record.ShenTongId_2 = second;

        var hero = HeroManager.CreateHero(record, Start);
        HeroManager.AddShenTong(hero);

        Assert.Equal(added, heroes.Added(hero.AbilityContainer!));
    }

    [Fact]
    public void A_first_room_grants_the_gourd_s_abilities_and_a_later_one_only_the_dharma_form_s()
    {
        var record = heroes.Record("a");
        record.WardrobeSkill = ["w1", "w2"];
        record.BianShenMainAbilityKey = "bs";
        var first = heroes.Born(record, Start);
        string firstRoom = heroes.Added(first.AbilityContainer!);
        first.Release();
        // The first hero is released and a frame run before the same record is used again, so the
        // two heroes do not exist side by side.
        World.Frame();
        // A new LGameDL on the room plays the part of the next room, while the record carries
        // over.
        World.Room.GameDL = new LGameObject("next room").AddComponent<LGameDL>();

        var later = heroes.Born(record, Start);

        Assert.Equal("hulu_a;w1;w2;bs;", firstRoom);
        // An equal string means that no gourd ability is listed twice after the second birth.
        Assert.Equal(firstRoom, heroes.Added(later.AbilityContainer!));
        Assert.Equal("fx_a;fx_b;", heroes.Added(later.FaXiang!.AbilityContainer!));
    }

    /// <summary>
    /// Facing left (-1) puts the gourd to the right, at +716 raw, and facing right puts it at -716;
    /// the height stays 1024, one unit. The dharma form multiplies both by four: 716 * 4 = 2864 and
    /// 1024 * 4 = 4096.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 716, 1024)]
    [InlineData(1, false, -716, 1024)]
    [InlineData(-1, true, 2864, 4096)]
    public void The_gourd_floats_behind_the_hero_s_back_farther_in_the_dharma_form(int dirX, bool faXiang, int dxRaw, int dyRaw)
    {
        var hero = heroes.Born(heroes.Record("a"), Start);
        if (faXiang)
        {
            hero.Life!.AddState("BianShen");
        }

        var heroMovement = hero.GetComponent<LMovement>()!;
        // One frame of movement turns the hero. The heading is then cleared so that it stands
        // still while the gourd has 60 frames to settle.
        heroMovement.Dir = new FVector2(FScalar.FromInt32(dirX), FScalar.zero);
        World.Frame();
        heroMovement.Dir = FVector2.zero;
        for (int i = 0; i < 60; i++)
        {
            World.Frame();
        }

        var target = hero.transform!.position + new FVector2(FScalar.FromRaw(dxRaw), FScalar.FromRaw(dyRaw));
        var rest = hero.Hulu!.transform!.position;
        // The gourd need not land exactly: up to 128 raw units, an eighth of a unit, is accepted,
        // but it must have stopped moving.
        Assert.InRange(FVector2.Distance(rest, target).rawValue, 0, 128);
        Assert.Equal(FVector2.zero, hero.Hulu.movement!.Dir);
    }

    // The threshold is compared squared with the squared distance; compared unsquared, 2 held the gourd at about 1.41.
    [Theory]
    [InlineData(true, 2048, 2048 - 230, 2048)]
    [InlineData(false, 2048, 0, 128)]
    public void A_gourd_casting_at_a_target_stops_at_its_follow_distance(bool casting, int followRaw, int nearest, int farthest)
    {
        var hero = heroes.Born(heroes.Record("a"), Start);
        var hulu = hero.Hulu!;
        hulu.SetFollowDistance(FScalar.FromRaw(followRaw));
        if (casting)
        {
            // The gourd's own choice is tested with its AI; here the target only has to stay.
            hulu.GetComponent<LHuluAI>()!.enabled = false;
            // Any living target will do for the casting state, so the hero itself is used.
            hulu.GetComponent<LHuluAI>()!.AttackTarget = hero.Life;
            hulu.view!.SetState(HuluState.Skill);
        }

        // The gourd starts about 7.8 units from its resting place, well beyond the follow distance
        // of 2, so it has to travel in both cases. The casting gourd may stop up to 230 raw units
        // inside that distance; the idle one must come within 128 of the place itself.
        hulu.transform!.position = Start + new FVector2(FScalar.FromInt32(6), FScalar.FromInt32(5));
        for (int i = 0; i < 80; i++)
        {
            World.Frame();
        }

        // The x offset is mirrored because the hero faces right here and the gourd floats behind
        // its back.
        var target = Start + new FVector2(-LHulu.offset.x, LHulu.offset.y);
        Assert.InRange(FVector2.Distance(hulu.transform.position, target).rawValue, nearest, farthest);
        Assert.Equal(FVector2.zero, hulu.movement!.Dir);
    }

    [Fact]
    public void A_revived_hero_is_back_in_the_frames_and_always_receives_the_revival_invincibility()
    {
        var hero = heroes.Born(heroes.Record("a"), Start);
        World.Frame();
        hero.Life!.Die();
        // The state is read between death and revival, since the revival starts both trees again
        // and would hide a tree that had not stopped.
        bool treesStopped = !hero.HeroAi!.SelectTargetBT.IsRunning && !hero.HeroAi.SpellAbilityBT.IsRunning;

        hero.Life.Revive();

        Assert.True(treesStopped);
        // Only the end of the string is compared, because abilities granted at birth stand before
        // the revival's own.
        Assert.EndsWith("Revive_Invincible;", heroes.Added(hero.AbilityContainer!));
        Assert.True(hero.gameObject!.activeSelf && hero.collider!.enabled);
        Assert.True(hero.HeroAi.SelectTargetBT.IsRunning && hero.HeroAi.SpellAbilityBT.IsRunning);
    }

    /// <summary>
    /// A living target decides first, and a dead one leaves the choice to the movement. With
    /// neither, the old direction stays, as in the fourth row. In the last row the living target
    /// has no horizontal offset, and the hero keeps looking right although it moves left.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0, -1, 1)]
    [InlineData(-3, false, 1, 1, -1)]
    [InlineData(3, true, -1, 1, -1)]
    [InlineData(3, true, 0, -1, -1)]
    [InlineData(0, false, -1, 1, 1)]
    public void The_hero_faces_its_living_target_or_else_its_movement(int targetDx, bool targetDead, int moveX, int lookBefore, int lookAfter)
    {
        var hero = heroes.Born(heroes.Record("a", pets: false), Start);
        var target = World.Fighter("Monster:t", 100, monster: true);
        target.Object.transform.position = Start + new FVector2(FScalar.FromInt32(targetDx), FScalar.zero);
        if (targetDead)
        {
            // HP is set directly, so the target counts as dead without going through Die.
            target.Life.HP = LuaLong.Zero;
        }

        hero.AbilityContainer!.target = target.Life;
        hero.GetComponent<LMovement>()!.Dir = new FVector2(FScalar.FromInt32(moveX), FScalar.zero);
        hero.Life!.LookDir = new FVector2(FScalar.FromInt32(lookBefore), FScalar.zero);

        hero.LookForward();

        Assert.Equal(new FVector2(FScalar.FromInt32(lookAfter), FScalar.zero), hero.Life.LookDir);
    }

    [Fact]
    public void The_dharma_form_called_moves_the_fire_point_starts_its_AI_after_the_delay_and_dismissed_restores_the_hero()
    {
        var hero = heroes.Born(heroes.Record("a"), Start);
        hero.FaXiangFirePosOffset = new FVector2(FScalar.one, FScalar.FromInt32(3));
        hero.FaXiangHitPosOffset = new FVector2(FScalar.one, FScalar.one);
        var faXiang = hero.FaXiang!;
        var ai = faXiang.FaXiangAi!;

        // The delay of 2 keeps the AI stopped for two frames; it runs from the third, which gives
        // false, false, true, true.
        faXiang.QuickQuickFollowMyOrder(true, 2);
        var running = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            World.Frame();
            running.Add(ai.SelectTargetBT.IsRunning);
        }

        // These values are captured while the form is active, because the dismissal on the next
        // line resets them.
        var called = (hero.IsInFaXiangState(), hero.Life!.DefaultFirePos, hero.Life.DefaultHitPos, hero.Life.GetFirePointObject().transform.localPosition);
        faXiang.QuickQuickFollowMyOrder(false, 0);

        Assert.Equal([false, false, true, true], running);
        Assert.Equal((true, hero.FaXiangFirePosOffset, hero.FaXiangHitPosOffset, hero.FaXiangFirePosOffset), called);
        // Dismissal must clear the delay to -1 as well as stop the tree, so no start stays
        // pending.
        Assert.Equal((false, -1, false), (hero.IsInFaXiangState(), ai.DelayReviveFrame, ai.SelectTargetBT.IsRunning));
        Assert.Equal(new FVector2(FScalar.zero, FScalar.two), hero.Life.GetFirePointObject().transform.localPosition);
        Assert.Equal(faXiang.transform!.position, hero.transform!.position);
    }

    [Fact]
    public void The_hero_takes_the_definition_s_hit_circle_and_mover_and_the_container_s_radii()
    {
        var hero = heroes.Born(heroes.Record("a"), Start);
        var movement = hero.GetComponent<LMovement>()!;

        Assert.Equal((FScalar.half, new FVector2(FScalar.zero, FScalar.one)), (hero.collider!.radius, hero.collider.center));
        Assert.Equal((true, FScalar.quarter, FScalar.FromInt32(3)), (movement.EnableCollision, movement.Radius, movement.Speed));
        Assert.Equal((FScalar.FromInt32(6), FScalar.FromInt32(3)), (hero.HeroAi!.AlertRadius, hero.HeroAi.AttackRadius));
        // The blackboard keys heroes by the instance id of their game object.
        Assert.Same(hero, World.Blackboard.Heroes[hero.gameObject!.GetInstanceID()]);
        Assert.Equal("12;", hero.Life!.Attribute!.luaTable.Get<string>("dirty"));
        Assert.Equal(("Hero:a", true), (hero.View!.GameObject.Name, Client.Presentation.LifeBarMgr.IsBound(hero.Life.VLife!)));
    }

    // A PvP hero starts every room at full HP of the room's factor, its shield scaled alike.
    [Theory]
    [InlineData(DungeonType.Master, 50L, 10L, 10000L)]
    [InlineData(DungeonType.LeagueGamePvp, 200L, 20L, 15000L)]
    public void In_a_PvP_dungeon_the_hero_takes_the_room_s_factors_at_full_HP(DungeonType type, long hp, long sp, long attackFactor)
    {
        World.Dungeon.Setting!.DungeonType = type;
        // A Fraction of 10000 stands for one, so these factors are 2 and 1.5. In PvP the recorded
        // 50 HP are ignored: the full 100 * 2 gives 200, and the shield of 10 becomes 20. In
        // Master the record's values stay and the attack factor is 10000.
        World.Blackboard.AttribFactor = new StageClearAttribFactor { Hp = new Fraction(20000), Attack = new Fraction(15000) };
        var record = heroes.Record("a", hp: 50);
        record.Life!.Sp = new LuaLong(10);

        var hero = HeroManager.CreateHero(record, Start);

        Assert.Equal((hp, sp, attackFactor), (hero.Life!.HP.Value, hero.Life.SP.Value, hero.Life.AttackFactor.Value));
    }

    [Theory]
    [InlineData("HeroProtector", typeof(LMonsterAIHeroProtector))]
    [InlineData("Tank", typeof(LMonsterAIHeroScript))]
    [InlineData("", null)]
    public void A_record_s_behaviour_name_gives_the_hero_a_monster_style_AI(string name, Type? expected)
    {
        var record = heroes.Record("a");
        record.AIBehaviourName = name;

        var hero = HeroManager.CreateHero(record, Start);

        Assert.Equal(expected, hero.GetComponent<LMonsterAI>()?.GetType());
        // The monster-style AI comes in addition to the hero's own, which must exist whatever the
        // name, even an empty one.
        Assert.NotNull(hero.HeroAi);
    }

    [Fact]
    public void A_number_gate_hero_is_on_the_hero_layer_at_factor_1_without_script_AI_or_pets()
    {
        World.Dungeon.Setting!.DungeonType = DungeonType.LeagueGamePvp;
        World.Dungeon.IsMultiMode = true;
        // Everything that changes an ordinary hero is set here: PvP factors, team 2 and a
        // behaviour name. The number gate hero must still keep its 50 HP, the hero layer and an
        // attack factor of 10000.
        World.Blackboard.AttribFactor = new StageClearAttribFactor { Hp = new Fraction(20000), Attack = new Fraction(15000) };
        var record = heroes.Record("a", hp: 50, team: 2);
        record.AIBehaviourName = "Tank";

        var hero = HeroManager.CreaetNumberGateHero(record, Start);

        Assert.Equal((LLayer.Hero, 50L, 10000L), (hero.gameObject!.layer, hero.Life!.HP.Value, hero.Life.AttackFactor.Value));
        Assert.Equal((true, true, false), (hero.Pets is null, hero.CantRevive, hero.GetComponent<LMonsterAI>() is not null));
        Assert.NotNull(hero.HeroAi);
    }

    [Theory]
    [InlineData(false, "40", 40L, 40L)]
    [InlineData(true, "40", 100L, 0L)]
    [InlineData(false, "0", 0L, 0L)]
    public void A_multi_player_room_takes_other_players_reports_of_their_own_heroes_only(bool player, string value, long hp, long damage)
    {
        var room = MultiPlayerRoom();
        var other = heroes.Born(heroes.Record("other", pets: false), Start);
        // Only this reference tells the player's own hero from the others. When it points at the
        // hero, a report of 40 is dropped, leaving 100 HP and no damage.
        room.GameDL!.PlayerHero = player ? other : null;

        room.OnSyncHP(other, JsonNode.Parse(value));
        room.OnSyncTotalDamage(other, JsonNode.Parse(value));

        Assert.Equal((hp, damage), (other.Life!.HP.Value, other.Storage!.DamageStatistics.Value));
    }

    [Theory]
    [InlineData("\"40\"")]
    [InlineData("4.5")]
    [InlineData("null")]
    public void A_multi_player_room_drops_a_report_that_is_not_a_whole_number_with_a_line(string value)
    {
        var room = MultiPlayerRoom();
        var other = heroes.Born(heroes.Record("other", pets: false), Start);
        // A total of 7 differs from the initial 0, so a report wrongly stored as zero would be
        // noticed.
        other.Storage!.DamageStatistics = new LuaLong(7);
        room.GameDL!.PlayerHero = null;

        // The JSON text null parses to a null reference, so the row with null also tests a missing
        // node.
        room.OnSyncHP(other, JsonNode.Parse(value));
        room.OnSyncTotalDamage(other, JsonNode.Parse(value));

        Assert.Equal((100L, 7L), (other.Life!.HP.Value, other.Storage.DamageStatistics.Value));
        Assert.True(World.Scripts.Log.Contains(LogLevel.Warning, "Synchronised HP of hero"));
        Assert.True(World.Scripts.Log.Contains(LogLevel.Warning, "Synchronised total damage of hero"));
    }

    [Fact]
    public void A_multi_player_room_revives_only_a_dead_hero()
    {
        var room = MultiPlayerRoom();
        var hero = heroes.Born(heroes.Record("other", pets: false), Start);
        hero.Life!.HP = new LuaLong(30);
        // At 30 HP the first call must do nothing. The single Revive_Invincible entry below proves
        // it, while the final 100 HP shows that the second call, after the death, did revive.
        room.OnReviveHero(hero);
        hero.Life.Die();
        room.OnReviveHero(hero);

        Assert.Equal(100, hero.Life.HP.Value);
        Assert.Single(heroes.Added(hero.AbilityContainer!).Split(';'), "Revive_Invincible");
    }

    [Fact]
    public void Scripts_see_the_hero_and_the_factory_with_their_members()
    {
        var hero = heroes.Born(heroes.Record("a"), Start);
        // The doubled dollar sign makes double braces the interpolation holes, so single braces
        // can stay as Lua tables. The state is added before Seen is filled, which makes the third
        // entry true, and the pets are cleared last.
        World.Scripts.Scripts.DoString($$"""
            local hero = LObject.FindGameObjectByInstanceID({{hero.gameObject!.GetInstanceID()}}):GetComponent(LHero)
            hero.FaXiangAssetName = 'fx'
            hero.Life:AddState('BianShen')
            Seen = { hero.HeroName, hero.CantRevive, hero:IsInFaXiangState(), hero.Hulu ~= nil, hero.AbilityContainer == hero.Life.AbilityContainer,
                     HeroManager.HeroDefine ~= nil, hero.ClearPets ~= nil, HeroManager.SaveHero ~= nil }
            hero:ClearPets()
            """);

        // Lua tables count from 1, hence the range from 1 to 8.
        Assert.Equal(new object?[] { "a", true, true, true, true, true, true, true }, Enumerable.Range(1, 8).Select(i => World.Lua($"Seen[{i}]")).ToArray());
        Assert.Equal("fx", hero.FaXiangAssetName);
        Assert.Null(hero.Pets);
    }

    // Written on every hit, the damage total takes a script's number as the other record fields do.
    [Theory]
    [InlineData("LuaLong.New(record.DamageStatistics.Value + 5)")]
    [InlineData("record.DamageStatistics.Value + 5")]
    public void Scripts_add_to_the_run_records_damage_total(string written)
    {
        var hero = heroes.Born(heroes.Record("a"), Start);
        // Starting from 7, adding 5 must give 12, whether the script assigns a LuaLong or a plain
        // number.
        hero.Storage!.DamageStatistics = new LuaLong(7);
        World.Scripts.Scripts.DoString($$"""
            local record = LObject.FindGameObjectByInstanceID({{hero.gameObject!.GetInstanceID()}}):GetComponent(LHero).Storage
            record.DamageStatistics = {{written}}
            Seen = { record.DamageStatistics.Value, record.HeroName }
            """);

        Assert.Equal(12, hero.Storage.DamageStatistics.Value);
        // The script reads the total back through Value, so a plain number must have become a
        // LuaLong when it was assigned.
        Assert.Equal(new object?[] { 12L, "a" }, new[] { World.Lua("Seen[1]"), World.Lua("Seen[2]") });
    }

    private static int Index(LMonsterAI ai) => ai.AIBlackboard!.GetInt("Index");

    private MultiPlayerRoom MultiPlayerRoom()
    {
        var room = World.Dungeon.AddRoom<MultiPlayerRoom>("mp", new PlayRoomFSMState(), new DungeonRoomSetting())!;
        // The new room shares the current room's LGameDL, so a PlayerHero set through either room
        // is seen by both.
        room.GameDL = World.Room.GameDL;
        return room;
    }
}
