using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Shell.Boot;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform.AppModule;

namespace Client.Shell.Bridge;

/// <summary>
/// The bridge to the app module: calls go out by method name (<see cref="NtModuleCall"/>), answers come back as
/// text messages to this component's object, each naming one of the answer operations below, and become the
/// bridge's events and bus broadcasts. Only those operations, and the dialog targets the allow-list names, can be
/// answered. Session texts and payment records are never logged.
/// </summary>
public sealed partial class NtModule : Behaviour
{
    public const string JavaClass = "com.zerk.NtModule";

    /// <summary>The answer operations, which are also the bridge's part of the answer allow-list.</summary>
    public static readonly IReadOnlyList<string> AnswerMethods =
    [
        "onAppStartup", "onSDKLoginSucess", "onLogout", "onSwitchAccount", "onPayResult", "onU8Result",
        "OnVideoReward", "OnVideoSuccess", "OnVideoClose", "onPhotoSelected",
        "OnSendFeedback", "OnFeedbackList", "OnFeedbackInfo", "onExit", "OnShow", "OnHide",
    ];

    private static NtModulePlatform _platform = new();

    // Kept for the scripts that listen to them; nothing in the client raises these two.
    private static Action<string>? _onShowQuitDialog;
    private static Action<string>? _onGetProductList;

    private string? _registeredAs;

    public static event Action<string>? OnStartup;

    public static event Action<string>? OnLogin;

    public static event Action<string>? OnLogout;

    public static event Action<string>? OnSwitchAcount;

    public static event Action<string>? OnPayResult;

    public static event Action<string>? OnAdVideoPlayComplete;

    public static event Action<string>? OnAdVideoLoadSucc;

    public static event Action<string>? OnAdVideoClosed;

    public static event Action<string>? OnPhotoSelected;

    /// <summary>Offered to the scripts; the bridge never raises it.</summary>
    public static event Action<string>? OnShowQuitDialog
    {
        add => _onShowQuitDialog += value;
        remove => _onShowQuitDialog -= value;
    }

    /// <summary>Offered to the scripts; the bridge never raises it.</summary>
    public static event Action<string>? OnGetProductList
    {
        add => _onGetProductList += value;
        remove => _onGetProductList -= value;
    }

    public event Action<string>? OnU8Result;

