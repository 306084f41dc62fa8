/*
 * Times one frame of a full combat room and reports how much of it was drawn. Setup swaps the view
 * model loader, loads the tables, builds the HUD layers, and then adds logic objects paired with
 * views. Frame moves the logic side, lowers HP and throws words on every third call, and advances
 * the clock on each call. The lists _actors and _lives connect the two: the Add methods fill them
 * and Frame walks them. Cleanup reads its figures while the room still exists, then restores the
 * loader and disposes the room.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Player;
using Client.Presentation;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Game.Bench.Combat;
using yvLockstep;

namespace Game.Bench.Presentation;

/// <summary>
/// The frame budget of a busy room: one rendered frame on the null renderer with the sample placeholder models of
/// 60 monsters with their life bars, the hero with its gourd and its own bar, 40 flying projectiles, 10 loot items,
/// 10 experience orbs, 20 floating damage words and the stick. Every third frame the actors take a simulated step,
/// as 18 ticks a second do against 60 frames. Printed after the run: the draw calls of one frame after the setup and at the end, and the models shown.
/// </summary>
[MemoryDiagnoser]
public class RoomFrameBudgetBench
{
    private const int Monsters = 60;
    private const int Projectiles = 40;
    private const int Loot = 10;
    private const int Orbs = 10;
    private const int Words = 20;

    // The hero's bar takes the default row.
    private const string Rows = HudFrameBench.Rows + "default\t1\t1\t100\t10\t80\t0\n";

    /// <summary>
    /// The hero is at index 0 and the monsters follow from index 1, in the order Setup adds them.
    /// Frame derives each position from this index.
    /// </summary>
    private readonly List<LGameObject> _actors = [];
    private readonly List<LLife> _lives = [];
    private CombatRoom _room = null!;
    private ManualClock _clock = null!;
    private IViewModelLoader _loader = null!;
    private JumpWordController _words = null!;
    private int _frame;
    private int _callsAfterSetup;
    private long _hp = 100000;

    [GlobalSetup]
    public void Setup()
    {
        _room = new CombatRoom(HudFrameBench.Classes);
        _clock = new ManualClock(_room.Host);
        // Kept so that Cleanup can put it back; the loader is static and would otherwise outlive
        // this room.
        _loader = ViewModels.Loader;
        var scene = _room.Host.World;
        ViewModels.Loader = new ActorViewFrameBench.ContentModels(scene);
        ResTypeSetting.LoadConfig("ResType", System.Text.Encoding.UTF8.GetBytes(Rows));
        foreach (var table in new[] { "wbclothes", "wbride", "wbback", "wbxianqi" })
        {
            WardrobeMgr.LoadWbData(table, File.ReadAllBytes(Path.Combine(Client.Tests.Repository.Content, "settings", table + ".txt")));
        }

        var camera = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().Projection = Projection.Orthographic;
        camera.Transform.Position = new Vector3(7, 4, -10);

        // The life bars and the word layer have to exist before AddHero, which binds a bar and
        // throws the first words through _words.
        HudFrameBench.LifeBars(scene);
        _words = HudFrameBench.WordLayer(scene);
        Stick(scene);
        AddHero();
        var setting = new MonsterSetting { Name = "Imp", AssetBundleName = "art/monster", AssetName = "Imp", Type = MonsterType.Creeps, ResType = "Monster" };
        for (var i = 0; i < Monsters; i++)
        {
            AddMonster(i, setting);
        }

        for (var i = 0; i < Projectiles; i++)
        {
            AddProjectile(i);
        }

        var gold = new LootSetting { Id = 1, Name = "gold", AssetBundleName = "art/loot", AssetName = "gold" };
        for (var i = 0; i < Loot; i++)
        {
            var loot = new LGameObject("loot:" + i).AddComponent<LLoot>();
            loot.Init(gold);
            var view = View<VLoot>("loot:" + i, new Vector3(i, 1, 1));
            view.Logic = loot;
        }

        for (var i = 0; i < Orbs; i++)
        {
            View<VExp>("exp:" + i, new Vector3(i, 2, 1));
        }

        // Runs 60 frames before the first count of draw calls, so that the count describes a
        // settled scene and not one in which things are still being set up.
        _clock.RunFrames(60);
        _callsAfterSetup = ((NullRenderer)_room.Host.Renderer).Calls.Count;
    }

    [Benchmark]
    public void Frame()
    {
        // The counter is raised right after the test, so inside the block _frame is 1, 4, 7 and so
        // on.
        if (_frame++ % 3 == 0)
        {
            // The remainder is taken first and then multiplied: at _frame = 4 the raw value is
            // 256, and the largest is 96 * 64 = 6144. As 3 and 97 share no factor, the steps pass
            // through all 97 values before they repeat.
            var step = FScalar.FromRaw(_frame % 97 * 64);
            for (var i = 0; i < _actors.Count; i++)
            {
                // Sets the position outright from a 15-wide grid plus the offset, so actors do not
                // drift away over a long run. Index 16 goes to x = 1 + step, y = 1 - step.
                _actors[i].transform.position = new FVector2(FScalar.FromInt32(i % 15) + step, FScalar.FromInt32(i / 15) - step);
                // _frame changes between odd and even from one step to the next, so each actor
                // turns round at every step, and neighbours in the list face opposite ways.
                _actors[i].GetComponent<LMovement>()?.Dir = (i + _frame) % 2 == 0 ? FVector2.right : FVector2.left;
            }

            // The value changes once per simulated step, not per frame, and returns to 100000 when
            // it is no longer above 1000, so no life reaches zero.
            _hp = _hp > 1000 ? _hp - 7 : 100000;
            foreach (var life in _lives)
            {
                life.HP = new LuaLong(_hp);
            }

            // A hit's number about every six frames keeps the words on screen as a fight does.
            if (_frame % 6 == 1)
            {
                _words.Jump("1234", eJumpWordType.Normal, new Vector3(_frame % 15, 3, 1), 28);
            }
        }

        _clock.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The renderer and the views belong to the room, so the count and the sums below have to
        // be taken before Dispose.
        var calls = ((NullRenderer)_room.Host.Renderer).Calls.Count;
        Console.WriteLine($"// draw calls in one frame: {_callsAfterSetup} after the setup, {calls} at the end");
        Console.WriteLine($"// models shown: {Shown<VMonster>(v => v.model)} monsters, {Shown<VHero>(v => v.model)} hero, {Shown<VHulu>(v => v.model)} gourd, "
            + $"{Shown<VLoot>(v => v.model)} loot, {Shown<VExp>(v => v.Model)} orbs");
        ViewModels.Loader = _loader;
        _room.Dispose();
    }

    /// <summary>
    /// Searches the root objects of the world and their children for views of one kind and counts
    /// those whose model is active in the hierarchy. The pattern also rejects null, so a view
    /// without a model is not counted.
    /// </summary>
    private int Shown<T>(Func<T, GameObject?> model)
        where T : Component =>
        _room.Host.World.Roots.SelectMany(r => r.GetComponentsInChildren<T>()).Count(v => model(v) is { ActiveInHierarchy: true });

    /// <summary>
    /// Adds the hero with its bar and its gourd, then the first 20 words in two rows of ten. It
    /// must run before the monsters are added to keep the hero at index 0 of _actors. The gourd is
    /// left out of that list, so Frame does not set its position.
    /// </summary>
    private void AddHero()
    {
        var go = new LGameObject("Hero:1") { layer = LLayer.Hero };
        LGameObject.BeginAddComponents();
        go.AddComponent<LMovement>();
        var life = go.AddComponent<LLife>();
        go.AddComponent<LAbilityContainer>();
        var hero = go.AddComponent<LHero>();
        LGameObject.EndAddComponents();
        // Loading follows EndAddComponents, when the hero's components are all in place.
        hero.Load(new SHero { HeroName = "hero", HeroRoleId = 1, Sex = 1, WardrobeId = 1001, HuluResName = "hulu_1" }, FVector2.zero);
        life.Load(new SLife { Hp = new LuaLong(100000) }, Fraction.Zero, Fraction.Zero);
        var view = View<VHero>(go.name, new Vector3(3, 3, 1));
        view.Logic = hero;
        Bind(view.GameObject, life);
        _actors.Add(go);

        var gourd = new LGameObject("Hulu:1").AddComponent<LHulu>();
        gourd.hero = hero;
        View<VHulu>("Hulu:1", new Vector3(4, 3, 1)).Logic = gourd;
        for (var i = 0; i < Words; i++)
        {
            _words.Jump("1234", eJumpWordType.Normal, new Vector3(i % 10, i / 10, 1), 28);
        }
    }

    /// <summary>
    /// Adds one monster with its view and bar; the setting object is shared by all monsters. The
    /// view starts at the grid place for i, but the hero takes the first index in _actors, so the
    /// first step moves the monster to the place for i + 1. Monster 14 starts at (14, 0) and goes
    /// to column 0 of row 1.
    /// </summary>
    private void AddMonster(int i, MonsterSetting setting)
    {
        var go = new LGameObject("Monster:" + i) { layer = LLayer.Monster };
        LGameObject.BeginAddComponents();
        go.AddComponent<LMovement>();
        var life = go.AddComponent<LLife>();
        go.AddComponent<LAbilityContainer>();
        var monster = go.AddComponent<LMonster>();
        monster.Setting = setting;
        LGameObject.EndAddComponents();
        life.Load(new SLife { Hp = new LuaLong(100000), AutoDispose = true }, Fraction.Zero, Fraction.Zero);
        var view = View<VMonster>(go.name, new Vector3(i % 15, i / 15, 1));
        view.Logic = monster;
        Bind(view.GameObject, life);
        _actors.Add(go);
    }

    /// <summary>
    /// Adds a projectile that Frame does not move, as it is not in _actors. The highest possible
    /// expiry frame keeps it from running out during the benchmark.
    /// </summary>
    private void AddProjectile(int i)
    {
        var data = ProjectileManager.SpawnProjectileData();
        data.ResName = "arrow";
        data.SpawnPos = new FVector2(FScalar.FromInt32(i % 15), FScalar.FromInt32(i / 15));
        data.ExpireFrame = int.MaxValue;
        var projectile = new LGameObject("pt:" + i).AddComponent<LProjectile>();
        projectile.Init(data);
        var view = View<VProjectile>("pt:" + i, new Vector3(i % 15, i / 15, 1));
        view.Logic = projectile;
        // Asked for after the logic is linked, since the resource name is held by the projectile's
        // data and not by the view.
        view.LoadModel();
    }

    /// <summary>
    /// Links life and view in both directions before the bar is bound, so the bar finds its logic.
    /// The life also joins _lives, which makes Frame lower its HP.
    /// </summary>
    private void Bind(GameObject viewObject, LLife life)
    {
        var bar = viewObject.AddComponent<VLife>();
        (bar.Logic, life.VLife) = (life, bar);
        LifeBarMgr.BindLifeBar(bar);
        _lives.Add(life);
    }

    /// <summary>
    /// Creates the object through the dungeon client's instance and sets its position before the
    /// view component is added, so the component starts out at the right place.
    /// </summary>
    private static T View<T>(string name, Vector3 at)
        where T : Behaviour, new()
    {
        var go = Client.Dungeon.Host.GameClientDL.Instance.NewGameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    // The fight window's stick: a ring, a thumb and a hidden arrow under a panel, read every frame.
    private static void Stick(World scene)
    {
        // Built inactive and switched on at the end, when the joystick has its thumb, ring and
        // arrow.
        var root = new GameObject("Stick", scene, active: false);
        root.AddComponent<UIPanel>();
        var stick = HudFrameBench.Child(root, "Joystick");
        var joystick = stick.AddComponent<UIJoystick>();
        var thumbBase = HudFrameBench.Child(stick, "Base");
        var ring = HudFrameBench.Child(thumbBase, "Ring").AddComponent<UITexture>();
        (ring.Width, ring.Height) = (200, 200);
        var thumb = HudFrameBench.Child(thumbBase, "Thumb").AddComponent<UITexture>();
        (thumb.Width, thumb.Height) = (80, 80);
        (joystick.JoystickObj, joystick.JoystickSpr, joystick.JoystickBackground) = (thumbBase, thumb, ring);
        joystick.arrow = HudFrameBench.Child(thumbBase, "Arrow", active: false).Transform;
        root.SetActive(true);
    }
}
