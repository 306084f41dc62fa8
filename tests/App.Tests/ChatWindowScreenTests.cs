/*
 * Builds a small UI scene by hand on its own Host, with a chat list, a scrolling broadcast line,
 * an item icon and a sticker, and compares pixels of two screenshots with the expected layout. The
 * helpers each build one piece under the UI root at a fixed place, and the asserts probe those
 * places in UI units, which AtUi converts to pixels. Moving a piece therefore means moving its
 * probe. FrameRow stands in for the scripted chat row, so that row heights and colours are known
 * numbers. The sticker is built last because its loading runs frames on the whole scene.
 */
using System.Globalization;
using System.Numerics;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Player;
using Client.Social;
using Client.Ui;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using EngineColor = Engine.Rendering.Color;

namespace App.Tests;

/// <summary>
/// The chat list, the broadcast line and an orange item icon drawn in a real window on a virtual X display from the
/// sample's atlases and templates, read back from two screenshots half a second apart.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ChatWindowScreenTests
{
    private static readonly EngineColor Background = EngineColor.Parse("#202020");

    [WindowFact]
    public void The_chat_rows_stand_top_down_with_the_newest_in_view_the_line_scrolls_the_sticker_steps_and_the_orange_icon_glows()
    {
        // The packed sample content, for the sticker atlas that comes through the asset manager.
        using var app = new AppWorld();
        // Using declarations are disposed in reverse order, so the renderer and the window close
        // before the display they are on. The log sink is opened ahead of them and so also catches
        // errors from building the scene.
        using var display = VirtualDisplay.Start();
        using var log = new CapturingLogSink();
        using var window = RaylibWindow.Open("chat windows", 720, 1560, visible: true);
        using var renderer = new RaylibRenderer();
        var host = new Host(renderer);
        window.PrepareFrame(host);
        var backdrop = new GameObject("Backdrop", host.World).AddComponent<Camera>();
        (backdrop.Projection, backdrop.ClearColor) = (Projection.Orthographic, Background);
        var root = new GameObject("UIRoot", host.World).AddComponent<UIRoot>();
        var camera = Child<UICamera>(root.Transform, "Camera");
        // Zoom is the number of design units per screen pixel. AtUi divides by it to find the
        // pixel for a UI position.
        camera.Zoom = Engine.Platform.ScreenInfo.DesignHeight / (float)host.Screen.Height;
        var registry = UiTemplateTypes.Registry();
        PlayerTemplateTypes.AddTo(registry);
        var templates = new TemplateLoader(registry, new ContentFolderSource(Client.Tests.Repository.Content));
        var common = templates.LoadAtlas("ui/uicommonatlas", "ui/uicommonatlas/uicommonatlas.atlas.json");

        var list = ChatList(root.Transform, common);
        var line = Line(root.Transform, templates);
        var icon = OrangeIcon(root.Transform, templates, host.World);
        Sticker(root.Transform, app, host);

        // The icon's label and frame are noted before any screenshot is taken and compared at the
        // end, after the host has quit.
        var count = (icon.NumLabel!.Text, icon.NumLabel.GameObject.ActiveInHierarchy, icon.QltBg!.SpriteName);
        var first = Shot(window, renderer, host);
        // With the frames that Shot runs itself, the two captured frames are 32 apart, or about
        // 0.53 seconds.
        for (var i = 0; i < 30; i++)
        {
            window.PrepareFrame(host);
            host.Frame(1f / 60f);
        }

        var second = Shot(window, renderer, host);
        host.Quit();

        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
        // The rows need 100 + 60 + 80 + 120 plus three gaps of 10, which is 390. The area shows
        // 300, so the list is scrolled by 90.
        Assert.Equal(90, list.ChatContentBottomOffset);
        // Rows of 100, 60, 80 and 120 with gaps of 10, scrolled so that the newest (blue frame) ends at the area's bottom.
        AssertColour(first, camera, -348, 215, "#3C78E6");
        AssertColour(first, camera, -348, 325, "#A03CDC");
        AssertColour(first, camera, -348, 500, Background);
        AssertColour(first, camera, -348, 120, Background);
        // The probe covers x 10 to 290 and y -320 to -280, inside the strip's own clip area of 300
        // by 60.
        Assert.True(Differs(first, second, camera, 150, -300, 140, 20), "the broadcast line did not move between the screenshots");
        Assert.True(line.CurHorseMsg is not null);
        // This point is 23 units to the right of the position given to GetPropItem. The wide
        // colour ranges accept either the glow or the orange frame.
        var glow = AtUi(first, camera, 223, 300);
        Assert.True(glow.R > 200 && glow.G is > 100 and < 190 && glow.B < 90, $"no orange glow or frame at the icon's edge: {glow}");
        Assert.NotNull(icon.bgEffectObj);
        Assert.Equal(("12", true, "frame_qua_5"), count);
        Assert.True(Differs(first, second, camera, 200, 0, 10, 10), "the sticker showed the same frame in both screenshots");
    }

    /// <summary>
    /// Sets up bundle loading on this host, reads the two sticker tables straight from the
    /// repository's settings folder, and shows a sticker from them. The manifest must be ready
    /// before SetSticker asks for an atlas, hence the two separate waits.
    /// </summary>
    private static UIChatStickerItem Sticker(Transform root, AppWorld app, Host host)
    {
        Client.Resources.ResourcePath.StreamingAssetsPath = app.Paths.ContentFolder;
        var resources = new GameObject("ResourceLoad", host.World);
        var bundles = resources.AddComponent<Client.Resources.AssetBundleManager>();
        resources.AddComponent<Client.Resources.AssetManager>();
        var pool = resources.AddComponent<Client.Resources.GameObjectPool>();
        var registry = UiTemplateTypes.Registry();
        pool.Templates = new TemplateLoader(registry, new Client.Resources.LoadedBundleSource());
        Pump(host, () => bundles.IsInitialized, "the bundle manifest");
        var settings = Path.Combine(Client.Tests.Repository.Content, "settings");
        ChatStickerMgr.LoadStickerPacket("stickerpacket", File.ReadAllBytes(Path.Combine(settings, "stickerpacket.txt")));
        ChatStickerMgr.LoadStickerData("stickerlist", File.ReadAllBytes(Path.Combine(settings, "stickerlist.txt")));
        var go = new GameObject("Sticker", host.World);
        go.Transform.SetParent(root, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(200, 0, 0);
        // The four pieces have panel depths 1 to 4: list, broadcast line, icon, sticker.
        go.AddComponent<UIPanel>().Depth = 4;
        var item = go.AddComponent<UIChatStickerItem>();
        item.StickerSpr = go.AddComponent<UISprite>();
        item.SetSticker(1, 1);
        Pump(host, () => item.CurPacketData?.Atlas is not null, "the sticker atlas");
        return item;
    }

    /// <summary>
    /// Runs frames until the condition holds, and fails by name after 20 seconds of real time. A
    /// condition that already holds runs no frame at all.
    /// </summary>
    private static void Pump(Host host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"{what} did not load");
            // The step is a tenth of a normal frame, so that the broadcast line, already started,
            // moves little while waiting: 600 passes add only one second of game time. The short
            // sleep leaves the processor to the loading work.
            host.Frame(1f / 600f);
            Thread.Sleep(1);
        }
    }

    private static UIChatDisplay ChatList(Transform root, IUIAtlas common)
    {
        // The scrolled panel stands at its parent's origin, so its local y is how far the list is scrolled.
        var chat = new GameObject("Chat", root.GameObject.World).Transform;
        chat.SetParent(root, worldPositionStays: false);
        chat.LocalPosition = new Vector3(-200, 300, 0);
        // The panel stays inactive until its display has its row template, content, drag view and
        // panel, so nothing starts up half wired.
        var panelObject = new GameObject("List", root.GameObject.World, active: false);
        panelObject.Transform.SetParent(chat, worldPositionStays: false);
        var panel = panelObject.AddComponent<UIPanel>();
        (panel.Clipping, panel.BaseClipRegion, panel.Depth) = (UIClipping.SoftClip, new Vector4(0, 0, 300, 300), 1);
        var scroll = panelObject.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollMovement.Vertical;
        panelObject.AddComponent<SpringPanel>().Enabled = false;
        var drag = panelObject.AddComponent<UIDragScrollView>();
        drag.ScrollView = scroll;
        var content = new GameObject("Content", root.GameObject.World).Transform;
        content.SetParent(panelObject.Transform, worldPositionStays: false);
        // The row is a template and stays inactive itself; the display is handed it through
        // TempChatItem.
        var template = new GameObject("Row", root.GameObject.World, active: false);
        template.Transform.SetParent(content, worldPositionStays: false);
        var row = template.AddComponent<FrameRow>();
        row.OffsetTrans = new GameObject("Offset", root.GameObject.World).Transform;
        row.OffsetTrans.SetParent(template.Transform, worldPositionStays: false);
        row.Body = new GameObject("Body", root.GameObject.World).AddComponent<UISprite>();
        row.Body.Transform.SetParent(row.OffsetTrans, worldPositionStays: false);
        (row.Body.Atlas, row.Body.Type, row.Body.Width) = (common, UISpriteType.Sliced, 300);
        var display = panelObject.AddComponent<UIChatDisplay>();
        display.TempChatItem = row;
        display.ChatItemOffsetTrans = content;
        display.ChatContentViewDrag = drag;
        display.ChatContentPanel = panel;
        panelObject.SetActive(true);
        // Height, clip region and content position are set after activation, so these values stand
        // whatever activation did to them. The content's y of 150 is the upper edge of a 300 high
        // area centred on the panel.
        display.DisplayAreaHeight = 300;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 300);
        content.LocalPosition = new Vector3(0, 150, 0);
        // Qualities 1 to 4 give the rows green, blue, purple and orange frames; the newest message is the lowest.
        int[] heights = [100, 60, 80, 120];
        int[] qualities = [1, 4, 3, 2];
        // Each message carries its row's look as text: the first becomes "100,1" with index 1, the
        // last "120,2" with index 4.
        display.Refresh([.. heights.Select((h, i) => new ChatInfo { ChatIndex = i + 1, ChatContent = $"{h},{qualities[i]}" })], false, false);
        return display;
    }

    /// <summary>
    /// Builds the broadcast strip around x 0 to 300 and y -330 to -270 and starts one message on
    /// it. The strip is switched on before the message is added, with its item and speed already
    /// set.
    /// </summary>
    private static UIHorseMsg Line(Transform root, TemplateLoader templates)
    {
        var world = root.GameObject.World;
        var strip = new GameObject("Strip", world, active: false);
        strip.Transform.SetParent(root, worldPositionStays: false);
        strip.Transform.LocalPosition = new Vector3(150, -300, 0);
        var panel = strip.AddComponent<UIPanel>();
        (panel.Clipping, panel.BaseClipRegion, panel.Depth) = (UIClipping.SoftClip, new Vector4(0, 0, 300, 60), 2);
        var item = new GameObject("Horse", world);
        item.Transform.SetParent(strip.Transform, worldPositionStays: false);
        var general = item.AddComponent<UIGeneralItem>();
        var label = new GameObject("Text", world).AddComponent<UILabel>();
        label.Transform.SetParent(item.Transform, worldPositionStays: false);
        (label.Font, label.FontSize) = (templates.LoadFont("art/fonts", "art/fonts/notosanssc-subset.otf"), 40);
        general.Description = label;
        // The tween has to be present on the label but starts disabled, so it does not move the
        // text by itself.
        label.GameObject.AddComponent<TweenPosition>().Enabled = false;
        var line = strip.AddComponent<UIHorseMsg>();
        (line.HorseItem, line.HorseSpeedRate) = (general, 200f);
        strip.SetActive(true);
        line.AddHorseMsg(HorseMsg.CreateHorseMsg(0, "HHHHHHHHHHHH", 1, false));
        return line;
    }

    /// <summary>
    /// Both pools are given their template while inactive and switched on before an icon is
    /// requested, the glow pool first, since the orange icon's background effect is expected to
    /// exist afterwards.
    /// </summary>
    private static UIPropItem OrangeIcon(Transform root, TemplateLoader templates, World world)
    {
        var glows = new GameObject("glows", world, active: false);
        var glowPool = glows.AddComponent<UIPropBgEffectMgr>();
        glowPool.mTemp = templates.LoadTemplate("ui/uipropitem", "propitemglow").Instantiate(world);
        glows.SetActive(true);
        var icons = new GameObject("icons", world, active: false);
        var pool = icons.AddComponent<UIPropItemMgr>();
        pool.mTemp = templates.LoadTemplate("ui/uipropitem", "uipropitem").Instantiate(world);
        icons.SetActive(true);
        var windowObject = new GameObject("Window", world);
        windowObject.Transform.SetParent(root, worldPositionStays: false);
        windowObject.AddComponent<UIPanel>().Depth = 3;
        var window = windowObject.AddComponent<IconWindow>();
        var icon = pool.GetPropItem(window, windowObject.Transform, 200, 300, 0, "icon", "Default", false)!;
        // The count of 12 shows on the label because of the ShowNum flag, and the orange quality
        // picks the frame sprite; the test checks both.
        icon.InitByItem(new Item { Count = 12, Config = new BASICPROP_BASEDATA { mPropQuality = (int)PropQuality.Orange } }, (uint)ePropShowItem.ShowNum, 0);
        return icon;
    }

    /// <summary>
    /// The first frame brings the scene up to date, and the second is the one saved. The file can
    /// be read straight after it and is deleted at once; its name holds the process id and a GUID
    /// so that parallel runs do not collide.
    /// </summary>
    private static Image Shot(RaylibWindow window, RaylibRenderer renderer, Host host)
    {
        var path = Path.Combine(Path.GetTempPath(), $"chat-windows-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        Screenshots.SaveNextFrame(renderer, path);
        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        var image = Image.DecodePng(File.ReadAllBytes(path));
        File.Delete(path);
        return image;
    }

    /// <summary>
    /// UI positions count from the screen's centre with y upwards, and image rows from the top. On
    /// an image 720 wide with a zoom of 2, x = -348 gives 360 - 174 = 186.
    /// </summary>
    private static EngineColor AtUi(Image screen, UICamera camera, float x, float y)
    {
        var px = (screen.Width * 0.5f) + (x / camera.Zoom);
        var py = (screen.Height * 0.5f) + (y / camera.Zoom);
        return screen.GetPixel((int)px, screen.Height - 1 - (int)py);
    }

    private static void AssertColour(Image screen, UICamera camera, float x, float y, string colour) =>
        AssertColour(screen, camera, x, y, EngineColor.Parse(colour));

    /// <summary>
    /// Each channel may differ by up to 23. The message names the UI position, so a failure can be
    /// matched to the layout.
    /// </summary>
    private static void AssertColour(Image screen, UICamera camera, float x, float y, EngineColor expected)
    {
        var actual = AtUi(screen, camera, x, y);
        Assert.True(Math.Abs(actual.R - expected.R) < 24 && Math.Abs(actual.G - expected.G) < 24 && Math.Abs(actual.B - expected.B) < 24,
            $"at ({x}, {y}): {actual}, expected {expected}");
    }

    /// <summary>
    /// Samples a grid, every 2 units across and every 4 up, and stops at the first difference. A
    /// change that falls between the sampled points goes unnoticed.
    /// </summary>
    private static bool Differs(Image a, Image b, UICamera camera, float cx, float cy, float halfWidth, float halfHeight)
    {
        for (var x = cx - halfWidth; x <= cx + halfWidth; x += 2)
        {
            for (var y = cy - halfHeight; y <= cy + halfHeight; y += 4)
            {
                if (AtUi(a, camera, x, y) != AtUi(b, camera, x, y))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static T Child<T>(Transform parent, string name)
        where T : Component, new()
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// An empty window, needed only because GetPropItem takes the window that the icon belongs to.
    /// </summary>
    public sealed class IconWindow : UIBase
    {
    }

    /// <summary>A row whose script is written here: its body is a quality frame of the height its message names ("height,quality").</summary>
    public sealed class FrameRow : UIChatItem
    {
        public UISprite? Body;

        /// <summary>
        /// Puts the C# class below where the row would otherwise have its Lua script, so calls
        /// through mLuaAgent reach it.
        /// </summary>
        public override void CreateLuaAgent() => mLuaAgent = new Script(this);

        // The script is written here: there is no script copy to bind the template's objects to.
        protected override void Awake() => CreateLuaAgent();

        private sealed class Script(FrameRow row) : IUIChatItem
        {
            public void SetChatInfo(ChatInfo chatInfo)
            {
                // "80,3" gives a body 80 high with the frame sprite of quality 3. Both numbers
                // must be there: a missing one throws on the index, a malformed one in int.Parse.
                var parts = chatInfo.ChatContent.Split(',');
                row.Body!.Height = int.Parse(parts[0], CultureInfo.InvariantCulture);
                row.Body.SpriteName = UIPropItem.GetItemQltBg(int.Parse(parts[1], CultureInfo.InvariantCulture));
            }

            /// <summary>
            /// The remaining members are there only to satisfy the interface; the row takes its
            /// whole look from SetChatInfo.
            /// </summary>
            public void ParseEvent()
            {
            }

            public void Release()
            {
            }

            public void Awake(LuaTable bindTable)
            {
            }

            public void OnDestroy()
            {
            }

            public void OnEnable()
            {
            }

            public void Start()
            {
            }

            public void OnDisable()
            {
            }

            public void OnAssetLoaded(object request)
            {
            }

            public void OnGameObjectRequestBack(object request)
            {
            }
        }
    }
}