    /// <summary>The platform the bridge works on; start-up sets it before the boot object exists.</summary>
    public static NtModulePlatform Platform
    {
        get => _platform;
        set => _platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The session text of the last login answer; "" after a logout or a failed login.</summary>
    public static string SessionID { get; set; } = string.Empty;

    /// <summary>The (object, method) pairs the module may answer when the bridge lives on <paramref name="objectName"/>.</summary>
    public static IEnumerable<(string ObjectName, string MethodName)> AllowList(string objectName, params (string ObjectName, string MethodName)[] dialogTargets) =>
        AnswerMethods.Select(method => (objectName, method)).Concat(dialogTargets);

    public static void Startup(string options) => NtModuleCall.CallVoid("AppStartup", options);

    public static void Login(string options)
    {
        Log.Info("NtModule login");
        NtModuleCall.CallVoid("AuthLogin", options);
    }

    public static void Logout(string options)
    {
        Log.Info("NtModule Logout");
        NtModuleCall.CallVoid("AuthLogout", options);
    }

    public static void DoSwitchAccount(string options)
    {
        Log.Info("NtModule SwitchAccount");
        NtModuleCall.CallVoid("SwitchAccount", options);
    }

    public static void OnGetProductData(string ids)
    {
        Log.Info("---GetProductData---");
        NtModuleCall.CallVoid("GetProductData", ids);
    }

    /// <summary>The payment record goes to the module whole; the log names only its product and order.</summary>
    public static void StartBuyProduct(string json)
    {
        Log.Info("StartBuyProduct:" + PaymentSummary.Of(json));
        NtModuleCall.CallVoid("BuyProduct", json);
    }

    public static void LoadAdVideo(string json) => NtModuleCall.CallVoid("LoadRewardVideoAd", json);

    public static void ShowAdVideo(string json) => NtModuleCall.CallVoid("ShowRewardVideoAd", json);

    public static void OnGameEvent(string json) => NtModuleCall.CallVoid("GameEvent", json);

    public static void CallSpecailFunc(string code) => NtModuleCall.CallVoid("callSpecailFunc", code);

    public static bool showExitDialog() => NtModuleCall.CallBool("showExitDialog");

    /// <summary>The module answers the named object and method, so a target off the allow-list is refused before the dialog shows.</summary>
    public static void OnShowDialog(string title, string content, string ok, string cancel, string callbackObjName, string callbackObjFuncName)
    {
        if (_platform.Answers is not { } answers || !answers.IsAllowed(callbackObjName, callbackObjFuncName))
        {
            Log.Error("NtModule ShowDialog: the answer target {0}.{1} is not on the allow-list; the dialog was not shown",
                callbackObjName, callbackObjFuncName);
            return;
        }

        NtModuleCall.CallVoid("ShowDialog", title, content, ok, cancel, callbackObjName, callbackObjFuncName);
    }

    public void onAppStartup(string text)
    {
        Raise(OnStartup, text);
        CrashReport.Start();
    }

    /// <summary>The text carries the session, so it is never logged, not even when it cannot be read.</summary>
    public void onSDKLoginSucess(string text)
    {
        if (ReadObject(text, nameof(onSDKLoginSucess)) is not { } answer)
        {
            return;
        }

        if (string.IsNullOrEmpty(Text(answer, "Error")))
        {
            SessionID = Text(answer, "SessionID");
            var items = Text(answer, "UserName").Split('.');
            if (GameInit.Instance is { } init)
            {
                init.ChannelName = items.Length >= 2 ? items[1] : items[0];
            }
        }
        else
        {
            SessionID = string.Empty;
        }

        Raise(OnLogin, SessionID);
    }

    public void onLogout(string text)
    {
        Log.Info("NtModule logout");
        SessionID = string.Empty;
        Raise(OnLogout, text);
    }

    public void onSwitchAccount(string text)
    {
        Log.Info("NtModule SwitchAccount");
        Raise(OnSwitchAcount, text);
    }

    public void onPayResult(string text)
    {
        Log.Info("NtModule PayResult:" + PaymentSummary.Of(text));
        Raise(OnPayResult, text);
    }

    public void onU8Result(string code)
    {
        Raise(OnU8Result, code);
        Messenger<string>.Broadcast("Key_MsgU8Result", code);
    }

    public void OnVideoReward(string text)
    {
        Log.Info("OnVideoReward:" + text);
        Raise(OnAdVideoPlayComplete, text);
    }

    public void OnVideoSuccess(string text)
    {
        Log.Info("OnVideoSuccess:" + text);
        Raise(OnAdVideoLoadSucc, text);
    }

    public void OnVideoClose(string text)
    {
        Log.Info("OnVideoClose:" + text);
        Raise(OnAdVideoClosed, text);
    }

    public void onPhotoSelected(string path) => Raise(OnPhotoSelected, path);

    public void OnSendFeedback(string text) => Messenger<string>.Broadcast("Key_OnSendFeedback", text);

    public void OnFeedbackList(string text) => Messenger<string>.Broadcast("Key_OnFeedbackList", text);

    public void OnFeedbackInfo(string text) => Messenger<string>.Broadcast("Key_OnFeedbackInfo", text);

    public void onExit(string text) => Log.Info("NtModule exit");

    public void OnShow(string text)
    {
        // The module reports it came to the front; the client does not act on it.
    }

    public void OnHide(string text)
    {
        // The module reports it went to the back; the client does not act on it.
    }

    protected override void Awake()
    {
        if (_platform.Answers is not { } answers)
        {
            Log.Error("NtModule: no answer messenger is set; the app module's answers cannot reach the bridge");
            return;
        }

        _registeredAs = GameObject.Name;
        foreach (var method in AnswerMethods)
        {
            answers.Register(_registeredAs, method, Handler(method));
        }
    }

    protected override void OnDestroy()
    {
        if (_registeredAs is not null && _platform.Answers is { } answers)
        {
            foreach (var method in AnswerMethods)
            {
                answers.Unregister(_registeredAs, method);
            }
        }
    }

    private Action<string> Handler(string method) => method switch
    {
        "onAppStartup" => onAppStartup,
        "onSDKLoginSucess" => onSDKLoginSucess,
        "onLogout" => onLogout,
        "onSwitchAccount" => onSwitchAccount,
        "onPayResult" => onPayResult,
        "onU8Result" => onU8Result,
        "OnVideoReward" => OnVideoReward,
        "OnVideoSuccess" => OnVideoSuccess,
        "OnVideoClose" => OnVideoClose,
        "onPhotoSelected" => onPhotoSelected,
        "OnSendFeedback" => OnSendFeedback,
        "OnFeedbackList" => OnFeedbackList,
        "OnFeedbackInfo" => OnFeedbackInfo,
        "onExit" => onExit,
        "OnShow" => OnShow,
        "OnHide" => OnHide,
        _ => throw new ArgumentOutOfRangeException(nameof(method), method, "no answer operation of this name"),
    };

    // Each listener is called on its own: one that fails is logged and the others still hear the answer.
    private static void Raise(Action<string>? listeners, string text)
    {
        if (listeners is null)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<string>)listener)(text);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "an app-module answer listener failed");
            }
        }
    }

    private static JsonObject? ReadObject(string text, string answer)
    {
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            parsed = null;
        }

        if (parsed is JsonObject json)
        {
            return json;
        }

        Log.Error("NtModule {0}: the answer is not a JSON object and was dropped", answer);
        return null;
    }

    private static string Text(JsonObject json, string key) =>
        json[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : string.Empty;
}
