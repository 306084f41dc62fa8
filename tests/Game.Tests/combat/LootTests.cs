using Client.Combat;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// The tests change static managers and broadcast on a static messenger, so they must not run
/// beside other classes of this collection.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class LootTests : IDisposable
{
    // Loot records by id; the script loot manager writes every call into Calls; maximum HP is 10000 and the
    // attributes read from Attr.
    private const string Scripts = """
        Attr = {} Calls = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(10000) end
        function LifeAttribute:GetValue(t) return Attr[t] or 0 end
        SettingManager = { GetJumpShield = function() return false end }
        Loots = {
          [1] = { Id = 1, Name = "hp", Type = 1, TriggerAction = "AddHp", Int32Param1 = 2000, ColliderRadius = 1024 },
          [2] = { Id = 2, Name = "gate", Type = 1001, TriggerAction = "", ColliderRadius = 1024 },
          [3] = { Id = 3, Name = "gold", Type = 4, TriggerAction = "AddLingShi", Int32Param1 = 30, ColliderRadius = 1024 },
        }
        LuaLootSettingManager = {}
        function LuaLootSettingManager:GetLootSetting(id) return Loots[id] end
        Lua_LootManager = {}
        function Lua_LootManager:TriggerLoots(action, p) Calls[#Calls + 1] = action .. "/" .. p end
        function Lua_LootManager:TriggerNumGateLoots(s, d) Calls[#Calls + 1] = "gate" end
        function Lua_LootManager:SetNumGateData(s, d) Calls[#Calls + 1] = "data" end
        """;

    private readonly ActorWorld world;
    /// <summary>
    /// Holds the caught broadcasts in order, as a name alone or as name and argument, such as
    /// "UpgradeHighAbility:7".
    /// </summary>
    private readonly BusRecorder bus;

    public LootTests(SampleBundles bundles)
    {
        world = new ActorWorld(bundles);
        // The script tables have to exist before the managers below are set up to use them.
        world.Scripts.Scripts.DoString(Scripts);
        LootSettingManager.Instance.Init();
        LootManager.ResetLuaLootManager();
        // Listeners are registered by argument type, because a broadcast with an int, with a bool
        // or with no argument is a different message.
        bus = new BusRecorder().Plain(LLoot.ExtraGoldChangedEvent)
            .With<int>("DirectlyUpgradeAbility", "UpgradeHighAbility", "ShowChoiceAbility", "ShowChoiceLingFu")
            .With<bool>(LLoot.SetLootsActiveEvent);
    }

    public void Dispose()
    {
        bus.Dispose();
        // Cached records come from this test's scripts, so they are dropped before the world goes
        // and cannot reach the next test.
        LootSettingManager.Instance.ClearCache();
        LootManager.ResetLuaLootManager();
        world.Dispose();
    }

    [Fact]
    public void Only_the_local_player_s_hero_picks_loot()
    {
        var loot = Loot(1, "AddHp", 2000);
        // The id is read now because the object is expected to be gone once the loot has been
        // picked.
        uint id = loot.gameObject!.GetInstanceID();
        var player = Hero("player", local: true);
        var companion = Hero("companion");
        var minion = world.Fighter("minion", 100, layer: 9);
        minion.Object.transform.position = new FVector2(FScalar.FromInt32(15), FScalar.FromInt32(15));
        minion.Object.AddComponent<LCircleCollider2D>();

        // The companion has a hero component but is not the room's player hero, and the minion has
        // no hero component at all. Neither touch may use up the loot.
        foreach (var other in new[] { companion.Object, minion.Object })
        {
            loot.OnTriggerEnter2D(other.GetComponent<LCollider2D>()!);
        }

        world.Frame();
        Assert.Equal((1, 1L), (world.Blackboard.Loots.Count, player.Life.HP.Value));
        loot.OnTriggerEnter2D(player.Object.GetComponent<LCollider2D>()!);
        world.Frame();

        // The loot gives 2000 ten-thousandths of the maximum of 10000, which is 2000, on top of
        // the starting HP of 1.
        Assert.Equal((0, 2001L, true), (world.Blackboard.Loots.Count, player.Life.HP.Value, loot.View!.Arrived));
        Assert.Null(LObject.FindGameObjectByInstanceID(id));
    }

    /// <summary>
    /// Attribute 76 scales the share in ten-thousandths and attribute 75 is added afterwards: 2000
    /// x 1.5 + 50 = 3050, not 2050 x 1.5 = 3075. A parameter of 0 or less heals nothing, not even
    /// the flat 50, and the action's letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("AddHp", 2000, 50, 0, 2050)]
    [InlineData("ADDHP", 2000, 50, 0, 2050)]
    [InlineData("addhp", 2000, 50, 5000, 3050)]
    [InlineData("AddHp", 0, 50, 0, 0)]
    [InlineData("AddHp", -5, 50, 0, 0)]
    public void A_heal_loot_cures_a_share_of_maximum_hp_raised_by_the_hero_s_attributes(string action, int p, int a75, int a76, long healed)
    {
        world.Scripts.Scripts.DoString($"Attr[75] = {a75} Attr[76] = {a76}");
        var hero = Hero("player", local: true);
        var loot = Loot(1, action, p);

        Pick(loot, hero);

        // The hero starts at 1 HP, which is taken off here. The loot is used up even when it heals
        // nothing.
        Assert.Equal((healed, 0), (hero.Life.HP.Value - 1, world.Blackboard.Loots.Count));
    }

    /// <summary>
    /// A built-in action with a parameter of 0 or less does nothing and is not handed to the
    /// scripts either, while an unknown action reaches them with whatever parameter it has. Ability
    /// loots first switch the loot colliders off and then announce their choice; gold does not.
    /// </summary>
    [Theory]
    [InlineData("AddAbility", 7, "SetLootsActive:False,DirectlyUpgradeAbility:7", "", 0)]
    [InlineData("upgradehighability", 7, "SetLootsActive:False,UpgradeHighAbility:7", "", 0)]
    [InlineData("ChoiceAbility", 7, "SetLootsActive:False,ShowChoiceAbility:7", "", 0)]
    [InlineData("ADDLINGFU", 7, "SetLootsActive:False,ShowChoiceLingFu:7", "", 0)]
    [InlineData("AddLingShi", 30, "ExtraGoldChanged", "", 30)]
    [InlineData("AddAbility", 0, "", "", 0)]
    [InlineData("AddLingShi", -1, "", "", 0)]
    [InlineData("OpenChest", 0, "", "OpenChest/0", 0)]
    [InlineData("OpenChest", -4, "", "OpenChest/-4", 0)]
    public void Built_in_actions_need_a_positive_parameter_and_the_scripts_get_every_other_action(string action, int p, string events, string calls, long gold)
    {
        var hero = Hero("player", local: true);
        var loot = Loot(1, action, p);

        Pick(loot, hero);

        Assert.Equal((events, calls, gold, 0), (string.Join(",", bus.Events), Calls(), hero.Object.GetComponent<LHero>()!.Storage!.ExtraGold.Value, world.Blackboard.Loots.Count));
    }

    [Fact]
    public void Loot_colliders_follow_the_event_in_a_single_player_run_only()
    {
        var loot = Loot(1, "AddHp", 1);

        Client.Core.Messenger.Messenger<bool>.Broadcast(LLoot.SetLootsActiveEvent, false);
        bool single = loot.collider!.enabled;
        world.Dungeon.IsMultiMode = true;
        Client.Core.Messenger.Messenger<bool>.Broadcast(LLoot.SetLootsActiveEvent, true);

        // The first value shows the event being obeyed. The second shows it being ignored in
        // multiplayer, since the collider stays off after a broadcast of true.
        Assert.Equal((false, false), (single, loot.collider.enabled));
    }

    [Fact]
    public void A_loot_left_behind_by_a_world_reset_no_longer_follows_the_event()
    {
        var stale = Loot(1, "AddHp", 1);
        // The reset falls between the two loots, so only the second belongs to the current world
        // when the event is sent.
        LockStepManager.Reset();
        var fresh = Loot(1, "AddHp", 1);

        Client.Core.Messenger.Messenger<bool>.Broadcast(LLoot.SetLootsActiveEvent, false);

        // The stale loot's collider keeps the state it had before the broadcast, which shows that
        // its listener is gone.
        Assert.Equal((true, false), (stale.collider!.enabled, fresh.collider!.enabled));
    }

    [Fact]
    public void Of_the_gate_loots_of_one_row_only_the_first_picked_counts()
    {
        var hero = Hero("player", local: true);
        LootManager.SetNumGateData(LootSettingManager.Instance.GetLootSetting(2)!, new Client.Presentation.NumGateItemData());
        // The heights 5.0 and 5.3 count as one row and 6.0 as the next. ToList makes the loots
        // once; a lazy query would make new ones at each use.
        var gates = new[] { 5.0, 5.3, 6.0 }.Select(y => LootManager.CreateLoot(2, new FVector2(FScalar.one, FScalar.FromFloat((float)y)), new Client.Presentation.NumGateItemData())!).ToList();

        // These loots are not entered in the blackboard by the test, so a pick is recognised by
        // the object's disappearance. ToList forces the touches to happen here, in order, before
        // the checks.
        var accepted = gates.Select(gate =>
        {
            uint id = gate.gameObject!.GetInstanceID();
            gate.OnTriggerEnter2D(hero.Object.GetComponent<LCollider2D>()!);
            world.Frame();
            return LObject.FindGameObjectByInstanceID(id) is null;
        }).ToList();

        Assert.Equal([true, false, true], accepted);
        // The "data" entry comes from the explicit SetNumGateData call, as making the three loots
        // adds none. The two "gate" entries are the accepted picks, and the blackboard remembers
        // the height of the last one.
        Assert.Equal(("data,gate,gate", 6f), (Calls(), world.Dungeon.Blackboard.NumGateLootY));
        Assert.False(gates[1].View!.Arrived);
    }

    [Fact]
    public void A_loot_is_placed_at_a_born_point_of_its_group_or_of_the_room()
    {
        // Both points have number 1 and differ only in group and x, so the x of a loot tells which
        // one was used.
        world.Blackboard.BornPoints[1] = Point("", 1, 3);
        world.Blackboard.GroupBornPoints["g"] = new() { [1] = Point("g", 1, 7) };

        var grouped = LootManager.CreateLoot(1, "g", 1)!;
        // A group name of blanks counts as no group, so the room's own point is taken.
        var plain = LootManager.CreateLoot(1, "  ", 1)!;
        LootManager.CreateLootBornEffect(1, "g", 1);

        Assert.Equal((7f, 3f), (grouped.transform!.position.x.ToFloat(), plain.transform!.position.x.ToFloat()));
        Assert.Equal((LLayer.Trigger, "Loot:hp"), (grouped.gameObject!.layer, grouped.gameObject.name));
        var effect = ActorWorld.RootComponents<LLootBornEffect>().Single();
        Assert.Equal((7f, true), (effect.transform!.position.x.ToFloat(), ReferenceEquals(effect.View!.Logic, effect)));
    }

    [Theory]
    [InlineData(404, 1, "Get loot setting by id [404] failed.")]
    [InlineData(1, 9, "Can't find born point 9")]
    public void A_loot_without_its_record_or_born_point_is_logged_and_not_made(int id, int point, string error)
    {
        // Point 1 exists, so the first case can fail only on its record and the second only on
        // point 9.
        world.Blackboard.BornPoints[1] = Point("", 1, 3);

        Assert.Null(LootManager.CreateLoot(id, null, point));
        LootManager.CreateLootBornEffect(id, null, point);

        // The error is expected twice, once from making the loot and once from making its effect.
        Assert.Equal(2, world.Scripts.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == error));
        Assert.Empty(ActorWorld.RootComponents<LLoot>());
        Assert.Empty(ActorWorld.RootComponents<LLootBornEffect>());
    }

    [Fact]
    public void Scripts_make_loot_at_a_born_point_pass_actions_on_and_steer_a_spirit_orb()
    {
        world.Blackboard.BornPoints[1] = Point("", 1, 3);
        var orb = CurrencyItemManager.CreateLingQi(FVector2.zero, 2);

        // The doubled dollar sign keeps single braces as Lua tables and fills in only what stands
        // in double braces.
        world.Scripts.Scripts.DoString($$"""
            local loot = LootManager.CreateLoot(1, nil, 1)
            LootManager.TriggerLoots("OpenChest", 4)
            local orb = LObject.FindGameObjectByInstanceID({{orb.gameObject!.GetInstanceID()}}):GetComponent(LLingQi)
            Seen = { loot ~= nil, orb.Element, LootManager.CreateLoot(404, nil, 1) == nil }
            orb.Element = 5
            orb:SetTarget(1.5, 2, 0)
            """);

        // Seen took the element before the script changed it to 5, so it still holds 2, and Lua's
        // whole numbers come back as long.
        Assert.Equal(new object?[] { true, 2L, true }, Enumerable.Range(1, 3).Select(i => world.Lua($"Seen[{i}]")).ToArray());
        Assert.Equal(("OpenChest/4", 5), (Calls(), orb.Element));
        Assert.Equal(new System.Numerics.Vector3(1.5f, 2, 0), orb.View!.Target);
    }

    /// <summary>
    /// Joins the script's calls in the order they were made; with none, the result is an empty
    /// string.
    /// </summary>
    private string Calls() => (string)world.Lua("table.concat(Calls, ',')")!;

    /// <summary>
    /// Rewrites the script record before making the loot, so the id must already be in Loots. The
    /// cache is cleared in between, or an earlier copy of the record could be used. The entry in
    /// the blackboard is what tests count to see whether the loot was picked.
    /// </summary>
    private LLoot Loot(int id, string action, int p)
    {
        world.Scripts.Scripts.DoString($"Loots[{id}].TriggerAction = '{action}' Loots[{id}].Int32Param1 = {p}");
        LootSettingManager.Instance.ClearCache();
        var loot = LootManager.CreateLoot(id, new FVector2(FScalar.one, FScalar.one))!;
        world.Blackboard.Loots[loot.gameObject!.GetInstanceID()] = loot;
        return loot;
    }

    /// <summary>
    /// Makes a fighter with 1 HP, a collider and a hero component whose storage shares the
    /// fighter's own records. Only with local set does it become the room's player hero, the one
    /// allowed to pick loot.
    /// </summary>
    private Fighter Hero(string name, bool local = false)
    {
        // Far from every loot: only the test's own calls touch one.
        var f = world.Fighter(name, 1);
        f.Object.transform.position = new FVector2(FScalar.FromInt32(15), FScalar.FromInt32(15));
        f.Object.AddComponent<LCircleCollider2D>();
        var hero = f.Object.AddComponent<LHero>();
        hero.Storage = new SHero { HeroName = name, Life = f.Record, AbilityContainer = f.Container };
        if (local)
        {
            world.Room.GameDL!.PlayerHero = hero;
        }

        return f;
    }

    /// <summary>
    /// Reports the touch directly instead of moving the hero, then runs one frame so that the pick
    /// is finished before the test looks.
    /// </summary>
    private void Pick(LLoot loot, Fighter hero)
    {
        loot.OnTriggerEnter2D(hero.Object.GetComponent<LCollider2D>()!);
        world.Frame();
    }

    /// <summary>
    /// Makes a point at height 1 without registering it; the caller puts it among the room's points
    /// or under a group, and the name given here should match that group.
    /// </summary>
    private static LBornPoint Point(string group, int number, int x)
    {
        var point = new LGameObject("born").AddComponent<LBornPoint>();
        point.Group = group;
        point.Number = number;
        point.BornPosition = new FVector2(FScalar.FromInt32(x), FScalar.one);
        return point;
    }
}
