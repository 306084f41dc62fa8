/*
 * Reports analytics events and account changes from three messenger keys that Init subscribes to.
 * SDK login names the account to the package, attach end refreshes the super and user properties,
 * and logout ends the account's session. Each event goes through ReportEventData, which calls
 * BaseReportDataFunc for a fresh base record, so Init has to run before the first report. The
 * record follows the game's state at that moment: role fields need an ended login, zone fields a
 * selected server.
 */
using System.Globalization;
using Client.Core.Messenger;
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Client.Shell.Handlers;
using Client.Shell.LoginRoad;
using Engine.Platform.Sdk;

namespace Client.Shell.Reports;

/// <summary>
/// The analytics package's reporter: events with the role and server added, the account's login and logout, and
/// the super and user properties set at every attach end.
/// </summary>
public sealed class EventTrackReport : IDataReport
{
    public const string ReporterName = "TAReport";

    public string Name => ReporterName;

    public Func<Dictionary<string, object?>>? BaseReportDataFunc { get; set; }

    /// <summary>
    /// Looked up on each use and throws while the package is missing. ReportEventData swallows that
    /// exception; the property setters and the login and logout handlers let it through to their
    /// caller.
    /// </summary>
    private static IAnalytics Analytics =>
        NtModule.Platform.Analytics ?? throw new InvalidOperationException("the analytics package is not set up");

    public void Init()
    {
        Messenger.AddListener(MessengerKeyDefine.Key_PlayerAttachEnd, OnLoginEnd);
        Messenger.AddListener(MessengerKeyDefine.Key_LogoutReport, OnLogout);
        Messenger.AddListener(MessengerKeyDefine.Key_SdkLoginSucc, OnSdkLoginSucc);
        BaseReportDataFunc = BaseReportData;
    }

    /// <summary>
    /// Removes the same three key and handler pairs that Init added, so a listener added there
    /// needs its removal here. BaseReportDataFunc stays set.
    /// </summary>
    public void DeInit()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlayerAttachEnd, OnLoginEnd);
        Messenger.RemoveListener(MessengerKeyDefine.Key_LogoutReport, OnLogout);
        Messenger.RemoveListener(MessengerKeyDefine.Key_SdkLoginSucc, OnSdkLoginSucc);
    }

    /// <summary>
    /// Tracks the event with the base record; given properties receive the base record's entries over their own,
    /// so the caller's map changes. A report that fails is dropped: analytics never disturb the game.
    /// </summary>
    public void ReportEventData(string eventName, Dictionary<string, object?>? properties)
    {
        try
        {
            var record = BaseReportDataFunc!.Invoke();
            if (properties is not null)
            {
                // On a shared key the base record wins: a caller's "roleLevel" of 1 becomes 30 if
                // the player is at level 30.
                foreach (var (key, value) in record)
                {
                    properties[key] = value;
                }
            }

            Analytics.Track(eventName, properties ?? record);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    public void SetSuperProperties(Dictionary<string, object?> properties) => Analytics.SetSuperProperties(properties);

    public void UserSet(Dictionary<string, object?> properties) => Analytics.UserSet(properties);

    public void UserSetOnce(Dictionary<string, object?> properties) => Analytics.UserSetOnce(properties);

    /// <summary>The role while the login has ended, and the selected server.</summary>
    public static Dictionary<string, object?> BaseReportData()
    {
        var record = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Before the login has ended the role keys are absent, not null; with no server selected
        // either, the map is empty.
        if (GameClient.Instance is { IsLoginEnd: true } client)
        {
            var player = Player.Player.me;
            var init = GameInit.Instance;
            record["roleName"] = player.RoleName;
            record["roleId"] = (long)player.RoleId;
            record["roleLevel"] = player.Level;
            record["accountName"] = client.Login.FullUserId;
            record["channelCode"] = init?.ChannelCode ?? GameInit.DefaultChannelCode;
            record["channelName"] = init?.ChannelName ?? GameInit.DefaultChannelName;
        }

        if (ServerLstMgr.Instance.CurServerInfo is { } zone)
        {
            record["zoneName"] = zone.InternalName;
            // Sent as culture-independent text, so 12 becomes "12"; U8Report puts the same id in
            // unconverted.
            record["zoneId"] = zone.VirtualId.ToString(CultureInfo.InvariantCulture);
        }

        return record;
    }

    private void OnSdkLoginSucc()
    {
        // The account is set before the event is tracked; if this throws, SDKLoginEnd is not
        // reported.
        Analytics.Login((GameClient.Instance ?? throw new InvalidOperationException("there is no client root to name the account")).Login.FullUserId);
        ReportEventData("SDKLoginEnd", null);
    }

    private void OnLoginEnd()
    {
        var record = BaseReportDataFunc!.Invoke();
        SetSuperProperties(record);
        ReportEventData("app_login", null);
        // Added after the super properties call, for UserSet; app_login builds its own record and
        // carries no loginTime.
        record["loginTime"] = ServerTime.GetCurDateTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        UserSet(record);
    }

    private void OnLogout() => Analytics.Logout();
}
