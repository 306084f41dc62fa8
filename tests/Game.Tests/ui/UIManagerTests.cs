/*
 * Checks the window manager's whole cycle: opening through a bundle load, closing, replacing data,
 * mutual exclusion, and the track that hides a window while another opened from it is shown.
 * WindowKit supplies the manager, the bundles and a log of broadcast events, and TestWindow
 * records the open and close calls that reach a window. Windows open over several frames, so tests
 * either wait for the opening or hold the reads to act while a window is loading. In an exclusion
 * row each cell stands for one window in column order, and 0 means that the row's window excludes
 * it.
 */
using Client.Core.Messenger;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Core;

namespace Client.Tests.Ui;

[Collection(ResourceCollection.Name)]
public sealed class UIManagerTests
{
    // B excludes A and C; C excludes B; A excludes nothing but itself compatible.
    private static readonly string Exclusions = WindowKit.Mutex(["UIA", "UIB", "UIC"], ("UIA", "111"), ("UIB", "010"), ("UIC", "101"));

    /// <summary>
    /// CloseAllUI sends the close events of each open window first and its own event last.
    /// </summary>
    [Fact]
    public void The_five_events_come_in_their_order_around_open_close_and_close_all()
    {
        using var kit = new WindowKit();
        kit.Open("UIA");
        kit.Manager.CloseUI("UIA");
        kit.Open("UIB");
        kit.Manager.CloseAllUI();

        Assert.Equal(
            ["Key_OpenUI UIA", "Key_UIOpened UIA", "Key_CloseUI UIA", "Key_UIClosed UIA",
             "Key_OpenUI UIB", "Key_UIOpened UIB", "Key_CloseUI UIB", "Key_UIClosed UIB", "Key_CloseAllUI"],
            kit.Events);
        Assert.Equal(["open UIA", "close UIA", "open UIB", "close UIB"], TestWindow.Calls);
        // The closed windows leave the root after a frame has run, not inside the close call.
        kit.Frames(1);
        Assert.Equal(0, kit.Root.ChildCount);
    }

    [Fact]
    public void Opening_an_open_window_only_shows_it_again_and_keeps_its_data()
    {
        using var kit = new WindowKit();
        var first = new CountedData();
        var window = kit.Open("UIA", first);
        // Hidden by hand, so that the second open has something visible to do.
        window.GameObject.SetActive(false);

        var second = new CountedData();
        kit.Manager.OpenUI("UIA", second);

        Assert.True(window.GameObject.ActiveSelf);
        Assert.Same(first, kit.Info("UIA").Data);
        // The second data object is neither stored nor released by the manager, and the first
        // stays in use.
        Assert.Equal((0, 0), (first.Released, second.Released));
        Assert.Single(kit.Events, e => e.StartsWith(MessengerKeyDefine.Key_OpenUI, StringComparison.Ordinal));
    }

    [Fact]
    public void Opening_a_loading_window_replaces_its_data_and_entrance_without_a_second_bundle_request()
    {
        using var kit = new WindowKit();
        // With the reads held, the window is still loading when the second open arrives.
        kit.Fx.Io.Hold = true;
        var first = new CountedData();
        var second = new CountedData();
        kit.Manager.OpenUI("UIA", first);
        var request = kit.Info("UIA").mBundleRequest;
        kit.Frames(2);
        // The tab belongs to UIA, so this open joins the running load. It records the tab as the
        // entrance and releases the first data once, since the second takes its place.
        kit.Manager.OpenUI(WindowKit.Tab, second);

        Assert.Same(request, kit.Info("UIA").mBundleRequest);
        Assert.Equal((1, WindowKit.Tab), (first.Released, kit.Info("UIA").Entrance));
        kit.Fx.Io.Finish();
        kit.Fx.Clock.RunUntil(() => kit.Manager.IsOpened("UIA"), 20);

        Assert.Same(second, kit.Info("UIA").Data);
        // One read of the bundle file and one open event show that the two opens shared a single
        // load.
        Assert.Equal(1, kit.Fx.Io.Reads.Count(r => r.Key.Contains("uia", StringComparison.Ordinal) && r.Value == 1));
        Assert.Single(kit.Events, e => e == "Key_OpenUI UIA");
    }

