/*
 * Follows spirit and experience orbs from their creation through flight to their arrival at a
 * hero, checking speed, scale, events, pooling and independence from the screen. Tests build
 * heroes with the Hero helper, create orbs through CurrencyItemManager, send them off with
 * SetTarget and step the world frame by frame. The recorder collects the orb events as "name:id"
 * text in the order they are raised. RunClient plays one scene at a given screen size, so that two
 * runs can be compared digest by digest.
 */
using System.Numerics;
using Client.Combat;
using Client.Dungeon.Run;
using Client.Presentation;
using Client.Ui;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using yvLockstep;

namespace Client.Tests.Combat;

[Collection(ScriptCollection.Name)]
public sealed class OrbTests : IDisposable
{
    private static readonly FVector2 Far = new(FScalar.FromInt32(100), FScalar.zero);

    private readonly ActorWorld world;
    private readonly BusRecorder bus;
    private readonly Dictionary<LHero, Fighter> fighters = new(ReferenceEqualityComparer.Instance);

    public OrbTests(SampleBundles bundles)
    {
        world = new ActorWorld(bundles);
        bus = new BusRecorder().With<int>(LLingQi.DroppedEvent, LLingQi.ArrivedEvent, LExp.DroppedEvent, LExp.ArrivedEvent, "ShowChoiceAbility");
    }

    /// <summary>
    /// UIManager is one shared instance, so the camera RunClient gives it is replaced with null
    /// here, or it would still be set in the next test.
    /// </summary>
    public void Dispose()
    {
        bus.Dispose();
        var ui = UIManager.Instance;
        ui.InitUI(ui.Root, ui.Font, null, ui.TopCamera, ui.MeshCamera);
        world.Dispose();
    }

    /// <summary>
    /// The hero stands 100 units away so that neither orb arrives meanwhile. The first pair is read
    /// before a frame has run and so holds the starting speeds.
    /// </summary>
    [Fact]
    public void A_spirit_orb_speeds_up_by_half_and_an_experience_orb_by_two_each_frame_of_flight()
    {
        var hero = Hero("player", Far);
        var spirit = CurrencyItemManager.CreateLingQi(FVector2.zero, 1);
        var exp = CurrencyItemManager.CreateExp(FVector2.zero);
        spirit.TriggerLingQi(hero);
        spirit.SetTarget(0, 0, 0);
        exp.SetTarget(0, 0, 0);

        var speeds = new List<(float, float)> { (Speed(spirit), Speed(exp)) };
        for (int i = 0; i < 3; i++)
        {
            world.Frame();
            speeds.Add((Speed(spirit), Speed(exp)));
        }

        Assert.Equal([(4f, 8f), (4.5f, 10f), (5f, 12f), (5.5f, 14f)], speeds);
    }

    /// <summary>
    /// Two seconds at 18 frames a second are 36 frames, counted from SetTarget. Starting at speed 4
    /// and gaining a half each frame, the orb covers only about 26 of the 100 units by then. Its
    /// scale is the share of frames left: 35/36 of 1024 is 995 after the first frame, and 1024 / 36
    /// is 28 after the 35th.
    /// </summary>
    [Fact]
    public void A_taken_spirit_orb_that_cannot_reach_its_hero_ends_after_two_seconds_of_flight_shrinking()
    {
        LTime.targetFrameRate = 18;
        var hero = Hero("player", Far);
        var orb = CurrencyItemManager.CreateLingQi(FVector2.zero, 1);
        uint id = orb.gameObject!.GetInstanceID();
        orb.TriggerLingQi(hero);
        world.Frame();
        orb.SetTarget(0, 0, 0);

        var scales = new List<int>();
        int frames = 0;
        while (LObject.FindGameObjectByInstanceID(id) is not null && frames < 100)
        {
            world.Frame();
            frames++;
            // The transform is null once the orb has ended, so the last frame adds no scale and 35
            // are collected.
            if (orb.transform is { } t)
            {
                scales.Add(t.scale.x.rawValue);
            }
        }

        Assert.Equal(36, frames);
        Assert.Equal(FScalar.FromInt32(35).rawValue * 1024 / FScalar.FromInt32(36).rawValue, scales[0]);
        Assert.Equal(1024 / 36, scales[34]);
        Assert.Equal([$"{LLingQi.DroppedEvent}:{id}", $"{LLingQi.ArrivedEvent}:{id}"], bus.Events);
        Assert.True(orb.View!.Arrived);
    }

