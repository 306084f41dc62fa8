/*
 * Starts the app module and turns its callbacks into client state. Entry passes the options to the
 * scripts, subscribes to the module and calls its start-up, then opens the shared windows and
 * bundles. The answer arrives through NtModuleLoaded, which stores the channel and sets a flag on
 * the client root. The frame update polls that flag to go on to login, or reports a fault once the
 * deadline has passed. Leaving starts the background tables and the dungeon host's own
 * initialisation.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Net.Connection;
using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Client.Shell.LoginRoad;
using Client.Social;
using Client.Ui;
using Engine.Diagnostics;
using Engine.Loop;
using Client.Core.Script.Binding;

namespace Client.Shell.States;

/// <summary>
/// Starts the app module with the app options and waits for its start-up answer, which carries the channel; the
/// wait is bounded by <see cref="GameInit.NtModuleAnswerTimeout"/> because a silent module reports nothing.
/// </summary>
public sealed class LoadNtModuleState() : GameState(GameStateType.LoadNtModule)
{
    public const string LoadingTip = "初始化Sdk";
    public const string SdkInitDataFunction = "SdkConfig.SetSdkInitData";
    public const int SecondIconCellSize = 170;
    public const int OftenUseTextureSize = 1024;

    private static readonly string[] _startWindows = ["UIMsgBox", "UINoticeAndMessage", "UINewbieGuide"];

    /// <summary>
    /// Guards the module events against double subscription when the state is entered again, which
    /// would run each handler twice per event.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// A point on the Time.Elapsed clock, not a duration; set anew on each entry just before the
    /// module is started.
    /// </summary>
    private double _answerDeadline;

    public StartupFault Fault { get; private set; } = new();

    /// <summary>The app module's start-up answer: its channel replaces the default one, and the login may begin.</summary>
    public void NtModuleLoaded(string text)
    {
        var init = GameInit.Instance ?? throw new InvalidOperationException("the start-up runs on the boot object, which is gone");
        Log.Info("NtModuleLoaded:" + text);
        var sdkId = SdkTypeConvertor.ToName(init.SdkType);
        if (PwNetAgent.Instance is { } agent)
        {
            agent.SdkId = sdkId;
        }

        // Matches only a non-null result, so a rejected answer leaves both channel values of the
        // boot object as they were. The start-up goes on either way, because the flag below is set
        // regardless.
        if (ReadChannel(text) is var (code, name))
        {
            init.ChannelCode = code;
            init.ChannelName = name;
        }

        Log.Info("NtModuleLoaded SdkId:" + sdkId);
        Log.Info("NtModuleLoaded ChannelCode:" + init.ChannelCode);
        (GameClient.Instance ?? throw new InvalidOperationException("the client root is gone")).isNtModuleLoaded = true;
    }

    protected override void OnEnter()
    {
        // A fresh fault per entry, since a fault keeps only its first report.
        Fault = new StartupFault();
        InitAppOptions();
        DynamicAtlasMgr.Instance.CreateOftenUseDynAtlas(DynAtlasInfo.icon_size, OftenUseTextureSize);
        DynamicAtlasMgr.Instance.CreateOftenUseDynAtlas(SecondIconCellSize, OftenUseTextureSize);
        foreach (var window in _startWindows)
        {
            UIManager.Instance.OpenUI(window, null, AssetBundleLoadQueue.Quick);
        }

        (HeadPortraitMgr.Instance ?? throw new InvalidOperationException("the head portraits live on the client root, which does not hold them")).LoadHeadFrameBundle();
        (ChatBubbleMgr.Instance ?? throw new InvalidOperationException("the chat bubbles live beside the chat hub, which does not hold them")).LoadBubbleBundle();
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_LoadingTips, LoadingTip);
    }

    protected override void OnFrameUpdate()
    {
        // The flag is tested before the deadline, so an answer that is already in wins even on a
        // frame past the limit.
        if (GameClient.Instance is { isNtModuleLoaded: true })
        {
            GameFSM.Instance?.ChangeState(GameStateType.Login);
        }
        else if (Time.Elapsed > _answerDeadline)
        {
            Fault.Report("the app module did not answer its start-up call");
        }
    }

    protected override void OnExit()
    {
        TableMgr.Instance?.StartLoadConfigBackground();
        GameClientDL.Instance.InitDL();
    }

    /// <summary>Drops the app module's subscriptions, for a host that ends before the process does.</summary>
    internal void ForgetAppModule()
    {
        // Cleared together with the handlers, so that a later entry subscribes again.
        _subscribed = false;
        NtModule.OnLogin -= OnModuleLogin;
        NtModule.OnLogout -= OnModuleLogout;
        // An account switch is handled as a logout, here and in the subscription.
        NtModule.OnSwitchAcount -= OnModuleLogout;
        NtModule.OnStartup -= NtModuleLoaded;
    }

    private static void OnModuleLogin(string text) => GameClient.Instance?.Login.OnLogin(text);

    private static void OnModuleLogout(string text) => GameClient.Instance?.Login.OnLogout(text);

    /// <summary>Code and name of a well-formed answer; none, with the reason logged, when the default channel has to stay.</summary>
    private static (string Code, string Name)? ReadChannel(string text)
    {
        JsonObject answer;
        try
        {
            // Valid JSON of another kind ends here: "[]" parses to an array and "null" to a null
            // node, and neither is an object.
            if (JsonNode.Parse(text) is not JsonObject parsed)
            {
                Log.Warning("NtModuleLoaded: the answer is not a JSON object; the default channel stays");
                return null;
            }

            answer = parsed;
        }
        catch (JsonException)
        {
            Log.Warning("NtModuleLoaded: the answer is not JSON; the default channel stays");
            return null;
        }

        var code = EditionConfig.GetJsonString(answer, "ChannelCode");
        if (code.Length == 0)
        {
            Log.Warning("NtModuleLoaded: the answer has no \"ChannelCode\"; the default channel stays");
            return null;
        }

        // Without a "ChannelName" key the code doubles as the name: {"ChannelCode":"a1"} gives
        // ("a1", "a1").
        return (code, answer.ContainsKey("ChannelName") ? EditionConfig.GetJsonString(answer, "ChannelName") : code);
    }

    /// <summary>
    /// Builds the options from the boot object's current values, so they hold the channel known
    /// before the module answers. The scripts and the module receive the same JSON.
    /// </summary>
    private void InitAppOptions()
    {
        var init = GameInit.Instance ?? throw new InvalidOperationException("the start-up runs on the boot object, which is gone");
        var options = new JsonObject
        {
            ["SdkType"] = SdkTypeConvertor.ToName(init.SdkType),
            ["ChannelCode"] = init.ChannelCode,
            ["ChannelName"] = init.ChannelName,
            ["UseAppStore"] = init.UseAppStore,
        };
        // Disposes the script function's reference after the call; without a script host or such a
        // function the step is skipped.
        using (var setSdkInitData = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(SdkInitDataFunction))
        {
            setSdkInitData?.Call(options.ToJsonString());
        }

        if (!_subscribed)
        {
            // For the whole process: the state object is, too.
            _subscribed = true;
            NtModule.OnLogin += OnModuleLogin;
            NtModule.OnLogout += OnModuleLogout;
            NtModule.OnSwitchAcount += OnModuleLogout;
            NtModule.OnStartup += NtModuleLoaded;
        }

        var json = options.ToJsonString();
        Log.Warning("appOptions: " + json);
        // With a timeout of 10 and an entry at 5, the deadline is 15, and the fault comes on the
        // first frame later than that. Subscribing and setting the deadline both precede Startup,
        // so an answer raised inside that call is not missed.
        _answerDeadline = Time.Elapsed + init.NtModuleAnswerTimeout;
        NtModule.Startup(json);
    }
}
