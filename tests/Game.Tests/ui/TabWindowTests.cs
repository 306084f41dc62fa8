/*
 * Opens a tabbed window from a packed template and checks its first tab, its buttons, page
 * sharing, refusals and red dots. The constructor packs the bundle, adds five tabs to one detail
 * record, loads a system table with a row for each and gives the player values that unlock three
 * of them. Open wraps that record in a UIInfo, waits for the bundle, then instantiates, opens and
 * initialises the window. Opened tabs are gathered from Key_OpenUITab broadcasts by a listener
 * that Dispose takes off the static Messenger.
 */
using Client.Core.Messenger;
using Client.Player;
using Client.Resources;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Rendering;
using Engine.UI;
using Kprotocol;
using static Client.Tests.Ui.WindowTableKit;
using PlayerData = Client.Player.Player;

namespace Client.Tests.Ui;

/// <summary>
/// A tabbed window from its packed template, which lists its tab button, opened on a record whose bundle holds the
/// pages, with the tabs' unlocks from "OpenSystem" and the player's task values.
/// </summary>
[Collection(ResourceCollection.Name)]
public sealed class TabWindowTests : IDisposable
{
    /// <summary>
    /// The name that requests use; the packed file adds ".abpack" to it.
    /// </summary>
    private const string Bundle = "ui/uitabs";

    // The window: the tab base names its grid, its one tab button (copied for the others) and the pages' parent.
    private const string WindowJson = """
        {"name": "UITabs", "components": [
            {"type": "UILuaAgent", "BaseWindow": "#:UIBaseWindow"},
            {"type": "UIBaseWindow", "TabGrid": "#Tabs:UIGrid", "TabBtns": ["#Tabs/Button:UIGeneralItem"], "WindowRoot": "#Pages:Transform"}],
         "children": [
            {"name": "Tabs", "components": [{"type": "UIGrid"}], "children": [
                {"name": "Button", "components": [
                    {"type": "BoxCollider"}, {"type": "UIButton"}, {"type": "UISprite"},
                    {"type": "UIGeneralItem", "Icon": "#Tabs/Button:UISprite", "Description": "#Tabs/Button/Caption:UILabel",
                     "ExtSpr": "#Tabs/Button/Highlight:UISprite", "ExtObj": "#Tabs/Button/RedDot:GameObject"}],
                 "children": [
                    {"name": "Caption", "components": [{"type": "UILabel"}]},
                    {"name": "Highlight", "components": [{"type": "UISprite"}]},
                    {"name": "RedDot"}]}]},
            {"name": "Pages"}]}
        """;

    // Tab, page template, default, icon, lock button, system id; ids 1 to 3 are unlocked.
    private static readonly (string Tab, string Page, bool Default, string Icon, bool LockBtn, int Id)[] Tabs =
    [
        ("TabA", "PageA", false, "bag_on;bag_off", false, 1),
        ("TabB", "PageB", true, "role", false, 2),
        ("TabShared", "PageA", false, "", false, 3),
        ("TabHidden", "PageB", false, "", false, 4),
        ("TabLocked", "PageB", false, "lock", true, 5),
    ];

    private readonly ResourceFixture _fx = new();
    /// <summary>
    /// Tab names in the order they were broadcast, so a repeated or missing announcement shows up.
    /// </summary>
    private readonly List<string> _openedTabs = [];
    /// <summary>
    /// Kept in a field because Dispose has to remove the same delegate that was added.
    /// </summary>
    private readonly Callback<string> _onOpenUITab;
    /// <summary>
    /// Open builds its UIInfo on this record, so a tip state set on it before Open is present when
    /// the buttons are built.
    /// </summary>
    private readonly UISystemDetailInfo _detail = new() { ClassName = "UITabs", AssetBundleName = Bundle };

