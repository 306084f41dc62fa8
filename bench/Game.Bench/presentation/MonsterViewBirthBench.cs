using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Dungeon.Host;
using Engine.Core;
using yvLockstep;

namespace Game.Bench.Presentation;

/// <summary>
/// The view side of a wave's birth, which the room tree's benchmark does not draw: 20 monster views with the sample
/// placeholder model, taken and linked to their monsters, and the rendered frame in which they first show (a new view
/// asks for its model and sets it up, a reused one sets up the model it kept). Pooled, the views come from a room's
/// pool that earlier monsters of the same look went back to; otherwise each is made new and destroyed at its end.
/// </summary>
[MemoryDiagnoser]
public class MonsterViewBirthBench
{
    private const int Wave = 20;

    private readonly List<LGameObject> _monsters = [];
    private readonly List<VMonster> _views = [];
    private readonly MonsterSetting _setting = new() { Name = "Imp", AssetBundleName = "art/monster", AssetName = "Imp" };
    private GameClientDLFixture _fixture = null!;
    private IViewModelLoader _loader = null!;
    private MonsterViewPool? _pool;

    /// <summary>True: views from the room's pool; false: made new.</summary>
    [Params(true, false)]
    public bool Pooled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _fixture = new GameClientDLFixture();
        _loader = ViewModels.Loader;
        ViewModels.Loader = new ActorViewFrameBench.ContentModels(_fixture.Host.World);
        LockStepManager.Reset();
        var dungeon = new Client.Dungeon.Run.Dungeon();
        var room = dungeon.AddRoom<DungeonRoom>("room", new Client.Dungeon.Run.DungeonFSMState(), new DungeonRoomSetting())!;
        room.Init();
        dungeon.CurrentRoom = room;
        GameClientDL.Instance.CurrentDungeon = dungeon;
        _pool = Pooled ? new MonsterViewPool() : null;
        _pool?.Warm(Wave);
        for (var i = 0; i < 3; i++)
        {
            NewMonsters();
            TwentyViewsBorn();
            EndOfTheWave();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ViewModels.Loader = _loader;
        GameClientDL.Instance.CurrentDungeon = null;
        LockStepManager.Reset();
        _fixture.Dispose();
    }

    [IterationSetup]
    public void NewMonsters()
    {
        for (var i = 0; i < Wave; i++)
        {
            var go = new LGameObject("Monster:" + i);
            go.AddComponent<LMovement>();
            go.AddComponent<LMonster>().Setting = _setting;
            _monsters.Add(go);
        }
    }

    /// <summary>20 views taken and linked, and the frame in which they first show.</summary>
    [Benchmark]
    public void TwentyViewsBorn()
    {
        for (var i = 0; i < _monsters.Count; i++)
        {
            var go = _monsters[i];
            var view = _pool?.Take(_setting, go.name) ?? VMonster.AddWithParts(GameClientDL.Instance.NewGameObject(go.name));
            var monster = go.GetComponent<LMonster>()!;
            view.Logic = monster;
            monster.View = view;
            view.GetComponent<VMovement>()!.Logic = go.GetComponent<LMovement>();
            _views.Add(view);
        }

        _fixture.Host.Frame(1f / 60f);
    }

    /// <summary>The wave ends: its views end, its logic objects go, and a frame clears what was destroyed.</summary>
    [IterationCleanup]
    public void EndOfTheWave()
    {
        foreach (var view in _views)
        {
            view.Disappeared();
        }

        foreach (var go in _monsters)
        {
            LObject.Destroy(go);
        }

        yvLockstep.Game.Update();
        _fixture.Host.Frame(1f / 60f);
        _views.Clear();
        _monsters.Clear();
    }
}
