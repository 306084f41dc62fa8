/*
 * Checks monster, monster-ability, pet and weapon settings as both C# and the Lua scripts see
 * them. The constructor installs a fake Lua monster manager and initialises the singleton with it;
 * tests then fill the Monsters or Abilities table and use the ask counters to tell cached answers
 * from new requests. The pet tests define their own Pet global instead, because pet settings are
 * fetched through its functions. Dispose empties the monster cache, which would otherwise outlive
 * the test.
 */
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Settings;

[Collection(ScriptCollection.Name)]
public sealed class MonsterSettingTests : IDisposable
{
    /// <summary>
    /// Hp is multiplied by the realm level so that records of one monster at different levels can
    /// be told apart. Abilities are keyed by id and name joined together, so bite of monster 7 is
    /// stored under '7bite'. Both counters rise before the lookup and so count misses as well.
    /// </summary>
    private const string Managers = """
        Monsters = {} Abilities = {} MonsterAsks = 0 AbilityAsks = 0
        LuaMonsterSettingManager = {}
        function LuaMonsterSettingManager:GetMonsterSetting(id, jingJie)
          MonsterAsks = MonsterAsks + 1
          local m = Monsters[id]
          if m == nil then return nil end
          return { Id = id, Name = m.Name, Hp = m.Hp * jingJie, Attack = 7, MonsterType = 11, ColliderRadius = 512,
            ColliderCenterX = -3, ColliderCenterY = 4, MoveSpeed = 2048, Abilities = { 'a', 'b' }, Weight = 30 }
        end
        function LuaMonsterSettingManager:GetMonsterAbilityData(id, name)
          AbilityAsks = AbilityAsks + 1
          return Abilities[id .. name]
        end
        """;

    private readonly DungeonScripts world;

    public MonsterSettingTests(SampleBundles bundles)
    {
        world = new DungeonScripts(bundles);
        world.Run(Managers);
        // Must follow the script run above, since Init logs an error when the Lua manager global
        // is missing.
        Manager.Init();
    }

    private static MonsterSettingManager Manager => MonsterSettingManager.Instance;

    public void Dispose()
    {
        Manager.ClearCache();
        world.Dispose();
    }

    [Fact]
    public void A_monster_is_kept_per_realm_level_and_converted_again_after_the_cache_is_cleared()
    {
        world.Run("Monsters[7] = { Name = 'Wolf', Hp = 100 }");

        var level1 = Manager.GetMonsterSetting(7, 1)!;
        var level2 = Manager.GetMonsterSetting(7, 2)!;

        // Level 2 was fetched in between, so this also shows that one level's record does not push
        // out the other's: the cache key is the id together with the level.
        Assert.Same(level1, Manager.GetMonsterSetting(7, 1));
        Assert.Equal(2L, world.Lua("MonsterAsks"));
        Assert.Equal((100L, 200L), (level1.Hp.Value, level2.Hp.Value));
        // Script number 11 is MonsterType.Destroyable. Radius, centre and speed are taken as raw
        // fixed-point values, so 512 and 2048 arrive unscaled.
        Assert.Equal(("Wolf", MonsterType.Destroyable, 512, -3, 4, 2048, 30), (level1.Name, level1.Type, level1.ColliderRadius.rawValue,
            level1.ColliderCenter.x.rawValue, level1.ColliderCenter.y.rawValue, level1.MoveSpeed.rawValue, level1.Weight));
        Assert.Equal(["a", "b"], level1.Abilities);
        // The fake gives no attributes, and the result is an empty collection rather than null.
        Assert.Empty(level1.Attributes);

        Manager.ClearCache();

        Assert.NotSame(level1, Manager.GetMonsterSetting(7, 1));
        Assert.Equal(3L, world.Lua("MonsterAsks"));
    }

    [Fact]
    public void Lookups_the_scripts_cannot_answer_are_asked_again()
    {
        Assert.Null(Manager.GetMonsterSetting(404, 1));
        Assert.Null(Manager.GetMonsterSetting(404, 1));
        Assert.Null(Manager.GetMonsterAbilityData(404, "bite"));
        Assert.Null(Manager.GetMonsterAbilityData(404, "bite"));

        Assert.Equal((2L, 2L), (world.Lua("MonsterAsks"), world.Lua("AbilityAsks")));
        // True although no ability was found for 404, so HasAbilityMap does not tell whether the
        // monster has any ability.
        Assert.True(Manager.HasAbilityMap(404));
    }

