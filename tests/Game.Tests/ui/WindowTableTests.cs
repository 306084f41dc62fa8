/*
 * Checks how the shared UIManager turns table rows into window descriptions, exclusion lists and
 * font symbols, and how UISystemDetailInfo and UIInfo handle red tips and template copies. Table
 * tests load small in-memory tables through LoadWindows, LoadMutex or OnConfigLoad, then query
 * UIManager.Instance; the record tests build their objects directly. Refused rows and failed
 * copies are expected as log entries, while an overlong exclusion row and an unknown table name
 * are expected to throw.
 */
using Client.Resources;
using Client.Social;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Assets;
using Engine.Diagnostics;
using static Client.Tests.Ui.WindowTableKit;

namespace Client.Tests.Ui;

/// <summary>The window tables through the window manager's reader, and the window record's template copies.</summary>
[Collection(ScriptCollection.Name)]
public sealed class WindowTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so a test reads the entries of its own sink.
    /// </summary>
    private readonly CapturingLogSink log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void A_tab_names_its_window_and_a_tab_of_an_unknown_window_is_logged_and_dropped()
    {
        // The stray tab sits between two good ones, so the list below also shows that dropping it
        // neither stops the load nor disturbs the tab order.
        LoadWindows([Window("UIBag")], Tab("UIBagItems", "UIBag", isDefault: true), Tab("UIStray", "UINowhere"), Tab("UIBagGems", "UIBag"));

        var bag = UIManager.Instance.GetUISystemDetailInfo("UIBag")!;
        Assert.Same(bag, UIManager.Instance.GetUISystemDetailInfo("UIBagItems"));
        Assert.Equal(["UIBagItems", "UIBagGems"], bag.AllTabs.Select(t => t.ClassName));
        Assert.Equal("UIBagItems", bag.DefaultTab!.ClassName);
        Assert.Null(UIManager.Instance.GetUISystemDetailInfo("UIStray"));
        Assert.True(log.Contains(LogLevel.Error, "not find ui:UINowhere detail info"));
    }

    [Fact]
    public void Loading_systemopen_again_replaces_every_description()
    {
        LoadWindows([Window("UIBag")], Tab("UIBagItems", "UIBag"));
        LoadWindows([Window("UIShop")]);

        Assert.Null(UIManager.Instance.GetUISystemDetailInfo("UIBag"));
        Assert.Null(UIManager.Instance.GetUISystemDetailInfo("UIBagItems"));
        Assert.NotNull(UIManager.Instance.GetUISystemDetailInfo("UIShop"));
    }

    [Fact]
    public void A_window_whose_bundle_is_another_window_s_is_refused_naming_both_and_the_first_stays()
    {
        // UIMail comes after the refused row to show that the load carries on past the clash.
        LoadWindows([Window("UIBag", "ui/shared"), Window("UIShop", "ui/shared"), Window("UIMail")]);

        Assert.Equal("ui/shared", UIManager.Instance.GetUISystemDetailInfo("UIBag")!.AssetBundleName);
        Assert.Null(UIManager.Instance.GetUISystemDetailInfo("UIShop"));
        Assert.NotNull(UIManager.Instance.GetUISystemDetailInfo("UIMail"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("UIShop") && e.Message.Contains("UIBag") && e.Message.Contains("ui/shared"));
    }

    [Fact]
    public void A_window_row_repeated_with_another_bundle_replaces_the_first_and_frees_its_bundle()
    {
        // UIShop can take ui/old only because the second UIBag row gave it up; a stale claim would
        // get UIShop refused, as in the shared bundle test.
        LoadWindows([Window("UIBag", "ui/old"), Window("UIBag", "ui/new"), Window("UIShop", "ui/old")]);

        Assert.Equal("ui/new", UIManager.Instance.GetUISystemDetailInfo("UIBag")!.AssetBundleName);
        Assert.Equal("ui/old", UIManager.Instance.GetUISystemDetailInfo("UIShop")!.AssetBundleName);
    }

    [Fact]
    public void A_window_row_reads_every_column_by_its_rule()
    {
        // The flag cells 1, 0 and 2 are expected as true, false and true, so a flag may be set by
        // a value other than 1.
        UIManager.Instance.OnConfigLoad("systemopen", Table(SystemOpenHeader, "背包\tUIBag\tui/uibag\tBagPrefab\t30\t1\t0\tui/fx/tabsel\t2"));

        var bag = UIManager.Instance.GetUISystemDetailInfo("UIBag")!;
        Assert.Equal(("背包", "ui/uibag", "BagPrefab", 30), (bag.DisplayName, bag.AssetBundleName, bag.PrefabName, bag.StartOrder));
        Assert.Equal((true, false, "ui/fx/tabsel", true), (bag.RemoveUIDataWhenClose, bag.CanDestroyByCloseAll, bag.TabSelectedEffect, bag.CanOpenWhenPlayerDead));
    }

    /// <summary>
    /// The first text gives A the cells 1, 0, 1, so A excludes B alone, while B's row of ones
    /// excludes nothing: the relation runs one way. C's empty first cell excludes A. The fifth text
    /// breaks its header over two CRLF lines and adds a blank one, yet the cell 2 still falls under
    /// B. In the last text the second row for A overrides the first, so B is no longer excluded.
    /// </summary>
    public static TheoryData<string, string, string, bool> MutexCases => new()
    {
        { "\tA\tB\tC\nA\t1\t0\t1\nB\t1\t1\t1\nC\t\t1\t1\n", "A", "B", true },
        { "\tA\tB\tC\nA\t1\t0\t1\nB\t1\t1\t1\nC\t\t1\t1\n", "B", "A", false },
        { "\tA\tB\tC\nA\t1\t0\t1\nB\t1\t1\t1\nC\t\t1\t1\n", "C", "A", true },
        { "\tA\tB\tC\nA\t1\t0\t1\nB\t1\t1\t1\nC\t\t1\t1\n", "A", "C", false },
        { "\tA\r\n\tB\r\n\r\nA\t1\t2\r\n", "A", "B", true },
        { "\tA\tB\nA\t1\t0\nA\t1\t1\n", "A", "B", false },
    };

    [Theory]
    [MemberData(nameof(MutexCases))]
    public void A_cell_other_than_1_even_an_empty_one_makes_the_row_s_window_exclude_the_column_s(string text, string window, string other, bool excludes)
    {
        LoadMutex(text);

        Assert.Equal(excludes, UIManager.Instance.IsUIMutex(window, other));
    }

    [Fact]
    public void The_exclusion_list_is_a_copy_and_a_window_without_a_row_has_none()
    {
        // A's 0 and its empty last cell exclude B and C. B has a row of ones and so an empty list,
        // whereas C has a column but no row and gets null; callers must tell the two apart.
        LoadMutex("\tA\tB\tC\nA\t1\t0\t\nB\t1\t1\t1\n");

        var list = UIManager.Instance.GetMutexList("A")!;
        // Emptying the returned list must leave the manager's own data alone. The second read is
        // sorted, so the test does not depend on the list's order.
        list.Clear();
        Assert.Equal(["B", "C"], UIManager.Instance.GetMutexList("A")!.Order());
        Assert.Empty(UIManager.Instance.GetMutexList("B")!);
        Assert.Null(UIManager.Instance.GetMutexList("C"));
    }

    [Fact]
    public void A_row_with_more_cells_than_columns_fails_the_table_and_the_rows_before_it_stay()
    {
        // Row B has three cells for two columns. Row A is already stored when the load throws, and
        // row C is never reached, so a failed load leaves a partly filled table.
        var fail = Assert.Throws<InvalidDataException>(() => LoadMutex("\tA\tB\nA\t1\t0\nB\t1\t1\t0\nC\t0\t1\n"));

        Assert.Contains("B", fail.Message);
        Assert.True(UIManager.Instance.IsUIMutex("A", "B"));
        Assert.Null(UIManager.Instance.GetMutexList("C"));
    }

    [Fact]
    public void Font_symbols_come_in_table_order_with_their_tint_and_chat_emoji_join_the_chat_s_list()
    {
        // The chat's list belongs to another shared manager and may hold symbols from earlier
        // loads, so it is emptied before the table adds to it.
        var emoji = ChatStickerMgr.Instance.EmojiSymbolList;
        emoji.Clear();

        UIManager.Instance.OnConfigLoad("fontemoticons", Table("Sequence\tSpriteName\tColoredByLabel\tIsChatEmoji", "#01\temo_smile\t0\t1", "#03\temo_heart\t1\t0"));

        Assert.Equal([("#01", "emo_smile", false), ("#03", "emo_heart", true)], UIManager.Instance.FontSymbols.Select(s => (s.Sequence, s.SpriteName, s.Colored)));
        Assert.Equal(["#01"], emoji.Select(s => s.Sequence));
    }

    [Fact]
    public void A_table_the_window_manager_does_not_read_is_refused()
    {
        Assert.Throws<ArgumentException>(() => UIManager.Instance.OnConfigLoad("audio", []));
    }

    /// <summary>
    /// Each case gives the tips set in order, the name asked for, the aggregate and the answer.
    /// Normal ranks above Ad, and storing None withdraws a tip, so the second case falls back from
    /// Normal to Ad. Asking for UIBag, the window itself, yields the aggregate unless a tip is
    /// stored under that very name, as in the fourth case. UIOther is neither stored nor the
    /// window's name and gets None.
    /// </summary>
    public static TheoryData<(string Name, eRedTipsState State)[], string, eRedTipsState, eRedTipsState> TipCases => new()
    {
        { [("UIBagAd", eRedTipsState.Ad), ("UIBagNew", eRedTipsState.Normal)], "UIBag", eRedTipsState.Normal, eRedTipsState.Normal },
        { [("UIBagAd", eRedTipsState.Ad), ("UIBagNew", eRedTipsState.Normal), ("UIBagNew", eRedTipsState.None)], "UIBag", eRedTipsState.Ad, eRedTipsState.Ad },
        { [("UIBagAd", eRedTipsState.Ad), ("UIBagNew", eRedTipsState.Normal)], "UIBagAd", eRedTipsState.Normal, eRedTipsState.Ad },
        { [("UIBagNew", eRedTipsState.Normal), ("UIBag", eRedTipsState.Ad)], "UIBag", eRedTipsState.Normal, eRedTipsState.Ad },
        { [("UIBagNew", eRedTipsState.Normal)], "UIOther", eRedTipsState.Normal, eRedTipsState.None },
    };

    [Theory]
    [MemberData(nameof(TipCases))]
    public void The_aggregate_tip_is_the_highest_stored_and_a_name_s_own_tip_outranks_it(
        (string Name, eRedTipsState State)[] tips, string asked, eRedTipsState aggregate, eRedTipsState answer)
    {
        var bag = new UISystemDetailInfo { ClassName = "UIBag" };
        foreach (var (name, state) in tips)
        {
            bag.SetTipState(name, state);
        }

        Assert.Equal((aggregate, answer), (bag.TipsState, bag.GetTipState(asked)));
    }

    [Fact]
    public void Clearing_tips_forgets_every_stored_tip()
    {
        var bag = new UISystemDetailInfo { ClassName = "UIBag" };
        bag.SetTipState("UIBagNew", eRedTipsState.Normal);

        bag.ClearTipsState();

        Assert.Equal((eRedTipsState.None, eRedTipsState.None), (bag.TipsState, bag.GetTipState("UIBagNew")));
    }

    [Fact]
    public void A_template_the_bundle_lacks_gives_null_and_names_the_template_and_the_bundle()
    {
        var info = new UIInfo(new UISystemDetailInfo { ClassName = "UIBag", AssetBundleName = "ui/uibag" });
        var request = new BundleRequest();
        request.Init("ui/uibag", this);
        // The bundle is real and loaded but holds only uibag.json, so Instantiate gets past its
        // bundle checks and fails on the template lookup.
        var entries = new[] { new BundleEntry("ui/uibag/uibag.json", AssetKind.Template, "{\"name\":\"UIBag\"}"u8.ToArray()) };
        request.SetAssetBundle(AssetBundle.LoadFromMemory(AssetBundleWriter.Write("ui/uibag.abpack", entries, compress: false), "ui/uibag.abpack"));
        info.mBundleRequest = request;

        Assert.Null(info.Instantiate("UIBagMissing"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("UIBagMissing") && e.Message.Contains("ui/uibag"));
    }

    /// <summary>
    /// Without a request the record reports that the bundle is not loaded; with a request that was
    /// initialised but never given a bundle, it reports that loading is not done.
    /// </summary>
    [Theory]
    [InlineData(false, "ui/uibag is not load")]
    [InlineData(true, "ui/uibag has not load done")]
    public void A_record_whose_bundle_is_not_there_instantiates_nothing_and_says_why(bool requested, string message)
    {
        var info = new UIInfo(new UISystemDetailInfo { ClassName = "UIBag", AssetBundleName = "ui/uibag" });
        if (requested)
        {
            var request = new BundleRequest();
            request.Init("ui/uibag", this);
            info.mBundleRequest = request;
        }

        Assert.Null(info.Instantiate("UIBag"));
        Assert.True(log.Contains(LogLevel.Error, message));
    }
}
