/*
 * Checks the bridge between the game and its app module: calls go out by method name and result
 * kind, and answers come back later as text through an AppModuleMessenger. The constructor allows
 * a fixed set of targets and registers a handler for each that appends to _received. Sending only
 * queues an answer, so tests run frames on _clock before they expect anything there.
 * DesktopAppModule is tested with settings built by Desktop, ScriptedAppModule with answers
 * prepared in the test, and the settings parser with malformed JSON.
 */
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform.AppModule;

namespace Engine.Tests.Platform;

public sealed class AppModuleTests
{
    /// <summary>
    /// Also written into the settings as answerObject by Desktop, so the module's answers reach the
    /// handlers registered under this name.
    /// </summary>
    private const string Bridge = "GameInit";

    /// <summary>
    /// Serves both as the allow-list and as the list of handlers to register. The spelling must
    /// match what the module sends, odd spellings included, because an answer to any other name is
    /// dropped.
    /// </summary>
    private static readonly string[] AnswerMethods =
    [
        "onAppStartup", "onSDKLoginSucess", "onLogout", "onSwitchAccount", "onPayResult", "OnVideoSuccess",
        "OnVideoReward", "OnVideoClose", "onExit", "onPhotoSelected",
    ];

    private readonly Host _host = new();
    private readonly ManualClock _clock;
    private readonly AppModuleMessenger _messenger;
    private readonly List<string> _received = [];

    public AppModuleTests()
    {
        // Needs _host, and an instance field initializer cannot refer to another instance field,
        // so it is set here.
        _clock = new ManualClock(_host);
        _messenger = new AppModuleMessenger(_host.MainThread,
            [.. AnswerMethods.Select(m => (Bridge, m)), ("UIMsgBox", "OnDialog")]);
        // The handler prefixes the method name, so one list shows which target was reached, in
        // which order and with what text. An empty answer leaves a trailing space, as in "onLogout
        // ".
        foreach (var method in AnswerMethods)
        {
            _messenger.Register(Bridge, method, text => _received.Add($"{method} {text}"));
        }

        _messenger.Register("UIMsgBox", "OnDialog", text => _received.Add($"UIMsgBox.OnDialog {text}"));
    }

    /// <summary>
    /// The login row follows from the account in Desktop: the session ID is uid and token joined by
    /// a bar, the user name is uid and channel joined by a dot. Answers are joined and compared as
    /// one string, never split, so the bar inside that session ID needs no escaping. An empty last
    /// column means that the call sends no answer.
    /// </summary>
    public static TheoryData<string, AppModuleResultKind, string[], object?, string> DesktopCalls => new()
    {
        // method, kind, arguments -> result, answers ("|" between answers)
        { "AppStartup", AppModuleResultKind.None, ["{}"], null, """onAppStartup {"ChannelCode":"ze_internal","ChannelName":"NoPlatform"}""" },
        { "AuthLogin", AppModuleResultKind.None, ["U8"], null, """onSDKLoginSucess {"SessionID":"dev01|secret-token","UserName":"dev01.devchannel","Error":""}""" },
        { "AuthLogout", AppModuleResultKind.None, [""], null, "onLogout " },
        { "SwitchAccount", AppModuleResultKind.None, [""], null, "onSwitchAccount " },
        { "BuyProduct", AppModuleResultKind.None, ["""{"Mount":6}"""], null, "onPayResult 0" },
        { "LoadRewardVideoAd", AppModuleResultKind.None, ["""{"code_id":"ad-7","user_id":"u","extra":""}"""], null, "OnVideoSuccess ad-7" },
        { "ShowRewardVideoAd", AppModuleResultKind.None, ["""{"code_id":"ad-7","user_id":"u","orientation":2,"extra":""}"""], null, """OnVideoReward {"rewardVerify":true}|OnVideoClose ad-7""" },
        { "showExitDialog", AppModuleResultKind.Bool, [], true, "onExit " },
        { "SelectPhoto", AppModuleResultKind.None, [], null, "onPhotoSelected fixtures/photo.png" },
        { "ShowDialog", AppModuleResultKind.None, ["t", "c", "OK", "Cancel", "UIMsgBox", "OnDialog"], null, "UIMsgBox.OnDialog OK" },
        { "checkPhotoPermission", AppModuleResultKind.Bool, [], true, "" },
        { "checkRecordAudioPermission", AppModuleResultKind.Bool, [], true, "" },
        { "GetBatteryLevel", AppModuleResultKind.Float, [], 1f, "" },
        { "GetSignalLevel", AppModuleResultKind.Float, [], 1f, "" },
        { "GetHotfixState", AppModuleResultKind.Int32, [], 0, "" },
        { "GameEvent", AppModuleResultKind.None, ["""{"step":"x"}"""], null, "" },
        { "GetProductData", AppModuleResultKind.None, ["a|b"], null, "" },
        { "callSpecailFunc", AppModuleResultKind.None, ["7"], null, "" },
        { "savePhoto", AppModuleResultKind.None, ["/tmp/p.png"], null, "" },
        { "restartApp", AppModuleResultKind.None, [], null, "" },
    };

