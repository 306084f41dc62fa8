using System.Collections;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Resources;
using Client.Shell.Bridge;
using Client.Shell.Reports;
using Client.Shell.States;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Engine.Web;
using CoreUtils = Client.Core.Utils.Utils;

namespace Client.Shell.Boot;

/// <summary>
/// The boot object's behaviour: the build's settings, the engine set-up on creation, and on its first frame the
/// wait for the privacy acceptance, the state machine, the listed permissions, the analytics and the first state.
/// Every 30 frames it checks whether the screen size changed. Other parts run their multi-frame work on it, so it
/// stays active.
/// </summary>
public sealed class GameInit : Behaviour
{
    public const string PrivacyKey = "AgreeNotice_N3";
    public const string PermissionFile = "Permission.txt";
    public const string DefaultChannelCode = BootSettings.DefaultChannelCode;
    public const string DefaultChannelName = BootSettings.DefaultChannelName;
    public const int DefaultProtocolVersion = BootSettings.DefaultProtocolVersion;

    private static readonly int _resolutionCheckInterval = 30;

    private int _screenWidth;
    private int _screenHeight;
    private int _resolutionCheckFrame;

    public static GameInit? Instance { get; private set; }

    public bool isInited { get; set; }

    public Transform? UIRoot { get; set; }

    public FontAsset? Font { get; set; }

    public UICamera? UICamera { get; set; }

    public UICamera? TopCamera { get; set; }

    public UICamera? MeshCamera { get; set; }

    public Camera? MainCamera { get; set; }

    public SdkType SdkType { get; set; } = SdkType.ZeDev;

    public EditionType EditionType { get; set; } = EditionType.LAN;

    public string ChannelCode { get; set; } = DefaultChannelCode;

    public string ChannelName { get; set; } = DefaultChannelName;

    public bool UseAppStore { get; set; } = true;

    public string Version { get; set; } = "1.1.0";

    public bool IsSuperDebugger { get; set; }

    public int ProtocolVersion { get; set; } = DefaultProtocolVersion;

    public bool IOSForbidden { get; private set; }

    public string AndroidFileProvider { get; set; } = string.Empty;

    public NtModule? ntModule { get; private set; }

    public bool ShowUICol { get; set; } = true;

    public bool EnableDebugLog { get; set; } = true;

    public bool UseLocalResource { get; set; }

    /// <summary>The update screen of the boot scene; may be absent.</summary>
    public UIUpdater? Updater { get; set; }

    public bool UseSubPackage { get; set; }

    public NetClientType NetClientType { get; set; } = NetClientType.Default;

    /// <summary>The game servers a gateway may name: host names and address ranges. The sample build knows only loopback.</summary>
    public IReadOnlyList<string> TrustedGameServers { get; set; } = SampleTrustedGameServers;

    public static IReadOnlyList<string> SampleTrustedGameServers => BootSettings.SampleTrustedGameServers;

    public bool forceMultiPlayer { get; set; }

    /// <summary>The boot scene's object of the analytics package, activated once the privacy notice is accepted.</summary>
    public GameObject? EventTrackAgent { get; set; }

    public UIRoot? RootUI { get; set; }

    public bool IsNoPlatform { get; set; }

    public bool ShowFPS { get; set; }

    /// <summary>Seconds the start-up waits for the app module's start-up answer before it stops naming it.</summary>
    public float NtModuleAnswerTimeout { get; set; } = 30f;

    /// <summary>The privacy notice has been accepted; stored as an int under <see cref="PrivacyKey"/> and saved at once.</summary>
    public bool IsPrivacyAgree
    {
        get => (Host.Current?.Preferences?.GetInt(PrivacyKey) ?? 0) > 0;
        set
        {
            var preferences = Host.Current?.Preferences
                ?? throw new InvalidOperationException("there is no preference store to keep the privacy acceptance in");
            preferences.SetInt(PrivacyKey, value ? 1 : 0);
            preferences.Save();
        }
    }

