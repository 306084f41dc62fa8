using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Platform.Sdk;

/// <summary>The analytics package's calls the client makes, on its default project.</summary>
public interface IAnalytics
{
    void Track(string eventName, IReadOnlyDictionary<string, object?> properties);

    void Login(string accountId);

    void Logout();

    void SetSuperProperties(IReadOnlyDictionary<string, object?> properties);

    void ClearSuperProperties();

    void UserSet(IReadOnlyDictionary<string, object?> properties);

    void UserSetOnce(IReadOnlyDictionary<string, object?> properties);
}

/// <summary>Where recorded analytics go, one JSON object per call.</summary>
public interface IAnalyticsSink
{
    void Write(JsonObject record);
}

/// <summary>
/// The analytics package's stand-in: every call becomes one record ("type" and its data) in a sink; tracked events
/// carry the super properties under the event's own ones, as the package adds them. Nothing leaves the machine.
/// </summary>
public sealed class RecordingAnalytics(IAnalyticsSink sink) : IAnalytics
{
    private readonly Dictionary<string, object?> _superProperties = new(StringComparer.Ordinal);
    private string? _accountId;

    public void Track(string eventName, IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(properties);
        var merged = new Dictionary<string, object?>(_superProperties, StringComparer.Ordinal);
        foreach (var (key, value) in properties)
        {
            merged[key] = value;
        }

        Write("track", new JsonObject { ["event"] = eventName, ["properties"] = ToJson(merged) });
    }

    public void Login(string accountId)
    {
        ArgumentException.ThrowIfNullOrEmpty(accountId);
        _accountId = accountId;
        Write("login", []);
    }

    public void Logout()
    {
        Write("logout", []);
        _accountId = null;
    }

    public void SetSuperProperties(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        foreach (var (key, value) in properties)
        {
            _superProperties[key] = value;
        }

        Write("super", new JsonObject { ["properties"] = ToJson(properties) });
    }

    public void ClearSuperProperties()
    {
        _superProperties.Clear();
        Write("clear_super", []);
    }

    public void UserSet(IReadOnlyDictionary<string, object?> properties) =>
        Write("user_set", new JsonObject { ["properties"] = ToJson(properties) });

    public void UserSetOnce(IReadOnlyDictionary<string, object?> properties) =>
        Write("user_set_once", new JsonObject { ["properties"] = ToJson(properties) });

    private static JsonObject ToJson(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var json = new JsonObject();
        foreach (var (key, value) in properties)
        {
            json[key] = JsonSerializer.SerializeToNode(value);
        }

        return json;
    }

    private void Write(string type, JsonObject record)
    {
        record["type"] = type;
        record["account"] = _accountId;
        sink.Write(record);
    }
}

/// <summary>Keeps the records in memory; for tests.</summary>
public sealed class CapturingAnalyticsSink : IAnalyticsSink
{
    private readonly List<string> _records = [];

    /// <summary>Each record as its JSON text.</summary>
    public IReadOnlyList<string> Records => _records;

    public void Write(JsonObject record) => _records.Add(record.ToJsonString());
}

/// <summary>Appends each record as one line of JSON to a file, by default "analytics.jsonl" in the persistent data folder.</summary>
public sealed class JsonLinesAnalyticsSink(string filePath) : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    private readonly object _gate = new();

    public string FilePath { get; } = string.IsNullOrEmpty(filePath) ? throw new ArgumentException("a file path is needed", nameof(filePath)) : filePath;

    public static JsonLinesAnalyticsSink InDataFolder(AppPaths paths) => new(Path.Combine(paths.PersistentDataFolder, FileName));

    public void Write(JsonObject record)
    {
        var line = record.ToJsonString() + "\n";
        lock (_gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            File.AppendAllText(FilePath, line);
        }
    }
}
