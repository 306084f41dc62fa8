/*
 * Checks how OpenSystemManager decides whether a window or tab is open, from its table rows, the
 * player's task values and the platforms a row lists. The constructor registers the shell
 * services, starts listening for announcements, loads the windows and tabs and then the system
 * rows, and ends with no system unlocked, so a test states only what it changes. The manager and
 * the messenger outlive a test, so Dispose removes the listener and locks the systems again. What
 * the messenger announces collects in a list that the announcement tests read.
 */
using Client.Core.Messenger;
using Client.Player;
using Client.Shell;
using Client.Shell.LoginRoad;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using static Client.Tests.Ui.WindowTableKit;

namespace Client.Tests.Ui;

/// <summary>Feature unlocks from "OpenSystem" and the player's task values of group 4055.</summary>
[Collection(ScriptCollection.Name)]
public sealed class OpenSystemTests : IDisposable
{
    /// <summary>
    /// The row strings follow this column order. "1\t3\t7\t0\tUIBag\t2\t" is id 1, level 3, dungeon
    /// 7, not forbidden, UIBag, open day 2 and no platforms.
    /// </summary>
    private const string Header = "Id\tLevel\tDungeonId\tForbidden\tUIName\tOpenDay\tBelongPlatforms";

    private readonly CapturingLogSink log = new();
    private readonly Host host = new();
    private readonly List<string> announced = [];
    /// <summary>
    /// Kept in a field so that Dispose hands RemoveListener the delegate the constructor added.
    /// </summary>
    private readonly Callback<string> onOpenSystem;

