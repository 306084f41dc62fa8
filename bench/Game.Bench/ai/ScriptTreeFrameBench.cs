using BenchmarkDotNet.Attributes;
using Client.Ai.Hero;
using Client.Ai.Monster;
using Client.Ai.Tasks;
using Client.Combat;
using Client.Combat.Random;
using Client.Core.Script.Binding;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Game.Bench.Combat;
using yvLockstep;

namespace Game.Bench.Ai;

/// <summary>
/// One simulated frame of 100 script-defined monsters whose states run trees built from script tree data, beside 4
/// heroes on their auto-battle trees, in a 64 x 64 room run for a while first; and the building of one actor's trees
/// from the same data.
/// </summary>
[MemoryDiagnoser]
public class ScriptTreeFrameBench
{
    private const int Monsters = 100;
    private const int Heroes = 4;
    private const int WarmUpFrames = 300;

    private const string HuluRange = """
        HuluManger = {}
        function HuluManger.GetHuluSpellRange(kind) return FScalar.FromRaw(3072) end
        """;

    private readonly MonsterAbilityData bite = new() { PreSpellTime = 4, SpellTime = 6, PostSpellTime = 3 };
    private CombatRoom room = null!;
    private LMonsterAIScript builder = null!;
    private LuaTable treeData = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The script host installs the classes registered before it starts.
        MonsterAILuaClasses.Register();
        ScriptAILuaClasses.Register();
        room = new CombatRoom(string.Join("\n", MonsterAIFrameBench.Classes, Client.Tests.Ai.TreeBehaviourScript.Lua, HuluRange));
        GameClientDL.Instance.Random = new TarnRandom(1);
        var blackboard = room.Room.RoomBlackboard!;
        blackboard.MapSize = new FVector2(new FScalar(64), new FScalar(64));
        var random = new TarnRandom(2);
        for (int i = 0; i < Heroes; i++)
        {
            var (go, life) = MonsterAIFrameBench.Actor("Hero:" + i, random, team: 0);
            blackboard.Heroes[go.GetInstanceID()] = go.AddComponent<LHero>();
            blackboard.Lives[go.GetInstanceID()] = life;
            var ai = go.AddComponent<LHeroAI>();
            ai.AlertRadius = new FScalar(8);
            ai.AttackRadius = new FScalar(3);
        }

        for (int i = 0; i < Monsters; i++)
        {
            var ai = Monster("Monster:" + i, random, blackboard);
            ai.BornAnimationTime = i % 5;
        }

        builder = Monster("Builder", random, blackboard);
        treeData = (LuaTable)room.Scripts.DoString("return TreeChaseState:GetTreeData()")![0]!;
        for (int i = 0; i < WarmUpFrames; i++)
        {
            OneFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        treeData.Dispose();
        GameClientDL.Instance.Random = null;
        room.Dispose();
    }

    /// <summary>The frame loop over the room and the clock's tick.</summary>
    [Benchmark]
    public int OneFrame()
    {
        yvLockstep.Game.Update();
        LTime.Tick();
        return LTime.frameIndex;
    }

    /// <summary>The chase tree of one actor from its script data; the tree is dropped, its script copies stay with the builder.</summary>
    [Benchmark]
    public int BuildChaseTree()
    {
        var tree = new MonsterAIBehaviourTree();
        BuildTreeHelper.BuildTree(builder, tree, treeData);
        return tree.AllNodes.Count;
    }

    /// <summary>Every tree of one actor from script data: the AI is made, initialised and released.</summary>
    [Benchmark]
    public int BuildActorTrees()
    {
        var go = new LGameObject("Built");
        var ai = go.AddComponent<LMonsterAIScript>();
        ai.AIBehaviourName = "Tree";
        ai.Init();
        int states = ai.AIFSM!.AllNodes.Count;
        ai.OnDestroy();
        LObject.Destroy(go);
        return states;
    }

    private LMonsterAIScript Monster(string name, TarnRandom random, DungeonRoomBlackboard blackboard)
    {
        var (go, life) = MonsterAIFrameBench.Actor(name, random, team: 2);
        var monster = go.AddComponent<LMonster>();
        monster.Setting = new MonsterSetting();
        blackboard.Monsters[go.GetInstanceID()] = monster;
        blackboard.Lives[go.GetInstanceID()] = life;
        var ai = go.AddComponent<LMonsterAIScript>();
        ai.AIBehaviourName = "Tree";
        ai.Vision = new FScalar(8);
        ai.PatrolRadius = new FScalar(4);
        ai.DodgeRadius = new FScalar(2);
        ai.DodgeFrames = 9;
        ai.Init();
        ai.AbilityData!.Add("bite", bite);
        return ai;
    }
}