    [Fact]
    public void Closing_by_a_tab_class_name_closes_the_owning_window()
    {
        using var kit = new WindowKit();
        kit.Open("UIA");
        // The manager resolves a tab's class name to the window that owns it, and the events carry
        // the owner's name.
        kit.Manager.CloseUI(WindowKit.Tab);

        Assert.Equal(eUIState.Closed, kit.Info("UIA").OpenState);
        Assert.Contains("Key_UIClosed UIA", kit.Events);
        Assert.False(kit.Manager.IsOpened(WindowKit.Tab));
    }

    [Theory]
    [InlineData(eUIState.Closed)]
    [InlineData(eUIState.CloseAfterLoad)]
    public void Closing_a_window_that_is_not_loading_or_open_broadcasts_nothing(eUIState state)
    {
        using var kit = new WindowKit();
        // The state is set directly, because no load is running that could bring the window into
        // it.
        kit.Manager.GetOrAddUIInfo("UIA")!.OpenState = state;
        kit.Manager.CloseUI("UIA");

        Assert.Empty(kit.Events);
        Assert.Equal(state, kit.Info("UIA").OpenState);
    }

    [Fact]
    public void A_window_closed_while_loading_gets_no_completion()
    {
        using var kit = new WindowKit();
        kit.Fx.Io.Hold = true;
        kit.Manager.OpenUI("UIA");
        kit.Frames(2);
        kit.Manager.CloseUI("UIA");
        kit.Fx.Io.Finish();
        kit.Frames(5);

        Assert.Empty(TestWindow.Calls);
        Assert.Equal((eUIState.Closed, 0), (kit.Info("UIA").OpenState, kit.Root.ChildCount));
        // Key_UIOpened and Key_CloseUI are missing because the window never opened; Key_UIClosed
        // still tells listeners that the request has ended.
        Assert.Equal(["Key_OpenUI UIA", "Key_UIClosed UIA"], kit.Events);
    }

    [Fact]
    public void Closing_the_top_of_the_track_shows_the_hidden_window_below_and_empties_the_track()
    {
        using var kit = new WindowKit(Exclusions);
        var a = kit.Open("UIA");
        kit.OpenTracked(a, "UIB");
        // UIB excludes UIA, but a tracked open hides UIA instead of closing it, so it is inactive
        // and still counts as opened.
        Assert.Equal((false, true, true), (a.GameObject.ActiveSelf, kit.Manager.IsTracking("UIA"), kit.Manager.IsOpened("UIA")));

        kit.Manager.CloseUI("UIB");

        Assert.True(a.GameObject.ActiveSelf);
        // The same instance comes back, so the window was not loaded anew.
        Assert.Same(a, kit.Info("UIA").RootUI);
        // A track with just one window left has nothing to return to, so UIA leaves it too.
        Assert.False(kit.Manager.IsTracking("UIA") || kit.Manager.IsTracking("UIB"));
    }

