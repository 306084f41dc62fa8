/*
 * Checks the life bars over monsters, heroes and bosses, from binding a view to the bar's return
 * to the pool. A test builds the manager through the rig, makes fighters, binds their views with
 * the static BindLifeBar and then changes HP or shield. Frames let the manager update its bars and
 * release those of dead or destroyed actors; some tests call the bar's own update directly
 * instead. Plain bars move between an active list and a pool, while boss bars are kept in a list
 * of their own.
 */
using System.Numerics;
using Client.Ai.Hero;
using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using yvLockstep;

namespace Client.Tests.Presentation;

[Collection(ScriptCollection.Name)]
public sealed class LifeBarTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, so bars, pools and bosses do not carry over from one case to
    /// the next.
    /// </summary>
    private readonly ActorWorld _world;
    private readonly HudRig _hud;

    public LifeBarTests(SampleBundles bundles)
    {
        _world = new ActorWorld(bundles);
        _hud = new HudRig(_world);
    }

    /// <summary>
    /// The rig needs the world's scene and clock to destroy its HUDs, so the world has to go last.
    /// </summary>
    public void Dispose()
    {
        _hud.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Stands in the theory rows for a way of making the actor, because the actors themselves can
    /// only be made once the world exists.
    /// </summary>
    public enum Kind
    {
        Creeps,
        HeroMinion,
        HeroTower,
        Hero,
    }

    /// <summary>
    /// A limit of -1 shows even an unhurt monster, 0 hides a hurt one, and 1 shows it only when
    /// hurt. The last three rows use the strictest limit, 0, without damage, and the bars of the
    /// hero's side still show.
    /// </summary>
    [Theory]
    [InlineData(-1, Kind.Creeps, false, true)]
    [InlineData(0, Kind.Creeps, true, false)]
    [InlineData(1, Kind.Creeps, true, true)]
    [InlineData(1, Kind.Creeps, false, false)]
    [InlineData(0, Kind.HeroMinion, false, true)]
    [InlineData(0, Kind.HeroTower, false, true)]
    [InlineData(0, Kind.Hero, false, true)]
    public void The_monster_bar_limit_hides_ordinary_monsters_and_never_the_own_side(int limit, Kind kind, bool hurt, bool shows)
    {
        var manager = _hud.LifeBars(limit);
        var (fighter, view) = kind switch
        {
            Kind.Creeps => _hud.Life("m", 100, MonsterType.Creeps, layer: LLayer.Monster),
            Kind.HeroMinion => _hud.Life("m", 100, MonsterType.HeroMinion, layer: LLayer.HeroMinion),
            Kind.HeroTower => _hud.Life("m", 100, MonsterType.HeroTower, layer: LLayer.HeroTower),
            _ => _hud.Hero("h", 100),
        };
        if (hurt)
        {
            fighter.Life.HP = new LuaLong(60);
        }

        var bar = LifeBarMgr.BindLifeBar(view)!;
        _hud.Frame(2);

        Assert.Equal(shows, bar.IsShow);
        // The view is linked to its bar even when the limit hides it, so a hidden bar is still
        // bound.
        Assert.Same(bar, view.LifeBarItem);
    }

    [Fact]
    public void A_shown_bar_sits_over_its_actor_with_the_fill_at_its_hp_share()
    {
        var manager = _hud.LifeBars();
        var (fighter, view) = _hud.Life("m", 100, MonsterType.Creeps, layer: LLayer.Monster, at: new Vector3(3, 4, 1));
        var bar = LifeBarMgr.BindLifeBar(view)!;
        fighter.Life.HP = new LuaLong(25);
        _hud.Frame();

        // The Monster row lifts the bar by 40 and the depth is dropped to 0, so (3, 4, 1) becomes
        // (3, 44, 0).
        Assert.Equal(new Vector3(3, 4 + 40, 0), bar.Transform.LocalPosition);
        Assert.Equal(0.25f, bar.spFront!.FillAmount);
        // The row gives a back of 80 by 8, and the front is 4 smaller each way, 76 by 4. The fill
        // is 25 of 100 HP.
        Assert.Equal(("monster_front", 80, 8, 76, 4), (bar.spFront.SpriteName, bar.spBack!.Width, bar.spBack.Height, bar.spFront.Width, bar.spFront.Height));
        Assert.Equal("LifeBar:m", bar.GameObject.Name);
        Assert.Equal(76, bar.spShield!.Width);
    }

    /// <summary>
    /// Only the boss the local hero attacks has a visible bar, so both the hero and its AI have to
    /// be in place before the bosses are bound.
    /// </summary>
    [Fact]
    public void A_second_boss_bar_stays_hidden_until_the_local_hero_attacks_that_boss()
    {
        var manager = _hud.LifeBars();
        var (heroFighter, _) = _hud.Hero("me", 100);
        var ai = heroFighter.Object.AddComponent<LHeroAI>();
        _world.Room.GameDL!.SetPlayerHero(heroFighter.Object.GetComponent<LHero>()!);
        var (first, firstView) = _hud.Life("b1", 100, MonsterType.Boss, layer: LLayer.Monster, resType: "Boss");
        var (second, secondView) = _hud.Life("b2", 100, MonsterType.Boss, layer: LLayer.Monster, resType: "Boss");

        var firstBar = LifeBarMgr.BindLifeBar(firstView)!;
        ai.AttackTarget = first.Life;
        _hud.Frame();
        var secondBar = LifeBarMgr.BindLifeBar(secondView)!;
        _hud.Frame();
        // Stored as plain values before the target changes, because the same two bars swap
        // visibility in the next frame.
        var whileFirst = (firstBar.GameObject.ActiveSelf, secondBar.GameObject.ActiveSelf);
        ai.AttackTarget = second.Life;
        _hud.Frame();

        Assert.Equal((true, false), whileFirst);
        Assert.Equal((false, true), (firstBar.GameObject.ActiveSelf, secondBar.GameObject.ActiveSelf));
        Assert.Same(second.Life, manager.TargetBoss);
    }

    /// <summary>
    /// The bar counts in steps of 1000 and measures the end against 1500. At 4999 HP it shows x4
    /// with 999 of 1000 filled, at 800 it shows x0 with 800 of 1500, about 0.533, and at 5400 it
    /// shows x5 with a full bar.
    /// </summary>
    [Theory]
    [InlineData(5400, "x5", 1f)]
    [InlineData(4999, "x4", 0.999f)]
    [InlineData(800, "x0", 800f / 1500f)]
    public void A_boss_of_5500_hp_has_five_segments_of_a_thousand_and_a_last_one_of_1500(long hp, string count, float fill)
    {
        _hud.LifeBars();
        var (boss, view) = _hud.Life("b", 5500, MonsterType.Boss, layer: LLayer.Monster, resType: "Boss");
        // The maximum has to be in place before binding, since the segment sizes checked below are
        // worked out from it.
        _hud.SetMaxHp(boss, 5500);
        var bar = (BossLifeItem)LifeBarMgr.BindLifeBar(view)!;

        boss.Life.HP = new LuaLong(hp);
        // Updates the bar directly, so the result does not depend on a frame.
        bar.SetValue();

        Assert.Equal((5L, 1000L, 1500L), (bar.totalSegment, bar.preSegmentHP, bar.endSegmentHP));
        Assert.Equal(count, bar.lbNum!.Text);
        Assert.Equal(fill, bar.front!.FillAmount, 4);
    }

    /// <summary>
    /// With 3 HP over 5 segments there is less than one whole point for each segment. The bar must
    /// then show x0 and an empty fill, even at full HP in the second row, rather than a meaningless
    /// share.
    /// </summary>
    [Theory]
    [InlineData(3L, 5, 2L)]
    [InlineData(3L, 5, 3L)]
    public void A_boss_with_more_segments_than_hp_shows_an_empty_fill(long maxHp, int segments, long hp)
    {
        _hud.LifeBars();
        var (boss, view) = _hud.Life("b", maxHp, MonsterType.Boss, layer: LLayer.Monster, resType: "Boss");
        _hud.SetMaxHp(boss, maxHp);
        boss.Object.GetComponent<LMonster>()!.Setting!.TotalSegment = segments;
        var bar = (BossLifeItem)LifeBarMgr.BindLifeBar(view)!;

        boss.Life.HP = new LuaLong(hp);
        bar.SetValue();

        Assert.Equal(("x0", 0f), (bar.lbNum!.Text, bar.front!.FillAmount));
    }

    /// <summary>
    /// The count is the shield divided by 50, rounded up and capped at 2, and the fill is the share
    /// of the top layer. 75 gives 2 layers with the second half full, 100 gives 2 full ones, and
    /// 101 would need a third, so it stays at 2 and full.
    /// </summary>
    [Theory]
    [InlineData(50L, 1, 1f)]
    [InlineData(75L, 2, 0.5f)]
    [InlineData(100L, 2, 1f)]
    [InlineData(101L, 2, 1f)]
    [InlineData(400L, 2, 1f)]
    [InlineData(25L, 1, 0.5f)]
    public void Shield_layers_are_ceil_of_the_share_and_stop_at_the_most_layers(long shield, int layers, float fill)
    {
        _hud.LifeBars();
        var (hero, view) = _hud.Hero("h", 100);
        var bar = LifeBarMgr.BindLifeBar(view)!;

        // Each layer holds half the max HP (100) and there are at most two.
        hero.Life.SP = new LuaLong(shield);
        bar.SetShield();

        Assert.Equal((layers.ToString(System.Globalization.CultureInfo.InvariantCulture), fill), (bar.lbShield!.Text, bar.spShield!.FillAmount));
        Assert.True(bar.spShield.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A maximum of 0 or below would make the division useless, so the share is 0 whatever the
    /// current HP; 5 of 10 shows the normal case.
    /// </summary>
    [Theory]
    [InlineData(5L, 0L, 0f)]
    [InlineData(5L, -3L, 0f)]
    [InlineData(5L, 10L, 0.5f)]
    public void A_max_hp_of_zero_or_less_gives_an_empty_fill(long hp, long maxHp, float fill) => Assert.Equal(fill, LifeBarItem.Fraction(hp, maxHp));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_or_dead_actors_bar_leaves_the_list_in_the_frame_that_finds_it_and_serves_the_next_binding(bool destroyed)
    {
        var manager = _hud.LifeBars();
        var (fighter, view) = _hud.Life("m", 100, MonsterType.Creeps, layer: LLayer.Monster);
        var bar = LifeBarMgr.BindLifeBar(view)!;
        if (destroyed)
        {
            EngineObject.Destroy(view.GameObject);
            // A destroyed view needs this extra frame before it is gone. A death is plain data and
            // is seen in the next frame by itself.
            _hud.Frame();
        }
        else
        {
            fighter.Life.HP = LuaLong.Zero;
        }

        _hud.Frame();
        // Read before the second actor is bound, because that binding takes this same bar out of
        // the pool and fills it again.
        var freed = (manager.Active.Count, manager.PoolCount, bar.Transform.LocalPosition, bar.Value);
        var (_, next) = _hud.Life("n", 100, MonsterType.Creeps, layer: LLayer.Monster);

        Assert.Equal((0, 1, LifeBarMgr.HidePos, 0L), freed);
        // Getting the same object proves that the bar was pooled and not replaced by a new copy.
        Assert.Same(bar, LifeBarMgr.BindLifeBar(next));
        Assert.Equal((1, 0), (manager.Active.Count, manager.PoolCount));
        Assert.Same(next, bar.Target);
    }

    [Fact]
    public void Bars_cycle_a_thousand_times_without_growing()
    {
        var manager = _hud.LifeBars();
        for (int i = 0; i < 1000; i++)
        {
            var (fighter, view) = _hud.Life("m" + i, 100, MonsterType.Creeps, layer: LLayer.Monster);
            LifeBarMgr.BindLifeBar(view);
            fighter.Life.HP = LuaLong.Zero;
            // The frame is what notices the death and frees the bar. Without it each round would
            // need a new one.
            _hud.Frame();
        }

        Assert.Equal((0, 1), (manager.Active.Count, manager.PoolCount));
        // The three templates for hero, monster and boss also carry a LifeBarItem, so 4 means that
        // just one bar was ever created. Inactive objects must be counted, since the templates are
        // never active.
        Assert.Equal(4, manager.GameObject.GetComponentsInChildren<LifeBarItem>(includeInactive: true).Count);
    }

    /// <summary>
    /// Three plain bars go to the pool and their views lose the link to them, while the one boss
    /// bar stays in its own list.
    /// </summary>
    [Fact]
    public void The_end_of_the_fight_returns_every_plain_bar_and_leaves_the_boss_bars()
    {
        var manager = _hud.LifeBars();
        // ToList creates the three actors once. A lazy query would make new ones when the views
        // are checked at the end.
        var views = Enumerable.Range(0, 3).Select(i => _hud.Life("m" + i, 100, MonsterType.Creeps, layer: LLayer.Monster).View).ToList();
        views.ForEach(v => LifeBarMgr.BindLifeBar(v));
        LifeBarMgr.BindLifeBar(_hud.Life("b", 100, MonsterType.Boss, layer: LLayer.Monster, resType: "Boss").View);

        Messenger.Broadcast(MessengerKeyDefine.Key_EndFight);

        Assert.Equal((0, 3, 1), (manager.Active.Count, manager.PoolCount, manager.BossActive.Count));
        Assert.All(views, v => Assert.Null(v.LifeBarItem));
    }

    /// <summary>
    /// Without a manager BindLifeBar returns null but remembers the view, and IsBound already
    /// answers true for it. The manager serves the waiting views when it is created, and the
    /// destroyed one is dropped from the list.
    /// </summary>
    [Fact]
    public void Lives_bound_before_the_hud_exists_get_their_bars_when_it_is_created_and_gone_views_are_skipped()
    {
        var (_, kept) = _hud.Life("kept", 100, MonsterType.Creeps, layer: LLayer.Monster);
        var (_, gone) = _hud.Life("gone", 100, MonsterType.Creeps, layer: LLayer.Monster);
        var waiting = (LifeBarMgr.BindLifeBar(kept), LifeBarMgr.BindLifeBar(gone), LifeBarMgr.IsBound(kept));
        EngineObject.Destroy(gone.GameObject);
        // The destruction has to take effect before the manager looks at the waiting views.
        _hud.Frame();

        var manager = _hud.LifeBars();

        Assert.Equal((null, null, true), waiting);
        Assert.NotNull(kept.LifeBarItem);
        Assert.Equal([kept], manager.Active.Select(b => b.Target));
        Assert.False(LifeBarMgr.IsBound(gone));
    }

    /// <summary>
    /// Life without a monster type adds neither monster nor hero logic. The bar is still handed
    /// out, but 1 by 1 in size and inactive, and the error ends with the actor's name.
    /// </summary>
    [Fact]
    public void A_life_that_is_neither_monster_nor_hero_gets_a_bar_without_size_and_the_error()
    {
        // Has to exist before the binding, which is when the error is written.
        using var log = new CapturingLogSink();
        var manager = _hud.LifeBars();
        var (_, view) = _hud.Life("odd", 100);

        var bar = LifeBarMgr.BindLifeBar(view)!;

        Assert.True(log.Contains(LogLevel.Error, "出现了既不是怪又不是玩家的未知生命体:odd"));
        Assert.Equal((1, 1, false), (bar.spBack!.Width, bar.spFront!.Height, bar.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Missing has no row at all and Tiny has one with zero sizes. Both end as an inactive bar 1
    /// wide, which shows that the default row's width of 100 is not used for a missing type.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("Tiny")]
    public void A_missing_or_zero_width_model_row_gives_an_invisible_bar_that_still_cycles(string resType)
    {
        var manager = _hud.LifeBars();
        var (fighter, view) = _hud.Life("m", 100, MonsterType.Creeps, layer: LLayer.Monster, resType: resType);

        var bar = LifeBarMgr.BindLifeBar(view)!;
        var bound = (bar.GameObject.ActiveSelf, bar.spBack!.Width, manager.Active.Count);
        fighter.Life.HP = LuaLong.Zero;
        _hud.Frame();

        Assert.Equal((false, 1, 1), bound);
        // The invisible bar still counts as active and has to come back on death like any other,
        // or it would be lost to the pool.
        Assert.Equal((0, 1), (manager.Active.Count, manager.PoolCount));
    }

    /// <summary>
    /// The name looks like a colour tag. Shown raw, the tag would be swallowed and only the x would
    /// remain, so the label's text must be escaped to survive parsing. Names appear only in
    /// multiplayer, and the mode is set before the bar is bound.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Other_players_names_show_their_brackets_as_typed(bool multiPlayer)
    {
        _world.Dungeon.IsMultiMode = multiPlayer;
        _hud.LifeBars();
        var (hero, view) = _hud.Hero("[ff0000]x", 100);

        var bar = LifeBarMgr.BindLifeBar(view)!;
        // Parses the label as the UI would, with tags read, and joins the runs to get the text a
        // player sees.
        var shown = string.Concat(UIText.Parse(bar.Label!.Text, Engine.Rendering.Color.White, readTags: true).Select(r => r.Text));

        Assert.Equal(multiPlayer, bar.Label.GameObject.ActiveSelf);
        if (multiPlayer)
        {
            Assert.Equal("[ff0000]x", shown);
        }
    }
}
