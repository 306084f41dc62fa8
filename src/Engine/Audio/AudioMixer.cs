/*
 * Builds a volume tree from JSON once, then lets callers change its exposed parameters while
 * sounds play. FromAsset checks the asset's kind and passes its text to FromJson, which reads the
 * parameters first and then walks the groups recursively, because a group may only name a
 * parameter that is already known. The walk also records which groups follow which parameter, and
 * SetFloat uses that record to push a new value to just those groups. Each group stores its own
 * gain, and AudioMixerGroup.HeardGain multiplies the gains up to the root when asked, so changing
 * a parent needs no visit to its children.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// A tree of groups under "Master" and the exposed parameters (decibels) that set group volumes, read from JSON:
/// <code>
/// { "parameters": { "BgmVolume": 0, "SoundVolume": 0 },
///   "groups": { "name": "Master", "children": [
///     { "name": "Bgm", "volume": "BgmVolume" },
///     { "name": "Sound", "volume": "SoundVolume", "children": [ { "name": "Skill" }, { "name": "UI", "decibels": -3 } ] } ] } }
/// </code>
/// "volume" ties a group to a parameter; "decibels" is a fixed attenuation. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>
    /// Compared case-sensitively with the root group's name, so a root called "master" is refused.
    /// </summary>
    public const string RootName = "Master";

    /// <summary>
    /// Filled by ReadGroup, which adds a group before descending into its children;
    /// FindMatchingGroups and Master both rely on that order.
    /// </summary>
    private readonly List<AudioMixerGroup> _groups = [];
    /// <summary>
    /// The current decibels of each exposed parameter. The key set is fixed once loading ends, as
    /// SetFloat only overwrites existing entries.
    /// </summary>
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only parameters that at least one group is tied to, so a lookup for an exposed but
    /// unused parameter finds nothing.
    /// </summary>
    private readonly Dictionary<string, List<AudioMixerGroup>> _groupsByParameter = new(StringComparer.Ordinal);

    private AudioMixer(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// The root is the first group read, and FromJson returns a mixer only after reading it, so
    /// index 0 exists for every caller.
    /// </summary>
    public AudioMixerGroup Master => _groups[0];

    /// <summary>Every group, parents before children, siblings in file order.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ParameterNames => _parameters.Keys;

    public static AudioMixer FromAsset(BundleAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var name = $"{asset.BundleName}:{asset.Name}";
        if (asset.Kind != AssetKind.Mixer)
        {
            throw new InvalidDataException($"mixer '{name}': the asset is a {asset.Kind}, not a mixer");
        }

        return FromJson(name, asset.Text);
    }

    /// <summary>Reads the tree; every fault throws naming the mixer and, for bad JSON, the line and position.</summary>
    public static AudioMixer FromJson(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            // JsonException counts lines and byte positions from zero; adding one gives the
            // numbering editors show.
            throw new InvalidDataException($"mixer '{name}': not valid JSON at line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}", ex);
        }

        // The names and numbers are copied out as strings and floats, so the mixer keeps nothing
        // that depends on the document after it is disposed.
        using (document)
        {
            var mixer = new AudioMixer(name);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw mixer.Bad("the file is not a JSON object");
            }

            // Must come before ReadGroup, which refuses a "volume" missing from the parameters.
            // The section may be absent, but then no group can have a "volume".
            if (root.TryGetProperty("parameters", out var parameters))
            {
                mixer.ReadParameters(parameters);
            }

            if (!root.TryGetProperty("groups", out var groups) || groups.ValueKind != JsonValueKind.Object)
            {
                throw mixer.Bad($"the file has no \"groups\" object; the tree starts at \"{RootName}\"");
            }

            var rootName = groups.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (rootName != RootName)
            {
                throw mixer.Bad($"the group tree has no \"{RootName}\" root (its root is {(rootName is null ? "unnamed" : $"\"{rootName}\"")})");
            }

            mixer.ReadGroup(groups, null);
            return mixer;
        }
    }

    /// <summary>
    /// The groups whose path is <paramref name="subPath"/> or ends with it at a "/": "Sound/Skill" finds
    /// "Master/Sound/Skill". In tree order: a group before its children, siblings in file order. An empty path gives every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        ArgumentNullException.ThrowIfNull(subPath);
        // The empty path is handled here because Matches would look for a "/" at the very end of
        // the path and find no group.
        return _groups.Where(g => subPath.Length == 0 || Matches(g.Path, subPath)).ToArray();
    }

    /// <summary>Sets an exposed parameter in decibels; false when the mixer exposes no such parameter.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        // NaN and infinities also give false, and the earlier value stays in force.
        if (!_parameters.ContainsKey(parameter) || !float.IsFinite(decibels))
        {
            return false;
        }

        _parameters[parameter] = decibels;
        // An exposed parameter with no tied group has no list, hence the empty fallback; the value
        // is still stored and the result is true.
        foreach (var group in _groupsByParameter.GetValueOrDefault(parameter) ?? [])
        {
            group.UpdateGain(decibels);
        }

        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => _parameters.TryGetValue(parameter, out decibels);

    public override string ToString() => $"mixer {Name} ({_groups.Count} groups)";

    /// <summary>
    /// Compares without regard to case. The length test keeps the index in range, and the "/" test
    /// keeps matches to whole names: for "Master/Sound/Skill", "Skill" finds the "/" at index 12
    /// and matches, while "kill" finds "S" there and does not.
    /// </summary>
    private static bool Matches(string path, string subPath) =>
        path.Equals(subPath, StringComparison.OrdinalIgnoreCase) ||
        (path.Length > subPath.Length && path[^(subPath.Length + 1)] == '/' && path.EndsWith(subPath, StringComparison.OrdinalIgnoreCase));

    private void ReadParameters(JsonElement parameters)
    {
        if (parameters.ValueKind != JsonValueKind.Object)
        {
            throw Bad("\"parameters\" is not an object of names and decibels");
        }

        foreach (var parameter in parameters.EnumerateObject())
        {
            // A number too large for a float, such as 1e39, reads as infinity, so the finite check
            // is needed besides the kind check.
            if (parameter.Value.ValueKind != JsonValueKind.Number || !float.IsFinite(parameter.Value.GetSingle()))
            {
                throw Bad($"parameter \"{parameter.Name}\" is not a number of decibels");
            }

            // A repeated parameter name does not fail; the last value wins.
            _parameters[parameter.Name] = parameter.Value.GetSingle();
        }
    }

    /// <summary>
    /// Adds one group and then, depth first, everything below it. The parent must be constructed
    /// already, since the new group takes its path from it and joins its child list.
    /// </summary>
    private void ReadGroup(JsonElement element, AudioMixerGroup? parent)
    {
        var where = parent is null ? "the root group" : $"a group under \"{parent.Path}\"";
        // "/" is refused in a name because it separates names in paths. Sibling names are not
        // checked for repeats, so two groups can share a path and a search returns both.
        if (element.ValueKind != JsonValueKind.Object ||
            !element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String ||
            nameElement.GetString() is not { Length: > 0 } name || name.Contains('/'))
        {
            throw Bad($"{where} has no name, or a name holding \"/\"");
        }

        string? parameter = null;
        if (element.TryGetProperty("volume", out var volume))
        {
            parameter = volume.ValueKind == JsonValueKind.String ? volume.GetString() : null;
            if (parameter is null || !_parameters.ContainsKey(parameter))
            {
                throw Bad($"group \"{name}\" takes its volume from \"{volume}\", which is not an exposed parameter");
            }
        }

        var fixedDecibels = 0f;
        // The value is assigned inside the condition, and only for a JSON number; a missing
        // "decibels" leaves the attenuation at 0.
        if (element.TryGetProperty("decibels", out var decibels) &&
            (decibels.ValueKind != JsonValueKind.Number || !float.IsFinite(fixedDecibels = decibels.GetSingle())))
        {
            throw Bad($"group \"{name}\": \"decibels\" is not a number");
        }

        var group = new AudioMixerGroup(this, name, parent, parameter, fixedDecibels);
        _groups.Add(group);
        // Applies the starting volume: a parameter at -6 with a fixed -3 gives the gain of -9
        // decibels. An untied group adds 0 to its fixed value.
        group.UpdateGain(parameter is null ? 0f : _parameters[parameter]);
        if (parameter is not null)
        {
            if (!_groupsByParameter.TryGetValue(parameter, out var tied))
            {
                _groupsByParameter[parameter] = tied = [];
            }

            tied.Add(group);
        }

        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Bad($"group \"{group.Path}\": \"children\" is not an array");
            }

            foreach (var child in children.EnumerateArray())
            {
                ReadGroup(child, group);
            }
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw. It uses Name, which is why FromJson creates
    /// the mixer before checking the root.
    /// </summary>
    private InvalidDataException Bad(string detail) => new($"mixer '{Name}': {detail}");
}