    [Fact]
    public void An_ability_is_converted_once_with_its_offsets()
    {
        // The offsets are built as fixed-point numbers here, not given raw: FScalar.New(1) has
        // rawValue 1024, so 1 and 2 read as 1024 and 2048 below. PreSpellAnimationName is left out
        // and stays null.
        world.Run("Abilities['7bite'] = { SpellAnimationName = 'Bite', SpellTime = 12, PostSpellCanChangeLook = 1, FirePosOffset = FVector2.New(FScalar.New(1), FScalar.New(2)) }");

        var data = Manager.GetMonsterAbilityData(7, "bite")!;

        Assert.Same(data, Manager.GetMonsterAbilityData(7, "bite"));
        Assert.Equal(1L, world.Lua("AbilityAsks"));
        Assert.Equal(("Bite", 12, 1, 1024, 2048, null), (data.SpellAnimationName, data.SpellTime, data.PostSpellCanChangeLook,
            data.FirePosOffset.x.rawValue, data.FirePosOffset.y.rawValue, data.PreSpellAnimationName));
    }

    [Fact]
    public void A_pet_s_record_has_life_100_and_shares_the_pet_s_attributes()
    {
        var pet = new PetSetting { MonsterId = 3001, Attack = 55 };

        var setting = MonsterSetting.FromPet(pet);
        // Written after the conversion on purpose: the value shows up in the monster setting only
        // because both objects hold the same attribute collection. Changing it through one changes
        // the other, whereas the ability lists are separate objects.
        pet.PetAttributes[98] = 5000;

        Assert.Equal((3001, 100L, 55L, MonsterType.HeroMinion, 1, "Pet001"), (setting.Id, setting.Hp.Value, setting.Attack.Value, setting.Type,
            setting.ColliderRadius.rawValue, setting.AIBehaviour));
        // With 1024 raw units to one, the vision is 15 and the patrol and dodge radii are 3. The
        // collider radius above is a raw 1, that is 1/1024.
        Assert.Equal((15360, 3072, 3072, 1, 1), (setting.Vision.rawValue, setting.PatrolRadius.rawValue, setting.DodgeRadius.rawValue,
            setting.DodgeFrames, setting.BornFrames));
        Assert.Equal(5000, setting.Attributes[98]);
        Assert.NotSame(pet.Abilities, setting.Abilities);
    }

    [Fact]
    public void Without_the_script_manager_init_says_so()
    {
        world.Run("LuaMonsterSettingManager = nil");

        Manager.Init();

        Assert.True(world.Log.Contains(LogLevel.Error, "Get LuaMonsterSettingManager failed."));
    }

    [Fact]
    public void Scripts_see_the_model_types_weapon_kinds_and_pet_slots()
    {
        // Scripts pass the table as a Lua string where C# passes bytes. The doubled backslashes
        // leave the escapes for Lua to turn into tabs and newlines. Columns may be left out of the
        // header, as most are here.
        world.Run("ResTypeSetting.LoadConfig('ResType', 'ResType\\tScaleX\\nstring\\tfloat\\nbear\\t2')");
        world.Run("WeaponSetting.LoadWeaponType('weaponType', 'WeaponType\\tPrefix\\nint\\tstring\\n5\\tpencil')");
        world.Run("Pet = PetData.New() Pet.nPetId = 12 Pet.nLevel = 3");

        Assert.Equal(2.0f, ResTypeSetting.GetResTypeData("bear")!.ScaleX);
        Assert.Equal("pencil", WeaponSetting.WeaponTypeDatas[5].Prefix);
        Assert.Equal("pencil", world.Lua("WeaponSetting.WeaponTypeDatas[5].Prefix"));
        // A missing key reads as nil in Lua instead of raising an error as a C# dictionary indexer
        // would.
        Assert.Null(world.Lua("WeaponSetting.WeaponTypeDatas[3]"));
        Assert.Equal((12L, 3L), (world.Lua("Pet.nPetId"), world.Lua("Pet.nLevel")));
        Assert.Equal("effect/skills/", world.Lua("ResTypeSetting.GetSkillsABPreFix('fire')"));
        Assert.Equal(false, world.Lua("ResTypeSetting.HasLowEff('fire')"));
    }

