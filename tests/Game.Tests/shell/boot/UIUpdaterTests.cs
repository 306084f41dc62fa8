/*
 * Exercises the update screen by calling the callbacks an updater would call, and in some tests by
 * running a real check against a loopback address. The constructor loads the screen from the
 * repository's template, links it to the boot component and adds a recorder to the shared report
 * manager. Tests then read the status line, the question panel, the failure count and the recorded
 * events. Countdowns and polls advance with the world's clock, so a test has to run frames for
 * them. Network reachability, edition settings and the expansion file source are static and are
 * put back afterwards.
 */
using Client.Resources;
using Client.Shell;
using Client.Shell.Boot;
using Client.Shell.Reports;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.UI;
using LocalServer.Http;
using Updater;

namespace Client.Tests.Shell.Boot;

/// <summary>The update screen of the boot bundle over the shell world: its texts, questions, retries and reports.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class UIUpdaterTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Four frames make one second, so a countdown can be stepped through without real waiting.
    /// </summary>
    private readonly ShellWorld _world = new(frameSeconds: 0.25f);
    private readonly RecordedReports _reports = new();
    private readonly GameInit _boot;
    private readonly UIUpdater _screen;
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so this holds the value
    /// from before any test changed it.
    /// </summary>
    private readonly NetworkReachability _reachability = NetworkStatus.Reachability;

    public UIUpdaterTests()
    {
        _boot = _world.Add<GameInit>(ShellWorld.BootObject);
        // Must be in the list before the screen acts, or its first events would go unrecorded.
        DataReportManager.Instance.mReportList.Add(_reports);
        var registry = ComponentRegistry.WithEngineTypes();
        ShellTemplateTypes.AddTo(registry);
        var screen = new TemplateLoader(registry, new ContentFolderSource(Repository.Content)).LoadTemplate("ui/boot", "updatescreen").Instantiate(_world.Host.World);
        _screen = screen.GetComponent<UIUpdater>()!;
        _boot.Updater = _screen;
        EditionConfig.Reset();
    }

    private string Status => _screen.StatusLabel!.Text;

    private bool PanelShown => _screen.TipsObj!.ActiveSelf;

    public void Dispose()
    {
        // Reachability is static and would carry over into other tests.
        NetworkStatus.Reachability = _reachability;
        _world.Dispose();
        EditionConfig.Reset();
    }

    [Fact]
    public void The_template_wires_every_widget_and_its_buttons_call_the_screen()
    {
        Assert.All(new object?[]
        {
            _screen.TipsObj, _screen.ContentLabel, _screen.OkBtn, _screen.OkBtnLabel, _screen.RetryBtn, _screen.RetryBtnLabel,
            _screen.CancelBtn, _screen.CancelBtnLabel, _screen.ProgressBar, _screen.StatusLabel,
        }, Assert.NotNull);
        Assert.False(PanelShown);
        // A yes adds 1 and a no adds 100, so a total of 1 proves a single answer that was yes.
        var confirmed = 0;
        // Being offline makes even a one-byte download ask, which leaves a question open for the
        // OK button to answer.
        NetworkStatus.Reachability = NetworkReachability.NotReachable;
        _screen.OnConfirmDownLoad(1, ok => confirmed += ok ? 1 : 100);

        EventDelegate.Execute(_screen.OkBtn!.OnClick);

        Assert.Equal(1, confirmed);
        Assert.False(PanelShown);
        // The other two buttons are checked by method name, because pressing them would start a
        // retry or quit.
        Assert.Equal(nameof(UIUpdater.OnClickRetryNow), Assert.Single(_screen.RetryBtn!.OnClick).MethodName);
        Assert.Equal(nameof(UIUpdater.OnClickCancelRetry), Assert.Single(_screen.CancelBtn!.OnClick).MethodName);
    }

    [Fact]
    public void With_local_resources_the_screen_finishes_at_once_and_no_update_starts()
    {
        _boot.UseLocalResource = true;

        _screen.CheckUpdate();
        // Eight frames are two seconds, enough for an update started by mistake to alter the
        // status or send a report.
        _world.Clock.RunFrames(8);

        Assert.True(_screen.CheckUpdateOver());
        Assert.Equal("检测更新列表", Status);
        Assert.Empty(_reports.Events);
    }

    /// <summary>
    /// On a carrier network the limit is inclusive: 10 * 1048576 = 10485760 bytes pass without a
    /// question and one byte more asks. A local network takes a gigabyte unasked, and without a
    /// network a single byte asks.
    /// </summary>
    [Theory]
    // network, total bytes, the question's prefix (null: confirmed without asking)
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 1L << 30, null)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 10_485_760L, null)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 10_485_761L, "当前为数据连接网络\n")]
    [InlineData(NetworkReachability.NotReachable, 1L, "未能连接网络\n")]
    public void A_download_is_confirmed_at_once_or_asked_about_by_network_and_size(NetworkReachability network, long bytes, string? prefix)
    {
        NetworkStatus.Reachability = network;
        var answers = new List<bool>();

        _screen.OnConfirmDownLoad(bytes, answers.Add);

        // The start is reported when the download is proposed, whether or not a question follows
        // and before any answer.
        Assert.Equal(("StartUpdate", (Dictionary<string, object?>?)null), Assert.Single(_reports.Events));
        if (prefix is null)
        {
            Assert.Equal([true], answers);
            Assert.False(PanelShown);
            return;
        }

        Assert.Empty(answers);
        Assert.True(PanelShown);
        // A megabyte is 1048576 bytes here, and dividing by a double keeps the fraction until the
        // text is formatted.
        Assert.Equal($"{prefix}有[b]{bytes / 1048576d:F}MB[/b]资源更新\n", _screen.ContentLabel!.Text);
        Assert.True(_screen.OkBtn!.GameObject.ActiveSelf);
        Assert.False(_screen.RetryBtn!.GameObject.ActiveSelf);
        Assert.False(_screen.CancelBtn!.GameObject.ActiveSelf);
        _screen.OnClickOk();
        // The second press must not answer again, which would confirm the same download twice.
        _screen.OnClickOk();
        Assert.Equal([true], answers);
        Assert.False(PanelShown);
    }

    /// <summary>
    /// The report reads name, bytes done, bytes total: 1048576 / 5242880 = 0.2. A total of zero, a
    /// count that is not a number and missing fields all have to give 0 and not an exception or
    /// NaN.
    /// </summary>
    [Theory]
    // the download report, the bar, the status
    [InlineData("ui/main.abpack,1048576,5242880", 0.2f, "更新进度：20.00%")]
    [InlineData("ui/main.abpack,0,0", 0f, "更新进度：0.00%")]
    [InlineData("ui/main.abpack,5242880,5242880", 1f, "更新进度：100.00%")]
    [InlineData("ui/main.abpack,many,100", 0f, "更新进度：0.00%")]
    [InlineData("ui/main.abpack", 0f, "更新进度：0.00%")]
    public void Download_reports_move_the_bar_and_the_percentage(string info, float bar, string status)
    {

        _screen.OnStateChanged(enUpdateState.DownloadRes, info);

        Assert.True(_screen.ProgressBar!.GameObject.ActiveSelf);
        Assert.Equal(bar, _screen.ProgressBar.Value, 5);
        Assert.Equal(status, Status);
    }

    /// <summary>
    /// None has no text of its own, so its name is shown and an error line with question marks is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData(enUpdateState.LoadOrgVersion, "读取原始版本信息", false)]
    [InlineData(enUpdateState.LoadRemoteVersion, "加载服务器版本信息", false)]
    [InlineData(enUpdateState.CheckUpdateList, "检测更新列表", false)]
    [InlineData(enUpdateState.Finished, "更新完成", false)]
    [InlineData(enUpdateState.None, "None", true)]
    public void Each_state_has_its_status_line(enUpdateState state, string status, bool logged)
    {
        _screen.OnStateChanged(state, string.Empty);

        Assert.Equal(status, Status);
        Assert.Equal(logged, _world.Lines(LogLevel.Error).Contains("???None"));
    }

    [Fact]
    public void Store_review_mode_hides_the_bar_and_empties_the_list_check_and_finish_lines()
    {
        _boot.SetTiShenState(true);
        // A marker text tells a line left untouched, as after the download report, from one that
        // was emptied.
        _screen.StatusLabel!.Text = "before";

        _screen.OnStateChanged(enUpdateState.DownloadRes, "ui/main.abpack,1,2");
        // Status reads the label each time, so the value has to be copied before the next state
        // overwrites it.
        var afterDownload = Status;
        _screen.OnStateChanged(enUpdateState.CheckUpdateList, string.Empty);
        var afterList = Status;
        _screen.OnStateChanged(enUpdateState.Finished, string.Empty);

        Assert.False(_screen.ProgressBar!.GameObject.ActiveSelf);
        Assert.Equal(("before", "", ""), (afterDownload, afterList, Status));
    }

    [Fact]
    public void The_finish_clears_the_failures_ends_in_finished_and_reports_the_client_version()
    {
        // Makes the failure count non-zero first, so that the zero below shows the finish clearing
        // it.
        _screen.OnError(enUpdateErrCode.DownLoadError, "http://127.0.0.1:1/patch/2/ui.abpack");
        var updates = ResUpdateMgr.Instance;
        // The remote version follows the fixed part and the original one stands in brackets. Both
        // are read from the shared update manager, so the test does not depend on what that holds.
        var expected = $"1.1.0.{updates.RemoteVersion}({updates.OrgVersion})";

        _screen.OnStateChanged(enUpdateState.Finished, string.Empty);

        Assert.Equal(0, _screen.mErrCount);
        Assert.True(_screen.CheckUpdateOver());
        Assert.Equal(["UpdateFailed", "FnishUpdate"], _reports.Events.Select(e => e.Name));
        // A failure is reported by name alone, without properties.
        Assert.Null(_reports.Events[0].Data);
        Assert.Equal(expected, Assert.Single(_reports.Events[1].Data!, kv => kv.Key == "clientVer").Value);
    }

    /// <summary>
    /// The two errors that open the panel are also the ones that count as failures and start a
    /// countdown, which is why their status is already its first line.
    /// </summary>
    [Theory]
    // code, status, panel message (null: no panel), counts as a failure
    [InlineData(enUpdateErrCode.LoadOrgVersionFailed, "读取原始版本信息失败", null)]
    [InlineData(enUpdateErrCode.LoadRemoteVersionFailed, "5 秒后自动重新下载", "读取服务器版本信息失败")]
    [InlineData(enUpdateErrCode.DownLoadError, "5 秒后自动重新下载", "资源下载或校验失败")]
    [InlineData(enUpdateErrCode.Other, "", null)]
    public void Each_error_has_its_status_and_panel_and_is_reported(enUpdateErrCode code, string status, string? panel)
    {
        _screen.OnError(code, "the cause");

        Assert.Equal(status, Status);
        Assert.Equal(panel is not null, PanelShown);
        Assert.Equal(panel ?? string.Empty, _screen.ContentLabel!.Text);
        Assert.Equal(panel is null ? 0 : 1, _screen.mErrCount);
        Assert.Equal("UpdateFailed", Assert.Single(_reports.Events).Name);
        // Compares two booleans: the cause must appear at the end of an error line for each code
        // except the download error, and for that one it must not.
        Assert.Equal(code is not enUpdateErrCode.DownLoadError,
            _world.Lines(LogLevel.Error).Any(line => line.EndsWith("the cause", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_download_error_shows_its_address_until_the_countdown_takes_the_line()
    {
        // With a limit of 1 the first failure is already the last, so no countdown replaces the
        // address and the button carries its plain label.
        _screen.MaxErrCount = 1;

        _screen.OnError(enUpdateErrCode.DownLoadError, "http://127.0.0.1:1/patch/2/ui.abpack");

        Assert.Equal("下载失败:http://127.0.0.1:1/patch/2/ui.abpack", Status);
        Assert.Equal("重 试", _screen.RetryBtnLabel!.Text);
    }

    [Fact]
    public void A_refused_update_server_is_retried_twice_after_a_countdown_then_waits_for_the_button_which_starts_again()
    {
        ResourcePath.StreamingAssetsPath = _world.Folder;
        // The local version file loads normally, but its update address points to a port without a
        // listener, so each attempt fails at the remote version.
        File.WriteAllText(Path.Combine(_world.Folder, "version.json"), $$"""{"version": 1, "updateurl": "http://127.0.0.1:{{LoopbackPorts.Unused()}}/"}""");
        var statuses = new List<string>();
        void Step()
        {
            _world.Clock.RunFrames(1);
            // Keeps a status only when it differs from the previous one, so a countdown second
            // that spans several frames gives a single entry.
            if (statuses.Count == 0 || statuses[^1] != Status)
            {
                statuses.Add(Status);
            }
        }

        _screen.CheckUpdate();
        Bounded.Until(() => _screen.mErrCount == 3, Step, "third failure", Limit);
        var atThird = statuses.Count;
        // Forty frames are ten seconds, twice the length of a countdown. An unchanged list after
        // them shows that no further retry is pending.
        for (var i = 0; i < 40; i++)
        {
            Step();
        }

        var countdown = new[] { 5, 4, 3, 2, 1 }.Select(n => $"{n} 秒后自动重新下载").ToArray();
        // Tests the five entries from each position against the countdown, which counts complete
        // runs. Two are expected, after the first and second failures.
        Assert.Equal(2, statuses.Select((s, i) => statuses.Skip(i).Take(5).SequenceEqual(countdown)).Count(found => found));
        // Each attempt begins by reading the original version, so this line counts the attempts.
        Assert.Equal(3, statuses.Count(s => s == "读取原始版本信息"));
        Assert.Equal(atThird, statuses.Count);
        Assert.Equal("读取服务器版本信息失败", Status);
        Assert.Equal("重 试", _screen.RetryBtnLabel!.Text);
        Assert.True(PanelShown);
        Assert.Equal(3, _reports.Events.Count(e => e.Name == "UpdateFailed"));

        EventDelegate.Execute(_screen.RetryBtn!.OnClick);

        Assert.False(PanelShown);
        // The count goes on from 3 to 4, so the button starts a new attempt without clearing the
        // earlier failures.
        Bounded.Until(() => _screen.mErrCount == 4, Step, "fourth failure", Limit);
        Assert.Equal(4, statuses.Count(s => s == "读取原始版本信息"));
        Assert.Equal(UIUpdater.UpdateResult.None, _screen.mUpdateResult);
    }

    [Fact]
    public async Task An_update_with_nothing_to_download_ends_in_finished_with_the_versions_in_its_report()
    {
        var served = Path.Combine(_world.Folder, "served");
        Directory.CreateDirectory(Path.Combine(served, "patch"));
        // The served version is 4 and the local one below is 3, which leads to the 4(3) at the end
        // of the reported client version.
        File.WriteAllText(Path.Combine(served, "patch", "version.txt"), "{\"Title\": \"morvek\", \"Version\": 4, \"AdV\": 0}\n");
        await using var server = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StaticFolder = served });
        ResourcePath.StreamingAssetsPath = _world.Folder;
        File.WriteAllText(Path.Combine(_world.Folder, "version.json"), $$"""{"version": 3, "updateurl": "{{server.BaseUrl}}"}""");

        _screen.CheckUpdate();
        // Runs the real check to its end, one frame per poll and bounded by real time, because the
        // version file comes over HTTP.
        Bounded.Until(_screen.CheckUpdateOver, () => _world.Clock.RunFrames(1), "the finish", Limit);

        Assert.Equal("更新完成", Status);
        Assert.False(PanelShown);
        // A lone finish event also shows that no download was proposed, since a first proposal
        // would have reported StartUpdate.
        Assert.Equal("FnishUpdate", Assert.Single(_reports.Events).Name);
        Assert.Equal("1.1.0.4(3)", _reports.Events[0].Data!["clientVer"]);
    }

    [Fact]
    public void After_a_failure_the_next_download_is_confirmed_without_asking_or_reporting()
    {
        // Offline, a first proposal would open the question, so the silent yes below has to come
        // from the earlier failure.
        NetworkStatus.Reachability = NetworkReachability.NotReachable;
        _screen.MaxErrCount = 1;
        _screen.OnError(enUpdateErrCode.DownLoadError, "address");
        // Retrying closes the panel left by the error. No frame runs before the next call, so
        // nothing else has touched the screen's state.
        _screen.OnClickRetryNow();
        var answers = new List<bool>();

        _screen.OnConfirmDownLoad(100_000_000, answers.Add);

        Assert.Equal([true], answers);
        Assert.False(PanelShown);
        Assert.DoesNotContain(_reports.Events, e => e.Name == "StartUpdate");
    }

    [Fact]
    public void Cancelling_a_retry_stops_the_countdown_and_quits()
    {
        _screen.OnError(enUpdateErrCode.LoadRemoteVersionFailed, "refused");

        // Pressed while the countdown from the first failure is still running.
        EventDelegate.Execute(_screen.CancelBtn!.OnClick);

        Assert.True(_world.Host.HasQuit);
        Assert.Contains("exit to do??", _world.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Without a folder the check fails at once and fetches nothing. With a folder, a file found on
    /// the first poll needs no fetch, one that appears later is fetched once and then finishes, and
    /// one that never appears leaves the result at None.
    /// </summary>
    [Theory]
    // expansion folder, main file present after this many polls (-1 never), result
    [InlineData(null, 0, UIUpdater.UpdateResult.UpdateObbFailedNotAvailable)]
    [InlineData("/obb", 0, UIUpdater.UpdateResult.Finished)]
    [InlineData("/obb", 3, UIUpdater.UpdateResult.Finished)]
    [InlineData("/obb", -1, UIUpdater.UpdateResult.None)]
    public void The_expansion_file_check_waits_for_the_main_file(string? folder, int presentAfter, UIUpdater.UpdateResult result)
    {
        var files = new ScriptedExpansionFiles(folder, presentAfter);
        var original = UIUpdater.ExpansionFiles;
        // The source is static, so the finally block below restores it even when an assertion
        // fails.
        UIUpdater.ExpansionFiles = files;
        try
        {
            _screen.UseObb = true;

            _screen.OnStateChanged(enUpdateState.Finished, string.Empty);
            // Five seconds of frames, enough for the row whose file appears after three polls.
            _world.Clock.RunFrames(20);

            Assert.Equal(result, _screen.mUpdateResult);
            // A fetch is expected exactly when there is a folder and the first poll finds no file.
            // The comparison also fails on a second fetch in those rows.
            Assert.Equal(folder is not null && presentAfter != 0, files.Fetches == 1);
        }
        finally
        {
            UIUpdater.ExpansionFiles = original;
        }
    }

    /// <summary>
    /// Stores events in the order they arrive, with the properties as passed, so tests can check
    /// order, count and content.
    /// </summary>
    private sealed class RecordedReports : IDataReport
    {
        /// <summary>
        /// Takes the name the screen defines for its reporter, so the screen's events reach this
        /// recorder.
        /// </summary>
        public string Name => UIUpdater.ReporterName;

        public List<(string Name, Dictionary<string, object?>? Data)> Events { get; } = [];

        public Func<Dictionary<string, object?>>? BaseReportDataFunc { get; set; }

        public void Init()
        {
        }

        public void DeInit()
        {
        }

        public void ReportEventData(string eventName, Dictionary<string, object?>? properties) => Events.Add((eventName, properties));
    }

    /// <summary>
    /// Plays the device's expansion storage from a script: a folder that may be null and the number
    /// of polls that miss the file.
    /// </summary>
    private sealed class ScriptedExpansionFiles(string? folder, int presentAfter) : Engine.Platform.Device.IExpansionFiles
    {
        private int _asked;

        public int Fetches { get; private set; }

        public string? Folder => folder;

        /// <summary>
        /// With presentAfter 3 the first three calls compare 0, 1 and 2 and return false, and the
        /// fourth compares 3 and returns true. A negative value stops at the first test, so the
        /// file never appears.
        /// </summary>
        public bool MainFileExists(string path) => presentAfter >= 0 && _asked++ >= presentAfter;

        public void StartFetch() => Fetches++;
    }
}
