using System.Globalization;
using System.Net.NetworkInformation;
using System.Text.Json;
using Client.Net;
using Engine.Loop;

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

    /// <summary>The virtual id of the server chosen on the server list; the roles of its camp make <see cref="RolesList"/>.</summary>
    public int SelectedServerVirtualId { get; set; }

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

    /// <summary>Keeps every role, and the roles of the selected server's camp apart.</summary>
    public void SetRoleList(RoleListItem[] roles)
    {
        TotalRolesList.Clear();
        RolesList.Clear();
        foreach (var role in roles)
        {
            TotalRolesList.Add(role);
            if (role.CampId == SelectedServerVirtualId)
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

    public void OnCreateRole(string roleName, byte sex, byte series, int constitution, int campId, string verifyCode) =>
        PwNetAgent.Instance?.Send(new NEW_PLAYER_COMMAND
        {
            szRoleName = roleName,
            bySex = sex,
            bySeries = series,
            nConstitution = constitution,
            nCampId = campId,
            szVerifyCode = verifyCode,
        });

    /// <summary>The first network interface's hardware address as upper-case hexadecimal pairs; "unknown" on any failure.</summary>
    public static string GetMacAddress()
    {
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces();
            var text = interfaces.Length == 0 ? null : interfaces[0].GetPhysicalAddress()?.ToString();
            return string.IsNullOrEmpty(text) ? DeviceDescription.Unknown : text;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return DeviceDescription.Unknown;
        }
    }

    /// <summary>The device as one compact JSON object of text values, in a fixed key order.</summary>
    public static string GetDeviceInfo()
    {
        var device = DeviceDescription.Current;
        var screen = Host.Current?.Screen;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("screenSolution", string.Format(CultureInfo.InvariantCulture, "{0}x{1}", screen?.Width ?? 0, screen?.Height ?? 0));
            json.WriteString("deviceModel", device.DeviceModel);
            json.WriteString("deviceType", device.DeviceType);
            json.WriteString("graphicsDeviceID", device.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture));
            json.WriteString("deviceUId", device.DeviceUniqueIdentifier);
            json.WriteString("graphicsDeviceName", device.GraphicsDeviceName);
            json.WriteString("graphicsDeviceVersion", device.GraphicsDeviceVersion);
            json.WriteString("graphicsDeviceVendor", device.GraphicsDeviceVendor);
            json.WriteString("graphicsMemorySize", device.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture));
            json.WriteString("systemMemorySize", device.SystemMemorySize.ToString(CultureInfo.InvariantCulture));
            json.WriteString("graphicsMultiThreaded", device.GraphicsMultiThreaded ? "True" : "False");
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