    [Theory]
    [MemberData(nameof(DesktopCalls))]
    public void The_desktop_module_answers_every_configured_call(string method, AppModuleResultKind kind, string[] args, object? result, string answers)
    {
        var module = Desktop();

        Assert.Equal(result, module.Call(method, kind, args));
        // The result is returned at once, but answers must not arrive inside the call; they wait
        // for the next frame.
        Assert.Empty(_received);
        _clock.RunFrames(1);

        Assert.Equal(answers, string.Join("|", _received));
        Assert.Equal(new AppModuleCallRecord(method, kind, args).ToString(), module.Calls.Single().ToString());
        // Compared element by element, so the check on the arguments does not depend on how the
        // record prints them.
        Assert.Equal(args, module.Calls.Single().Args);
    }

    /// <summary>
    /// The failure comes back through the usual login answer, with empty session and user fields
    /// and a filled Error, so a caller waiting for that answer is not left hanging.
    /// </summary>
    [Fact]
    public void A_login_without_a_development_account_is_an_error_answer()
    {
        Desktop(withAccount: false).CallVoid("AuthLogin", "U8");
        _clock.RunFrames(1);

        Assert.Equal("""onSDKLoginSucess {"SessionID":"","UserName":"","Error":"no development account is configured"}""", _received.Single());
    }

    /// <summary>
    /// The rows fail for different reasons: an unknown method, a Float method asked for as Int32,
    /// an install call that the desktop refuses, and an argument that is not JSON. None of them may
    /// throw; the caller gets false, 0 or null.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMethod", AppModuleResultKind.Bool)]
    [InlineData("GetBatteryLevel", AppModuleResultKind.Int32)]
    [InlineData("InstallApk", AppModuleResultKind.None)]
    [InlineData("LoadRewardVideoAd", AppModuleResultKind.None)]
    public void A_failed_call_logs_an_error_and_gives_the_neutral_result(string method, AppModuleResultKind kind)
    {
        var module = Desktop();
        using var log = new CapturingLogSink();

        // Run returns object, which makes object the type of the whole switch, so the bool and int
        // results are boxed and can share one assertion.
        object? result = kind switch
        {
            AppModuleResultKind.Bool => module.CallBool(method),
            AppModuleResultKind.Int32 => module.CallInt32(method),
            _ => Run(() => module.CallVoid(method, "not json")),
        };

        Assert.Equal(kind == AppModuleResultKind.Bool ? false : kind == AppModuleResultKind.Int32 ? 0 : null, result);
        Assert.True(log.Contains(LogLevel.Error, $"app module call {method} failed"));
        Assert.Equal(0f, module.CallFloat("NoSuchMethod"));
        Assert.Null(module.CallText("NoSuchMethod"));
    }