    /// <summary>
    /// The gain goes up by one in all four rows, but the element is queued and event 12 raised only
    /// while fewer than the maximum are held. One of 2 grows to 2; 2 of 2, or a maximum of 0, stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, "12")]
    [InlineData(1, 2, 2, "12")]
    [InlineData(2, 2, 2, "")]
    [InlineData(0, 0, 0, "")]
    public void A_full_element_queue_still_counts_the_gain_without_event_12(int held, int max, int after, string events)
    {
        var hero = Hero("player", Far);
        var storage = hero.Storage!;
        storage.MaxLingQi = max;
        for (int i = 0; i < held; i++)
        {
            storage.LingQi.Enqueue(9);
        }

        var orb = CurrencyItemManager.CreateLingQi(FVector2.zero, 3);
        orb.OnTriggerEnter2D(hero.GetComponent<LCollider2D>()!);

        Assert.Equal((1L, after, events), (storage.LingQiGain.Value, storage.LingQi.Count, Fighter(hero).Events));
    }

    /// <summary>
    /// The first touch claims the orb. Later enter and stay calls from another hero must leave both
    /// gain counters and the event list alone.
    /// </summary>
    [Fact]
    public void Two_heroes_touching_a_spirit_orb_in_one_frame_count_once()
    {
        var first = Hero("first", Far);
        var second = Hero("second", Far);
        var orb = CurrencyItemManager.CreateLingQi(FVector2.zero, 3);

        orb.OnTriggerEnter2D(first.GetComponent<LCollider2D>()!);
        orb.OnTriggerStay2D(second.GetComponent<LCollider2D>()!);
        orb.OnTriggerEnter2D(second.GetComponent<LCollider2D>()!);

        Assert.Equal((1L, 0L, 1), (first.Storage!.LingQiGain.Value, second.Storage!.LingQiGain.Value, bus.Events.Count));
    }

    [Fact]
    public void A_gourd_time_lock_switches_the_spirit_orb_s_collider_off_while_it_lasts()
    {
        var orb = CurrencyItemManager.CreateLingQi(FVector2.zero, 3);

        Client.Core.Messenger.Messenger<bool>.Broadcast(LLingQi.HuluTimeLockEvent, true);
        // Holds the collider's enabled flag during the lock, so the expected value is false.
        bool locked = orb.collider!.enabled;
        Client.Core.Messenger.Messenger<bool>.Broadcast(LLingQi.HuluTimeLockEvent, false);

        Assert.Equal((false, true, LLayer.DropItem), (locked, orb.collider.enabled, orb.gameObject!.layer));
    }

    /// <summary>
    /// Two units are 2048 raw. From 1900 the orb is close enough in its first update, while from
    /// 2100 it flies one step and arrives in the second. The choice event carries the hero's 2
    /// added levels, and LevelAdded is then back at 0.
    /// </summary>
    [Theory]
    [InlineData(1900, 1, "ShowChoiceAbility:2")]
    [InlineData(2100, 2, "ShowChoiceAbility:2")]
    public void An_experience_orb_within_two_arrives_in_the_update_that_first_sees_its_hero_and_opens_the_choice(int distanceRaw, int frames, string choice)
    {
        var hero = Hero("player", new FVector2(FScalar.FromRaw(distanceRaw), FScalar.zero));
        world.Dungeon.AllHeroes["player"] = hero.Storage!;
        hero.Storage!.LevelAdded = 2;
        var orb = CurrencyItemManager.CreateExp(FVector2.zero);
        uint id = orb.gameObject!.GetInstanceID();
        world.Frame();
        orb.SetTarget(5, 5, 0);

        int flown = 0;
        while (LObject.FindGameObjectByInstanceID(id) is not null && flown < 10)
        {
            world.Frame();
            flown++;
        }

        Assert.Equal(frames, flown);
        Assert.Equal([$"{LExp.DroppedEvent}:{id}", $"{LExp.ArrivedEvent}:{id}", choice], bus.Events);
        Assert.Equal((0, LLayer.Default, true), (hero.Storage.LevelAdded, orb.View!.Logic!.gameObject?.layer ?? 0, orb.View.Arrived));
    }

