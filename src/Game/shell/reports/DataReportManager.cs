using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Client.Shell.Reports;

/// <summary>
/// The registry of analytics reporters: an event goes to one reporter by name, or to all of them in list order.
/// A property map holds text, 32-bit, 64-bit and unsigned 32-bit integers, doubles, bools or built JSON values.
/// Main thread only.
/// </summary>
public sealed class DataReportManager
{
    private static DataReportManager? _instance;

    private bool _started;

    public static DataReportManager Instance => _instance ??= new DataReportManager();

    public List<IDataReport> mReportList { get; } = [];

    /// <summary>
    /// Adds the two reporters the list lacks and starts them in order; one that fails leaves the later ones unstarted.
    /// Until <see cref="DeInit"/> a further call does nothing: a second set would report every event twice, and a
    /// reporter started twice listens twice.
    /// </summary>
    public void Init()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        AddLacking(U8Report.ReporterName, static () => new U8Report());
        AddLacking(EventTrackReport.ReporterName, static () => new EventTrackReport());
        ForEachUntilFailure(report => report.Init());
    }

    public void DeInit()
    {
        _started = false;
        ForEachUntilFailure(report => report.DeInit());
    }

    public IDataReport? GetReporter(string name) => mReportList.Find(report => report.Name == name);

    /// <summary>With an empty reporter name every reporter gets the event; a name no reporter has does nothing.</summary>
    public void ReportEventData(string reporterName, string eventName, Dictionary<string, object?>? properties)
    {
        if (string.IsNullOrEmpty(reporterName))
        {
            foreach (var report in mReportList)
            {
                report.ReportEventData(eventName, properties);
            }

            return;
        }

        GetReporter(reporterName)?.ReportEventData(eventName, properties);
    }

    /// <summary>The named reporter's base record (the first reporter's for an empty name); empty without such a reporter.</summary>
    public Dictionary<string, object?>? GetBaseReportData(string reporterName)
    {
        var report = string.IsNullOrEmpty(reporterName) ? mReportList.FirstOrDefault() : GetReporter(reporterName);
        if (report is null)
        {
            return new Dictionary<string, object?>(StringComparer.Ordinal);
        }

        return report.BaseReportDataFunc?.Invoke();
    }

    public void SetReportDataFunc(string reporterName, Func<Dictionary<string, object?>>? function)
    {
        if (string.IsNullOrEmpty(reporterName))
        {
            return;
        }

        foreach (var report in mReportList)
        {
            if (report.Name == reporterName)
            {
                report.BaseReportDataFunc = function;
            }
        }
    }

    /// <summary>One compact JSON object, a member per entry in the map's order; a value of any other kind is an error.</summary>
    public static string DicToJson(Dictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var json = new JsonObject();
        foreach (var (key, value) in properties)
        {
            json[key] = value switch
            {
                JsonNode node => node.DeepClone(),
                uint u => JsonValue.Create((long)u),
                string or int or long or double or bool => JsonSerializer.SerializeToNode(value),
                _ => throw new ArgumentException($"the report value of \"{key}\" is {value?.GetType().Name ?? "null"}, which has no JSON form", nameof(properties)),
            };
        }

        return json.ToJsonString();
    }

    /// <summary>
    /// A property map of the object's members in order; integers become the smallest of int32 and int64 that holds
    /// them. An object or array member is skipped with a log line; a null member is an error.
    /// </summary>
    public static Dictionary<string, object?> JsonToDic(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, node) in json)
        {
            switch (node?.GetValueKind())
            {
                case JsonValueKind.String:
                    properties[key] = node.GetValue<string>();
                    break;
                case JsonValueKind.Number:
                    properties[key] = Number(JsonSerializer.SerializeToElement(node));
                    break;
                case JsonValueKind.True or JsonValueKind.False:
                    properties[key] = node.GetValue<bool>();
                    break;
                case JsonValueKind.Object or JsonValueKind.Array:
                    Log.Error("unsuport key:" + key + " in " + json.ToJsonString());
                    break;
                default:
                    throw new ArgumentException($"the report member \"{key}\" is null", nameof(json));
            }
        }

        return properties;
    }

    private static object Number(JsonElement number)
    {
        if (number.TryGetInt32(out var small))
        {
            return small;
        }

        return number.TryGetInt64(out var large) ? large : (object)number.GetDouble();
    }

    private void AddLacking(string name, Func<IDataReport> make)
    {
        if (GetReporter(name) is null)
        {
            mReportList.Add(make());
        }
    }

    // A reporter that fails to start or stop ends the round quietly; the reporters after it are left as they were.
    private void ForEachUntilFailure(Action<IDataReport> action)
    {
        try
        {
            foreach (var report in mReportList)
            {
                action(report);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }
}
