using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Platform.Device;
using Engine.Platform.Sdk;

namespace Engine.Tests.Platform;

public sealed class DeviceAndSdkTests
{
    private readonly Host _host = new();

    [Fact]
    public void A_brightness_write_is_applied_on_a_later_frame()
    {
        var brightness = new DesktopBrightness(_host.MainThread);
        Assert.Equal(DesktopBrightness.FollowsSystem, brightness.WindowBrightness);
        Assert.Equal(128, brightness.SystemBrightness);

        // The write is only queued for the main thread, so reading straight afterwards still gives
        // the old value until a frame has run.
        brightness.SetWindowBrightness(0.5f);
        Assert.Equal(DesktopBrightness.FollowsSystem, brightness.WindowBrightness);
        _host.Frame(1f / 60f);

        Assert.Equal(0.5f, brightness.WindowBrightness);
    }

    [Fact]
    public void The_desktop_grants_permissions_records_requests_and_has_no_expansion_files()
    {
        var permissions = new DesktopPermissions();
        permissions.Request("android.permission.RECORD_AUDIO");
        var expansion = new NoExpansionFiles();

        // Camera was never requested, so the grant does not depend on an earlier request, and
        // asking about it adds nothing to Requested.
        Assert.True(permissions.IsGranted("android.permission.CAMERA"));
        Assert.Equal(["android.permission.RECORD_AUDIO"], permissions.Requested);
        Assert.Null(expansion.Folder);
        Assert.Throws<NotSupportedException>(expansion.StartFetch);
    }

    [Fact]
    public void The_recorded_clipboard_keeps_every_copy()
    {
        // The initializer goes through the same setter as a later assignment, so "first" counts as
        // a copy too.
        var clipboard = new RecordedClipboard { Text = "first" };
        clipboard.Text = "second";

        Assert.Equal("second", clipboard.Text);
        Assert.Equal(["first", "second"], clipboard.Copies);
    }

    [Fact]
    public void Low_memory_from_another_thread_reaches_every_handler_on_the_next_frame()
    {
        var calls = new List<string>();
        // Registered first on purpose: the handler after it must still run, and the exception must
        // end up in the log instead of leaving Frame.
        _host.LowMemory += () => throw new InvalidOperationException("broken handler");
        _host.LowMemory += () => calls.Add("pool");
        using var log = new CapturingLogSink();

        var platform = new Thread(_host.NotifyLowMemory);
        platform.Start();
        Assert.True(platform.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(calls);
        _host.Frame(1f / 60f);

        Assert.Equal(["pool"], calls);
        Assert.True(log.Contains(LogLevel.Exception, "low-memory handler: broken handler"));
    }

    [Fact]
    public void A_loaded_scene_is_announced_at_once_to_every_handler()
    {
        var calls = new List<string>();
        _host.SceneLoaded += () => throw new InvalidOperationException("broken handler");
        _host.SceneLoaded += () => calls.Add("bundles");
        using var log = new CapturingLogSink();

        // No frame is run here, so the handlers must have been called before this method returns.
        _host.NotifySceneLoaded();

        Assert.Equal(["bundles"], calls);
        Assert.True(log.Contains(LogLevel.Exception, "scene-loaded handler: broken handler"));
    }

    [Fact]
    public void Analytics_records_each_call_with_super_properties_under_the_event_ones()
    {
        var sink = new CapturingAnalyticsSink();
        var analytics = new RecordingAnalytics(sink);

        analytics.Login("acc-1");
        analytics.SetSuperProperties(new Dictionary<string, object?> { ["zone"] = "z1", ["level"] = 1 });
        analytics.Track("StartPay", new Dictionary<string, object?> { ["level"] = 9, ["Price"] = 6 });
        analytics.UserSetOnce(new Dictionary<string, object?> { ["roleId"] = "r" });
        analytics.ClearSuperProperties();
        analytics.Logout();
        analytics.Track("Quit", new Dictionary<string, object?>());

        // The event's level 9 replaces the super property's 1 but keeps its place, and
        // user_set_once gets no super properties. Logout is still recorded under acc-1, and only
        // later records carry a null account. The lines are compared as exact text, so the order
        // of the keys matters as well.
        Assert.Equal(
        [
            """{"type":"login","account":"acc-1"}""",
            """{"properties":{"zone":"z1","level":1},"type":"super","account":"acc-1"}""",
            """{"event":"StartPay","properties":{"zone":"z1","level":9,"Price":6},"type":"track","account":"acc-1"}""",
            """{"properties":{"roleId":"r"},"type":"user_set_once","account":"acc-1"}""",
            """{"type":"clear_super","account":"acc-1"}""",
            """{"type":"logout","account":"acc-1"}""",
            """{"event":"Quit","properties":{},"type":"track","account":null}""",
        ], sink.Records);
    }

    [Fact]
    public void The_analytics_file_gets_one_json_line_per_call_in_the_data_folder()
    {
        using var folder = new TempFolder();
        var sink = JsonLinesAnalyticsSink.InDataFolder(new AppPaths(folder.Path, Path.Combine(folder.Path, "data")));
        var analytics = new RecordingAnalytics(sink);

        analytics.Track("A", new Dictionary<string, object?>());
        analytics.Track("B", new Dictionary<string, object?> { ["n"] = 2 });

        // Read while the sink is still in use and without a flush, so each call must have put its
        // line on disk by the time it returns.
        var lines = File.ReadAllLines(Path.Combine(folder.Path, "data", "analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        // Parse throws on malformed JSON, which fails the test; the document itself is not needed
        // and is disposed.
        Assert.All(lines, l => System.Text.Json.JsonDocument.Parse(l).Dispose());
    }

    [Fact]
    public void The_crash_reporter_start_is_recorded_and_never_logs_its_app_id()
    {
        using var log = new CapturingLogSink();
        var reporter = new RecordingCrashReporter();

        reporter.Init(new object(), "0a1b2c3d4e", false);
        Assert.Throws<ArgumentException>(() => reporter.Init(null, "not-an-id", false));

        // The refused start is recorded too, so the entry must be added before the exception is
        // thrown. The first two flags turn false for the null object and the malformed id, and the
        // third repeats the last argument.
        Assert.Equal([(true, true, false), (false, false, false)], reporter.Starts);
        Assert.True(log.Contains(LogLevel.Info, "crash reporter started"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("0a1b2c3d4e", StringComparison.Ordinal));
    }
}