    // The room's pool hands out a kept object, which must drop as a new one would: the next id, known by it only for
    // its life, and nothing of the orb it was before.
    [Fact]
    public void An_experience_orb_from_the_room_s_pool_takes_the_next_id_and_comes_back_for_the_next_orb_with_nothing_of_its_flight()
    {
        var hero = Hero("player", new FVector2(FScalar.FromRaw(1900), FScalar.zero));
        world.Dungeon.AllHeroes["player"] = hero.Storage!;
        var orbs = world.Blackboard.ExpOrbs!;
        orbs.Warm(1);
        // Takes the id right before the orb's. As the orb gets before + 1, a pooled object
        // receives its id when it is handed out and not when Warm builds it.
        uint before = new LGameObject("before").GetInstanceID();
        var first = CurrencyItemManager.CreateExp(FVector2.zero);
        uint id = first.gameObject!.GetInstanceID();
        world.Frame();
        first.SetTarget(5, 5, 0);
        world.Frame();
        world.Frame();
        Assert.Equal((before + 1, (LExp?)null, 1), (id, RoomCtx.GetJingYanQiu(id), orbs.IdleCount));

        // This orb is not sent anywhere, so it must stay at zero without an arrival event,
        // although the hero is within two units. A flight left over from the first orb would show
        // here, as would a speed above the starting 8.
        var second = CurrencyItemManager.CreateExp(FVector2.zero);
        uint secondId = second.gameObject!.GetInstanceID();
        var speed = second.GetComponent<LMovement>()!.Speed;
        world.Frame();
        world.Frame();

        Assert.Same(first, second);
        Assert.Equal((1, id + 1, second), (orbs.BuiltCount, secondId, RoomCtx.GetJingYanQiu(secondId)));
        Assert.Equal((FScalar.FromInt32(8), FVector2.zero), (speed, second.transform!.position));
        Assert.Equal([$"{LExp.DroppedEvent}:{id}", $"{LExp.ArrivedEvent}:{id}", $"{LExp.DroppedEvent}:{secondId}"], bus.Events);
    }

    /// <summary>
    /// The screens are about 0.46 and 0.8 as wide as they are high, so one HUD point lies at
    /// different places in the world. Equal digests show that this difference stays in the views
    /// and does not reach the logic. The count of distinct digests rules out a match between two
    /// motionless scenes.
    /// </summary>
    [Fact]
    public void Screens_of_two_sizes_draw_the_orbs_toward_different_points_and_keep_equal_digests()
    {
        var (small, smallTarget, smallOnScreen) = RunClient(720, 1560);
        var (large, largeTarget, largeOnScreen) = RunClient(1440, 1800);

        DigestRuns.AssertSame(small, large);
        Assert.True(small.Select(r => r.Digest).Distinct().Count() > 10, "the orbs should fly");
        Assert.NotEqual(smallTarget, largeTarget);

        // On both screens the flight target is drawn exactly under the HUD point it was sent to.
        Assert.All([smallOnScreen, largeOnScreen], pair => Assert.True(Vector2.Distance(pair.Target, pair.Hud) < 0.01f, $"{pair.Target} vs {pair.Hud}"));
    }

