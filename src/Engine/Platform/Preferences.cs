using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Small persistent key/value settings (int, float, string), kept in one JSON file. Changes live in memory until
/// <see cref="Save"/>; the file is replaced whole through a temporary file so a crash mid-write cannot truncate it.
/// A getter for a key holding another type returns the default, as for a missing key. Safe from any thread.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public Preferences(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>The store in its usual place under the persistent data folder.</summary>
    public static Preferences InDataFolder(AppPaths paths) => new(Path.Combine(paths.PersistentDataFolder, FileName));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Refuses NaN and the infinities: the file holds JSON numbers, and a value it cannot write would make
    /// every later save fail, losing the other settings with it.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"preference '{key}': only finite numbers can be saved");
        }

        Set(key, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _dirty |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the settings to the file when anything changed since the last save.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty)
            {
                return;
            }

            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(folder);
            var temp = FilePath + ".tmp";
            using (var stream = File.Create(temp))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    writer.WriteStartObject(key);
                    switch (value)
                    {
                        case int i: writer.WriteNumber("int", i); break;
                        case float f: writer.WriteNumber("float", f); break;
                        case string s: writer.WriteString("string", s); break;
                    }

                    writer.WriteEndObject();
                }

                writer.WriteEndObject();
            }

            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var old) || !old.Equals(value))
            {
                _values[key] = value;
                _dirty = true;
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                var typed = entry.Value.EnumerateObject().FirstOrDefault();
                object? value = typed.Name switch
                {
                    "int" => typed.Value.GetInt32(),
                    "float" => typed.Value.GetSingle(),
                    "string" => typed.Value.GetString(),
                    _ => null,
                };
                if (value is null)
                {
                    Log.Warning("preferences {0}: key '{1}' has no int, float or string value and is skipped", FilePath, entry.Name);
                    continue;
                }

                _values[entry.Name] = value;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // Keep the unreadable file for inspection instead of overwriting it on the next save.
            var kept = FilePath + ".unreadable";
            File.Move(FilePath, kept, overwrite: true);
            _values.Clear();
            Log.Warning("preferences {0} could not be read ({1}); starting empty, the old file is kept as {2}",
                FilePath, ex.Message, kept);
        }
    }
}
