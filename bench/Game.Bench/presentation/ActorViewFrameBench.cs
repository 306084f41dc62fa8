/*
 * Measures the cost of a host frame while many actor views follow their logic objects. Setup
 * replaces static state (model loader, monster update interval, lockstep clock, current dungeon),
 * creates the actors and runs frames until the scene has settled. Frame, which is both warm-up
 * step and benchmark, moves the logic objects on every third call and then advances the host.
 * Cleanup has to follow, as the replaced statics are shared with whatever runs next in the
 * process.
 */
using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Player;
using Client.Presentation;
using Client.Resources;
using Client.Tests;
using Client.Tests.Dungeon.Host;
using Engine.Animation;
using Engine.Core;
using Engine.Core.Templates;
using yvLockstep;

namespace Game.Bench.Presentation;

/// <summary>
/// One rendered frame on the null renderer of a room's actor views with their sample placeholder models: 10 heroes,
/// 100 monsters and 200 flying projectiles. The monsters step their skeletons by hand every 0.04 s, or, to compare,
/// every frame. Every third frame the actors take a simulated step, as 18 ticks a second do against 60 frames.
/// </summary>
[MemoryDiagnoser]
public class ActorViewFrameBench
{
    private const int Heroes = 10;
    private const int Monsters = 100;
    private const int Projectiles = 200;

    /// <summary>
    /// Filled in the order heroes (0 to 9), monsters (10 to 109), projectiles (110 to 309); Frame
    /// derives each actor's grid cell from this index.
    /// </summary>
    private readonly List<LGameObject> _actors = [];
    private GameClientDLFixture _fixture = null!;
    private IViewModelLoader _loader = null!;
    private float _interval;
    private int _frame;

    /// <summary>True: skeletons stepped by hand every 0.04 s; false: every frame.</summary>
    [Params(true, false)]
    public bool ManualStepping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The fixture comes first because the model loader instantiates into its host's world.
        _fixture = new GameClientDLFixture();
        _loader = ViewModels.Loader;
        ViewModels.Loader = new ContentModels(_fixture.Host.World);
        _interval = VMonster.updateInterval;
        VMonster.updateInterval = 0.04f;
        foreach (var table in new[] { "wbclothes", "wbride", "wbback", "wbxianqi" })
        {
            WardrobeMgr.LoadWbData(table, File.ReadAllBytes(Path.Combine(Repository.Content, "settings", table + ".txt")));
        }

        LockStepManager.Reset();
        LTime.targetFrameRate = 18;
        var dungeon = new Client.Dungeon.Run.Dungeon();
        var room = dungeon.AddRoom<DungeonRoom>("room", new Client.Dungeon.Run.DungeonFSMState(), new DungeonRoomSetting())!;
        room.Init();
        dungeon.CurrentRoom = room;
        GameClientDL.Instance.CurrentDungeon = dungeon;
        for (var i = 0; i < Heroes; i++)
        {
            AddHero(i);
        }

        var setting = new MonsterSetting { Name = "Imp", AssetBundleName = "art/monster", AssetName = "Imp" };
        for (var i = 0; i < Monsters; i++)
        {
            AddMonster(i, setting);
        }

        for (var i = 0; i < Projectiles; i++)
        {
            AddProjectile(i);
        }

