/*
 * Drives the static NtModule bridge against a scripted app module and checks the session, channel,
 * stored values and log lines that result. Answers are sent to the world, by Deliver or directly,
 * and a frame is run before the tests read the lists filled by the login and logout events.
 * NtModule's events, SessionID and Platform are static and outlast a test instance, so the
 * constructor subscribes and Dispose unsubscribes. Tests that need another module, permission
 * source or crash reporter replace NtModule.Platform before the call they check.
 */
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Engine.Diagnostics;
using Engine.Platform.AppModule;
using Engine.Platform.Device;
using Engine.Platform.Sdk;

namespace Client.Tests.Shell.Bridge;

/// <summary>The app-module bridge against the scripted module: answers to events, neutral results, and what the log may hold.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class NtModuleTests : IDisposable
{
    private const string Session = "secret-session-7f3a";
    private readonly ShellWorld _world = new();
    private readonly List<string> _logins = [];
    private readonly List<string> _logouts = [];
    private readonly GameInit _init;

    public NtModuleTests()
    {
        _init = _world.Add<GameInit>(ShellWorld.BootObject);
        // The method group makes one delegate here and another in Dispose; removal still works
        // because delegates with the same target and method compare equal.
        NtModule.OnLogin += _logins.Add;
        NtModule.OnLogout += OnLogout;
    }

    public void Dispose()
    {
        NtModule.OnLogin -= _logins.Add;
        NtModule.OnLogout -= OnLogout;
        _world.Dispose();
    }

    /// <summary>
    /// Joins the logout text with the session as it stands while the handler runs, so a test can
    /// check that clearing comes before raising.
    /// </summary>
    private void OnLogout(string text) => _logouts.Add(text + "|" + NtModule.SessionID);

    private void Deliver(string method, string text)
    {
        _world.Answer(method, text);
        _world.Clock.RunFrames(1);
    }

    /// <summary>
    /// A name without a dot is the channel itself; with dots, the part after the first one is
    /// taken, so the second case yields its middle part.
    /// </summary>
    [Theory]
    [InlineData("dev01", "dev01")]
    [InlineData("dev01.huawei.cn", "huawei")]
    public void A_login_answer_sets_the_session_and_the_channel_from_the_user_name(string userName, string channel)
    {
        Deliver("onSDKLoginSucess", $$"""{"SessionID":"{{Session}}","UserName":"{{userName}}","Error":""}""");

        Assert.Equal([Session], _logins);
        Assert.Equal(channel, _init.ChannelName);
    }

    /// <summary>
    /// The answer carries both a session and a dotted name, yet neither counts: the event gets an
    /// empty string, not x or old, and the channel stays NoPlatform instead of becoming b.
    /// </summary>
    [Fact]
    public void A_login_answer_with_an_error_raises_an_empty_session()
    {
        NtModule.SessionID = "old";

        Deliver("onSDKLoginSucess", """{"SessionID":"x","UserName":"a.b","Error":"cancelled"}""");

        Assert.Equal([""], _logins);
        Assert.Equal("NoPlatform", _init.ChannelName);
    }

    /// <summary>
    /// The first text fails to parse; the second is valid JSON but an array, where an object with
    /// named fields is needed.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void A_login_answer_that_cannot_be_read_is_dropped_with_an_error(string text)
    {
        Deliver("onSDKLoginSucess", text);

        Assert.Empty(_logins);
        Assert.Contains(_world.Lines(LogLevel.Error), line => line.Contains("onSDKLoginSucess", StringComparison.Ordinal));
    }

    [Fact]
    public void A_logout_clears_the_session_before_its_handlers_run()
    {
        NtModule.SessionID = Session;

        Deliver("onLogout", "bye");

        Assert.Equal(["bye|"], _logouts);
    }

    [Fact]
    public void Answers_to_unknown_operations_or_objects_are_dropped_by_name()
    {
        // The first answer pairs a known object with an unknown operation, the second does the
        // reverse. Both carry the session as their text, so the last assertion shows that the
        // warnings leave the payload out.
        _world.Answers.Send(new AppModuleAnswer(ShellWorld.BootObject, "onSomethingElse", Session));
        _world.Answers.Send(new AppModuleAnswer("Stranger", "onLogout", Session));
        _world.Clock.RunFrames(1);

        Assert.Empty(_logouts);
        Assert.Equal(2, _world.Lines(LogLevel.Warning).Count(line => line.Contains("dropped", StringComparison.Ordinal)));
        Assert.DoesNotContain(_world.Log.Entries, e => e.Message.Contains(Session, StringComparison.Ordinal));
    }

    /// <summary>
    /// Object and method must match as a pair: a listed object with another method is refused, and
    /// so is a listed method on another object.
    /// </summary>
    [Theory]
    [InlineData("UIDialog", "OnOk", 1)]
    [InlineData("UIDialog", "Destroy", 0)]
    [InlineData("Anything", "OnOk", 0)]
    public void A_dialog_answers_only_a_target_on_the_allow_list(string obj, string method, int calls)
    {
        _world.Module.Returns("ShowDialog", AppModuleResultKind.None);

        NtModule.OnShowDialog("t", "c", "ok", "cancel", obj, method);

        Assert.Equal(calls, _world.Module.Calls.Count(c => c.Method == "ShowDialog"));
        if (calls == 0)
        {
            Assert.Contains(_world.Lines(LogLevel.Error), line => line.Contains($"{obj}.{method}", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// No reply is scripted, so the module fails each call. The five calls cover no result, a bool,
    /// a float, an int and a text, whose neutral value is null, and must log five errors in total.
    /// </summary>
    [Fact]
    public void Every_call_family_gives_its_neutral_result_when_the_module_fails()
    {
        NtModule.OnSelectPhoto();

        Assert.False(NtModule.checkPhotoPermission());
        Assert.Equal(0f, NtModule.OnGetBatteryLevel());
        Assert.Equal(0, NtModule.GetHotfixState());
        Assert.Null(NtModuleCall.CallText("GetName"));
        Assert.Equal(5, _world.Lines(LogLevel.Error).Count());
    }

    [Fact]
    public void Without_a_module_every_call_logs_an_error_and_the_exit_dialog_reads_false()
    {
        NtModule.Platform = new NtModulePlatform();

        NtModule.Login("zedev");
        var shown = NtModule.showExitDialog();

        Assert.False(shown);
        Assert.Equal(2, _world.Lines(LogLevel.Error).Count(line => line.Contains("no app module", StringComparison.Ordinal)));
    }

    [Fact]
    public void Brightness_follows_the_system_until_a_set_is_applied()
    {
        var before = NtModule.GetScreenBrightness();
        NtModule.SetScreenBrightness(0.5f);
        _world.Clock.RunFrames(1);

        // 128 / 255 is about 0.502, which at three decimals still differs from the 0.5 set
        // afterwards, so the two readings cannot be confused.
        Assert.Equal(128 / 255f, before, 3);
        Assert.Equal(0.5f, NtModule.GetScreenBrightness());
    }

    [Fact]
    public void The_first_ask_to_record_audio_returns_false_and_asks()
    {
        var permissions = new AskingPermissions();
        NtModule.Platform = new NtModulePlatform { Permissions = permissions };

        Assert.False(NtModule.canRecordAudio());
        Assert.Equal([NtModule.RecordAudioPermission], permissions.Requested);
    }

    [Fact]
    public void An_install_keeps_its_two_values_when_the_module_call_fails()
    {
        // InstallApk has no scripted reply and fails, but both values must be in the preferences
        // all the same.
        NtModule.InstallApp("com.example.provider", "/data/update.apk");

        Assert.Equal("com.example.provider", _world.Host.Preferences!.GetString(NtModule.FileProviderKey));
        Assert.Equal("/data/update.apk", _world.Host.Preferences.GetString(NtModule.ApkPathKey));
        Assert.Contains(_world.Lines(LogLevel.Error), line => line.Contains("InstallApk", StringComparison.Ordinal));
    }

    [Fact]
    public void Copying_puts_the_text_on_the_clipboard()
    {
        NtModule.DoCopy("invite-code");

        Assert.Equal("invite-code", _world.Clipboard.Text);
    }

    [Fact]
    public void The_log_of_a_login_a_payment_and_the_start_up_holds_no_session_record_or_app_id()
    {
        const string appId = "0123456789";
        var reporter = new RecordingCrashReporter();
        // Adds the reporter and its app id but keeps the world's module and answers, so that
        // Deliver still reaches the bridge.
        NtModule.Platform = new NtModulePlatform
        {
            Module = _world.Module, Answers = _world.Answers, CrashReporter = reporter, CrashReporterAppId = appId,
        };
        var started = new List<string>();
        NtModule.OnStartup += started.Add;
        _world.Module.Returns("BuyProduct", AppModuleResultKind.None);
        // ProductId and Order may appear in the log; the extension, SDK data and role name must
        // not.
        const string record = """{"Mount":6,"ProductId":"p.gold.60","Order":"S-20260101-1","Extension":"ext-secret","RoleName":"Hero","SdkData":"sdk-secret"}""";

        try
        {
            Deliver("onAppStartup", """{"ChannelCode":"ze_internal"}""");
            Deliver("onSDKLoginSucess", $$"""{"SessionID":"{{Session}}","UserName":"u.c","Error":""}""");
            NtModule.StartBuyProduct(record);
            Deliver("onPayResult", record);
        }
        finally
        {
            // OnStartup is static, so the handler is removed even when a step throws.
            NtModule.OnStartup -= started.Add;
        }

        var lines = _world.Log.Entries.Select(e => e.Message).ToArray();
        // Start-up and the reporter must really have run, or the absence of the app id from the
        // log would prove nothing.
        Assert.Single(started);
        Assert.Single(reporter.Starts);
        Assert.Contains("StartBuyProduct: ProductId=p.gold.60 Order=S-20260101-1", lines);
        Assert.Contains("NtModule PayResult: ProductId=p.gold.60 Order=S-20260101-1", lines);
        foreach (var secret in new[] { Session, appId, "ext-secret", "sdk-secret", "Hero" })
        {
            Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_crash_reporter_does_not_start_without_a_well_formed_app_id()
    {
        var reporter = new RecordingCrashReporter();
        // The ten-digit id in the test above starts the reporter, while XYZ is refused before a
        // start is recorded.
        NtModule.Platform = new NtModulePlatform { Module = _world.Module, Answers = _world.Answers, CrashReporter = reporter, CrashReporterAppId = "XYZ" };

        CrashReport.Start();

        Assert.Empty(reporter.Starts);
        Assert.Contains(_world.Lines(LogLevel.Error), line => line.StartsWith("crash reporter not started", StringComparison.Ordinal));
    }

    private sealed class AskingPermissions : IRuntimePermissions
    {
        public List<string> Requested { get; } = [];

        public bool IsGranted(string permission) => false;

        public void Request(string permission) => Requested.Add(permission);
    }
}
