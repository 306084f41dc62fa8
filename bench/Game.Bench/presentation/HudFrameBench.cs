/*
 * Times one frame of a combat HUD and also supplies HUD parts to another benchmark. Setup creates
 * a combat room with stub scripts, loads the bar layout table, and then builds four layers in
 * turn: life bars, jump words, edge markers and head items. Each layer is assembled on an inactive
 * object from hidden templates and switched on when its fields are filled. HudFrame then changes
 * the HP of each life and advances the manual clock by one frame. Some of the settings are static,
 * so Setup clears the head item layouts before use and Cleanup clears them again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Game.Bench.Combat;
using HeadInfo;
using yvLockstep;

namespace Game.Bench.Presentation;

/// <summary>
/// One rendered HUD frame of a crowded fight: 150 monster life bars (their HP falling), a boss bar, 39 floating words
/// in the air, 20 edge markers on off-screen targets, and the head-top overlay over 200 items of which the nearest
/// 30 show a name widget.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBench
{
    private const int Bars = 150;
    private const int Words = 39;
    private const int Markers = 20;
    private const int HeadItems = 200;

    /// <summary>
    /// Script stubs handed to the combat room. The handlers have empty bodies and the getters
    /// return constants, so script work adds little to the measured frame. GetMaxHP returns 100000,
    /// the same HP the lives are loaded with, so bars start full. RoomFrameBudgetBench passes this
    /// text to its room too.
    /// </summary>
    internal const string Classes = """
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(100000) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        AbilityContainer = {}
        function AbilityContainer:Init() end
        function AbilityContainer:SetCSContainer(c) end
        function AbilityContainer:SetLuaAttribute(a, isFaXiang) end
        function AbilityContainer:Reset() end
        function AbilityContainer:OnDied() end
        function AbilityContainer:TriggerEvent(code, data) end
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2 }
        HeadInfoWidget = {}
        function HeadInfoWidget:UpdateWidgetState(id, t, w) end
        function HeadInfoWidget:UpdateWidgetValue(id, t, w) end
        function HeadInfoWidget:Recycle(id) end
        function HeadInfoWidget:GetHeight(id) return 24 end
        function HeadInfoWidget:GetWidth(id) return 80 end
        """;

    /// <summary>
    /// Tab-separated table: a line of column names, a line of column types, then one line per
    /// ResType. A new row needs a value for each of the seven columns and a closing line break,
    /// because RoomFrameBudgetBench appends a row of its own directly to this text.
    /// </summary>
    internal const string Rows = "ResType\tScaleX\tScaleY\tLifeBarWidth\tLifeBarHeight\tLifeBarOffsetY\tOutline\n"
        + "string\tfloat\tfloat\tint\tint\tfloat\tint\n"
        + "Monster\t1\t1\t80\t8\t60\t0\nBoss\t1\t1\t160\t12\t90\t0\n";

    private readonly List<LLife> _lives = [];
    private CombatRoom _room = null!;
    private ManualClock _clock = null!;
    private long _hp = 100000;

    [GlobalSetup]
    public void Setup()
    {
        _room = new CombatRoom(Classes);
        _clock = new ManualClock(_room.Host);
        ResTypeSetting.LoadConfig("ResType", System.Text.Encoding.UTF8.GetBytes(Rows));
        HeadItem.WidgetCount = 2;
        // The layouts are static, so any left by an earlier user of HeadItem are dropped before
        // this one is set.
        HeadItem.ClearLayouts();
        HeadItem.SetWidgetHeightTopLayout(0, 1);
        var scene = _room.Host.World;
        var camera = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().Projection = Projection.Orthographic;
        camera.Transform.Position = new Vector3(0, 0, -10);

        // The returned manager is not needed here, but it has to exist before the first static
        // BindLifeBar call below.
        LifeBars(scene);
        // Lays the monsters out in ten rows of 15. Monster 37, for example, stands at x = 7, y =
        // 2.
        for (int i = 0; i < Bars; i++)
        {
            LifeBarMgr.BindLifeBar(Life(scene, "m" + i, MonsterType.Creeps, new Vector3(i % 15, i / 15, 1)));
        }

        LifeBarMgr.BindLifeBar(Life(scene, "boss", MonsterType.Boss, new Vector3(3, 3, 1)));
        var words = WordLayer(scene);
        for (int i = 0; i < Words; i++)
        {
            words.Jump("1234", eJumpWordType.Normal, new Vector3(i % 8, i / 8, 1), 28);
        }

        var markers = MarkerLayer(scene);
        // Targets run from x = 100 to 119 and from y = 40 down to -36, far to the right of the
        // camera at the origin, so their markers belong at the edge.
        for (int i = 0; i < Markers; i++)
        {
            var target = new GameObject("far" + i, scene);
            target.Transform.Position = new Vector3(100 + i, 40 - (4 * i), 1);
            markers.Spawn().Target = target;
        }

        var overlay = Overlay(scene);
        // Items stand 0.2 apart, from x = 0 to 39.8, so their distances from the camera differ.
        // Ids start at 1, and widget type 1 is the one that Overlay binds to its font atlas.
        for (int i = 0; i < HeadItems; i++)
        {
            var target = new GameObject("head" + i, scene);
            target.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            var item = overlay.AddHeadItem(i + 1);
            item.Init(i + 1, target.Transform, new Vector3(0, 1, 0), Vector3.Zero, autoHide: false, null);
            item.AddWidgetInfo(1);
        }

        // Runs a few frames before measuring, so that first-time work on the new objects falls
        // into the setup.
        _clock.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadItem.ClearLayouts();
        _room.Dispose();
    }

    [Benchmark]
    public void HudFrame()
    {
        // Takes 7 off per frame, so the bars get a new value each time. From 100000 the value
        // falls to 999 after 14143 frames; being no longer above 1000, it then jumps back to
        // 100000, which keeps the lives from reaching zero however long the run is.
        _hp = _hp > 1000 ? _hp - 7 : 100000;
        foreach (var life in _lives)
        {
            life.HP = new LuaLong(_hp);
        }

        _clock.RunFrames(1);
    }

    /// <summary>
    /// Builds a logic object and its view, links them in both directions and records the life in
    /// _lives, which is how HudFrame reaches it. The caller still has to bind the returned view to
    /// a bar.
    /// </summary>
    private VLife Life(World scene, string name, MonsterType type, Vector3 at)
    {
        var go = new LGameObject(name) { layer = LLayer.Monster };
        // The logic components are added as one group between Begin and End, with the monster's
        // setting already in place when the group closes. The life is loaded after that.
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        go.AddComponent<LAbilityContainer>();
        // ResType has to name a row of the table in Rows, here "Boss" or "Monster".
        go.AddComponent<LMonster>().Setting = new MonsterSetting { Type = type, ResType = type == MonsterType.Boss ? "Boss" : "Monster", Name = name };
        LGameObject.EndAddComponents();
        life.Load(new SLife { Hp = new LuaLong(100000), AutoDispose = true }, Fraction.Zero, Fraction.Zero);
        var view = new GameObject(name, scene).AddComponent<VLife>();
        view.Transform.Position = at;
        (view.Logic, life.VLife) = (life, view);
        _lives.Add(life);
        return view;
    }

    /// <summary>
    /// Builds the manager with one template per kind of bar. The object stays inactive until the
    /// templates and limits are assigned, so the manager does not become active with empty fields.
    /// The boss template needs three parts beyond those that Bar fills in.
    /// </summary>
    internal static LifeBarMgr LifeBars(World scene)
    {
        var hud = new GameObject("LifeBars", scene, active: false);
        var manager = hud.AddComponent<LifeBarMgr>();
        manager.HeroBarItem = Bar<LifeBarItem>(hud, "HeroBar");
        manager.MonsterBarItem = Bar<LifeBarItem>(hud, "MonsterBar");
        var boss = Bar<BossLifeItem>(hud, "BossBar");
        boss.spFront2 = Child(boss.GameObject, "Front2").AddComponent<UISprite>();
        boss.spTransit = Child(boss.GameObject, "Transit").AddComponent<UISprite>();
        boss.lbNum = Child(boss.GameObject, "Num").AddComponent<UILabel>();
        manager.BossItem = boss;
        manager.LimitMaxNum = -1;
        hud.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Builds the word controller around one hidden template. HudFrame throws no words itself and
    /// relies on those from Setup, which take their tweens from this template, so the long duration
    /// and the limit of 100, well above the 39 words, both matter to what is drawn.
    /// </summary>
    internal static JumpWordController WordLayer(World scene)
    {
        var hud = new GameObject("Words", scene, active: false);
        var controller = hud.AddComponent<JumpWordController>();
        var template = Child(hud, "Word", active: false);
        var word = template.AddComponent<JumpWordItem>();
        var label = Child(template, "Label");
        word.Label = label.AddComponent<UILabel>();
        word.TP = label.AddComponent<TweenPosition>();
        word.TP.Duration = 1000f;
        word.TS = label.AddComponent<TweenScale>();
        controller.item = word;
        controller.MaxJumpCount = 100;
        hud.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Assembles a hidden marker template with an icon and an arrow. The arrow's sprite sits on a
    /// child object, so the arrow's transform and its sprite are assigned separately.
    /// </summary>
    private static MarkerMgr MarkerLayer(World scene)
    {
        var hud = new GameObject("Markers", scene, active: false);
        var manager = hud.AddComponent<MarkerMgr>();
        var template = Child(hud, "Marker", active: false);
        var marker = template.AddComponent<MarkerItem>();
        marker.sprite = Child(template, "Icon").AddComponent<UISprite>();
        var arrow = Child(template, "Arrow");
        marker.Arrow = arrow.Transform;
        marker.spArrow = Child(arrow, "Sprite").AddComponent<UISprite>();
        manager.markerItem = marker;
        hud.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Ties two lists together by atlas type: one describes the font atlas with its panel, label
    /// template and widget counts, the other maps widget type 1 to that atlas. An item added with
    /// another type would have no binding here.
    /// </summary>
    private static UIHeadInfo Overlay(World scene)
    {
        var root = new GameObject("HeadInfo", scene, active: false);
        var panel = Child(root, "Panel");
        var template = Child(root, "Name", active: false);
        var overlay = root.AddComponent<UIHeadInfo>();
        overlay.mAtlasInfos.Add(new AtlasInfo
        {
            AtlasType = eAtlasType.Font, Panel = panel.AddComponent<UIPanel>(), Widget = template.AddComponent<UILabel>(),
            InitNum = 40, FirstCreateNum = 10, DeltaCreateNum = 10, IsResident = true,
        });
        overlay.mBindInfo.Add(new AtlasBindHeadInfoType { AtlasType = eAtlasType.Font, BindInfoTypes = [1] });
        root.SetActive(true);
        return overlay;
    }

    /// <summary>
    /// Creates an inactive template with the four parts that both bar kinds share. The constraint
    /// lets the boss bar use it as well, and LifeBars adds the boss's own parts afterwards.
    /// </summary>
    private static T Bar<T>(GameObject hud, string name)
        where T : LifeBarItem, new()
    {
        var template = Child(hud, name, active: false);
        var bar = template.AddComponent<T>();
        bar.spBack = Child(template, "Back").AddComponent<UISprite>();
        bar.spFront = Child(template, "Front").AddComponent<UISprite>();
        bar.spShield = Child(template, "Shield").AddComponent<UISprite>();
        bar.lbShield = Child(template, "ShieldCount").AddComponent<UILabel>();
        return bar;
    }

    /// <summary>
    /// Creates the child in its parent's world, so callers need not pass one. With active set to
    /// false it serves as a template that is not shown itself.
    /// </summary>
    internal static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var child = new GameObject(name, parent.World, active);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
