/*
 * Runs the gate bars, jump words and edge markers of the combat HUD against a real scene and
 * checks what the player would see. Each test asks the rig for the manager it needs, which builds
 * it from small templates, then binds, jumps or spawns items and steps frames by hand before
 * reading positions, texts and pool counts. The managers keep items in an active list and a free
 * pool, so many tests check that an item moves between the two once and comes back clean. Binding
 * calls are static and may come before the manager exists, in which case they wait for it.
 */
using System.Numerics;
using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Core;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>Gate bars, floating words and edge markers of the combat HUD.</summary>
[Collection(ScriptCollection.Name)]
public sealed class HudItemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row gets its own
    /// world and HUD.
    /// </summary>
    private readonly ActorWorld _world;
    private readonly HudRig _hud;

    public HudItemTests(SampleBundles bundles)
    {
        _world = new ActorWorld(bundles);
        _hud = new HudRig(_world);
    }

    /// <summary>
    /// The rig goes first because its own disposal destroys objects in the world's scene and runs
    /// one more frame on the world's clock.
    /// </summary>
    public void Dispose()
    {
        _hud.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The rows cover both sides of the visible range: 16 ahead and 4 behind leave the bar hidden,
    /// while 0 and 15 show it. From 0 to 15 the sink goes from 0 to -45 and the tilt from -40 to
    /// -50 degrees.
    /// </summary>
    [Theory]
    [InlineData(16f, false, 0f, 0f)]
    [InlineData(0f, true, 0f, -40f)]
    [InlineData(15f, true, -45f, -50f)]
    [InlineData(-4f, false, 0f, 0f)]
    public void A_gate_bar_sinks_and_its_monster_tilts_with_the_distance_ahead_of_the_hero(float ahead, bool shown, float sink, float tilt)
    {
        var manager = _hud.GateBars();
        PlayerHeroAt(0f);
        var (_, view) = _hud.Life("g", 100, MonsterType.Creeps, layer: LLayer.Monster, at: new Vector3(2, ahead, 1));

        var bar = GateBarMgr.BindGateLife(view)!;
        _hud.Frame();

        // Visibility is read from the position, since a hidden bar is parked at HidePos.
        Assert.Equal(shown, bar.Transform.LocalPosition != LifeBarMgr.HidePos);
        if (shown)
        {
            Assert.Equal(sink, bar.Obj!.Transform.LocalPosition.Y, 3);
            // A turn about the X axis has only X and W parts, so comparing those two is enough. A
            // tilt of -40 degrees gives X = sin(-20°), about -0.342, and W about 0.940.
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f);
            Assert.Equal(expected.X, view.Transform.LocalRotation.X, 4);
            Assert.Equal(expected.W, view.Transform.LocalRotation.W, 4);
            // The 40 is the LifeBarOffsetY of the rig's Monster row, and the bar drops the actor's
            // depth of 1 to 0.
            Assert.Equal(new Vector3(2, ahead + 40, 0), bar.Transform.LocalPosition);
        }
    }

    /// <summary>
    /// Guards against text left over from pooling: the hero is given the very bar a monster with a
    /// drop text used before.
    /// </summary>
    [Fact]
    public void A_heros_gate_bar_after_a_monsters_shows_no_drop_text()
    {
        var manager = _hud.GateBars();
        PlayerHeroAt(0f);
        var (monster, monsterView) = _hud.Life("g", 100, MonsterType.Creeps, layer: LLayer.Monster);
        monster.Object.GetComponent<LMonster>()!.NumGateData = new NumGateItemData { Text = "+3" };
        var bar = GateBarMgr.BindGateLife(monsterView)!;
        // The texts are copied out now because the same bar object is rewritten when the hero is
        // bound.
        var monsterTexts = (bar.Label!.Text, bar.Label2!.Text);
        EngineObject.Destroy(monsterView.GameObject);
        // The destroyed view has to be noticed and its bar returned to the pool before the hero
        // binds, or the hero would get a second bar and the Same check would fail.
        _hud.Frame(2);
        var (_, heroView) = _hud.Hero("h", 100);

        var again = GateBarMgr.BindGateLife(heroView);

        Assert.Equal(("[FF5000]g[-]", "[ff00ff]掉落[-]+3"), monsterTexts);
        Assert.Same(bar, again);
        Assert.Equal((string.Empty, string.Empty, 88), (bar.Label.Text, bar.Label2.Text, bar.spFront!.Width));
    }

    /// <summary>
    /// No manager exists during the three bind calls, so they can only be remembered. Creating the
    /// manager then serves them in the order asked, leaving out the view destroyed in between.
    /// </summary>
    [Fact]
    public void Gate_bindings_asked_before_the_hud_wait_for_it_and_gone_views_are_skipped()
    {
        var (_, life) = _hud.Life("kept", 100, MonsterType.Creeps, layer: LLayer.Monster);
        var (_, gone) = _hud.Life("gone", 100, MonsterType.Creeps, layer: LLayer.Monster);
        var loot = new GameObject("loot", _hud.Scene).AddComponent<VLoot>();
        GateBarMgr.BindGateLife(life);
        GateBarMgr.BindGateLife(gone);
        GateBarMgr.BindGateLoot(loot);
        EngineObject.Destroy(gone.GameObject);
        // Lets the destruction take effect before the manager goes through the waiting bindings.
        _hud.Frame();

        var manager = _hud.GateBars();

        Assert.Equal([life.GameObject, loot.GameObject], manager.Active.Select(b => b.Target));
        Assert.Equal(new Vector2(0, 80), manager.Active[1].offset);
    }

    /// <summary>
    /// With 39 words in the air and a limit of 30 the drop rate is 100 percent, so the late word is
    /// refused whatever the random numbers are.
    /// </summary>
    [Fact]
    public void A_word_dropped_by_the_limit_leaves_the_words_in_the_air_alone()
    {
        var words = _hud.Words();
        // The high limit lets all 39 words through; it is lowered only after the air is filled.
        words.MaxJumpCount = 100;
        for (int i = 0; i < 39; i++)
        {
            words.Jump("w" + i, eJumpWordType.Normal, new Vector3(i, 0, 1), 20);
        }

        words.MaxJumpCount = 30;
        // ToList takes the snapshot at once. A lazy query would be read after the late jump and
        // would compare the list with itself.
        var before = words.Active.Select(w => (w, w.Label!.Text, w.WorldPos, w.IsShow)).ToList();

        var dropped = words.Jump("late", eJumpWordType.Crit, Vector3.Zero, 40);

        Assert.Null(dropped);
        Assert.Equal(before, words.Active.Select(w => (w, w.Label!.Text, w.WorldPos, w.IsShow)));
    }

    /// <summary>
    /// The rate climbs ten points with each extra word, 11 percent at 30 and 21 at 31, until at 39
    /// every word is dropped.
    /// </summary>
    [Theory]
    [InlineData(30, 11)]
    [InlineData(31, 21)]
    [InlineData(39, 100)]
    public void Over_a_long_seeded_sequence_words_are_dropped_at_the_rate_for_the_number_in_the_air(int inAir, int percent)
    {
        var host = GameClientDL.Instance;
        host.Random = new Client.Combat.Random.TarnRandom(12345);
        // These belong to the fight's own generators. Showing words must not draw from them,
        // because the fight's results depend on their sequence; the last two checks compare them
        // with their values from before.
        var rounds = (host.DungeonRng.Rounds, host.LingQiRng.Rounds);
        var words = _hud.Words(seed: 2024);
        words.MaxJumpCount = 100;
        for (int i = 0; i < inAir; i++)
        {
            words.Jump("w", eJumpWordType.Normal, Vector3.Zero, 20);
        }

        words.MaxJumpCount = 30;
        const int Tries = 10000;
        int drops = 0;
        for (int i = 0; i < Tries; i++)
        {
            if (words.Jump("x", eJumpWordType.Normal, Vector3.Zero, 20) is { } word)
            {
                // Handing an accepted word straight back keeps the number in the air at inAir, so
                // each try meets the same rate.
                words.DeSpawn(word);
            }
            else
            {
                drops++;
            }
        }

        // Over 10000 tries the standard deviation is about 0.4 points at 21 percent, so 1.5 points
        // is wide enough for chance and still far from the neighbouring rate ten points away.
        Assert.InRange(drops * 100.0 / Tries, percent - 1.5, percent + 1.5);
        Assert.Equal(inAir, words.Active.Count);
        Assert.Equal(12345, host.Random.GetSeed());
        Assert.Equal(rounds, (host.DungeonRng.Rounds, host.LingQiRng.Rounds));
    }

    /// <summary>
    /// The last value is a lower bound on the sine of the flight angle: 0.49 keeps critical words
    /// from about 30 degrees above the horizontal upwards, and -0.51 lets normal ones go about 30
    /// degrees below it. Both have a little slack for rounding.
    /// </summary>
    [Theory]
    [InlineData(eJumpWordType.Crit, 55f, 80f, 0.49f)]
    [InlineData(eJumpWordType.Normal, 40f, 70f, -0.51f)]
    public void Words_fly_off_within_their_radius_and_critical_ones_upwards(eJumpWordType type, float near, float far, float lowestUp)
    {
        var words = _hud.Words();
        for (int i = 0; i < 200; i++)
        {
            var word = words.Jump("7", type, Vector3.Zero, 20)!;
            var end = word.TP!.To;
            Assert.InRange(end.Length(), near - 0.01f, far + 0.01f);
            Assert.True(end.Y / end.Length() >= lowestUp, $"{type} word flew to {end}");
            // Returning each word keeps the air empty, so the limit never refuses one and the
            // result of Jump is not null.
            words.DeSpawn(word);
        }
    }

    [Fact]
    public void A_word_rises_from_its_room_point_and_goes_back_when_its_tween_ends()
    {
        var words = _hud.Words();
        var word = words.Jump("[00ff00]+5[-]", eJumpWordType.Normal, new Vector3(4, 5, 1), 32)!;
        // Taken before any frame runs, so it holds the launch state: the room point with its depth
        // dropped to 0, and the font size passed to Jump.
        var start = (word.Transform.LocalPosition, word.Label!.FontSize);

        _hud.Frame(10);
        // The tween moves the label inside the word, while the word's own transform keeps the
        // launch point.
        var moved = word.Label.Transform.LocalPosition;
        _hud.Frame(120);

        Assert.Equal((new Vector3(4, 5, 0), 32), start);
        Assert.NotEqual(Vector3.Zero, moved);
        Assert.Empty(words.Active);
        Assert.Equal((1, LifeBarMgr.HidePos, false), (words.FreeCount, word.Transform.LocalPosition, word.IsShow));
    }

    /// <summary>
    /// The marker is clamped to a band, x from 90 to 630 and y from 390 to 1270, but the first row
    /// shows the right edge pulled in to 580 at height 1000. The angle points from the placed
    /// marker to the target: for (300, -50) the marker stands at (300, 390) and points straight
    /// down, -90 degrees.
    /// </summary>
    [Theory]
    [InlineData(2000f, 1000f, 580f, 1000f)]
    [InlineData(2000f, 500f, 630f, 500f)]
    [InlineData(2000f, 100f, 630f, 390f)]
    [InlineData(2000f, 3000f, 630f, 1270f)]
    [InlineData(-400f, 1000f, 90f, 1000f)]
    [InlineData(300f, -50f, 300f, 390f)]
    public void Edge_markers_stop_inside_the_border_band(float x, float y, float markerX, float markerY)
    {
        var (placedX, placedY, angle) = MarkerItem.EdgePlacement(x, y);

        Assert.Equal((markerX, markerY), (placedX, placedY));
        Assert.Equal(MathF.Atan2(y - markerY, x - markerX) * 180f / MathF.PI, angle, 3);
    }

    [Theory]
    [InlineData(1f, -1f, -45f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, 0f, 0f)]
    public void Direction_arrows_keep_the_sign_of_their_angle(float x, float y, float angle) =>
        Assert.Equal(angle, MarkerItem.DirectionAngle(new Vector2(x, y)), 3);

    /// <summary>
    /// The end of the fight already returns the marker, so the owner's later DeSpawn is the second
    /// one. If it were pooled twice, the two spawns below would hand out the same object.
    /// </summary>
    [Fact]
    public void A_marker_handed_back_twice_is_pooled_once_so_it_never_serves_two_owners()
    {
        var markers = _hud.Markers();
        var marker = markers.Spawn();
        marker.Target = new GameObject("t", _hud.Scene);
        Messenger.Broadcast(MessengerKeyDefine.Key_EndFight);

        marker.DeSpawn();
        var (a, b) = (markers.Spawn(), markers.Spawn());

        Assert.NotSame(a, b);
        // The first spawn empties the pool and the second has to create a marker, so two are
        // active and none is left over.
        Assert.Equal((2, 0), (markers.Active.Count, markers.PoolCount));
        Assert.Null(a.Target);
    }

    [Theory]
    [InlineData(1, "arrow_z1", true)]
    [InlineData(0, "arrow_z", false)]
    public void The_marker_type_picks_the_arrow_and_the_bobbing(int type, string arrow, bool bobs)
    {
        var marker = _hud.Markers().Spawn();

        marker.SetPosType(type);

        Assert.Equal((arrow, bobs), (marker.spArrow!.SpriteName, marker.TP!.Enabled));
    }

    /// <summary>
    /// Each round takes one item and returns it, so a single word and a single marker must serve
    /// all thousand rounds.
    /// </summary>
    [Fact]
    public void Words_and_markers_cycle_a_thousand_times_without_growing()
    {
        var words = _hud.Words();
        var markers = _hud.Markers();
        for (int i = 0; i < 1000; i++)
        {
            words.DeSpawn(words.Jump("1", eJumpWordType.Normal, Vector3.Zero, 20)!);
            markers.DeSpawn(markers.Spawn());
        }

        Assert.Equal((1, 0, 1, 0), (words.FreeCount, words.Active.Count, markers.PoolCount, markers.Active.Count));
    }

    /// <summary>
    /// The counts are read right after the broadcast with no frame between, so the return has to
    /// happen inside the message handler. The life bar and the loot bar go to one pool, which gives
    /// the 2.
    /// </summary>
    [Fact]
    public void The_end_of_the_fight_returns_every_gate_bar_word_and_marker()
    {
        var gates = _hud.GateBars();
        var words = _hud.Words();
        var markers = _hud.Markers();
        GateBarMgr.BindGateLife(_hud.Life("g", 100, MonsterType.Creeps, layer: LLayer.Monster).View);
        GateBarMgr.BindGateLoot(new GameObject("loot", _hud.Scene).AddComponent<VLoot>());
        for (int i = 0; i < 3; i++)
        {
            words.Jump("1", eJumpWordType.Normal, Vector3.Zero, 20);
            markers.Spawn();
        }

        Messenger.Broadcast(MessengerKeyDefine.Key_EndFight);

        Assert.Equal((0, 2), (gates.Active.Count, gates.PoolCount));
        Assert.Equal((0, 3), (words.Active.Count, words.FreeCount));
        Assert.Equal((0, 3), (markers.Active.Count, markers.PoolCount));
    }

    /// <summary>
    /// Makes the local player's hero, from whose position the gate distance is measured. The rig
    /// has already added the hero's logic; here it gets its view on the same object as the life
    /// view and is registered with the room's fight.
    /// </summary>
    private void PlayerHeroAt(float y)
    {
        var (hero, view) = _hud.Hero("me", 100);
        var logic = hero.Object.GetComponent<LHero>()!;
        logic.View = view.GameObject.AddComponent<VHero>();
        view.Transform.Position = new Vector3(0, y, 1);
        _world.Room.GameDL!.SetPlayerHero(logic);
    }
}
