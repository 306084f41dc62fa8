/*
 * Builds the HUD managers in code, without asset files, and makes fighters whose logic and life
 * view point at each other. Each manager method creates an inactive HUD root, hangs inactive
 * templates under it, fills the manager's fields and only then activates the root, so the manager
 * wakes with everything in place. Tests then bind views to these managers and advance time with
 * Frame. The model-type rows are shared static settings: the constructor replaces them and Dispose
 * must put them back.
 */
using System.Numerics;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Combat;
using Engine.Core;
using Engine.UI;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>
/// An <see cref="ActorWorld"/> with the HUD's managers built in code from small bar, word and marker templates, the
/// model-type rows the bars size from, and helpers that make fighters with their life views.
/// </summary>
internal sealed class HudRig : IDisposable
{
    /// <summary>
    /// Tab-separated text with a row of column names, a row of column types and then the data.
    /// Tests rely on these figures: the Monster row's width 80 and offset 40 reappear in their
    /// expected values, and Tiny has zero sizes on purpose to give an invisible bar.
    /// </summary>
    public const string Rows = "ResType\tScaleX\tScaleY\tLifeBarWidth\tLifeBarHeight\tLifeBarOffsetY\tOutline\n"
        + "string\tfloat\tfloat\tint\tint\tfloat\tint\n"
        + "Monster\t1\t1\t80\t8\t40\t0\n"
        + "Boss\t1\t1\t160\t12\t60\t0\n"
        + "default\t1\t1\t100\t10\t50\t0\n"
        + "GateDefault\t1\t1\t90\t9\t45\t0\n"
        + "Tiny\t1\t1\t0\t0\t0\t0\n";

    /// <summary>
    /// Every HUD root made here, kept so that Dispose can destroy them all.
    /// </summary>
    private readonly List<GameObject> _huds = [];

    /// <summary>
    /// Null when the rig was given a bare scene; the World property then throws, and so do the
    /// helpers that make fighters.
    /// </summary>
    private readonly ActorWorld? _world;
    private readonly Engine.Loop.ManualClock _clock;

    public HudRig(ActorWorld world)
        : this(world.Scripts.Host.World, world.Scripts.Clock) => _world = world;

    /// <summary>A HUD in a scene whose fighters the caller makes.</summary>
    public HudRig(Engine.Core.World scene, Engine.Loop.ManualClock clock)
    {
        (Scene, _clock) = (scene, clock);
        // Replaces the settings for everything in the process, not only for this rig, until
        // RestoreRows runs.
        ResTypeSetting.LoadConfig("ResType", System.Text.Encoding.UTF8.GetBytes(Rows));
    }

    public ActorWorld World => _world ?? throw new InvalidOperationException("this HUD makes no fighters");

    public Engine.Core.World Scene { get; }

    /// <summary>
    /// With the default of -1 even an unhurt monster shows its bar; 0 hides ordinary monsters, and
    /// 1 shows them once hurt.
    /// </summary>
    public LifeBarMgr LifeBars(int limit = -1)
    {
        var hud = Hud("LifeBars");
        var manager = hud.AddComponent<LifeBarMgr>();
        manager.HeroBarItem = Bar<LifeBarItem>(hud, "HeroBar", "hero_front");
        manager.MonsterBarItem = Bar<LifeBarItem>(hud, "MonsterBar", "monster_front");
        manager.BossItem = Boss(hud);
        manager.LimitMaxNum = limit;
        hud.SetActive(true);
        return manager;
    }