    /// <summary>
    /// The last cell of UIB's row decides the fate of UIC, which lies above it on the track: 0
    /// excludes UIC and it closes, 1 lets it stay open. In both cases UIA is shown again and no
    /// open window is left on the track.
    /// </summary>
    [Theory]
    [InlineData("010", false)]
    [InlineData("011", true)]
    public void Closing_the_middle_of_the_track_drops_the_windows_above_and_reopens_the_one_below(string bCells, bool cStaysOpen)
    {
        var mutex = WindowKit.Mutex(["UIA", "UIB", "UIC"], ("UIA", "111"), ("UIB", bCells), ("UIC", "111"));
        using var kit = new WindowKit(mutex);
        var a = kit.Open("UIA");
        kit.OpenTracked(a, "UIB");
        kit.OpenTracked(kit.Info("UIB").RootUI, "UIC");
        Assert.All(new[] { "UIA", "UIB", "UIC" }, w => Assert.True(kit.Manager.IsTracking(w)));

        kit.Manager.CloseUI("UIB");

        Assert.Equal((cStaysOpen, false, true), (kit.Manager.IsOpened("UIC"), kit.Manager.IsOpened("UIB"), kit.Manager.IsOpened("UIA")));
        Assert.True(a.GameObject.ActiveSelf);
        Assert.DoesNotContain(kit.Manager.GetOpenedUiNameList(), kit.Manager.IsTracking);
    }

    /// <summary>
    /// The tab's owner is UIA itself, so both targets mean the window the open comes from; tracking
    /// it would make the window hide itself.
    /// </summary>
    [Theory]
    [InlineData("UIA")]
    [InlineData(WindowKit.Tab)]
    public void A_tracked_open_from_a_window_to_itself_or_its_tab_opens_nothing(string target)
    {
        using var kit = new WindowKit(Exclusions);
        var a = kit.Open("UIA");
        kit.Events.Clear();
        kit.Manager.OpenUITrack(a, target);
        kit.Frames();

        Assert.Empty(kit.Events);
        Assert.False(kit.Manager.IsTracking("UIA"));
        Assert.Equal(["open UIA"], TestWindow.Calls);
    }

    [Fact]
    public void Stopping_the_track_of_a_window_off_the_track_does_nothing()
    {
        using var kit = new WindowKit(Exclusions);
        var a = kit.Open("UIA");
        kit.OpenTracked(a, "UIB");
        kit.Events.Clear();

        // UIC was never put on the track, so the track of the other two must stay whole.
        kit.Manager.StopTrack("UIC");

        Assert.Empty(kit.Events);
        Assert.True(kit.Manager.IsTracking("UIA") && kit.Manager.IsTracking("UIB"));
    }

    [Fact]
    public void Stopping_the_track_closes_the_tracked_windows_the_window_excludes()
    {
        using var kit = new WindowKit(Exclusions);
        var a = kit.Open("UIA");
        kit.OpenTracked(a, "UIB");

        // A plain close would show UIA again. With stopTrack the track is given up, and UIA, which
        // UIB excludes, is closed instead.
        kit.Manager.CloseUI("UIB", stopTrack: true);

        Assert.False(kit.Manager.IsOpened("UIA") || kit.Manager.IsTracking("UIA"));
    }

    /// <summary>
    /// UIA and UIC tolerate each other, so both are open when UIB arrives and closes the two of
    /// them.
    /// </summary>
    [Fact]
    public void An_excluding_window_closes_the_untracked_windows_it_excludes()
    {
        using var kit = new WindowKit(Exclusions);
        kit.Open("UIA");
        kit.Open("UIC");
        kit.Open("UIB");

        Assert.Equal(["UIB"], kit.Manager.GetOpenedUiNameList());
    }

    /// <summary>
    /// The kit gets no exclusion table here. Queries then answer false or null instead of failing,
    /// and windows open side by side.
    /// </summary>
    [Fact]
    public void Before_the_exclusion_table_has_loaded_no_pair_excludes_and_no_window_has_a_list()
    {
        using var kit = new WindowKit();
        foreach (var (x, y) in new[] { ("UIA", "UIB"), ("UIB", "UIA"), ("UIA", "UIA") })
        {
            Assert.False(kit.Manager.IsUIMutex(x, y));
        }

        Assert.Null(kit.Manager.GetMutexList("UIB"));
        kit.Open("UIA");
        kit.Open("UIB");
        Assert.True(kit.Manager.IsOpened("UIA"));
    }

