using Client.Ai.Hero;
using Client.Ai.Monster;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Dungeon.Host;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// A booted script host with small script classes for attribute sets, ability containers and the hero definition,
/// a fresh logic world at 18 frames per second, and a run with one current room.
/// </summary>
public sealed class ActorWorld : IDisposable
{
    // Maximum HP 100 unless a copy sets maxHp; every trigger event is recorded, and a copy may react through onEvent.
    private const string Classes = """
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return self.maxHp or LuaLong.New(100) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(50) end
        function LifeAttribute:Init(attribs) self.inited = (self.inited or 0) + 1 end
        function LifeAttribute:ApplyAttrib(t, v) self.applied = (self.applied or 0) + 1 end
        function LifeAttribute:RemoveAttrib(t, v) self.removed = (self.removed or 0) + 1 end
        AbilityContainer = {}
        function AbilityContainer:Init() self.events = {} self.ticks = 0 self.resets = 0 self.died = 0 end
        function AbilityContainer:SetCSContainer(c) self.cs = c end
        function AbilityContainer:SetLuaAttribute(a, isFaXiang) self.attr = a end
        function AbilityContainer:SetSHero(h) self.hero = h end
        function AbilityContainer:Reset() self.resets = self.resets + 1 end
        function AbilityContainer:Update() self.ticks = self.ticks + 1 if self.onUpdate then self.onUpdate(self) end end
        function AbilityContainer:OnDied() self.died = self.died + 1 end
        function AbilityContainer:TriggerEvent(code, data)
          self.events[#self.events + 1] = code
          if self.onEvent then self.onEvent(self, code) end
        end
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2 }
        """;

    public ActorWorld(SampleBundles bundles)
    {
        CombatLuaClasses.Register();
        Client.Presentation.PresentationLuaClasses.Register();
        MonsterAILuaClasses.Register();
        ScriptAILuaClasses.Register();
        HeroScriptAILuaClasses.Register();
        HeroAILuaClasses.Register();
        Scripts = new ScriptWorld(bundles.Folder, withTables: false);
        Scripts.BootFrames.ToString();
        Scripts.Scripts.DoString(Classes);
        DL = new GameClientDLFixture(Scripts.Host).DL;
        LockstepLog.SetSink((level, message, exception) => KitLog.Add(message));
        LockStepManager.Reset();
        LTime.targetFrameRate = 18;
        Dungeon = new Client.Dungeon.Run.Dungeon();
        Room = Dungeon.AddRoom<DungeonRoom>("room", new DungeonFSMState(), new DungeonRoomSetting())!;
        Room.Init();
        Room.Forward = new GameForward();
        Dungeon.CurrentRoom = Room;
        GameClientDL.Instance.CurrentDungeon = Dungeon;
        Room.GameDL = new LGameObject("room").AddComponent<LGameDL>();
    }

    public ScriptWorld Scripts { get; }

    public GameClientDL DL { get; }

    public DungeonRoom Room { get; }

    public DungeonRoomBlackboard Blackboard => Room.RoomBlackboard!;

    public Client.Dungeon.Run.Dungeon Dungeon { get; }

    public List<string> KitLog { get; } = new();

    /// <summary>A fighter on a layer with a life from a fresh record, an ability container and a mover, loaded like the factories do.</summary>
    public Fighter Fighter(string name, long hp, bool monster = false, int layer = 1)
    {
        var go = new LGameObject(name) { layer = layer };
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        var abilities = go.AddComponent<LAbilityContainer>();
        var movement = go.AddComponent<LMovement>();
        if (monster)
        {
            go.AddComponent<LMonster>().Setting = new MonsterSetting();
        }

        LGameObject.EndAddComponents();
        var record = new SLife { Hp = hp, AutoDispose = monster };
        life.Load(record, Fraction.Zero, Fraction.Zero);
        var container = new SAbilityContainer { AutoDispose = monster };
        abilities.Load(container);
        Blackboard.Lives[go.GetInstanceID()] = life;
        return new Fighter(this, go, life, abilities, movement, record, container);
    }

    /// <summary>One simulated frame of the logic world.</summary>
    public void Frame()
    {
        Game.Update();
        LTime.Tick();
    }

    /// <summary>The components of that type on the active scene's root objects, in scene order.</summary>
    public static List<T> RootComponents<T>()
        where T : LComponent
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        var found = new List<T>();
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponent<T>() is { } component)
            {
                found.Add(component);
            }
        }

        return found;
    }

    public object? Lua(string chunk) => Scripts.Scripts.DoString("return " + chunk)?.FirstOrDefault();

    public void Dispose()
    {
        GameClientDL.Instance.CurrentDungeon = null;
        LockStepManager.Reset();
        LTime.targetFrameRate = 16;
        LockstepLog.SetSink(null);
        Scripts.Dispose();
    }
}

/// <summary>One fighter of an <see cref="ActorWorld"/> and the script copies behind it.</summary>
public sealed record Fighter(ActorWorld World, LGameObject Object, LLife Life, LAbilityContainer Abilities, LMovement Movement, SLife Record, SAbilityContainer Container)
{
    public string ContainerPath => Container._copiedLuaName;

    /// <summary>The trigger events the script container received, in order.</summary>
    public string Events => (string)World.Lua($"table.concat({ContainerPath}.events, ',')")!;

    public long Ticks => (long)World.Lua($"{ContainerPath}.ticks")!;

    /// <summary>Runs Lua with the container copy as "c".</summary>
    public void OnContainer(string chunk) => World.Scripts.Scripts.DoString($"local c = {ContainerPath} {chunk}");
}