    public TabWindowTests()
    {
        _fx.Bundle(Bundle + ".abpack", null, ("uitabs.json", AssetKind.Template, WindowJson),
                ("pagea.json", AssetKind.Template, """{"name": "PageA"}"""), ("pageb.json", AssetKind.Template, """{"name": "PageB"}"""))
            .Start();
        _fx.Pool.Templates = new TemplateLoader(UiTemplateTypes.Registry(), new LoadedBundleSource());
        foreach (var (tab, page, isDefault, icon, lockBtn, _) in Tabs)
        {
            _detail.AddTab(new UISystemTabInfo
            {
                ClassName = tab, PrefabName = page, BelongSystem = "UITabs", IsDefault = isDefault, Icon = icon, ShowLockBtn = lockBtn, TabDisplayName = tab + " title",
            });
        }

        // Makes one row per tab with its id first and its name in the fifth column; TabLocked, for
        // example, gets id 5.
        OpenSystemManager.Instance.LoadOpenSystemData("OpenSystem", Table(
            "Id\tLevel\tDungeonId\tForbidden\tUIName\tOpenDay\tBelongPlatforms", [.. Tabs.Select(t => $"{t.Id}\t1\t0\t0\t{t.Tab}\t0\t")]));
        var values = new PlayerTaskData();
        foreach (var id in new[] { 1, 2, 3 })
        {
            // The key combines the task group with the system id, and a value of 1 marks the
            // system as unlocked. Ids 4 and 5 get no value, which leaves TabHidden and TabLocked
            // locked.
            values.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = PlayerTaskValue.MakeKey(OpenSystemManager.PLAYER_TASK_GROUP_ID, (ushort)id), Value = 1 });
        }

        PlayerData.me.mTaskValue.LoadAllTaskData(values);
        _onOpenUITab = _openedTabs.Add;
        Messenger<string>.AddListener(MessengerKeyDefine.Key_OpenUITab, _onOpenUITab);
    }

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_OpenUITab, _onOpenUITab);
        _fx.Dispose();
    }

    /// <summary>
    /// With no entrance the window takes the tab marked as default, TabB, although TabA comes first
    /// in the list.
    /// </summary>
    [Theory]
    [InlineData("", "TabB")]
    [InlineData("TabA", "TabA")]
    [InlineData("TabShared", "TabShared")]
    public void The_window_opens_on_its_entrance_or_default_tab_and_a_tab_name_switches_it(string entrance, string opened)
    {
        var (tabs, _) = Open(entrance);
        Assert.Equal(opened, tabs.CurOpen);
        Assert.True(tabs.CurWindow!.ActiveSelf);

        tabs.SelectTab("TabB");
        Assert.Equal("TabB", tabs.CurOpen);
        Assert.Equal("PageB", tabs.CurWindow!.Name);
        // When TabB was already open, selecting it again announces nothing, so the list keeps a
        // single entry.
        Assert.Equal(opened == "TabB" ? ["TabB"] : [opened, "TabB"], _openedTabs);
    }

    [Fact]
    public void Locked_tabs_get_a_button_only_with_the_lock_button_mark_and_then_a_black_icon()
    {
        var (_, buttons) = Open(string.Empty);
        var shown = buttons.Where(b => b.GameObject.ActiveSelf).ToList();

        // The number in a button's name counts the buttons shown and not the tabs listed:
        // TabHidden gets none, so TabLocked, fifth in the list, becomes tab_3.
        Assert.Equal(["tab_0_TabA", "tab_1_TabB", "tab_2_TabShared", "tab_3_TabLocked"], shown.Select(b => b.GameObject.Name));
        // TabShared, at index 2, is left out because it has no icon to judge by.
        Assert.Equal([Color.White, Color.White, Color.Black], new[] { shown[0], shown[1], shown[3] }.Select(b => b.Icon!.Color));
        Assert.Equal(["TabA title", "TabB title", "TabShared title", "TabLocked title"], shown.Select(b => b.Description!.Text));
        Assert.Equal([false, true, false, false], shown.Select(b => b.ExtSpr!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Two_tabs_of_one_template_share_one_page_that_stays_shown_between_them()
    {
        var (tabs, buttons) = Open("TabA");
        var page = tabs.CurWindow!;

        Click(buttons[2]);

        Assert.Equal("TabShared", tabs.CurOpen);
        Assert.Same(page, tabs.CurWindow);
        Assert.True(page.ActiveSelf);
        // Inactive objects are searched too, so a second PageA that was made and then hidden would
        // also be counted.
        Assert.Single(tabs.WindowRoot!.GameObject.GetComponentsInChildren<Transform>(includeInactive: true), t => t.GameObject.Name == "PageA");
        Assert.Equal([false, false, true], buttons.Take(3).Select(b => b.ExtSpr!.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_refusing_check_keeps_the_previous_tab_shown_and_current()
    {
        var (tabs, buttons) = Open("TabA");
        var checkedTabs = new List<string>();
        // The agreeing handler comes first, so the test also shows that one approval does not
        // settle the matter: the later handler is still asked and its refusal holds.
        tabs.CheckEvent += name => true;
        tabs.CheckEvent += name =>
        {
            checkedTabs.Add(name);
            return name != "TabB";
        };

        Click(buttons[1]);

        Assert.Equal(("TabA", "PageA", true), (tabs.CurOpen, tabs.CurWindow!.Name, tabs.CurWindow.ActiveSelf));
        // The handlers were added after TabA had opened, so the click on TabB is the one selection
        // they are asked about.
        Assert.Equal(["TabB"], checkedTabs);
    }

    /// <summary>
    /// The dot is lit on opening in each row. The first two rows differ just in tipType, so the
    /// outcome follows the event's value: 2 keeps the dot, while 1 puts it out.
    /// </summary>
    [Theory]
    [InlineData(eRedTipsState.Ad, 1, false)]
    [InlineData(eRedTipsState.Ad, 2, true)]
    [InlineData(eRedTipsState.Normal, 0, false)]
    public void A_tip_event_shows_a_tab_s_red_dot_only_for_an_ordinary_tip(eRedTipsState built, int tipType, bool shown)
    {
        _detail.SetTipState("TabA", built);
        var (_, buttons) = Open(string.Empty);
        Assert.True(buttons[0].ExtObj!.ActiveSelf);

        Messenger<string, int>.Broadcast(MessengerKeyDefine.Key_SystemTabTips, "TabA", tipType);

        Assert.Equal(shown, buttons[0].ExtObj!.ActiveSelf);
        Assert.False(buttons[1].ExtObj!.ActiveSelf);
    }

    /// <summary>
    /// Runs the button's click handlers directly, so neither pointer input nor the collider takes
    /// part.
    /// </summary>
    private static void Click(UIGeneralItem button) => EventDelegate.Execute(button.GetComponent<UIButton>()!.OnClick);

    private (UIBaseWindow Tabs, List<UIGeneralItem> Buttons) Open(string entrance)
    {
        var info = new UIInfo(_detail) { Entrance = entrance };
        info.SetBundleRequest(_fx.Assets.RequestAssetBundle(Bundle, this, null, AssetBundleLoadQueue.Normal));
        // The template and its pages are read from loaded bundles, so the request has to be done
        // before Instantiate.
        _fx.Clock.RunUntil(() => info.mBundleRequest!.IsDone, 50);

        var root = info.Instantiate("UITabs")!;
        var window = root.GetComponent<UILuaAgent>()!;
        var tabs = root.GetComponent<UIBaseWindow>()!;
        // Confirms that the template's "#:UIBaseWindow" reference was resolved to the component on
        // the window's own root.
        Assert.Same(tabs, window.BaseWindow);
        window.OpenWindow(null, info);
        // Comes after OpenWindow and selects the first tab, so CurOpen and the full button list
        // can be relied on once Open returns.
        tabs.Init(info);
        return (tabs, tabs.TabBtns);
    }
}
