/*
 * Forwards step events to the app module through NtModule as JSON and logs the same text.
 * ReportEventData filters on the "step" key, takes a new base record from BaseReportDataFunc, lays
 * the event's properties over it and serialises the result. Init must have set that function, or
 * the report ends as a logged error.
 */
using Client.Shell.Bridge;
using Client.Shell.LoginRoad;
using Engine.Diagnostics;

namespace Client.Shell.Reports;

/// <summary>The app module's reporter: only step events, each as one JSON text over the role and server's base record.</summary>
public sealed class U8Report : IDataReport
{
    public const string ReporterName = "U8Report";

    public string Name => ReporterName;

    public Func<Dictionary<string, object?>>? BaseReportDataFunc { get; set; }

    public void Init() => BaseReportDataFunc = BaseReportData;

    public void DeInit()
    {
    }

    /// <summary>Events without a "step" are not the app module's; the event's own properties win over the base record.</summary>
    public void ReportEventData(string eventName, Dictionary<string, object?>? properties)
    {
        // Only the key's presence counts, so a null "step" value still passes. The event name is
        // used neither here nor in the JSON.
        if (properties is null || !properties.ContainsKey("step"))
        {
            return;
        }

        try
        {
            var record = (BaseReportDataFunc ?? throw new InvalidOperationException("the reporter has no base record")).Invoke();
            foreach (var (key, value) in properties)
            {
                // Writes into the fresh record, so the caller's map stays unchanged. A property
                // "roleLevel" of 5 replaces the player's own level.
                record[key] = value;
            }

            var json = DataReportManager.DicToJson(record);
            NtModule.OnGameEvent(json);
            Log.Info("report data:" + json);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("U8Report error: " + e.Message + "\n" + e.StackTrace);
        }
    }

    public static Dictionary<string, object?> BaseReportData()
    {
        var player = Player.Player.me;
        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["roleId"] = (long)player.RoleId,
            ["roleName"] = player.RoleName ?? string.Empty,
            ["roleLevel"] = player.Level,
            ["roleGoldMoney"] = player.mTaskValue.GetTaskValue(2018, 1),
            ["fightPower"] = player.BattlePoint,
            ["roleCTime"] = player.mTaskValue.GetTaskValue(2, 2),
        };
        // Without a selected server both zone keys are left out, while the role keys above are
        // written on every call.
        if (ServerLstMgr.Instance.CurServerInfo is { } zone)
        {
            record["zoneId"] = zone.VirtualId;
            record["zoneName"] = zone.InternalName;
        }

        return record;
    }
}
