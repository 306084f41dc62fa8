/*
 * Tests the TabSwitcher strip, the main menu with its locked tabs, the welfare window and the
 * label component that rewrites text. The constructor packs the page templates, loads the window
 * and system tables, and unlocks MenuA but not MenuB. Strip, Open and RewritingLabel build small
 * object trees by hand, and the tests then select tabs, broadcast through Messenger or set texts.
 * Page loads advance as the fixture's clock runs frames.
 */
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Resources;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;
using static Client.Tests.Ui.WindowTableKit;

namespace Client.Tests.Ui;

/// <summary>The stand-alone tab strip, the main menu's tabs with their locks, the welfare tabs and the rewriting label.</summary>
[Collection(ResourceCollection.Name)]
public sealed class TabStripTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public TabStripTests()
    {
        // The menu's two pages lie together in the window's own bundle, while each page of the
        // strip has a bundle to itself, named after the tab's page in lower case.
        _fx.Bundle("ui/uimenu.abpack", null, ("pagea.json", AssetKind.Template, """{"name": "PageA"}"""), ("pageb.json", AssetKind.Template, """{"name": "PageB"}"""))
            .Bundle("ui/uiswitch/t1page.abpack", null, ("t1page.json", AssetKind.Template, """{"name": "T1Page"}"""))
            .Bundle("ui/uiswitch/t2page.abpack", null, ("t2page.json", AssetKind.Template, """{"name": "T2Page"}"""))
            .Start();
        _fx.Pool.Templates = new TemplateLoader(UiTemplateTypes.Registry(), new LoadedBundleSource());
        LoadWindows([Window("UISwitch"), Window("UIMenu")],
            Tab("T1", "UISwitch"), Tab("T2", "UISwitch"),
            "MenuA\tPageA\tUIMenu\t\t\t\tMenuA title\t1\t0\t0", "MenuB\tPageB\tUIMenu\t\t\t\tMenuB title\t0\t0\t1");
        OpenSystemManager.Instance.LoadOpenSystemData("OpenSystem", Table(
            "Id\tLevel\tDungeonId\tForbidden\tUIName\tOpenDay\tBelongPlatforms", "1\t1\t0\t0\tMenuA\t0\t", "2\t5\t0\t0\tMenuB\t0\t"));
        // MenuA has id 1 and MenuB id 2, so MenuB starts locked and opens with Unlock(1, 2).
        Unlock(1);
    }

    public void Dispose()
    {
        // Unlocks are not held by the fixture, so they are reset here or they would carry over to
        // later tests.
        Unlock();
        _fx.Dispose();
    }

    [Fact]
    public void The_strip_marks_its_selection_and_a_tab_still_requested_only_gets_the_mark_back()
    {
        // Holding the reads keeps T1's page request unfinished for the whole test.
        _fx.Io.Hold = true;
        var strip = Strip();
        var (t1, t2) = (strip.TabDic["T1"], strip.TabDic["T2"]);
        Assert.Equal(("T1", "T1", "T2"), (t1.GameObject.Name, t1.lbName!.Text, t2.lbName!.Text));

        strip.SelectTab("T1");
        var pending = t1.request;
        Assert.Equal(("ui/uiswitch/t1page", "T1Page"), (pending!.AssetBundleName, pending.AssetName));
        // Selecting T1 again, directly and by way of T2, must not ask for the page twice: the
        // request object stays the same and the asset's reference count stays at 1.
        strip.SelectTab("T1");
        strip.SelectTab("T2");
        strip.SelectTab("T1");

        Assert.Same(pending, t1.request);
        Assert.Same(t1, strip.CurSelect);
        Assert.Equal((true, false), (t1.Select!.ActiveSelf, t2.Select!.ActiveSelf));
        Assert.Equal(1, _fx.Assets.FindLoader("ui/uiswitch/t1page")!.AssetRefCount("T1Page"));
    }

    [Fact]
    public void An_unknown_tab_is_logged_and_changes_nothing()
    {
        var strip = Strip();
        strip.SelectTab("T2");

        // T2 is already current, so a selection that was cleared or moved by the unknown name
        // would be noticed.
        strip.SelectTab("Nope");

        Assert.True(_fx.Log.Contains(LogLevel.Error, "SelectTab Not Find:Nope"));
        Assert.Same(strip.TabDic["T2"], strip.CurSelect);
    }

    [Fact]
    public void A_destroyed_strip_lets_go_of_its_page_requests()
    {
        var strip = Strip();
        strip.SelectTab("T1");
        _fx.Clock.RunFrames(5);

        EngineObject.Destroy(strip.GameObject);
        // Gives the destruction a frame to take effect before the loader is examined.
        _fx.Clock.RunFrames(1);

        // A loader that is already gone counts as released; one that remains must have no users.
        Assert.True(_fx.Assets.FindLoader("ui/uiswitch/t1page")?.IsUnused ?? true);
    }

    [Fact]
    public void A_locked_main_menu_tab_has_a_button_and_a_gold_caption_while_selected()
    {
        var (menu, buttons) = Menu();
        Assert.Equal(["tab_0_MenuA", "tab_1_MenuB"], buttons.Where(b => b.GameObject.ActiveSelf).Select(b => b.GameObject.Name));
        // Locked but not selected, MenuB keeps a white caption and shows its lock sprite, while
        // the LockSelected object stays hidden until the tab is selected.
        Assert.Equal((Color.White, true, false), (buttons[1].Description!.Color, buttons[1].ExtSpr!.GameObject.ActiveSelf, buttons[1].mExtendObj[0].ActiveSelf));

        menu.SelectTab("MenuB");

        var gold = buttons[1].Description!.Color;
        // Dividing by 255 brings each channel into the range 0 to 1, so the expected green of
        // 0.8235294 is 210 / 255.
        Assert.Equal((1f, 0.8235294f, 0f, 1f), (gold.R / 255f, gold.G / 255f, gold.B / 255f, gold.A / 255f));
        Assert.True(buttons[1].mExtendObj[0].ActiveSelf);
        Assert.Equal(Color.White, buttons[0].Description!.Color);
    }

    /// <summary>
    /// MenuB is current and id 2 has just been unlocked in each row. Naming MenuB in the event
    /// rebuilds the buttons and returns the menu to MenuA; an empty name, or one that is not a tab
    /// of this menu, leaves MenuB current with its locked look.
    /// </summary>
    [Theory]
    [InlineData("MenuB", "MenuA", true)]
    [InlineData("", "MenuB", false)]
    [InlineData("Elsewhere", "MenuB", false)]
    public void A_tab_unlocking_while_the_menu_is_open_rebuilds_the_buttons_and_returns_to_the_entrance(string opened, string shown, bool unlockedLook)
    {
        var (menu, buttons) = Menu();
        Messenger<string>.Broadcast(UIMainBaseWindow.SelectMainTabKey, "MenuB");
        Assert.Equal("MenuB", menu.CurOpen);

        Unlock(1, 2);
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenSystem, opened);

        Assert.Equal(shown, menu.CurOpen);
        // A locked tab that is not selected has a white caption too, so the hidden lock sprite is
        // what proves the unlocked look here.
        Assert.Equal(unlockedLook, buttons[1].Description!.Color == Color.White && !buttons[1].ExtSpr!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_closed_main_menu_no_longer_follows_unlocks()
    {
        var (menu, _) = Menu();
        menu.SelectTab("MenuB");
        menu.DeInit();

        // Names a tab of this menu, which is the kind of event that sends an open menu back to its
        // entrance.
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenSystem, "MenuB");

        Assert.Equal("MenuB", menu.CurOpen);
    }

    [Fact]
    public void A_welfare_window_shows_the_active_tabs_and_closes_itself_when_none_is_left()
    {
        using var env = new LuaEnv();
        var welfare = new Welfare(env) { Active = "{ MenuA = 11, MenuB = 12 }" };
        // The manager is assigned in the prepare step because Init already asks it for the active
        // tabs.
        var (weal, buttons) = Open<ClosingWeal>(w => w.mLuaWealManager = welfare);
        Assert.Equal(["tab_0_MenuA", "tab_1_MenuB"], buttons.Where(b => b.GameObject.ActiveSelf).Select(b => b.GameObject.Name));
        Assert.Equal(11, weal.mTab2IdDic["MenuA"]);
        Assert.Contains("MenuA:True", welfare.Drawn);

        // Drops MenuA, the current tab, so the refresh has to move to MenuB and must not close the
        // window while a tab is left.
        welfare.Active = "{ MenuB = 12 }";
        Messenger.Broadcast(MessengerKeyDefine.Key_RefreshWealList);
        Assert.Equal(("MenuB", 0), (weal.CurOpen, weal.Closes));

        welfare.Active = "{}";
        Messenger.Broadcast(MessengerKeyDefine.Key_RefreshWealList);
        Assert.Equal(1, weal.Closes);
    }

    /// <summary>
    /// Without case matching, "gold" is rewritten beside an exact "Gold", giving "G G", but a text
    /// holding just "gold" stays as it is. With case matching, "Gold gold" becomes "G gold".
    /// </summary>
    [Theory]
    [InlineData(false, "Gold gold", "G G")]
    [InlineData(false, "gold", "gold")]
    [InlineData(true, "Gold gold", "G gold")]
    public void The_label_rewrites_the_exact_form_and_without_case_matching_the_lower_case_form_too(bool matchCase, string text, string shown)
    {
        var label = RewritingLabel(matchCase, ("Gold", "G"));

        label.Text = text;

        Assert.Equal(shown, label.Text);
    }

    /// <summary>
    /// The second row catches a repeated rewrite: "Gold" becomes "Gold coins", which still contains
    /// "Gold", so rewriting the copy again would give "Gold coins coins".
    /// </summary>
    [Theory]
    [InlineData("G")]
    [InlineData("Gold coins")]
    public void A_copied_label_is_rewritten_once(string toStr)
    {
        var label = RewritingLabel(false, ("Gold", toStr));
        label.Text = "Gold";
        var once = label.Text;

        var copy = ObjectCloner.Clone(label.GameObject).GetComponent<UILabel>()!;

        Assert.Equal((toStr, once), (once, copy.Text));
    }

    [Fact]
    public void A_text_set_before_the_rewriting_label_wakes_is_rewritten_too()
    {
        var go = new GameObject("Label", _fx.Host.World);
        go.SetActive(false);
        var label = go.AddComponent<UILabel>();
        // No UILabelEX exists yet, so this text is stored unchanged and has to be rewritten when
        // the objects wake.
        label.Text = "Gold";
        go.AddComponent<UILabelEX>().arrReplaceStr = [new() { Original = "Gold", ToStr = "G" }];

        go.SetActive(true);

        Assert.Equal("G", label.Text);
    }

    private UILabel RewritingLabel(bool matchCase, (string Original, string ToStr) entry)
    {
        var go = new GameObject("Label", _fx.Host.World);
        // Inactive while the entry and the case flag are set, so the rewriting component wakes
        // with both in place.
        go.SetActive(false);
        var label = go.AddComponent<UILabel>();
        var rewrite = go.AddComponent<UILabelEX>();
        (rewrite.bMatchCase, rewrite.arrReplaceStr) = (matchCase, [new() { Original = entry.Original, ToStr = entry.ToStr }]);
        go.SetActive(true);
        return label;
    }

    private TabSwitcher Strip()
    {
        // Makes sure the UISwitch record, named below as BelongSystem, exists before the strip
        // wakes and looks for its tabs.
        UIManager.Instance.GetOrAddUIInfo("UISwitch");
        var go = new GameObject("Strip", _fx.Host.World);
        go.SetActive(false);
        var strip = go.AddComponent<TabSwitcher>();
        var grid = Child("Grid", go.Transform).AddComponent<UIGrid>();
        var item = Child("Item", go.Transform).AddComponent<TabSwitcherItem>();
        item.lbName = Child("Name", item.Transform).AddComponent<UILabel>();
        item.Select = Child("Select", item.Transform);
        // This item is the strip's Template and not a tab, so it is kept from showing among the
        // tabs.
        item.GameObject.SetActive(false);
        (strip.BelongSystem, strip.gridTab, strip.Template) = ("UISwitch", grid, item);
        go.SetActive(true);
        _fx.Clock.RunFrames(1);
        return strip;
    }

    private (UIMainBaseWindow Menu, List<UIGeneralItem> Buttons) Menu() => Open<UIMainBaseWindow>(_ => { });

    /// <summary>
    /// Builds a window of type T by hand around one tab button. The bundle is loaded to the end
    /// first, so its pages are at hand when Init selects a tab. The prepare step runs after the
    /// fields are wired and before Init, the last chance to set what Init reads. The button list is
    /// taken after Init, when it holds a button for each shown tab and not just the one given here.
    /// </summary>
    private (T Window, List<UIGeneralItem> Buttons) Open<T>(Action<T> prepare)
        where T : UIBaseWindow, new()
    {
        var info = UIManager.Instance.GetOrAddUIInfo("UIMenu")!;
        info.SetBundleRequest(_fx.Assets.RequestAssetBundle("ui/uimenu", this, null, AssetBundleLoadQueue.Normal));
        _fx.Clock.RunUntil(() => info.mBundleRequest!.IsDone, 50);
        var root = new GameObject("UIMenu", _fx.Host.World);
        var tabs = root.AddComponent<T>();
        var grid = Child("Tabs", root.Transform).AddComponent<UIGrid>();
        var button = Child("Button", grid.Transform);
        button.AddComponent<BoxCollider>();
        button.AddComponent<UIButton>();
        var item = button.AddComponent<UIGeneralItem>();
        item.Description = Child("Caption", button.Transform).AddComponent<UILabel>();
        item.ExtSpr = Child("Lock", button.Transform).AddComponent<UISprite>();
        item.mExtendObj = [Child("LockSelected", button.Transform)];
        (tabs.TabGrid, tabs.TabBtns, tabs.WindowRoot) = (grid, [item], Child("Pages", root.Transform).Transform);
        prepare(tabs);
        tabs.Init(info);
        return (tabs, tabs.TabBtns);
    }

    private static GameObject Child(string name, Transform parent)
    {
        var child = new GameObject(name, parent.World);
        child.Transform.SetParent(parent, false);
        return child;
    }

    /// <summary>A welfare window that counts its closes instead of asking the window manager.</summary>
    private sealed class ClosingWeal : UIWealBaseWindow
    {
        public int Closes { get; private set; }

        /// <summary>
        /// Leaves out the base call, so the test can read the count from a window that is still
        /// there.
        /// </summary>
        public override void Close() => Closes++;
    }

    /// <summary>The scripts' welfare manager: the active tabs as a script table, and the buttons it was asked to draw.</summary>
    private sealed class Welfare(LuaEnv env) : IWealManager
    {
        /// <summary>
        /// Text of a Lua table constructor that maps tab names to ids; it is evaluated at each
        /// query, so a new value takes effect with the next refresh.
        /// </summary>
        public string Active { get; set; } = "{}";

        public List<string> Drawn { get; } = [];

        /// <summary>
        /// Evaluates, for example, "return { MenuB = 12 }" and takes the first result; the class
        /// name plays no part.
        /// </summary>
        public LuaTable GetActiveWealTabNamesByClassName(string uiClassName) => (LuaTable)env.DoString("return " + Active)[0]!;

        /// <summary>
        /// Records a call as "MenuA:True", the tab name followed by whether it is selected.
        /// </summary>
        public void SetTabItem(object tabItem, string uiClassName, string tabName, string tabDisplayName, bool isSel) => Drawn.Add($"{tabName}:{isSel}");

        /// <summary>
        /// Throws so that a window which came to depend on this query would fail the test and not
        /// go on with a made-up answer.
        /// </summary>
        public bool WealIsActiveByTabName(string wealClassName) => throw new NotSupportedException();

        public bool WealTypeIsActiveByClassName(string uiClassName) => throw new NotSupportedException();
    }
}
