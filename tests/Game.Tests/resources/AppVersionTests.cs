/*
 * Tests how ResUpdateMgr fetches and judges the app-version file, using a HotUpdateWorld that
 * supplies the manager, a local HTTP server and a clock stepped by hand. RequestAppVersion stores
 * the expected identifier and ParseAppVersion compares the file with it, so tests that parse
 * directly make a request first, to an address without a route. Answers arrive through callbacks
 * while frames run, which is why tests collect them in lists and wait with RunUntil.
 */
using Client.Tests.Ui;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using LocalServer.Http;
using Updater;

namespace Client.Tests.Resources;

/// <summary>The app-version check against the local server, the file's reading, the download address choice and the daily reminder.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class AppVersionTests : IAsyncLifetime
{
    /// <summary>
    /// The size does not fit in 32 bits and one download address is empty, so this text also covers
    /// the wide number and the dropping of blank addresses.
    /// </summary>
    private const string Full =
        "{\"identifier\":\"com.sample.app\",\"forceVersion\":2,\"remindVersion\":4,\"newVersion\":5,\"md5\":\"ab\",\"summary\":\"fixes\",\"installer\":\"setup.apk\",\"size\":123456789012,\"downloadUrl\":[\"https://a.example/app\",\"\",\"https://b.example/app\"]}";

    private HotUpdateWorld _w = null!;

    private ResUpdateMgr Manager => _w.Manager;

    public async Task InitializeAsync()
    {
        _w = await HotUpdateWorld.StartAsync();
        // Version 3 lies between the file's force version 2 and its remind version 4, so the
        // comparisons give different answers.
        Manager.OrgVersion = 3;
    }

    /// <summary>
    /// The window manager is a singleton that outlives the world, so the box is detached from its
    /// record first; otherwise later tests would find a window of a disposed world.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (UIManager.Instance.GetUIInfo("UIMsgBox") is { } info)
        {
            info.RootUI = null;
        }

        Manager.ClearAppVersionInfo();
        await _w.DisposeAsync();
    }

    [Fact]
    public void A_whole_file_fills_the_record_and_the_three_comparisons_use_the_packaged_version()
    {
        Manager.RequestAppVersion(_w.Server.Url("none"), "com.sample.app", null);

        Assert.True(Manager.ParseAppVersion(Full));

        Assert.Equal((2, 4, 5, "ab", "fixes", "setup.apk", 123456789012L), (Manager.ForceInstallAppVersion, Manager.RemindInstallAppVersion, Manager.NewAppVersion, Manager.NewAppMd5, Manager.NewAppSummary, Manager.Installer, Manager.NewAppSize));
        Assert.Equal(["https://a.example/app", "https://b.example/app"], Manager.AppDownloadUrls);
        // With version 3 packaged, 2 forces nothing, 4 calls for a reminder and 5 counts as new.
        Assert.Equal((false, true, true), (Manager.NeedForceInstallApp, Manager.NeedRemindInstallApp, Manager.HasNewAppToInstall));
        Assert.NotNull(Manager.AppVersionJsonData);
    }

    /// <summary>
    /// A different identifier gets its own log line, while a missing one counts as a parse error,
    /// like a size that is text or input that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"identifier\":\"other.app\"}", "error app version file, identifier:other.app, target:com.sample.app")]
    [InlineData("{\"forceVersion\":2}", "parse app version error!")]
    [InlineData("{\"identifier\":\"com.sample.app\",\"size\":\"big\"}", "parse app version error!")]
    [InlineData("not json", "parse app version error!")]
    public void A_file_of_another_app_or_that_does_not_parse_is_refused_with_its_log_line(string text, string line)
    {
        Manager.RequestAppVersion(_w.Server.Url("none"), "com.sample.app", null);

        Assert.False(Manager.ParseAppVersion(text));

        Assert.Contains(_w.Shell.Log.Entries, e => e.Level == LogLevel.Error && e.Message == line);
    }

    [Theory]
    [InlineData(HttpFault.NotFound, true)]
    [InlineData(HttpFault.ServerError, false)]
    [InlineData(HttpFault.Refuse, false)]
    [InlineData(HttpFault.None, true)]
    public void The_answer_waits_for_the_message_box_and_a_missing_file_counts_as_success_with_an_empty_record(HttpFault fault, bool expected)
    {
        _w.Server.Route("/app.json", System.Text.Encoding.UTF8.GetBytes(Full));
        _w.Server.Fault("/app.json", fault);
        // A leftover value that every outcome must replace: 5 comes from the served file, and 0
        // shows that the record is emptied even when the request fails.
        Manager.NewAppVersion = 9;
        var results = new List<bool>();

        Manager.RequestAppVersion(_w.Server.Url("app.json"), "com.sample.app", results.Add);
        _w.RunUntil(() => _w.Server.Requests.Count > 0);
        // The request has reached the server by now, so these 30 frames show that the answer is
        // held back by the missing message box and not by the network.
        _w.Shell.Clock.RunFrames(30);
        Assert.Empty(results);

        WindowTableKit.LoadWindows([WindowTableKit.Window("UIMsgBox")]);
        // Giving the window record a root object is what makes the box count as present and
        // releases the answer.
        UIManager.Instance.GetOrAddUIInfo("UIMsgBox")!.RootUI = new GameObject("UIMsgBox", _w.Shell.Host.World).AddComponent<TestWindow>();
        _w.RunUntil(() => results.Count > 0);

        Assert.Equal([expected], results);
        Assert.Equal(fault == HttpFault.None ? 5 : 0, Manager.NewAppVersion);
    }

    [Fact]
    public void An_app_version_address_outside_the_transport_rule_answers_false_without_a_request()
    {
        var results = new List<bool>();

        Manager.RequestAppVersion("http://updates.example.com/app.json", "com.sample.app", results.Add);

        // No frame has run since the call, so the refusal must come from within RequestAppVersion
        // itself.
        Assert.Equal([false], results);
        Assert.Empty(_w.Server.Requests);
    }

    [Fact]
    public void The_download_address_is_none_the_only_one_or_the_same_pick_at_the_same_engine_time()
    {
        // Sets the identifier that the parses below need, and leaves the address list empty for
        // the first check.
        Manager.RequestAppVersion(_w.Server.Url("none"), "com.sample.app", null);
        Assert.Equal("", Manager.GetAppDownloadUrl());
        Manager.ParseAppVersion("{\"identifier\":\"com.sample.app\",\"downloadUrl\":[\"https://only.example/app\"]}");
        Assert.Equal("https://only.example/app", Manager.GetAppDownloadUrl());

        Manager.ParseAppVersion(Full);
        var first = Manager.GetAppDownloadUrl();

        Assert.Contains(first, Manager.AppDownloadUrls);
        // No frame runs between the two calls, so the engine time, and with it the pick, stays the
        // same.
        Assert.Equal(first, Manager.GetAppDownloadUrl());
    }

    [Fact]
    public void The_reminder_is_recorded_for_today_and_its_remind_version()
    {
        Manager.RemindInstallAppVersion = 12;
        Assert.False(Manager.IsRemindToday());

        Manager.RecordRemindVer();

        Assert.True(Manager.IsRemindToday());
        // The stored text joins the day and the remind version with a hyphen, so a new version
        // asks again on the same day.
        Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + "-12", _w.Shell.Host.Preferences!.GetString(ResUpdateMgr.AppVerRemindKey));
        Manager.RemindInstallAppVersion = 13;
        Assert.False(Manager.IsRemindToday());
    }

    [Fact]
    public void A_version_description_is_the_response_text_or_empty()
    {
        _w.Server.Route("/desc.txt", "new things"u8.ToArray(), "text/plain");
        var texts = new List<string>();

        Manager.RequestVerDesc(_w.Server.Url("desc.txt"), texts.Add);
        Manager.RequestVerDesc(_w.Server.Url("missing.txt"), texts.Add);
        _w.RunUntil(() => texts.Count == 2);

        // The two requests may finish in either order, so the texts are sorted; the empty one
        // belongs to the missing file.
        Assert.Equal(["", "new things"], texts.Order());
        Assert.DoesNotContain(_w.Server.Requests, r => r.Query.Length > 0);
    }
}
