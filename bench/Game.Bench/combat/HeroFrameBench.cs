/*
 * Builds a fighting room once, then measures a method that advances it by one frame, so state
 * carries over from call to call and no measured frame starts afresh. Setup boots the scripts
 * through CombatRoom, fills the room with lives, then heroes, then the projectile swarm, and runs
 * one frame itself. Life and Hero put their movers in one shared list, from which OneFrame hands
 * out headings by index. Cleanup takes down the room and then the hero records, which this class
 * keeps for that purpose.
 */
using BenchmarkDotNet.Attributes;
using Client.Ai.Hero;
using Client.Combat;
using Client.Combat.Random;
using Client.Combat.Sdf;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Combat;
using yvLockstep;

namespace Game.Bench.Combat;

/// <summary>
/// One simulated frame of a room with 4 heroes, each with its gourd, dharma form (active for two of them) and two
/// pets, fighting 20 lives against the 256 x 256 wall map among 200 live projectiles of the eight moving kinds:
/// every container ticks four cool-downs and hurts its target on each cast, every projectile hit reaches its
/// ability's script. Every 32 frames the heroes and lives take new headings; every 64 the projectiles rewind.
/// </summary>
[MemoryDiagnoser]
public class HeroFrameBench
{
    private const int Heroes = 4;
    /// <summary>
    /// Must be at least twice Heroes, because Hero indexes lives[number + Heroes]: with 4 heroes
    /// the highest such index is 7.
    /// </summary>
    private const int Lives = 20;
    private const int Projectiles = 200;

    /// <summary>
    /// A cool-down reset to 4 * i casts again after 4 * i + 1 ticks, as the tick that finds zero is
    /// the one that casts: the four abilities repeat every 5, 9, 13 and 17 ticks. The starting
    /// values 0, 3, 7 and 11 put the first casts on ticks 1, 4, 8 and 12. The nil check on target
    /// matters because Life assigns none. The LuaLong passed to Hurt is made once, so a cast does
    /// not build another.
    /// </summary>
    private const string Classes = """
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(1000000000) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        function LifeAttribute:GetValue(t) return 0 end
        function LifeAttribute:Init(attribs) end
        function LifeAttribute:ApplyAttrib(t, v) end
        function LifeAttribute:Dirty(t) end
        local one = LuaLong.New(1)
        AbilityContainer = {}
        function AbilityContainer:Init() self.cd = { 0, 3, 7, 11 } self.casts = 0 end
        function AbilityContainer:SetCSContainer(c) self.cs = c end
        function AbilityContainer:SetLuaAttribute(a, isFaXiang) self.attr = a end
        function AbilityContainer:SetSHero(h) end
        function AbilityContainer:Reset() end
        function AbilityContainer:OnDied() end
        function AbilityContainer:TriggerEvent(code, data) end
        function AbilityContainer:AddAbility(k) end
        function AbilityContainer:GetAlertRadius() return FScalar.FromRaw(6144) end
        function AbilityContainer:GetAttackRadius() return FScalar.FromRaw(3072) end
        function AbilityContainer:Update()
          local cd = self.cd
          for i = 1, #cd do
            if cd[i] > 0 then cd[i] = cd[i] - 1
            else
              cd[i] = 4 * i self.casts = self.casts + 1
              local target = self.cs.target
              if target then target:Hurt(one) end
            end
          end
        end
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2,
          HitColliderRadius = FScalar.FromRaw(512), HitPosOffset = FVector2.New(FScalar.zero, FScalar.one),
          MoveCenterRadius = FScalar.FromRaw(256), MoveCenterOffset = FVector2.New(FScalar.zero, FScalar.half),
          FirePosOffset = FVector2.New(FScalar.zero, FScalar.FromRaw(2048)) }
        ShenTongMgr = {}
        function ShenTongMgr.GetShenTongSkill(kind, id) return 'st' .. id end
        Pet = {}
        function Pet.GetPetSettingByPetData(slot)
          local pet = PetSetting.New() pet.MonsterId = 8 pet.AIBehaviour = 'Dog'
          return pet
        end
        LuaMonsterSettingManager = {}
        function LuaMonsterSettingManager:GetMonsterSetting(id, jj) return nil end
        function LuaMonsterSettingManager:GetMonsterAbilityData(id, name) return { SpellTime = 3 } end
        LuaLootSettingManager = {}
        function LuaLootSettingManager:GetLootSetting(id) return nil end
        LuaMonsterLootSettingManager = {}
        function LuaMonsterLootSettingManager:RandMonsterLoots(drop, count, values) return {} end
        """;

    /// <summary>
    /// Lives fill indexes 0 to 19 and heroes 20 to 23, in creation order; the index decides each
    /// mover's heading in OneFrame.
    /// </summary>
    private readonly List<LMovement> movers = new();
    /// <summary>
    /// Kept so that Cleanup can dispose them.
    /// </summary>
    private readonly List<SHero> records = new();
    private readonly FVector2[] directions = new FVector2[16];
    private CombatRoom room = null!;
    private ProjectileSwarm swarm = null!;

