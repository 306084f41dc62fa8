using Client.Combat;
using Client.Core.Script.Binding;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// A room for heroes: the monster factory's room with a hero definition, script containers that log the abilities
/// they are given, pets of monster 8 and divine-power abilities named after their arguments. Heroes are made as the
/// hero-born task makes them.
/// </summary>
public sealed class HeroWorld : IDisposable
{
    // Hit circle 0.5 at (0, 1), mover 0.25 at (0, 0.5), fire point (0, 2); alert 6, attack 3.
    private const string Scripts = """
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2,
          HitColliderRadius = FScalar.FromRaw(512), HitPosOffset = FVector2.New(FScalar.zero, FScalar.one),
          MoveCenterRadius = FScalar.FromRaw(256), MoveCenterOffset = FVector2.New(FScalar.zero, FScalar.half),
          FirePosOffset = FVector2.New(FScalar.zero, FScalar.FromRaw(2048)) }
        function LifeAttribute:Dirty(t) self.dirty = (self.dirty or '') .. t .. ';' end
        function AbilityContainer:GetAlertRadius() return FScalar.FromRaw(6144) end
        function AbilityContainer:GetAttackRadius() return FScalar.FromRaw(3072) end
        -- The companions reach 4.
        HuluManger = {}
        function HuluManger.GetHuluSpellRange(kind) return FScalar.FromRaw(4096) end
        ShenTongMgr = {}
        function ShenTongMgr.GetShenTongSkill(kind, id) return 'st' .. kind .. '_' .. id end
        Pet = {}
        function Pet.GetPetSettingByPetData(slot)
          local pet = PetSetting.New() pet.MonsterId = 8 pet.AIBehaviour = 'Dog'
          return pet
        end
        """;

    private readonly List<SHero> _records = new();

    public HeroWorld(SampleBundles bundles)
    {
        Client.Dungeon.Run.DungeonLuaClasses.Register();
        World = MonsterFactoryTests.Room(bundles);
        World.Scripts.Scripts.DoString(Scripts);
    }

    public ActorWorld World { get; }

    /// <summary>A record of a hero with the given HP and team, a gourd and two pet slots unless told otherwise.</summary>
    public SHero Record(string name, long hp = 100, int team = 0, string hulu = "hulu01", bool pets = true)
    {
        var record = new SHero
        {
            HeroName = name,
            HeroRoleId = (uint)(_records.Count + 1),
            Life = new SLife { Hp = new LuaLong(hp), Team = team },
            AbilityContainer = new SAbilityContainer(),
            Movement = new SMovement { Speed = FScalar.FromInt32(3) },
            HuluResName = hulu,
            HuLuAbilityList = ["hulu_a"],
            FaXiangAbilityList = ["fx_a", "fx_b"],
            PetData_1 = pets ? new PetData { nPetId = 1 } : null,
            PetData_2 = pets ? new PetData { nPetId = 2 } : null,
        };
        _records.Add(record);
        return record;
    }

    /// <summary>The hero-born steps for one record: hero, player hero for the first, gourd, first-room abilities, dharma form.</summary>
    public LHero Born(SHero record, FVector2 position)
    {
        var hero = HeroManager.CreateHero(record, position);
        World.Room.GameDL!.PlayerHero ??= hero;
        hero.Hulu = HeroManager.AddHuLu(hero);
        if (!record.IsInited)
        {
            HeroManager.AddShenTong(hero);
            HeroManager.AddWardrobeSkill(hero);
            HeroManager.AddOtherInitedAbilty(hero);
            HeroManager.AddBianShenSkill(hero);
        }

        hero.FaXiang = HeroManager.AddFaXiang(hero);
        World.Room.GameDL.AddHero(record.HeroRoleId, hero.gameObject!.GetInstanceID());
        record.IsInited = true;
        return hero;
    }

    /// <summary>The abilities the script container behind that logic container was given, in order.</summary>
    public string Added(LAbilityContainer container) =>
        ((LuaAbilityContainerBridge)container.LuaContainer!).Table.Get<string>("added") ?? string.Empty;

    public void Dispose()
    {
        LockStepManager.Reset();
        foreach (var record in _records)
        {
            record.Dispose();
        }

        MonsterSettingManager.Instance.ClearCache();
        LootSettingManager.Instance.ClearCache();
        Client.Dungeon.Host.GameClientDL.Instance.Random = null;
        World.Dispose();
    }
}