    [Fact]
    public void A_hero_s_pets_are_its_answered_slots_in_order_with_the_defaults_the_scripts_leave()
    {
        // The fake answers nil for an empty slot, whose nPetId is 0, and sets only the two ids on
        // a real one. The behaviour Pet001 and the attack of 20 checked below are therefore
        // PetSetting's own defaults.
        world.Run("""
            Pet = {}
            function Pet.GetPetSettingByPetData(slot)
              if slot.nPetId == 0 then return nil end
              local pet = PetSetting.New() pet.PetId = slot.nPetId pet.MonsterId = 3000 + slot.nPetId
              return pet
            end
            function Pet.GetPetSetting(id) return nil end
            """);

        var pets = PetSetting.GetPetSettingsBySHero(new PetData(), new PetData { nPetId = 4 });

        var pet = Assert.Single(pets);
        Assert.Equal((4, 3004, "Pet001", 20L), (pet.PetId, pet.MonsterId, pet.AIBehaviour, pet.Attack.Value));
        // Null slots are accepted and skipped, giving an empty list rather than null.
        Assert.Empty(PetSetting.GetPetSettingsBySHero(null, null));
        Assert.Null(PetSetting.GetPetSetting(4));
    }

    /// <summary>
    /// Slot 3 comes before slot 4 in the result. The fake answers every id except 9, so 0 and -1
    /// are dropped by the C# side, while 9 is dropped because the script returns nil.
    /// </summary>
    [Theory]
    [InlineData(0, 7, "7")]
    [InlineData(5, 7, "5,7")]
    [InlineData(5, -1, "5")]
    [InlineData(9, 7, "7")]
    [InlineData(0, 0, "")]
    public void The_player_s_pets_are_the_slots_with_a_pet_id_the_scripts_know(long slot3, long slot4, string petIds)
    {
        world.Run("""
            Pet = {}
            function Pet.GetPetSetting(id)
              if id == 9 then return nil end
              local pet = PetSetting.New() pet.PetId = id
              return pet
            end
            """);
        var tasks = new Kprotocol.PlayerTaskData();
        // The task id packs 4096 into the high 16 bits and the slot number into the low ones: slot
        // 3 is 268435456 + 3 = 268435459.
        tasks.Int64Tasks.Add(new Kprotocol.PlayerTaskData.Types.Int64Task { Id = (4096u << 16) | 3, Value = slot3 });
        tasks.Int64Tasks.Add(new Kprotocol.PlayerTaskData.Types.Int64Task { Id = (4096u << 16) | 4, Value = slot4 });
        Client.Player.Player.me.mTaskValue.LoadAllTaskData(tasks);
        try
        {
            Assert.Equal(petIds, string.Join(",", PetSetting.GetAllPetSettings().Select(pet => pet.PetId)));
        }
        finally
        {
            // The local player is shared by the whole process, so its tasks are cleared even when
            // the assertion fails; otherwise later tests would see these pets.
            Client.Player.Player.me.mTaskValue.Clear();
        }
    }

    [Fact]
    public void A_weapon_without_a_wardrobe_row_is_logged_and_gives_none()
    {
        // The miss behaves the same from both sides: C# gets null, Lua gets nil, and each call
        // logs the kind and id it asked for.
        Assert.Null(WeaponSetting.GetWeaponData(3, 1042));
        Assert.Null(world.Lua("WeaponSetting.GetWeaponData(4, 7)"));

        Assert.True(world.Log.Contains(LogLevel.Error, "WeaponSetting.GetWeaponData Error: weaponType=3 weaponId=1042"));
        Assert.True(world.Log.Contains(LogLevel.Error, "WeaponSetting.GetWeaponData Error: weaponType=4 weaponId=7"));
    }
}