    [GlobalSetup]
    public void Setup()
    {
        DungeonLuaClasses.Register();
        // Both script texts run as one chunk; the newline keeps the last word of the first from
        // joining the first word of the second.
        room = new CombatRoom(Classes + "\n" + ProjectileSwarm.AbilityClass);
        // These follow the CombatRoom constructor because the script tables for monsters, loots
        // and monster loots exist only once it has run Classes.
        MonsterSettingManager.Instance.Init();
        LootSettingManager.Instance.Init();
        MonsterLootSettingManager.Instance.Init();
        // CombatRoom leaves the forward and the dungeon's setting unset, so they are filled in
        // here, before any actor is created.
        room.Room.Forward = new GameForward();
        room.Room.SetLayerCollidable();
        room.Room.OwnerDungeon!.Setting = new DungeonSetting();
        var map = new SDFMap();
        map.SetData(DiskMoveBench.RoomImage());
        room.Room.SDFMapData = map;
        for (int i = 0; i < directions.Length; i++)
        {
            directions[i] = FVector2.RotateVector(FVector2.right, FScalar.FromRaw(i * 64)).normalized;
        }

        // One seeded generator is drawn on by the lives, the heroes and the swarm in turn.
        // Changing the order or number of draws moves everything placed afterwards, and figures
        // then no longer compare with earlier runs.
        var random = new TarnRandom(9);
        var lives = new LLife[Lives];
        for (int i = 0; i < Lives; i++)
        {
            lives[i] = Life(random, i);
        }

        for (int i = 0; i < Heroes; i++)
        {
            Hero(random, i, lives);
        }

        swarm = new ProjectileSwarm(room.Scripts, random, Projectiles, lives);

        // The first frame starts every object; the measured frames are steady ones.
        OneFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The caches go while the script host is still up, since room.Dispose quits it.
        MonsterSettingManager.Instance.ClearCache();
        LootSettingManager.Instance.ClearCache();
        room.Dispose();
        foreach (var record in records)
        {
            record.Dispose();
        }
    }

    /// <summary>The frame loop over the room, the clock's tick, and every 32 frames a new heading for everyone.</summary>
    [Benchmark]
    public int OneFrame()
    {
        if (LTime.frameIndex % 32 == 0)
        {
            int turn = LTime.frameIndex / 32;
            for (int i = 0; i < movers.Count; i++)
            {
                // As 7 and 16 share no factor, any 16 consecutive movers get 16 different
                // headings, and each turn shifts them all by one. At frame 64, mover 3 takes (21 +
                // 2) % 16 = 7.
                movers[i].Dir = directions[(i * 7 + turn) % directions.Length];
            }
        }

        if (LTime.frameIndex % 64 == 0)
        {
            // Every multiple of 64 is also one of 32, so a rewind falls on a frame with new
            // headings; both happen before the update, which therefore already sees them.
            swarm.Rewind();
        }

        // The clock ticks after the update, so the update runs under the same frame index that the
        // checks above used.
        yvLockstep.Game.Update();
        LTime.Tick();
        return LTime.frameIndex;
    }

    /// <summary>
    /// Adds the life's mover to the shared list but sets no direction; OneFrame does that on its
    /// next multiple of 32. The life, container and mover are added as one batch and loaded only
    /// after the batch has ended.
    /// </summary>
    private LLife Life(TarnRandom random, int number)
    {
        var go = new LGameObject("Monster:" + number) { layer = LLayer.Monster };
        go.transform.position = ProjectileSwarm.Point(random);
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        var container = go.AddComponent<LAbilityContainer>();
        var mover = go.AddComponent<LMovement>();
        LGameObject.EndAddComponents();
        life.Load(new SLife { Hp = new LuaLong(1000000000), Team = (int)LifeTeam.Monster, AutoDispose = true }, Fraction.Zero, Fraction.Zero);
        container.Load(new SAbilityContainer { AutoDispose = true });
        go.AddComponent<LCircleCollider2D>().radius = FScalar.one;
        mover.Speed = FScalar.one;
        mover.Radius = FScalar.half;
        mover.EnableCollision = true;
        movers.Add(mover);
        return life;
    }

    // The hero-born steps; the odd heroes' gourds cast at their targets, the even heroes' dharma forms are called.
    private void Hero(TarnRandom random, int number, LLife[] lives)
    {
        var record = new SHero
        {
            HeroName = "h" + number,
            HeroRoleId = (uint)(number + 1),
            Life = new SLife { Hp = new LuaLong(1000000000) },
            AbilityContainer = new SAbilityContainer(),
            Movement = new SMovement { Speed = new FScalar(3) },
            HuluResName = "hulu01",
            PetData_1 = new PetData { nPetId = 1 },
            PetData_2 = new PetData { nPetId = 2 },
        };
        records.Add(record);
        var hero = HeroManager.CreateHero(record, ProjectileSwarm.Point(random));
        // Only the first hero created becomes the player's, as later ones find the place taken.
        room.Room.GameDL!.PlayerHero ??= hero;
        hero.Hulu = HeroManager.AddHuLu(hero);
        hero.FaXiang = HeroManager.AddFaXiang(hero);
        // Set only once the gourd and the dharma form are attached.
        record.IsInited = true;
        // Targets are fixed by number: hero 1 gets life 1, its dharma form life 5 and both its
        // pets life 4. Heroes 0 to 3 give their pets lives 1, 4, 7 and 10.
        hero.AbilityContainer!.target = lives[number];
        hero.FaXiang.AbilityContainer!.target = lives[number + Heroes];
        foreach (var pet in hero.Pets!)
        {
            pet.AbilityContainer!.target = lives[(number * 3 + 1) % Lives];
        }

        if (number % 2 == 1)
        {
            hero.Hulu!.SetFollowDistance(FScalar.two);
            hero.Hulu.GetComponent<LHuluAI>()!.AttackTarget = lives[number];
            hero.Hulu.view!.SetState(HuluState.Skill);
        }
        else
        {
            hero.FaXiang.QuickQuickFollowMyOrder(true, 2);
        }

        movers.Add(hero.GetComponent<LMovement>()!);
    }
}
