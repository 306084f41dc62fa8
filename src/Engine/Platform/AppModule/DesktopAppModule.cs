/*
 * Stands in for the device's app module by looking up each call in a table of method names. Call
 * records the request, checks the name and the expected result kind, then runs the entry. Entries
 * either return a value at once or send an answer through the messenger, which delivers it on the
 * main thread in a later frame, so an answer's handler has not yet run when Call returns. Failures
 * surface as exceptions, which the AppModuleCall helpers turn into a logged error and a neutral
 * result.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Engine.Platform.AppModule;

/// <summary>
/// The app module on the desktop: the SDK calls answer as the device module would, from its settings, and the
/// device calls report a healthy device. Nothing leaves the machine and nothing is installed. Every call is
/// recorded with its arguments; none is logged with them.
/// </summary>
public sealed class DesktopAppModule : IAppModule
{
    private readonly AppModuleMessenger _answers;
    private readonly DesktopAppModuleSettings _settings;
    /// <summary>
    /// Grows with each call and is never trimmed here; it holds full arguments, so its contents
    /// must stay out of the log.
    /// </summary>
    private readonly List<AppModuleCallRecord> _calls = [];
    /// <summary>
    /// Pairs a method name with the one result kind its caller must ask for and the code that
    /// answers it.
    /// </summary>
    private readonly Dictionary<string, (AppModuleResultKind Kind, Func<string[], object?> Run)> _methods;

    public DesktopAppModule(AppModuleMessenger answers, DesktopAppModuleSettings settings)
    {
        _answers = answers ?? throw new ArgumentNullException(nameof(answers));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        // Names match by exact case and spelling, so both the keys and the answer names must stay
        // as their callers and handlers write them. The entries read the settings when called, not
        // when the table is built: a missing photo fails only on SelectPhoto.
        _methods = new(StringComparer.Ordinal)
        {
            ["AppStartup"] = (AppModuleResultKind.None, _ => Answer("onAppStartup", Json(("ChannelCode", _settings.ChannelCode), ("ChannelName", _settings.ChannelName)))),
            ["AuthLogin"] = (AppModuleResultKind.None, _ => Answer("onSDKLoginSucess", LoginAnswer())),
            ["AuthLogout"] = (AppModuleResultKind.None, _ => Answer("onLogout", "")),
            ["SwitchAccount"] = (AppModuleResultKind.None, _ => Answer("onSwitchAccount", "")),
            ["BuyProduct"] = (AppModuleResultKind.None, _ => Answer("onPayResult", _settings.PayResult)),
            ["LoadRewardVideoAd"] = (AppModuleResultKind.None, args => Answer("OnVideoSuccess", CodeId(args))),
            ["ShowRewardVideoAd"] = (AppModuleResultKind.None, ShowRewardVideo),
            ["showExitDialog"] = (AppModuleResultKind.Bool, _ => ShowExitDialog()),
            ["SelectPhoto"] = (AppModuleResultKind.None, _ => Answer("onPhotoSelected", _settings.Photo
                ?? throw new AppModuleException("SelectPhoto: no photo fixture is configured (\"photo\")"))),
            ["ShowDialog"] = (AppModuleResultKind.None, ShowDialog),
            ["checkPhotoPermission"] = (AppModuleResultKind.Bool, _ => true),
            ["checkRecordAudioPermission"] = (AppModuleResultKind.Bool, _ => true),
            ["GetBatteryLevel"] = (AppModuleResultKind.Float, _ => 1f),
            ["GetSignalLevel"] = (AppModuleResultKind.Float, _ => 1f),
            ["GetHotfixState"] = (AppModuleResultKind.Int32, _ => 0),
            ["InstallApk"] = (AppModuleResultKind.None, _ => RefuseInstall()),
            ["GameEvent"] = (AppModuleResultKind.None, _ => null),
            ["GetProductData"] = (AppModuleResultKind.None, _ => null),
            ["callSpecailFunc"] = (AppModuleResultKind.None, _ => null),
            ["savePhoto"] = (AppModuleResultKind.None, _ => null),
            ["restartApp"] = (AppModuleResultKind.None, _ => null),
        };
    }

    /// <summary>
    /// A live view of the list, not a copy: later calls appear in it.
    /// </summary>
    public IReadOnlyList<AppModuleCallRecord> Calls => _calls;

    public object? Call(string method, AppModuleResultKind kind, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        // Recorded before the checks, so refused calls show up too; the array is copied so that a
        // caller reusing its own cannot alter the record.
        _calls.Add(new AppModuleCallRecord(method, kind, args.ToArray()));
        if (!_methods.TryGetValue(method, out var entry))
        {
            throw new AppModuleException($"the app module has no method \"{method}\"");
        }

        // Checked before running, so a mismatched call sends no answer. Asking for GetBatteryLevel
        // as Bool throws here, and CallBool then returns false.
        if (entry.Kind != kind)
        {
            throw new AppModuleException($"\"{method}\" returns {entry.Kind}, not {kind}");
        }

        return entry.Run(args);
    }

    private static string Json(params (string Key, JsonNode? Value)[] members)
    {
        var json = new JsonObject();
        foreach (var (key, value) in members)
        {
            json[key] = value;
        }

        return json.ToJsonString();
    }

    /// <summary>
    /// Takes the ad's id from the first argument: {"code_id":"a1"} gives a1. Malformed JSON, or an
    /// id that is not text, is rethrown as AppModuleException because AppModuleCall would let the
    /// parser's own exceptions through to the game.
    /// </summary>
    private static string CodeId(string[] args)
    {
        try
        {
            return args.Length > 0 && JsonNode.Parse(args[0]) is JsonObject request && request["code_id"]?.GetValue<string>() is { } id
                ? id
                : throw new AppModuleException("the ad request has no \"code_id\" text");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw new AppModuleException("the ad request is not a JSON object with a \"code_id\" text", ex);
        }
    }

    /// <summary>
    /// Returns null so that a table entry of kind None can be this one call.
    /// </summary>
    private object? Answer(string method, string text)
    {
        _answers.Send(new AppModuleAnswer(_settings.AnswerObject, method, text));
        return null;
    }

    /// <summary>
    /// Uid 12, token t and channel c give SessionID "12|t" and UserName "12.c". Without an account
    /// the answer still goes to the same login method, so its handler must look at the empty
    /// SessionID or the Error text to tell that login failed.
    /// </summary>
    private string LoginAnswer() => _settings.Account is { } account
        ? Json(("SessionID", $"{account.Uid}|{account.Token}"), ("UserName", $"{account.Uid}.{account.Channel}"), ("Error", ""))
        : Json(("SessionID", ""), ("UserName", ""), ("Error", "no development account is configured"));

    private object? ShowRewardVideo(string[] args)
    {
        // Read first, so a bad request throws before either answer is sent. The reward then goes
        // out ahead of the close, and the messenger keeps that order.
        var codeId = CodeId(args);
        Answer("OnVideoReward", Json(("rewardVerify", true)));
        return Answer("OnVideoClose", codeId);
    }

    private object ShowExitDialog()
    {
        // The result is true either way; only a confirmed exit also sends onExit.
        if (_settings.ConfirmExit)
        {
            Answer("onExit", "");
        }

        return true;
    }

    /// <summary>The native dialog answers whoever its caller names, so the named pair must be one that may be answered.</summary>
    private object? ShowDialog(string[] args)
    {
        if (args.Length != 6)
        {
            throw new AppModuleException($"ShowDialog takes title, content, ok, cancel, object and method; {args.Length} were given");
        }

        var (objectName, method) = (args[4], args[5]);
        // Checked here so that the caller learns of it at once: Send accepts any target, and
        // delivery would only log and drop the answer in a later frame.
        if (!_answers.IsAllowed(objectName, method))
        {
            Log.Warning("ShowDialog: the answer target {0}.{1} is not on the allow-list; the dialog was not shown", objectName, method);
            throw new AppModuleException($"ShowDialog: {objectName}.{method} may not be answered");
        }

        // The desktop has no one to ask: every dialog is confirmed with its ok button.
        _answers.Send(new AppModuleAnswer(objectName, method, args[2]));
        return null;
    }

    /// <summary>
    /// NotSupportedException is one of the two types AppModuleCall catches, so CallVoid logs it and
    /// carries on, while a direct caller of Call receives it.
    /// </summary>
    private static object? RefuseInstall()
    {
        Log.Warning("InstallApk: packages are not installed on the desktop; nothing was installed");
        throw new NotSupportedException("InstallApk: installing a downloaded package is not supported on the desktop");
    }
}