        // The search below finds only skeletons that already exist, so the views get ten frames to
        // bring in their models before the stepping mode is changed.
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }

        if (!ManualStepping)
        {
            foreach (var skeleton in GameClientDL.Instance.objRoot.GetComponentsInChildren<SkeletonAnimation>(includeInactive: true))
            {
                skeleton.ManualStep = false;
            }
        }

        // With the ten above, 60 frames have run before measuring starts, which keeps start-up
        // work out of the figure.
        for (var i = 0; i < 50; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        // The test reads the counter before the increment, the lines below after it. At 60 the
        // actors move and _frame is already 61.
        if (_frame++ % 3 == 0)
        {
            // The offset runs through raw values 0 to 6144 and starts over every 97 frames, so
            // actors stay near their cells. With _frame at 61 it is 61 * 64 = 3904.
            var step = FScalar.FromRaw(_frame % 97 * 64);
            for (var i = 0; i < _actors.Count; i++)
            {
                var transform = _actors[i].transform;
                // Thirty actors to a row: actor 45 stands at (15, 1), shifted right and down by
                // the offset.
                transform.position = new FVector2(FScalar.FromInt32(i % 30) + step, FScalar.FromInt32(i / 30) - step);
                // _frame grows by three between steps, so its parity flips and each actor turns
                // round at every step. Each object in the list must have an LMovement.
                _actors[i].GetComponent<LMovement>()!.Dir = (i + _frame) % 2 == 0 ? FVector2.right : FVector2.left;
            }
        }

        _fixture.Host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loader and the interval return to their saved values, while the frame rate is set to
        // a fixed 16. The fixture is disposed last, once the static loader no longer refers to its
        // world.
        ViewModels.Loader = _loader;
        VMonster.updateInterval = _interval;
        GameClientDL.Instance.CurrentDungeon = null;
        LockStepManager.Reset();
        LTime.targetFrameRate = 16;
        _fixture.Dispose();
    }

    private void AddHero(int i)
    {
        var go = new LGameObject("Hero:" + i);
        go.AddComponent<LMovement>();
        var hero = go.AddComponent<LHero>();
        // Role ids start at 1, the sexes alternate, and heroes 0, 3, 6 and 9 get a ride, so four
        // of the ten views have one.
        hero.Load(new SHero { HeroName = "h" + i, HeroRoleId = (uint)i + 1, Sex = i % 2, WardrobeId = 1001, RideId = i % 3 == 0 ? 2001 : 0 }, FVector2.zero);
        var view = GameClientDL.Instance.NewGameObject(go.name).AddComponent<VHero>();
        view.Logic = hero;
        _actors.Add(go);
    }

    private void AddMonster(int i, MonsterSetting setting)
    {
        var go = new LGameObject("Monster:" + i);
        go.AddComponent<LMovement>();
        var monster = go.AddComponent<LMonster>();
        monster.Setting = setting;
        var view = GameClientDL.Instance.NewGameObject(go.name).AddComponent<VMonster>();
        view.Logic = monster;
        _actors.Add(go);
    }

    private void AddProjectile(int i)
    {
        var data = ProjectileManager.SpawnProjectileData();
        data.ResName = "arrow";
        data.SpawnPos = new FVector2(FScalar.FromInt32(i % 30), FScalar.FromInt32(i / 30));
        // The largest frame number keeps the projectiles from expiring during the run, so the
        // actor count stays constant.
        data.ExpireFrame = int.MaxValue;
        var go = new LGameObject("pt:" + i);
        var projectile = go.AddComponent<LProjectile>();
        projectile.Init(data);
        var view = GameClientDL.Instance.NewGameObject(go.name).AddComponent<VProjectile>();
        view.Logic = projectile;
        view.LoadModel();
        _actors.Add(go);
    }

    /// <summary>The sample content's placeholder models, built from the content folder when asked for.</summary>
    internal sealed class ContentModels(World world) : IViewModelLoader
    {
        private readonly TemplateLoader _templates = new(Registry(), new ContentFolderSource(Repository.Content));

        public GameObjectRequest? Request(string bundleName, string assetName, Action<GameObjectRequest> loaded)
        {
            // The request is completed on the spot: the callback runs before Request returns, so
            // it cannot rely on the caller having stored the returned request.
            var request = new GameObjectRequest();
            request.Init(0, bundleName, assetName, null);
            request.obj = _templates.LoadTemplate(bundleName, assetName).Instantiate(world);
            loaded(request);
            return request;
        }

        /// <summary>
        /// Destroys only the instance made for this request; the template loader is kept for later
        /// ones.
        /// </summary>
        public void Release(GameObjectRequest request) => EngineObject.Destroy(request.obj);

        private static ComponentRegistry Registry()
        {
            // Templates can name presentation components as well as engine ones, so both sets are
            // registered before the loader is built.
            var registry = ComponentRegistry.WithEngineTypes();
            PresentationTemplateTypes.AddTo(registry);
            return registry;
        }
    }
}
