/*
 * Drives the rewarded-ad flow from request to reward without a real ad platform. A test sets the
 * static open switch, calls AdManager, plays the platform's part with _world.Answer and advances
 * the clock by frames. It then compares two ordered records: _events, filled by messenger
 * listeners, and ModuleCalls, the text of what was sent to the app module. The manager and the
 * messenger are static, so the constructor and Dispose must mirror each other, or listeners and
 * switch values would carry over into the next test.
 */
using System.Text;
using Client.Core.Messenger;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Shell.Store;
using Engine.Diagnostics;
using Engine.Platform.AppModule;

namespace Client.Tests.Shell.Store;

/// <summary>Rewarded ads against the scripted app module: the open switch, the plugin's load states and the answers.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class AdManagerTests : IDisposable
{
    // Rows 1 and 3 name one platform unit.
    private const string Table = "Id\tAndroidId\tServerCallbackUrl\nint\tstring\tstring\n1\tunit_a\tcb/1\n2\tunit_b\tcb/2\n3\tunit_a\tcb/3\n";

    private readonly ShellWorld _world = new();
    /// <summary>
    /// Tips, shows, closes and rewards share one list, so a comparison checks their order relative
    /// to each other as well as their presence.
    /// </summary>
    private readonly List<string> _events = [];
    /// <summary>
    /// The delegates are kept in fields so that Dispose removes the same instances the constructor
    /// added.
    /// </summary>
    private readonly Callback<int> _onReward;
    private readonly Callback<int> _onShow;
    private readonly Callback<int, bool> _onClose;
    private readonly Callback<string> _onTip;

    public AdManagerTests()
    {
        AdManager.Reset();
        _world.Add<GameInit>(ShellWorld.BootObject);
        _world.Add<GameClient>().Login.UserId = "user-7";
        // Both methods are scripted with a None result, so a load or a show moves on through a
        // later _world.Answer and not through the call itself.
        _world.Module.Returns("LoadRewardVideoAd", AppModuleResultKind.None).Returns("ShowRewardVideoAd", AppModuleResultKind.None);
        _onReward = id => _events.Add("reward:" + id);
        _onShow = id => _events.Add("show:" + id);
        _onClose = (id, completed) => _events.Add("close:" + id + ":" + completed);
        _onTip = text => _events.Add("tip:" + text);
        Messenger<int>.AddListener(MessengerKeyDefine.Key_AdVideoPlayComplete, _onReward);
        Messenger<int>.AddListener(MessengerKeyDefine.Key_ShowAd, _onShow);
        Messenger<int, bool>.AddListener(MessengerKeyDefine.Key_CloseAd, _onClose);
        Messenger<string>.AddListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
        Ads.LoadConfig("ad", Encoding.UTF8.GetBytes(Table));
    }

    private static AdManager Ads => AdManager.Instance;

    /// <summary>
    /// Renders a call as Method(arg,arg), so that one string comparison covers the method, its JSON
    /// and the key order within it.
    /// </summary>
    private IEnumerable<string> ModuleCalls => _world.Module.Calls.Select(c => c.Method + "(" + string.Join(",", c.Args) + ")");

    public void Dispose()
    {
        Messenger<int>.RemoveListener(MessengerKeyDefine.Key_AdVideoPlayComplete, _onReward);
        Messenger<int>.RemoveListener(MessengerKeyDefine.Key_ShowAd, _onShow);
        Messenger<int, bool>.RemoveListener(MessengerKeyDefine.Key_CloseAd, _onClose);
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
        AdManager.Reset();
        _world.Dispose();
    }

    /// <summary>
    /// The tip is expected within the call and the reward one frame later. NotSupport gives
    /// "tip:Ad_NotSupport" and then "reward:1", Skip gives the reward with no tip, and Unavailable
    /// gives its tip alone.
    /// </summary>
    [Theory]
    [InlineData(eAdOpenState.NotSupport, "tip:Ad_NotSupport", "reward:1")]
    [InlineData(eAdOpenState.Skip, null, "reward:1")]
    [InlineData(eAdOpenState.Unavailable, "tip:Ad_Unavailable", null)]
    public void Without_open_ads_the_reward_comes_a_frame_later_or_never_and_nothing_goes_to_the_module(eAdOpenState state, string? tip, string? reward)
    {
        // Checks the value the switch has after the constructor's Reset, before the test
        // overwrites it.
        Assert.Equal(eAdOpenState.NotSupport, AdManager.AdOpenState);
        AdManager.AdOpenState = state;

        Ads.ShowVideoAd(1);
        Assert.Equal(tip is null ? [] : [tip], _events);
        _world.Clock.RunFrames(1);
        // OfType drops the null entries, so the Skip row expects just the reward and the
        // Unavailable row just the tip.
        Assert.Equal(new[] { tip, reward }.OfType<string>(), _events);

        // The scripts' own completion of an unavailable ad still rewards nothing.
        Ads.OnAdCompleted(1);
        _world.Clock.RunFrames(2);
        // Two rewards are expected where rewards are given: one from ShowVideoAd and one from the
        // direct OnAdCompleted call.
        Assert.Equal(reward is null ? 0 : 2, _events.Count(e => e == "reward:1"));
        Assert.Empty(_world.Module.Calls);
    }

    [Theory]
    [InlineData(eAdOpenState.NotSupport, 0)]
    [InlineData(eAdOpenState.Skip, 0)]
    [InlineData(eAdOpenState.Unavailable, 0)]
    [InlineData(eAdOpenState.Opened, 1)]
    public void Preload_asks_the_module_only_while_ads_are_open(eAdOpenState state, int loads)
    {
        AdManager.AdOpenState = state;

        Ads.Preload(1);
        // The table has no row 99, so even with ads open the count stays at 1: an unknown id
        // reaches no module call.
        Ads.Preload(99);

        Assert.Equal(loads, _world.Module.Calls.Count);
    }

    [Fact]
    public void A_shown_ad_loads_first_then_shows_with_the_row_and_user_and_the_reward_follows_a_verified_view()
    {
        AdManager.AdOpenState = eAdOpenState.Opened;

        Ads.ShowVideoAd(1);
        // Nothing has answered yet, so the show is still pending; the module's success answer
        // below names the platform unit, not the table id.
        Assert.Equal(eAdLoadState.Loading, Ads.mAdPlugin.GetLoadState(1));
        _world.Answer("OnVideoSuccess", "unit_a");
        _world.Clock.RunFrames(1);
        _world.Answer("OnVideoReward", """{"rewardVerify":true}""");
        _world.Clock.RunFrames(2);

        Assert.Equal(
            [
                """LoadRewardVideoAd({"code_id":"unit_a","user_id":"user-7","extra":"cb/1"})""",
                """ShowRewardVideoAd({"code_id":"unit_a","user_id":"user-7","orientation":2,"extra":"cb/1"})""",
            ],
            ModuleCalls);
        Assert.Equal(["show:1", "close:1:True", "reward:1"], _events);
        // CurId returns to 0 once the view is over, and 0 stands for "no ad is current".
        Assert.Equal(0, Ads.mAdPlugin.CurId);
    }

    /// <summary>
    /// An empty answer counts as verified. Otherwise the text must be a JSON object whose
    /// rewardVerify is the boolean true: the string "true", a missing key, an array and broken JSON
    /// all close the ad with False and give no reward.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("""{"rewardVerify":true}""", true)]
    [InlineData("""{"rewardVerify":false}""", false)]
    [InlineData("""{"rewardVerify":"true"}""", false)]
    [InlineData("""{"other":1}""", false)]
    [InlineData("not json", false)]
    [InlineData("[true]", false)]
    public void A_play_complete_answer_rewards_only_when_empty_or_verified(string answer, bool rewarded)
    {
        ShowLoaded(1);

        _world.Answer("OnVideoReward", answer);
        _world.Clock.RunFrames(2);

        Assert.Equal(["show:1", "close:1:" + rewarded, .. rewarded ? ["reward:1"] : Array.Empty<string>()], _events);
    }

    /// <summary>
    /// In the second row the close answer ends ad 1 with False and clears the current id, so the
    /// late play-complete reports id 0, giving "close:0:True" without a reward.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "show:1", "close:1:True", "reward:1" })]
    [InlineData(false, new[] { "show:1", "close:1:False", "close:0:True" })]
    public void Of_a_play_complete_and_a_closed_answer_the_first_decides(bool completeFirst, string[] expected)
    {
        ShowLoaded(1);

        _world.Answer(completeFirst ? "OnVideoReward" : "OnVideoClose", "");
        _world.Answer(completeFirst ? "OnVideoClose" : "OnVideoReward", "");
        _world.Clock.RunFrames(2);

        // A closed answer while no ad is current says nothing at all; a late play-complete only closes "no ad".
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void Ad_B_asked_before_ad_A_loaded_is_the_only_one_shown_once_its_own_load_answers()
    {
        AdManager.AdOpenState = eAdOpenState.Opened;
        Ads.ShowVideoAd(1);
        Ads.ShowVideoAd(2);
        // The second request takes over CurId at once, although the load for ad 1 is still
        // running.
        Assert.Equal(2, Ads.mAdPlugin.CurId);

        _world.Answer("OnVideoSuccess", "unit_a");
        _world.Clock.RunFrames(1);
        Assert.Equal(eAdLoadState.Loaded, Ads.mAdPlugin.GetLoadState(1));
        // Ad 1 did load, but it is no longer the current ad, so its answer must not trigger a
        // show.
        Assert.DoesNotContain(_world.Module.Calls, c => c.Method == "ShowRewardVideoAd");

        _world.Answer("OnVideoSuccess", "unit_b");
        _world.Clock.RunFrames(1);
        Assert.Equal(["show:2"], _events);
        Assert.Single(_world.Module.Calls, c => c.Method == "ShowRewardVideoAd" && c.Args[0].Contains("unit_b", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_rows_of_one_platform_unit_share_its_load_state()
    {
        ShowLoaded(1);
        _world.Answer("OnVideoReward", "");
        _world.Clock.RunFrames(2);

        // Load state belongs to the platform unit: row 3 was never requested, yet it reads Loaded
        // because row 1 loaded unit_a.
        Assert.Equal(eAdLoadState.Loaded, Ads.mAdPlugin.GetLoadState(3));
        Ads.ShowVideoAd(3);

        Assert.Single(_world.Module.Calls, c => c.Method == "LoadRewardVideoAd");
        // The show for row 3 uses the shared unit but sends its own callback, cb/3.
        Assert.Equal("""{"code_id":"unit_a","user_id":"user-7","orientation":2,"extra":"cb/3"}""", _world.Module.Calls[^1].Args[0]);
        // Looking up a shared unit by its platform id yields the earlier row, here row 1 and not
        // row 3.
        Assert.Same(Ads.GetAdConfig(1), Ads.GetAdConfigByPlatformId("unit_a"));
    }

    [Fact]
    public void An_unknown_id_and_a_second_show_while_loading_tip_and_send_nothing_more()
    {
        AdManager.AdOpenState = eAdOpenState.Opened;

        // Id 9 has no row, so it tips and sends nothing; the first request for ad 1 makes the one
        // module call, and the repeat only tips.
        Ads.ShowVideoAd(9);
        Ads.ShowVideoAd(1);
        Ads.ShowVideoAd(1);

        Assert.Equal(["tip:ad.txt miss Id:9", "tip:Ad_Loading"], _events);
        Assert.Single(_world.Module.Calls);
    }

    [Fact]
    public void A_load_never_answered_returns_to_none_after_the_time_out_so_the_ad_can_be_asked_again()
    {
        U8AdPlugin.LoadTimeoutSeconds = 5f;
        try
        {
            AdManager.AdOpenState = eAdOpenState.Opened;
            Ads.ShowVideoAd(1);
            // The clock runs 60 frames to the second: 240 frames are 4 seconds, still inside the
            // 5-second limit, and the next 120 bring it to 6, past the limit.
            _world.Clock.RunFrames(4 * 60);
            Assert.Equal(eAdLoadState.Loading, Ads.mAdPlugin.GetLoadState(1));

            _world.Clock.RunFrames(2 * 60);
            Assert.Equal(eAdLoadState.None, Ads.mAdPlugin.GetLoadState(1));
            Assert.Contains(_world.Lines(LogLevel.Warning), line => line.StartsWith("ad unit_a got no load answer", StringComparison.Ordinal));

            Ads.ShowVideoAd(1);
            Assert.Equal(2, _world.Module.Calls.Count(c => c.Method == "LoadRewardVideoAd"));
        }
        finally
        {
            // The time-out is static, so it must be put back even when an assertion fails, or
            // later tests would run with 5 seconds.
            U8AdPlugin.LoadTimeoutSeconds = 60f;
        }
    }

    [Fact]
    public void A_row_without_an_id_is_logged_and_skipped_and_a_later_row_replaces_an_earlier_one()
    {
        // The first data line has an empty Id. It is reported as row 3 because the name and type
        // lines count as rows 1 and 2.
        Ads.LoadConfig("ad", Encoding.UTF8.GetBytes("Id\tAndroidId\tServerCallbackUrl\nint\tstring\tstring\n\tunit_x\tcb\n2\tunit_c\tcb/c\n"));

        Assert.Contains(_world.Lines(LogLevel.Error), line => line == "table \"ad\" row 3 has no Id; the row is skipped");
        Assert.Null(Ads.GetAdConfig(0));
        Assert.Equal("unit_c", Ads.GetAdConfig(2)!.PlatformId);
        // A second load merges into the first: row 2 now holds unit_c, while rows 1 and 3 from the
        // constructor's table remain.
        Assert.Equal([1, 2, 3], Ads.mAdIdsDic.Keys.Order());
    }

    /// <summary>
    /// Opens ads, requests the ad and answers its load, then runs the frame in which the show
    /// happens. On return "show:id" is already in _events, so expected lists begin with it.
    /// </summary>
    private void ShowLoaded(int id)
    {
        AdManager.AdOpenState = eAdOpenState.Opened;
        Ads.ShowVideoAd(id);
        _world.Answer("OnVideoSuccess", Ads.GetAdConfig(id)!.PlatformId);
        _world.Clock.RunFrames(1);
    }
}