    public OpenSystemTests()
    {
        ShellServices.Register();
        onOpenSystem = announced.Add;
        Messenger<string>.AddListener(MessengerKeyDefine.Key_OpenSystem, onOpenSystem);
        LoadWindows([Window("UIBag"), Window("UIShop"), Window("UIMail")], Tab("UIBagGems", "UIBag"), Tab("UIShopVip", "UIShop"));
        // The rows differ on purpose: UIBagGems has its own row beside its window's, UIShopVip is
        // forbidden and names two platforms, and UIMail belongs to "standard". UIShop gets no row
        // at all.
        Load("1\t3\t7\t0\tUIBag\t2\t", "2\t1\t0\t0\tUIBagGems\t0\t", "3\t1\t0\t1\tUIShopVip\t0\tplatform_x;platform_y", "4\t1\t0\t0\tUIMail\t0\tstandard");
        Unlock([]);
    }

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_OpenSystem, onOpenSystem);
        Unlock([]);
        host.Quit();
        log.Dispose();
    }

    /// <summary>
    /// UIShop is open without a task value because it has no row to lock it. UIShopVip stays closed
    /// even with value 3 set, since its row is forbidden and lists other platforms. UIBagGems
    /// ignores system 1 because its own row 2 decides.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "UIBag", false)]
    [InlineData(new[] { 1 }, "UIBag", true)]
    [InlineData(new[] { 1 }, "UIBagGems", false)]
    [InlineData(new[] { 2 }, "UIBagGems", true)]
    [InlineData(new int[0], "UIShop", true)]
    [InlineData(new[] { 3 }, "UIShopVip", false)]
    [InlineData(new[] { 4 }, "UIMail", true)]
    [InlineData(new[] { 1, 2, 3, 4 }, "", false)]
    [InlineData(new[] { 1, 2, 3, 4 }, "UIUnknown", false)]
    public void A_system_is_unlocked_by_its_task_value_on_a_platform_it_belongs_to(int[] unlocked, string name, bool open)
    {
        Unlock(unlocked);

        Assert.Equal(open, OpenSystemManager.Instance.IsOpened(name));
    }

    [Theory]
    [InlineData(new int[0], false)]
    [InlineData(new[] { 1 }, true)]
    public void A_tab_without_a_row_follows_its_window(int[] unlocked, bool open)
    {
        // UIBagPlain has no row, so the answer comes from its window UIBag, whose row 1 needs the
        // value.
        LoadWindows([Window("UIBag")], Tab("UIBagPlain", "UIBag"));
        Unlock(unlocked);

        Assert.Equal(open, OpenSystemManager.Instance.IsOpened("UIBagPlain"));
    }

    [Fact]
    public void A_value_becoming_1_after_the_login_end_announces_the_system_and_nothing_else_does()
    {
        var client = new GameObject("GameClient", host.World).AddComponent<GameClient>();
        // This value arrives before the login end; Clear then drops whatever was announced up to
        // that point.
        TaskValueMessenger.Broadcast(OpenSystemManager.PLAYER_TASK_GROUP_ID, 1, 1, 0);
        client.OnLoginOver();
        announced.Clear();

        // The quiet cases come first: a value of 2 instead of 1, an id without a row, and another
        // group. The exact list comparison then proves that the last broadcast alone was
        // announced.
        TaskValueMessenger.Broadcast(OpenSystemManager.PLAYER_TASK_GROUP_ID, 1, 2, 0);
        TaskValueMessenger.Broadcast(OpenSystemManager.PLAYER_TASK_GROUP_ID, 9, 1, 0);
        TaskValueMessenger.Broadcast(OpenSystemManager.PLAYER_TASK_GROUP_ID + 1, 1, 1, 0);
        TaskValueMessenger.Broadcast(OpenSystemManager.PLAYER_TASK_GROUP_ID, 1, 1, 0);

        Assert.Equal(["UIBag"], announced);
    }

    [Fact]
    public void The_player_s_attachment_announces_that_every_system_may_have_changed()
    {
        _ = OpenSystemManager.Instance;

        Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);

        Assert.Contains(string.Empty, announced);
    }

    [Fact]
    public void Lookups_answer_the_row_or_their_defaults()
    {
        var m = OpenSystemManager.Instance;

        Assert.Equal((3, 7, 2, "UIBag"), (m.GetOpenLevelById(1), m.GetOpenDungeonIdById(1), m.GetOpenDayById(1), m.GetUIName(1)));
        Assert.Equal((3, 7, 2), (m.GetOpenLevelByClassName("UIBag"), m.GetOpenDungeonIdByClassName("UIBag"), m.GetOpenDayByClassName("UIBag")));
        // Id 99 has no row, so each lookup gives its own default: level 1, dungeon 0, day 1 and a
        // null name.
        Assert.Equal((1, 0, 1, null), (m.GetOpenLevelById(99), m.GetOpenDungeonIdById(99), m.GetOpenDayById(99), m.GetUIName(99)));
        Assert.True(m.GetOpenItem("UIShopVip")!.Forbidden);
        // Sorted before comparing, so the test doesn't depend on the order in which the platforms
        // are held.
        Assert.Equal(["platform_x", "platform_y"], m.GetOpenItem("UIShopVip")!.BelongPlatforms!.Order());
        Assert.Null(m.GetOpenItem("UIShop"));
    }

    [Fact]
    public void An_empty_or_repeated_window_name_is_logged_and_the_later_id_wins()
    {
        // The constructor already loaded ids 1 to 3, yet loading them again is no repeat: ids
        // clash only within one table. The row with an empty name is logged but still kept under
        // its id.
        Load("1\t1\t0\t0\t\t0\t", "2\t1\t0\t0\tUIBag\t0\t", "3\t1\t0\t0\tUIBag\t0\t");

        Assert.True(log.Contains(LogLevel.Error, "opensytem id:1 UIName is empty"));
        Assert.True(log.Contains(LogLevel.Error, "repeat UIName:UIBag in OpenSystem.txt"));
        Assert.Equal(3, OpenSystemManager.Instance.GetOpenItem("UIBag")!.SysId);
        Assert.Equal(string.Empty, OpenSystemManager.Instance.GetUIName(1));
    }

    [Fact]
    public void A_repeated_id_fails_the_table_at_that_row_and_the_rows_before_it_stay()
    {
        // Rows are stored as they are read, so the first row with id 5 is in place when the second
        // one throws, and row 6 is never reached.
        Assert.Throws<InvalidDataException>(() => Load("5\t1\t0\t0\tUIBag\t0\t", "5\t1\t0\t0\tUIShop\t0\t", "6\t1\t0\t0\tUIMail\t0\t"));

        Assert.Equal("UIBag", OpenSystemManager.Instance.GetUIName(5));
        Assert.Null(OpenSystemManager.Instance.GetUIName(6));
    }

    [Fact]
    public void A_table_without_data_rows_keeps_what_was_read()
    {
        // A header alone doesn't clear the rows of the previous load, unlike a table that has data
        // rows.
        OpenSystemManager.Instance.LoadOpenSystemData("OpenSystem", System.Text.Encoding.UTF8.GetBytes(Header + "\n"));

        Assert.Equal("UIBag", OpenSystemManager.Instance.GetUIName(1));
    }

    [Fact]
    public void Welfare_names_are_the_welfare_manager_s_and_locked_while_the_scripts_have_none()
    {
        // The welfare registrations live with the process, so this test uses names of its own.
        Load("5\t1\t0\t0\tUIWealTab\t0\t", "6\t1\t0\t0\tUIWealWindow\t0\t");
        OpenSystemManager.Instance.AddWealTabClassName("UIWealTab");
        OpenSystemManager.Instance.AddWealTypeClassName("UIWealWindow");
        Unlock([5, 6]);

        // Both systems have rows and their values are set, yet asking by name gives false because
        // the names are registered as welfare names. Asking by id 5 still gives true.
        Assert.Equal((false, false), (OpenSystemManager.Instance.IsOpened("UIWealTab"), OpenSystemManager.Instance.IsOpened("UIWealWindow")));
        Assert.True(OpenSystemManager.Instance.IsOpened(5));
    }

    private static void Load(params string[] rows) => OpenSystemManager.Instance.LoadOpenSystemData("OpenSystem", Table(Header, rows));
}