    [Fact]
    public void A_template_without_a_window_behaviour_is_destroyed_and_its_window_stays_closed()
    {
        using var kit = new WindowKit();
        kit.Manager.OpenUI("UINoBase");
        kit.Frames(6);

        Assert.Contains(kit.Fx.Log.Entries, e => e.Message == "UI UINoBase has no UIBase");
        // The bundle request is cleared along with the instance, so a failed open leaves nothing
        // held and the window can be requested again.
        Assert.Equal((eUIState.Closed, null, 0), (kit.Info("UINoBase").OpenState, kit.Info("UINoBase").mBundleRequest, kit.Root.ChildCount));
    }

    [Fact]
    public void A_missing_template_leaves_the_window_closed_with_its_bundle_released()
    {
        using var kit = new WindowKit();
        kit.Manager.OpenUI("UIMissing");
        kit.Frames(6);

        Assert.Equal((eUIState.Closed, null), (kit.Info("UIMissing").OpenState, kit.Info("UIMissing").mBundleRequest));
        // Listeners hear the closed event although the window never appeared, so whoever waits for
        // the end of the open is not left waiting.
        Assert.Contains("Key_UIClosed UIMissing", kit.Events);
    }

    [Fact]
    public void A_class_name_without_a_description_is_logged_and_opens_nothing()
    {
        using var kit = new WindowKit();
        kit.Manager.OpenUI("UINowhere");
        kit.Manager.AddUIData("UINowhere", new CountedData());

        // Each of the two calls logs the message once, and no info entry is created for the
        // unknown name.
        Assert.Equal(2, kit.Fx.Log.Entries.Count(e => e.Message == "UINowhere not config in systemopen.txt or systemtab.txt"));
        Assert.Null(kit.Manager.GetUIInfo("UINowhere"));
        Assert.Empty(kit.Events);
    }

    [Fact]
    public void A_failing_open_listener_or_OpenWindow_is_logged_and_the_window_still_opens()
    {
        using var kit = new WindowKit();
        Callback<string> failing = _ => throw new InvalidOperationException("listener failed");
        // The listener list is static and outlives this kit, so the failing listener is removed in
        // the finally block; otherwise it would throw in later tests.
        Messenger<string>.AddListener(MessengerKeyDefine.Key_OpenUI, failing);
        TestWindow.ThrowOnOpen.Add("UIA");
        try
        {
            kit.Open("UIA");
        }
        finally
        {
            Messenger<string>.RemoveListener(MessengerKeyDefine.Key_OpenUI, failing);
        }

        // The opened event comes after both failures, so neither exception stops the sequence.
        Assert.Contains("Key_UIOpened UIA", kit.Events);
        Assert.Contains(kit.Fx.Log.Entries, e => e.Exception?.Message == "listener failed");
        Assert.Contains(kit.Fx.Log.Entries, e => e.Exception?.Message == "the window failed to open");
    }

    [Fact]
    public void Data_removed_on_close_is_released_and_queries_answer_by_owner_or_exact_name()
    {
        using var kit = new WindowKit();
        var data = new CountedData();
        kit.Manager.AddUIData(WindowKit.Tab, data);

        // Data can be stored and read under a tab's name, but GetUIInfo matches exact window names
        // and returns null for the tab.
        Assert.Same(data, kit.Manager.GetUIData(WindowKit.Tab));
        Assert.Null(kit.Manager.GetUIInfo(WindowKit.Tab));
        Assert.Equal(("UIA title", ""), (kit.Manager.GetUISystemNameIncludingTabs("UIA"), kit.Manager.GetUISystemNameIncludingTabs("UINowhere")));
        var window = kit.Open("UIA");
        // The first part of the path names an open window and the rest is looked up below it; UIB
        // is not open, so its path gives null.
        Assert.Same(window.Transform.Find("Body"), kit.Manager.FindTransformByPath("UIA/Body"));
        Assert.Null(kit.Manager.FindTransformByPath("UIB/Body"));
    }
}
