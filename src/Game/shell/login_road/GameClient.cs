using System.Collections;
using System.Globalization;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Net.Messages;
using Client.Player;
using Client.Shell.Bridge;
using Client.Shell.Reports;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using CoreUtils = Client.Core.Utils.Utils;

namespace Client.Shell.LoginRoad;

/// <summary>
/// The persistent client root. It owns the session's login data, fixes the logic frame rate, keeps the two
/// login-end flags, answers a logout, shows the app module's exit dialog on the back key and hosts the routines of
/// <see cref="CoreUtils.DelayCall"/>.
/// </summary>
public sealed class GameClient : Behaviour
{
    public const string AppFocusChanged = "AppFocusChanged";

    private readonly List<HostedRoutine> _hosted = [];
    private bool _isPlayerLoginEnd;
    private bool _isLoginEnd;

    public static GameClient? Instance { get; private set; }

    public GameLogin Login { get; } = new();

    public bool isTableLoading { get; set; }

    public float luaLoadProgressRation { get; set; } = 0.3f;

    public bool isNtModuleLoaded { get; set; }

    /// <summary>The logic ticks per second; the dungeon host runs the lockstep engine at it even before the shell exists.</summary>
    public const ulong LogicFrameRate = ShellAccess.LogicFrameRate;

    public ulong TargetFramerate { get; set; } = LogicFrameRate;

    /// <summary>Seconds per logic frame; 0 until one frame after creation.</summary>
    public double FrameInterval { get; private set; }

    public bool IsLoginEnd
    {
        get => _isLoginEnd;
        set
        {
            if (_isLoginEnd == value)
            {
                return;
            }

            _isLoginEnd = value;
            Messenger<bool>.Broadcast(MessengerKeyDefine.Key_SetPlayerLoginEndState, value);
        }
    }

    /// <summary>Calls the action once after <paramref name="seconds"/> of scaled game time; stop the routine to cancel.</summary>
    public Routine DelayCall(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Delayed(seconds, action));
    }

    /// <summary>
    /// Runs a routine of a part below the shell here; when this root is destroyed before the routine ends, the routine
    /// stops with it and <paramref name="whenDestroyed"/> is called, so that the part can release what it holds.
    /// </summary>
    public Routine HostRoutine(IEnumerator routine, Action whenDestroyed)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(whenDestroyed);
        _hosted.RemoveAll(h => h.Finished);
        var hosted = new HostedRoutine(routine, whenDestroyed);
        var started = StartRoutine(hosted);
        _hosted.Add(hosted);
        return started;
    }

    public void OnLoginOver()
    {
        _isPlayerLoginEnd = true;
        IsLoginEnd = true;
    }

    public void OnExchangeServer() => IsLoginEnd = false;

    public void OnExchangeServerOver()
    {
        IsLoginEnd = true;
        if (!_isPlayerLoginEnd)
        {
            Log.Error("exchange server over, but server is not login over.");
        }
    }

    public void DoLogout()
    {
        Messenger.Broadcast(MessengerKeyDefine.Key_LogoutReport);
        _isPlayerLoginEnd = false;
        IsLoginEnd = false;
        Login.ClearData();
        ItemManager.Instance.Clear();
    }

    /// <summary>
    /// A created role: its ids go once into the analytics user properties, then out as "CreateRoleEnd" and as the
    /// app module's "CreateRole" step, one growing map for all three.
    /// </summary>
    public void OnCreateRole(CreateRoleResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        Log.Info("OnCreateRole:" + response.createTime);
        var zone = ServerLstMgr.Instance.CurServerInfo ?? throw new InvalidOperationException("a role was created while no server is selected");
        var report = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["roleId"] = response.uRoleID.ToString(CultureInfo.InvariantCulture),
            ["zoneName"] = zone.InternalName,
            ["zoneId"] = zone.VirtualId.ToString(CultureInfo.InvariantCulture),
            ["accountName"] = Login.FullUserId,
            ["roleCTime"] = response.createTime.ToString(CultureInfo.InvariantCulture),
        };
        var reports = DataReportManager.Instance;
        if (reports.GetReporter(EventTrackReport.ReporterName) is EventTrackReport analytics)
        {
            analytics.UserSetOnce(report);
        }

        report["roleName"] = response.roleName;
        reports.ReportEventData(EventTrackReport.ReporterName, "CreateRoleEnd", report);
        report["step"] = "CreateRole";
        report["CreateCount"] = 1;
        reports.ReportEventData(U8Report.ReporterName, string.Empty, report);
    }

    protected override void Awake()
    {
        Instance = this;
        CoreUtils.SetDelayCallHost(DelayCall);
        Messenger.AddListener(MessengerKeyDefine.Key_PlayerAttachEnd, OnLoginOver);
        Messenger.AddListener(MessengerKeyDefine.Key_ExchangeServer, OnExchangeServer);
        Messenger.AddListener(MessengerKeyDefine.Key_ExchangeServerOver, OnExchangeServerOver);
        Messenger.AddListener(MessengerKeyDefine.Key_Logout, DoLogout);
        Messenger<CreateRoleResponse>.AddListener(MessengerKeyDefine.Key_PlayerCreateRole, OnCreateRole);
    }

    protected override void Start() => StartRoutine(SetFrameIntervalNextFrame());

    protected override void Update()
    {
        if (isNtModuleLoaded && Input.State.GetKeyUp(Key.Escape))
        {
            NtModule.showExitDialog();
        }
    }

    // The item-use cooldowns run down with the fixed step while the client root lives.
    protected override void FixedUpdate() => PlayerItem.TickCooldowns(Time.FixedDeltaTime);

    protected override void OnApplicationFocus(bool hasFocus) => Messenger<bool>.Broadcast(AppFocusChanged, hasFocus);

    protected override void OnDestroy()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlayerAttachEnd, OnLoginOver);
        Messenger.RemoveListener(MessengerKeyDefine.Key_ExchangeServer, OnExchangeServer);
        Messenger.RemoveListener(MessengerKeyDefine.Key_ExchangeServerOver, OnExchangeServerOver);
        Messenger.RemoveListener(MessengerKeyDefine.Key_Logout, DoLogout);
        Messenger<CreateRoleResponse>.RemoveListener(MessengerKeyDefine.Key_PlayerCreateRole, OnCreateRole);
        NtModule.Platform.Analytics?.ClearSuperProperties();
        var hosted = _hosted.ToArray();
        _hosted.Clear();
        foreach (var routine in hosted)
        {
            routine.RootDestroyed();
        }

        if (Instance == this)
        {
            Instance = null;
            CoreUtils.SetDelayCallHost(null);
        }
    }

    private static IEnumerator Delayed(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    // The engine keeps no cache of downloaded bundles, so the first frame has only the interval to set.
    private IEnumerator SetFrameIntervalNextFrame()
    {
        yield return Wait.NextFrame;
        FrameInterval = 1.0 / TargetFramerate;
    }
}
