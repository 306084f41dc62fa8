using Client.Net;

namespace Client.Shell;

/// <summary>The login data of one session: the account, its token and session, and the role lists of the gateway.</summary>
public sealed class GameLogin
{
    public string UserId { get; set; } = string.Empty;

    public string Token { get; set; } = string.Empty;

    public string SessionID { get; set; } = string.Empty;

    public string MyPassword { get; set; } = string.Empty;

    public List<RoleListItem> RolesList { get; } = [];

    public List<RoleListItem> TotalRolesList { get; } = [];

    public int CurSelRoleIndex { get; set; }

    public bool RoleListReceived { get; set; }

    /// <summary>The account name of the analytics reports: the id, and for any SDK but the development one "@" and its name.</summary>
    public string FullUserId
    {
        get
        {
            var sdk = GameInit.Instance?.SdkType ?? SdkType.ZeDev;
            return sdk == SdkType.ZeDev ? UserId : UserId + "@" + SdkTypeConvertor.ToName(sdk);
        }
    }

    /// <summary>Forgets the session; whether the role list has arrived is the gateway's to say, so it stays.</summary>
    public void ClearData()
    {
        UserId = string.Empty;
        Token = string.Empty;
        SessionID = string.Empty;
        RolesList.Clear();
        TotalRolesList.Clear();
        CurSelRoleIndex = 0;
        MyPassword = string.Empty;
    }
}
