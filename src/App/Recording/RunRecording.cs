using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using DLProto;

namespace App.Recording;

/// <summary>One recorded action of the local player: a move (raw direction and casts) or a UI-interface text.</summary>
public sealed record RecordedAction(int DirX, int DirY, int Casts, string? UiText)
{
    public static RecordedAction Of(HeroAction action) => action.ActionType == HeroActionType.Uiinterface
        ? new RecordedAction(0, 0, 0, action.UiInterface?.Msg ?? string.Empty)
        : new RecordedAction(action.Move?.DirX ?? 0, action.Move?.DirY ?? 0, action.Move?.Casts ?? 0, null);

    public HeroAction ToAction(uint roleId) => UiText is { } text
        ? new HeroAction { RoleId = roleId, ActionType = HeroActionType.Uiinterface, UiInterface = new UIInterface { Msg = text } }
        : new HeroAction { RoleId = roleId, ActionType = HeroActionType.Move, Move = new Move { DirX = DirX, DirY = DirY, Casts = Casts } };
}

/// <summary>The local player's part of one local frame: the run's running count of local frames, the frame's index in its room, its actions in order.</summary>
public sealed record RecordedFrame(int Ordinal, int FrameIndex, IReadOnlyList<RecordedAction> Actions);

/// <summary>
/// A run as the player played it: the dungeon, the role, the clock value the run's generator seed read, the structure
/// seed pair, and each local frame's part of the local player. Stored as JSON lines: a heading, one line per frame, and
/// an end line with the frame count, so a file cut off anywhere is told from a whole one.
/// </summary>
public sealed record RunRecording(int DungeonId, uint RoleId, string RoleName, long ClockTicks, ulong SeedState, ulong SeedSequence, IReadOnlyList<RecordedFrame> Frames)
{
    public const string Kind = "client run recording";
    public const int Version = 1;

    public void Write(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (Path.GetDirectoryName(Path.GetFullPath(file)) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        // A run that ends while the file is written must not leave half a recording under the kept name.
        var partial = file + ".partial";
        using (var writer = new StreamWriter(partial))
        {
            writer.WriteLine(new JsonObject
            {
                ["recording"] = Kind,
                ["version"] = Version,
                ["dungeon"] = DungeonId,
                ["role"] = RoleId,
                ["roleName"] = RoleName,
                ["clock"] = ClockTicks,
                ["seedState"] = SeedState.ToString(CultureInfo.InvariantCulture),
                ["seedSequence"] = SeedSequence.ToString(CultureInfo.InvariantCulture),
            }.ToJsonString());
            foreach (var frame in Frames)
            {
                var actions = new JsonArray();
                foreach (var action in frame.Actions)
                {
                    actions.Add(action.UiText is { } text ? new JsonObject { ["ui"] = text } : new JsonObject { ["move"] = new JsonArray(action.DirX, action.DirY, action.Casts) });
                }

                writer.WriteLine(new JsonObject { ["n"] = frame.Ordinal, ["frame"] = frame.FrameIndex, ["actions"] = actions }.ToJsonString());
            }

            writer.WriteLine(new JsonObject { ["end"] = Frames.Count }.ToJsonString());
        }

        File.Move(partial, file, overwrite: true);
    }

    /// <summary>Reads a recording; a file that cannot be read, is not a recording or is cut off throws <see cref="RunRecordingException"/> naming it.</summary>
    public static RunRecording Read(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunRecordingException(file, "cannot be read: " + e.Message);
        }

        var reader = new LineReader(file);
        if (lines.Length == 0 || LineReader.Heading(lines[0]) is not { } head || !reader.TryGet(head, "recording", out string? kind) || kind != Kind)
        {
            throw new RunRecordingException(file, "is not a run recording");
        }

        if (reader.Get<int>(head, "version", 1) != Version)
        {
            throw new RunRecordingException(file, $"is a run recording of another version than {Version}");
        }

        var frames = new List<RecordedFrame>();
        for (var i = 1; i < lines.Length; i++)
        {
            var line = reader.Object(lines[i], i + 1) ?? throw reader.Fault(i + 1, "is not a frame");
            if (line.ContainsKey("end"))
            {
                var count = reader.Get<int>(line, "end", i + 1);
                if (count != frames.Count || i != lines.Length - 1)
                {
                    throw new RunRecordingException(file, $"ends with {count} frames on line {i + 1}, and holds {frames.Count}");
                }

                return new RunRecording(reader.Get<int>(head, "dungeon", 1), reader.Get<uint>(head, "role", 1), reader.Get<string>(head, "roleName", 1),
                    reader.Get<long>(head, "clock", 1), reader.Number(head, "seedState", 1), reader.Number(head, "seedSequence", 1), frames);
            }

            if (reader.Get<int>(line, "n", i + 1) != frames.Count)
            {
                throw reader.Fault(i + 1, $"is not frame {frames.Count}");
            }

            var actions = new List<RecordedAction>();
            foreach (var node in line["actions"] as JsonArray ?? throw reader.Fault(i + 1, "has no actions"))
            {
                var action = node as JsonObject ?? throw reader.Fault(i + 1, "has an action that is not an object");
                if (reader.TryGet(action, "ui", out string? text))
                {
                    actions.Add(new RecordedAction(0, 0, 0, text));
                }
                else if (action["move"] is JsonArray { Count: 3 } move && move.All(v => v is JsonValue value && value.TryGetValue<int>(out _)))
                {
                    actions.Add(new RecordedAction(move[0]!.GetValue<int>(), move[1]!.GetValue<int>(), move[2]!.GetValue<int>(), null));
                }
                else
                {
                    throw reader.Fault(i + 1, "has an action that is neither a move nor a UI text");
                }
            }

            frames.Add(new RecordedFrame(frames.Count, reader.Get<int>(line, "frame", i + 1), actions));
        }

        throw new RunRecordingException(file, $"is cut off after {frames.Count} frames: its end line is missing");
    }

    // Every fault names the file and the line.
    private sealed class LineReader(string file)
    {
        public static JsonObject? Heading(string text)
        {
            try
            {
                return JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        public JsonObject? Object(string text, int line)
        {
            try
            {
                return JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException e)
            {
                throw Fault(line, "is not JSON: " + e.Message);
            }
        }

        public bool TryGet<T>(JsonObject node, string name, out T? value)
        {
            value = default;
            return node[name] is JsonValue field && field.TryGetValue(out value);
        }

        public T Get<T>(JsonObject node, string name, int line) =>
            TryGet(node, name, out T? value) && value is not null ? value : throw Fault(line, $"has no {name}");

        public ulong Number(JsonObject node, string name, int line) =>
            ulong.TryParse(Get<string>(node, name, line), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw Fault(line, $"has no {name}");

        public RunRecordingException Fault(int line, string what) => new(file, $"line {line} {what}");
    }
}

/// <summary>A recording refused, with the file named.</summary>
public sealed class RunRecordingException(string file, string reason) : Exception($"the recording {file} {reason}")
{
    public string File { get; } = file;
}