    /// <summary>Store-review mode: hides update texts and reads the review edition.</summary>
    public void SetTiShenState(bool isTiShen)
    {
        IOSForbidden = isTiShen;
        if (isTiShen)
        {
            EditionType = EditionType.TiShen;
        }
    }

    protected override void Awake()
    {
        // The engine gathers no usage analytics and does not sleep the screen, so there is nothing to switch off;
        // nor has its log a filter level, so the debug-log settings have no engine switch to drive.
        RootUI = UIRoot?.GameObject.GetComponent<UIRoot>();
        ntModule = GameObject.AddComponent<NtModule>();
        GameObject.AddComponent<TagsLayers>();
        UIManager.Instance.InitUI(UIRoot, Font, UICamera, TopCamera, MeshCamera);
        Instance = this;
        Time.Clock.TargetFrameRate = 60;
        if (GameObject.Transform.Parent is null)
        {
            World.MarkPersistent(GameObject);
        }

        PlatformInfos.Init();
    }

    protected override void Start() => StartRoutine(FirstFrame());

    protected override void Update()
    {
        _resolutionCheckFrame++;
        if (_resolutionCheckFrame % _resolutionCheckInterval != 0)
        {
            return;
        }

        var (width, height) = (Screen.Width, Screen.Height);
        if (width == _screenWidth && height == _screenHeight)
        {
            return;
        }

        Log.Info("Resolution change from {0}x{1} to {2}x{3}", _screenWidth, _screenHeight, width, height);
        (_screenWidth, _screenHeight) = (width, height);
        InitScreen();
        Messenger.Broadcast(MessengerKeyDefine.Key_ResolutionChange);
    }

    // The scripts and the network agents listen to the messenger, not to the engine's behaviour callbacks.
    protected override void OnApplicationPause(bool paused) =>
        Messenger.Broadcast(paused ? MessengerKeyDefine.Key_PlatformPause : MessengerKeyDefine.Key_PlatformResume);

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The names of a permission list: "\n" sequences and line breaks removed, empty items skipped.</summary>
    internal static string CleanPermissionText(string text) =>
        text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);

    private IEnumerator FirstFrame()
    {
        (_screenWidth, _screenHeight) = (Screen.Width, Screen.Height);
        InitScreen();
        if (!IsPrivacyAgree)
        {
            PersonWait.Announce(PrivacyWait);
        }

        while (!IsPrivacyAgree)
        {
            yield return Wait.NextFrame;
        }

        GameObject.AddComponent<GameFSM>();
        if (ShowFPS)
        {
            GameObject.AddComponent<FPSChecker>().Font = Font;
        }

        yield return RequestPermissions();

        EventTrackAgent?.SetActive(true);
        DataReportManager.Instance.Init();
        GameFSM.Instance?.ChangeState(GameStateType.AutoUpdate);
    }

    private static string PrivacyWait =>
        $"the privacy notice, which this user data has not agreed to (no {PrivacyKey} in '{Host.Current?.Preferences?.FilePath}')";

    private IEnumerator RequestPermissions()
    {
        using var request = WebRequest.Get(CoreUtils.GetFileUrl(Path.Combine(ResourcePath.StreamingAssetsPath, PermissionFile)));
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            yield break;
        }

        var text = CleanPermissionText(request.Text);
        Log.Info("Request permission:" + text);
        if (text.Length == 0 || NtModule.Platform.Permissions is not { } permissions)
        {
            yield break;
        }

        foreach (var name in text.Split(';'))
        {
            if (name.Length > 0 && !permissions.IsGranted(name))
            {
                permissions.Request(name);
            }
        }
    }

    /// <summary>The UI cameras show the full screen in UI units: <see cref="ScreenInfo.UIFullScreenWidth"/> x <see cref="ScreenInfo.UIFullScreenHeight"/>.</summary>
    private void InitScreen()
    {
        ScreenInfo.Instance.Init();
        foreach (var camera in (ReadOnlySpan<UICamera?>)[UICamera, TopCamera])
        {
            if (camera is not null)
            {
                camera.Zoom = ScreenInfo.Instance.Zoom;
            }
        }
    }
}
