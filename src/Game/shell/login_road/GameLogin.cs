using System.Globalization;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Client.Shell.Reports;
using Client.Shell.States;
using Engine.Diagnostics;

namespace Client.Shell.LoginRoad;

/// <summary>
/// The login data of the running client and the steps of the login road: the SDK login through the app module, the
/// gateway sign-in of the selected server, the role list, role creation and role selection. The session text and
/// the password are never logged; the password is held only until the sign-in starts.
/// </summary>
public sealed class GameLogin
{
    public string UserId { get; set; } = string.Empty;

    public string Token { get; set; } = string.Empty;

    /// <summary>The whole SDK session text, its items separated by '|'.</summary>
    public string SessionID { get; set; } = string.Empty;

    /// <summary>Given with <see cref="SetAccountAndPwd"/>; never sent, stored or shown to the scripts.</summary>
    public string MyPassword { get; private set; } = string.Empty;

    /// <summary>The roles of the selected virtual server, in the gateway's order.</summary>
    public List<RoleListItem> RolesList { get; } = [];

    /// <summary>Every role of the gateway's last role list, in its order.</summary>
    public List<RoleListItem> TotalRolesList { get; } = [];

    /// <summary>The index last passed to <see cref="SelectRole"/>, also when it was outside the list.</summary>
    public int CurSelRoleIndex { get; set; }

    public bool RoleListReceived { get; set; }

    /// <summary>The account name of the analytics reports: the id, and for any SDK but the development one "@" and its name.</summary>
    public string FullUserId
    {
        get
        {
            var sdk = Sdk;
            return sdk == SdkType.ZeDev ? UserId : UserId + "@" + SdkTypeConvertor.ToName(sdk);
        }
    }

    private static SdkType Sdk => GameInit.Instance?.SdkType ?? SdkType.ZeDev;

    /// <summary>Forgets the session; whether the role list has arrived is the gateway's to say, so it stays.</summary>
    public void ClearData()
    {
        UserId = string.Empty;
        Token = string.Empty;
        SessionID = string.Empty;
        MyPassword = string.Empty;
        RolesList.Clear();
        TotalRolesList.Clear();
        CurSelRoleIndex = 0;
    }

    public void StartSDKLogin()
    {
        Log.Warning("1.StartSDKLogin");
        NtModule.Login(SdkTypeConvertor.ToName(Sdk));
        DataReportManager.Instance.ReportEventData(EventTrackReport.ReporterName, "SDKLoginBegin", null);
    }

    /// <summary>The SDK's answer: "" or "Failed" is a failed login that keeps the record; otherwise the session's items.</summary>
    public void OnLogin(string sessionText)
    {
        Log.Warning("OnLogin: the SDK login answered");
        if (string.IsNullOrEmpty(sessionText) || sessionText == "Failed")
        {
            Messenger.Broadcast(MessengerKeyDefine.Key_SdkLoginFail);
            return;
        }

        SessionID = sessionText;
        var items = sessionText.Split('|');
        UserId = items[0];
        if (items.Length >= 2)
        {
            Token = items[1];
        }

        Messenger.Broadcast(MessengerKeyDefine.Key_SdkLoginSucc);
    }

    public void OnLogout(string text)
    {
        UserId = string.Empty;
        Token = string.Empty;
        Log.Warning("onLogout");
        GameFSM.Instance?.ChangeState(GameStateType.Login);
    }

    /// <summary>The text is a session text, so only the event is logged.</summary>
    public void OnAccountChanged(string sessionText) => Log.Warning("onAccountChanged");

    public void SetAccountAndPwd(string account, string password)
    {
        UserId = account ?? throw new ArgumentNullException(nameof(account));
        MyPassword = password ?? throw new ArgumentNullException(nameof(password));
        Log.Warning("1.SetAccountAndPwd");
    }

    public void StartLogin() => PwNetLogin();

    /// <summary>
    /// Hands the account to the connection service and connects the gateway of the selected server's physical server,
    /// over the build's transport. Does nothing without a selected server.
    /// </summary>
    public void PwNetLogin()
    {
        if (ServerLstMgr.Instance.CurServerInfo?.RegionServer is not { } region)
        {
            return;
        }

        var agent = PwNetAgent.Instance ?? throw new InvalidOperationException("the login needs the connection service");
        var items = SessionID.Split('|');
        agent.Token = UserId;
        agent.SDKExtra = items.Length switch
        {
            1 => UserId,
            2 => Token,
            _ => string.Format(CultureInfo.InvariantCulture, "{0}|{1}", items[1], items[2]),
        };
        MyPassword = string.Empty;
        if ((GameInit.Instance?.NetClientType ?? NetClientType.Default) == NetClientType.WebSocket)
        {
            if (string.IsNullOrWhiteSpace(region.WebSocketDomain))
            {
                Log.Error("WebSocketDomain for selected server is null or whitespace.");
                return;
            }

            Log.Info("Start connect sessionserver with WebSocket {0}:{1}", region.WebSocketDomain, region.WebSocketPort);
            agent.IsSessionServerWebSocketUsingSSL = region.WebSokcetSSL > 0;
            agent.ConnectGateway(region.WebSocketDomain, region.WebSocketPort);
            return;
        }

        Log.Info("Start connect sessionserver {0}:{1}", region.InternetIp, region.InternetPort);
        agent.IsSessionServerWebSocketUsingSSL = false;
        agent.ConnectGateway(region.InternetIp, region.InternetPort);
    }

    /// <summary>Keeps every role, and the roles of the selected virtual server apart.</summary>
    public void SetRoleList(IEnumerable<RoleListItem> roles)
    {
        ArgumentNullException.ThrowIfNull(roles);
        TotalRolesList.Clear();
        RolesList.Clear();
        var selected = ServerLstMgr.Instance.CurServerInfo;
        foreach (var role in roles)
        {
            TotalRolesList.Add(role);
            if (selected is not null && role.CampId == selected.VirtualId)
            {
                RolesList.Add(role);
            }
        }
    }

    /// <summary>Stores the choice; a role of the list is asked for at the gateway, any other index sends nothing.</summary>
    public void SelectRole(int index)
    {
        CurSelRoleIndex = index;
        if (index >= 0 && index < RolesList.Count)
        {
            PwNetAgent.Instance?.Send(new SelectRole { RoleId = RolesList[index].RoleId });
        }
    }

    /// <summary>Asks the gateway for a new role; the faction is chosen on the client only and is not sent.</summary>
    public void OnCreateRole(string roleName, int sex, int element, int constitution, int byRecommendCamp, int faction, string robotCode)
    {
        PwNetAgent.Instance?.Send(new NEW_PLAYER_COMMAND
        {
            szRoleName = roleName,
            szVerifyCode = robotCode,
            bySex = unchecked((byte)sex),
            bySeries = unchecked((byte)element),
            nConstitution = constitution,
            nCampId = byRecommendCamp,
        });
        Log.Info("BeginCreateRole");
        DataReportManager.Instance.ReportEventData(EventTrackReport.ReporterName, "BeginCreateRole", null);
    }

    /// <summary>The first network interface's hardware address as upper-case hexadecimal pairs; "unknown" on any failure.</summary>
    public static string GetMacAddress() => DeviceTexts.MacAddress();

    /// <summary>The device as one compact JSON object of text values, in a fixed key order.</summary>
    public static string GetDeviceInfo() => DeviceTexts.DeviceInfo();
}