    public GateBarMgr GateBars()
    {
        var hud = Hud("GateBars");
        var manager = hud.AddComponent<GateBarMgr>();
        // The template is inactive in its own right, so activating the HUD root does not turn it
        // into a live bar.
        var template = new GameObject("GateBar", Scene, active: false);
        template.Transform.SetParent(hud.Transform, false);
        var bar = template.AddComponent<GateBarItem>();
        // The visible parts hang under Obj rather than under the bar itself, so they can sink
        // while the bar keeps its place over the actor.
        bar.Obj = Child(template, "Obj");
        var fillParent = Child(bar.Obj, "Bar");
        bar.spBack = Child(fillParent, "Back").AddComponent<UISprite>();
        bar.spFront = Child(fillParent, "Front").AddComponent<UISprite>();
        bar.Label = Child(bar.Obj, "Label").AddComponent<UILabel>();
        bar.Label2 = Child(bar.Obj, "Label2").AddComponent<UILabel>();
        bar.lbValue = Child(bar.Obj, "Value").AddComponent<UILabel>();
        manager.gateBarItem = bar;
        hud.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The seed fixes where words fly and which are dropped, so a test gets the same sequence on
    /// every run.
    /// </summary>
    public JumpWordController Words(int seed = 7)
    {
        var hud = Hud("Words");
        var controller = hud.AddComponent<JumpWordController>();
        var template = new GameObject("Word", Scene, active: false);
        template.Transform.SetParent(hud.Transform, false);
        var word = template.AddComponent<JumpWordItem>();
        // Both tweens sit on the label, so the word's root stays at its launch point while the
        // label flies and scales.
        var label = Child(template, "Label");
        word.Label = label.AddComponent<UILabel>();
        word.TP = label.AddComponent<TweenPosition>();
        word.TP.Duration = 1f;
        word.TS = label.AddComponent<TweenScale>();
        word.TS.Duration = 0.5f;
        // The word goes back to the pool when the position tween ends. That tween lasts 1 second
        // and the scale tween half as long, so the scaling is over by then.
        word.TP.OnFinished.Add(new EventDelegate(word, nameof(JumpWordItem.OnFinished)));
        controller.item = word;
        hud.SetActive(true);
        // Set after activation, so this seeded generator is the one in place when the first word
        // jumps.
        controller.Random = new ViewRandom(seed);
        return controller;
    }

    public MarkerMgr Markers()
    {
        var hud = Hud("Markers");
        var manager = hud.AddComponent<MarkerMgr>();
        var template = new GameObject("Marker", Scene, active: false);
        template.Transform.SetParent(hud.Transform, false);
        var marker = template.AddComponent<MarkerItem>();
        marker.sprite = Child(template, "Icon").AddComponent<UISprite>();
        // The tween goes on the arrow's holder and the sprite on its child, so bobbing moves the
        // arrow without touching the icon.
        var arrow = Child(template, "Arrow");
        marker.Arrow = arrow.Transform;
        marker.spArrow = Child(arrow, "Sprite").AddComponent<UISprite>();
        marker.TP = arrow.AddComponent<TweenPosition>();
        manager.markerItem = marker;
        hud.SetActive(true);
        return manager;
    }

    /// <summary>A fighter with its life view at a room point; monsters carry a setting of that type and model type.</summary>
    public (Fighter Fighter, VLife View) Life(string name, long hp, MonsterType? monster = null, int layer = 1, string resType = "Monster", Vector3? at = null)
    {
        var fighter = World.Fighter(name, hp, monster is not null, layer);
        // Without a monster type there is no setting to fill, and the fighter is neither monster
        // nor hero until Hero adds the hero's logic.
        if (monster is { } type)
        {
            var setting = fighter.Object.GetComponent<LMonster>()!.Setting!;
            (setting.Type, setting.ResType, setting.Name) = (type, resType, name);
        }

        var view = new GameObject(name, Scene).AddComponent<VLife>();
        // The link is made in both directions, from view to logic and from logic to view; a
        // missing half would leave one side without the other.
        view.Logic = fighter.Life;
        fighter.Life.VLife = view;
        view.Transform.Position = at ?? Vector3.Zero;
        return (fighter, view);
    }

    /// <summary>
    /// Starts from a plain life without a monster type and adds the hero's logic to the same
    /// object, so bars take it for a hero.
    /// </summary>
    public (Fighter Fighter, VLife View) Hero(string name, long hp, int layer = 1)
    {
        var pair = Life(name, hp, layer: layer);
        var hero = pair.Fighter.Object.AddComponent<LHero>();
        hero.HeroName = name;
        return pair;
    }

    /// <summary>
    /// The maximum is written to the attribute table and also passed to the life itself, so both
    /// hold the same number. Call it before binding a boss bar whose segments depend on it.
    /// </summary>
    public void SetMaxHp(Fighter fighter, long maxHp)
    {
        fighter.Life.Attribute!.luaTable.Set("maxHp", new LuaLong(maxHp));
        fighter.Life.ChangeMaxHP(new LuaLong(maxHp));
    }

    public void Frame(int frames = 1) => _clock.RunFrames(frames);

    public void Dispose()
    {
        foreach (var hud in _huds)
        {
            EngineObject.Destroy(hud);
        }

        // One more frame lets the destruction take effect while the clock and scene still exist,
        // which is why the rig must be disposed before its world.
        Frame();
        RestoreRows();
    }

    /// <summary>Puts back the sample's model-type rows.</summary>
    public static void RestoreRows() =>
        ResTypeSetting.LoadConfig("ResType", File.ReadAllBytes(Path.Combine(Repository.Root, "content", "settings", "restype.txt")));

    /// <summary>
    /// The root starts inactive, and the calling method has to activate it once the manager's
    /// fields are set.
    /// </summary>
    private GameObject Hud(string name)
    {
        var hud = new GameObject(name, Scene, active: false);
        _huds.Add(hud);
        return hud;
    }

    /// <summary>
    /// Shared by the hero, monster and boss templates. Each call leaves one LifeBarItem under the
    /// HUD, which tests that count bars have to include.
    /// </summary>
    private T Bar<T>(GameObject hud, string name, string frontSprite)
        where T : LifeBarItem, new()
    {
        var template = new GameObject(name, Scene, active: false);
        template.Transform.SetParent(hud.Transform, false);
        var bar = template.AddComponent<T>();
        bar.spBack = Child(template, "Back").AddComponent<UISprite>();
        bar.spBack.SpriteName = name + "_back";
        bar.spFront = Child(template, "Front").AddComponent<UISprite>();
        bar.spFront.SpriteName = frontSprite;
        // FillAmount shows the HP share only on a sprite of the filled type.
        bar.spFront.Type = UISpriteType.Filled;
        bar.spShield = Child(template, "Shield").AddComponent<UISprite>();
        Child(bar.spShield.GameObject, "Edge").AddComponent<UISprite>();
        bar.lbShield = Child(template, "ShieldCount").AddComponent<UILabel>();
        bar.Label = Child(template, "Name").AddComponent<UILabel>();
        bar.spWuxing = Child(template, "Element").AddComponent<UISprite>();
        return bar;
    }

    /// <summary>
    /// Extends the common bar with the boss's second front, transition sprite, segment count and
    /// rage parts, all on the same template object.
    /// </summary>
    private BossLifeItem Boss(GameObject hud)
    {
        var boss = Bar<BossLifeItem>(hud, "BossBar", "BOSS_hp_1");
        var template = boss.GameObject;
        boss.spFront2 = Child(template, "Front2").AddComponent<UISprite>();
        boss.spTransit = Child(template, "Transit").AddComponent<UISprite>();
        boss.lbNum = Child(template, "Num").AddComponent<UILabel>();
        boss.lbName = Child(template, "BossName").AddComponent<UILabel>();
        boss.lbLevel = Child(template, "Level").AddComponent<UILabel>();
        var rage = Child(template, "Rage");
        boss.KuangBao = rage.AddComponent<Client.Ui.UIGeneralItem>();
        var countdown = Child(rage, "Countdown");
        boss.KuangBao.ExtLabel = Child(countdown, "Seconds").AddComponent<UILabel>();
        boss.KuangBao.ExtObj = Child(rage, "Raging");
        boss.playTween = rage.AddComponent<UIPlayTween>();
        // The tween player sits on the rage object but drives the countdown below it.
        boss.playTween.TweenTarget = countdown;
        return boss;
    }

    /// <summary>
    /// Passing false to SetParent keeps the child's local transform, so every part starts at its
    /// parent's origin.
    /// </summary>
    private GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name, Scene);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