    // One client on a fresh logic world: a hero walking right, two taken spirit orbs and two experience orbs sent to
    // one HUD point.
    private (DigestRecord[] Digests, Vector3 ViewTarget, (Vector2 Target, Vector2 Hud) OnScreen) RunClient(int width, int height)
    {
        // Both runs use one ActorWorld, so the lockstep state and the heroes are cleared first.
        // PlayerHero has to be null because the Hero helper fills it only then; otherwise the
        // second run would keep the first run's hero.
        LockStepManager.Reset();
        LTime.targetFrameRate = 18;
        world.Blackboard.Heroes.Clear();
        world.Room.GameDL!.PlayerHero = null;
        world.Scripts.Host.Screen.Resize(width, height);
        var uiObject = new GameObject("ui");
        uiObject.Transform.Position = new Vector3(0, 0, -10);
        var uiCamera = uiObject.AddComponent<UICamera>();
        var ui = UIManager.Instance;
        ui.InitUI(ui.Root, ui.Font, uiCamera, ui.TopCamera, ui.MeshCamera);
        var main = Camera("main", Projection.Perspective, new Vector3(6, 4, -20));
        // The type is written with its namespace because plain Camera would mean the helper method
        // of that name here.
        main.GameObject.Tag = Engine.Rendering.Camera.MainCameraTag;
        WorldDigest.Enable(60, records: true);
        try
        {
            var hero = Hero("player", new FVector2(FScalar.FromInt32(12), FScalar.FromInt32(3)));
            hero.GetComponent<LMovement>()!.Speed = FScalar.one;
            hero.GetComponent<LMovement>()!.Dir = new FVector2(FScalar.one, FScalar.zero);
            var spirits = Enumerable.Range(0, 2).Select(i => CurrencyItemManager.CreateLingQi(new FVector2(FScalar.FromInt32(i), FScalar.one), i + 1)).ToList();
            var exps = Enumerable.Range(0, 2).Select(i => CurrencyItemManager.CreateExp(new FVector2(FScalar.FromInt32(i), FScalar.FromInt32(2)))).ToList();
            for (int frame = 0; frame < 60; frame++)
            {
                // With a limit of 36 frames of flight, spirit orbs sent in frame 2 are gone well
                // before frame 60, as the checks after the loop require.
                if (frame == 2)
                {
                    spirits.ForEach(orb => orb.TriggerLingQi(hero));
                    spirits.ForEach(orb => orb.SetTarget(-3.5f, 7.25f, 0));
                    exps.ForEach(orb => orb.SetTarget(-3.5f, 7.25f, 0));
                }

                world.Frame();
                WorldDigest.Record();
            }

            Assert.Empty(ActorWorld.RootComponents<LLingQi>());
            Assert.Empty(ActorWorld.RootComponents<LExp>());
            var target = spirits[0].View!.Target!.Value;
            var onScreen = main.WorldToScreenPoint(target);
            var hud = uiCamera.WorldToScreenPoint(new Vector3(-3.5f, 7.25f, 0));
            return (WorldDigest.CopyRecords(), target, (new Vector2(onScreen.X, onScreen.Y), new Vector2(hud.X, hud.Y)));
        }
        finally
        {
            // Recording and the camera tag outlive this call, so they are undone even when a check
            // above fails.
            WorldDigest.Disable();
            main.GameObject.Tag = GameObject.UntaggedTag;
        }
    }

    private static Camera Camera(string name, Projection projection, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var camera = go.AddComponent<Camera>();
        camera.Projection = projection;
        return camera;
    }

    /// <summary>
    /// Ties the hero to a fighter's life record and container and enters it on the blackboard under
    /// its object id. The first hero becomes PlayerHero and later ones leave it in place. The
    /// fighter is kept so that a test can read its events by hero.
    /// </summary>
    private LHero Hero(string name, FVector2 position)
    {
        var f = world.Fighter(name, 100);
        f.Object.transform.position = position;
        f.Object.AddComponent<LCircleCollider2D>();
        var hero = f.Object.AddComponent<LHero>();
        hero.Storage = new SHero { HeroName = name, Life = f.Record, AbilityContainer = f.Container };
        world.Room.GameDL!.PlayerHero ??= hero;
        world.Blackboard.Heroes[f.Object.GetInstanceID()] = hero;
        fighters[hero] = f;
        return hero;
    }

    private Fighter Fighter(LHero hero) => fighters[hero];

    private static float Speed(LBehavior orb) => orb.GetComponent<LMovement>()!.Speed.ToFloat();
}