    [Fact]
    public void Answers_arrive_on_the_main_thread_one_frame_later_in_queue_order()
    {
        var threads = new List<int>();
        // Replaces the constructor's handler for this target, which is why the texts expected
        // below are bare numbers without the "onLogout " prefix.
        _messenger.Register(Bridge, "onLogout", text => { _received.Add(text); threads.Add(Environment.CurrentManagedThreadId); });
        var sender = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                _messenger.Send(new AppModuleAnswer(Bridge, "onLogout", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        });
        sender.Start();
        // Once the sender has finished, all 50 answers are queued, so the empty list proves that
        // they wait for a frame and not for the thread.
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(_received);

        _clock.RunFrames(1);

        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), _received);
        // The handlers must have run on the thread that ran the frame, here the test's own, and
        // not on the sender.
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Theory]
    [InlineData("Other", "onLogout", "the target is not on the allow-list")]
    [InlineData(Bridge, "onU8Result", "the target is not on the allow-list")]
    [InlineData("UIMsgBox", "OnDialog", "nothing handles it")]
    public void An_answer_off_the_allow_list_or_without_a_handler_is_logged_by_name_and_dropped(string objectName, string method, string why)
    {
        // Matters for the last row only: its target stays on the allow-list but loses its handler,
        // which gives the second reason for dropping.
        _messenger.Unregister("UIMsgBox", "OnDialog");
        using var log = new CapturingLogSink();

        _messenger.Send(new AppModuleAnswer(objectName, method, "session-secret"));
        _clock.RunFrames(1);

        Assert.Empty(_received);
        Assert.True(log.Contains(LogLevel.Warning, $"app module answer to {objectName}.{method} dropped: {why}"));
        // The warning may name the target but must not carry the answer's text, since that can
        // hold session data.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("session-secret", StringComparison.Ordinal));
        Assert.Throws<ArgumentException>(() => _messenger.Register("Other", "onLogout", _ => { }));
    }

    /// <summary>
    /// The last two arguments of ShowDialog name the object and method to answer. Here that pair is
    /// not on the messenger's list, so a warning is logged and no handler runs.
    /// </summary>
    [Fact]
    public void A_dialog_naming_a_target_off_the_allow_list_is_refused()
    {
        using var log = new CapturingLogSink();

        Desktop().CallVoid("ShowDialog", "t", "c", "OK", "Cancel", "Evil", "Run");
        _clock.RunFrames(1);

        Assert.Empty(_received);
        Assert.True(log.Contains(LogLevel.Warning, "Evil.Run is not on the allow-list"));
    }

    /// <summary>
    /// Prepared answers are used up one per call, so the single login takes only the cut-off text
    /// and "second" stays behind. A delay of 2 frames is added to the usual one: nothing after two
    /// frames, delivered on the third.
    /// </summary>
    [Fact]
    public void The_scripted_module_records_calls_and_delays_withholds_or_garbles_answers()
    {
        var module = new ScriptedAppModule(_messenger)
            .Returns("AuthLogin", AppModuleResultKind.None)
            .Returns("GetHotfixState", AppModuleResultKind.Int32, 3)
            .AnswersWith("AuthLogin", new AppModuleAnswer(Bridge, "onSDKLoginSucess", "{\"Session"), delayFrames: 2)
            .AnswersWith("AuthLogin", new AppModuleAnswer(Bridge, "onSDKLoginSucess", "second"));

        module.CallVoid("AuthLogin", "U8");
        Assert.Equal(3, module.CallInt32("GetHotfixState"));
        _clock.RunFrames(2);
        Assert.Empty(_received);
        _clock.RunFrames(1);
        Assert.Equal(["onSDKLoginSucess {\"Session"], _received);

        // Withholding wins over the answer still prepared for this method, so five more frames add
        // nothing to the list.
        module.Withholds("AuthLogin").CallVoid("AuthLogin", "again");
        _clock.RunFrames(5);
        Assert.Single(_received);
        Assert.Equal(["AuthLogin U8", "GetHotfixState ", "AuthLogin again"], module.Calls.Select(c => $"{c.Method} {string.Join(",", c.Args)}"));
    }

    [Fact]
    public void Logins_payments_and_the_install_call_leave_no_secret_in_the_log_and_install_nothing()
    {
        using var log = new CapturingLogSink();
        var module = Desktop();

        module.CallVoid("AuthLogin", "U8");
        module.CallVoid("BuyProduct", """{"Mount":6,"Order":"order-serial-991","Extension":"pay-ext"}""");
        module.CallVoid("InstallApk");
        _clock.RunFrames(1);

        // Shows that the token did reach the game, so its absence from the log is not merely due
        // to a login that never happened.
        Assert.Contains(_received, r => r.Contains("secret-token", StringComparison.Ordinal));
        Assert.True(log.Contains(LogLevel.Warning, "nothing was installed"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret-token", StringComparison.Ordinal) ||
                                                e.Message.Contains("order-serial-991", StringComparison.Ordinal) ||
                                                e.Message.Contains("pay-ext", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> BadSettings => new()
    {
        { "{ \"answerObject\": \"GameInit\",\n  \"confirmExit\": yes }", "'desktop.json': not valid at line 2, position" },
        { "{ \"channelCode\": \"x\" }", "\"answerObject\" is missing" },
        { "{ \"answerObject\": \"GameInit\", \"crashReporterAppId\": \"ABC\" }", "\"crashReporterAppId\" is not 10" },
        { "{ \"answerObject\": \"GameInit\", \"httpDnsUrl\": \"http://203.0.113.7\", \"httpDnsToken\": 123456789 }", "\"httpDnsUrl\" is not an address" },
        { "{ \"answerObject\": \"GameInit\", \"httpDnsUrl\": \"https://203.0.113.7\", \"httpDnsToken\": 1234 }", "\"httpDnsToken\" is not 9 decimal digits" },
        { "{ \"answerObject\": \"GameInit\", \"httpDnsUrl\": \"https://203.0.113.7\" }", "\"httpDnsToken\" is not 9 decimal digits" },
        { "{ \"answerObject\": \"GameInit\", \"acount\": {} }", "'desktop.json': not valid" },
        { "{ \"answerObject\": \"GameInit\", \"account\": { \"uid\": \"\", \"token\": \"t\", \"channel\": \"c\" } }", "\"account\" needs a \"uid\"" },
        { "{ \"answerObject\": \"GameInit\", \"account\": { \"uid\": \"a\", \"token\": \"t\", \"channel\": \"c\" }, \"secondAccount\": { \"uid\": \"a\", \"token\": \"u\", \"channel\": \"c\" } }", "\"secondAccount\" needs a \"uid\" of its own" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_malformed_module_configuration_is_an_error_naming_the_file_and_position(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => DesktopAppModuleSettings.FromJson("desktop.json", json));

        // Passing the message as the second argument makes a failing case show the real text.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), error.Message);
    }

    [Theory]
    [InlineData(1, "dev01")]
    [InlineData(2, "dev02")]
    public void The_sample_settings_sign_in_with_either_of_their_two_development_accounts(int number, string uid)
    {
        var settings = DesktopAppModuleSettings.Load(Path.Combine(Engine.Tests.Repository.Root, "content", "packaged", "appmodule.json"));

        // WithAccount returns settings whose Account is the chosen one, so number 2 moves the
        // second account into that place.
        Assert.Equal(uid, settings.WithAccount(number).Account!.Uid);
        Assert.NotEqual(settings.Account!.Token, settings.SecondAccount!.Token);
    }

    private static object? Run(Action action)
    {
        action();
        return null;
    }

    /// <summary>
    /// In this raw string doubled braces insert values and single ones are plain JSON. The account
    /// text brings its own leading comma, so the JSON stays valid when it is left out.
    /// </summary>
    private DesktopAppModule Desktop(bool withAccount = true) => new(_messenger, DesktopAppModuleSettings.FromJson("desktop.json", $$"""
        { "answerObject": "{{Bridge}}", "photo": "fixtures/photo.png", "crashReporterAppId": "0a1b2c3d4e"
          {{(withAccount ? ", \"account\": { \"uid\": \"dev01\", \"token\": \"secret-token\", \"channel\": \"devchannel\" }" : "")}} }
        """));
}
