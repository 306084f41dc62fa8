using System.Globalization;
using App.Recording;

namespace App.Headless;

/// <summary>
/// What a run without a window plays and where: the dungeon, the hash file, the user data folder (none: a fresh
/// temporary one), the role the hall is entered with, and the local clock's value, held for the whole run so that
/// every run seeds alike.
/// </summary>
public sealed record HeadlessSettings
{
    public const string HeadlessSwitch = "--headless";
    public const string DungeonSwitch = "--dungeon";
    public const string HashesSwitch = "--hashes";
    public const string UserDataSwitch = "--user-data";
    public const string RoleIdSwitch = "--role-id";
    public const string RoleNameSwitch = "--role-name";
    public const string ClockSwitch = "--clock";
    public const string ViewsSwitch = "--views";
    public const string BoundariesSwitch = "--boundaries";
    public const string InputSwitch = "--input";
    public const string MatchSwitch = "--match";
    public const string RecordsSwitch = "--records";
    public const string RoomFramesSwitch = "--room-frames";
    public const string ReplaySwitch = "--replay";

    public const int DefaultDungeonId = 1;
    public const uint DefaultRoleId = 1;
    public const string DefaultRoleName = "Headless";

    /// <summary>Midnight of 1 January 2026 in local-clock ticks.</summary>
    public const long DefaultClockTicks = 639_028_224_000_000_000;

    public int DungeonId { get; init; } = DefaultDungeonId;

    /// <summary>The file that gets one line per simulated frame; null keeps the hashes in memory only.</summary>
    public string? HashFile { get; init; }

    /// <summary>The user data folder; null starts from a fresh temporary one that has agreed to the privacy notice.</summary>
    public string? UserDataFolder { get; init; }

    public uint RoleId { get; init; } = DefaultRoleId;

    public string RoleName { get; init; } = DefaultRoleName;

    public long ClockTicks { get; init; } = DefaultClockTicks;

    /// <summary>On, every view runs on the null renderer as in the window; off, views stay idle, as on a client that draws nothing.</summary>
    public bool Views { get; init; } = true;

    /// <summary>The file that gets one line per room boundary (choice, load, settlement); null writes none.</summary>
    public string? BoundaryFile { get; init; }

    /// <summary>On, the input driver steers the player hero; off, the hero only fights as the auto-battle does.</summary>
    public bool Input { get; init; } = true;

    /// <summary>The team run's match (the JSON the game server sends, as <c>serve-local --match</c> writes it); none plays alone.</summary>
    public string? MatchFile { get; init; }

    /// <summary>The file that gets every simulated frame's digest value by value (see <see cref="RecordLines"/>); null writes none.</summary>
    public string? RecordFile { get; init; }

    /// <summary>
    /// A team room's last frame index: there the room waits, its clock held, for the dungeon server to settle it;
    /// null plays on until the settlement arrives.
    /// </summary>
    public int? RoomFrames { get; init; }

    /// <summary>The recording file to play in place of the input driver; none lets the driver steer.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>The recording read from <see cref="ReplayFile"/>: its dungeon, role, clock and seeds are the run's, its frames the player's input.</summary>
    public RunRecording? Replay { get; init; }

    /// <summary>These settings with the recording's dungeon, role, clock and seeds, and its frames in place of the input driver.</summary>
    public HeadlessSettings Replaying(RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        return this with
        {
            Replay = recording,
            DungeonId = recording.DungeonId,
            RoleId = recording.RoleId,
            RoleName = recording.RoleName,
            ClockTicks = recording.ClockTicks,
            Input = false,
        };
    }

    /// <summary>Whether the command line asks for a run without a window.</summary>
    public static bool IsHeadless(IReadOnlyList<string> args) => args.Contains(HeadlessSwitch, StringComparer.Ordinal);

    /// <summary>
    /// Reads the switches of a run without a window: <c>--headless</c> and <c>--hashes</c> are required, each other
    /// switch at most once with its value. Throws <see cref="HeadlessSwitchException"/> naming the switch at fault.
    /// </summary>
    public static HeadlessSettings Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var headless = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name == HeadlessSwitch)
            {
                headless = !headless ? true : throw new HeadlessSwitchException(name, "is given twice");
                continue;
            }

            if (!_switches.Contains(name))
            {
                throw new HeadlessSwitchException(name, $"is not a switch of a headless run; they are {HeadlessSwitch}, {string.Join(", ", _switches)}");
            }

            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new HeadlessSwitchException(name, "needs a value");
            }

            if (!values.TryAdd(name, args[++i]))
            {
                throw new HeadlessSwitchException(name, "is given twice");
            }
        }

        if (!headless)
        {
            throw new HeadlessSwitchException(HeadlessSwitch, "is missing");
        }

        return new HeadlessSettings
        {
            DungeonId = values.TryGetValue(DungeonSwitch, out var dungeon) ? PositiveInt(DungeonSwitch, dungeon) : DefaultDungeonId,
            HashFile = values.TryGetValue(HashesSwitch, out var hashes) ? FilePath(HashesSwitch, hashes) : throw new HeadlessSwitchException(HashesSwitch, "is missing"),
            UserDataFolder = values.TryGetValue(UserDataSwitch, out var folder) ? FilePath(UserDataSwitch, folder) : null,
            RoleId = values.TryGetValue(RoleIdSwitch, out var roleId) ? RoleIdValue(roleId) : DefaultRoleId,
            RoleName = values.TryGetValue(RoleNameSwitch, out var roleName) ? RoleNameValue(roleName) : DefaultRoleName,
            ClockTicks = values.TryGetValue(ClockSwitch, out var clock) ? ClockValue(clock) : DefaultClockTicks,
            Views = !values.TryGetValue(ViewsSwitch, out var views) || OnOff(ViewsSwitch, views),
            BoundaryFile = values.TryGetValue(BoundariesSwitch, out var boundaries) ? FilePath(BoundariesSwitch, boundaries) : null,
            Input = !values.TryGetValue(InputSwitch, out var input) || OnOff(InputSwitch, input),
            MatchFile = values.TryGetValue(MatchSwitch, out var match) ? FilePath(MatchSwitch, match) : null,
            RecordFile = values.TryGetValue(RecordsSwitch, out var records) ? FilePath(RecordsSwitch, records) : null,
            RoomFrames = values.TryGetValue(RoomFramesSwitch, out var roomFrames) ? PositiveInt(RoomFramesSwitch, roomFrames) : null,
            ReplayFile = values.TryGetValue(ReplaySwitch, out var replay) ? FilePath(ReplaySwitch, replay) : null,
        };
    }

    private static readonly string[] _switches =
        [DungeonSwitch, HashesSwitch, UserDataSwitch, RoleIdSwitch, RoleNameSwitch, ClockSwitch, ViewsSwitch, BoundariesSwitch, InputSwitch, MatchSwitch, RecordsSwitch, RoomFramesSwitch, ReplaySwitch];

    private static bool OnOff(string name, string text) => text switch
    {
        "on" => true,
        "off" => false,
        _ => throw new HeadlessSwitchException(name, $"takes on or off, not \"{text}\""),
    };

    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new HeadlessSwitchException(name, $"takes a positive whole number, not \"{text}\"");

    private static uint RoleIdValue(string text) =>
        uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new HeadlessSwitchException(RoleIdSwitch, $"takes a role id from 1 to {uint.MaxValue}, not \"{text}\"");

    private static string RoleNameValue(string text) =>
        text.Trim().Length > 0 && !text.Any(char.IsControl)
            ? text
            : throw new HeadlessSwitchException(RoleNameSwitch, $"takes a name of printable characters, not \"{text}\"");

    private static long ClockValue(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= DateTime.MaxValue.Ticks
            ? value
            : throw new HeadlessSwitchException(ClockSwitch, $"takes the local clock in ticks, from 0 to {DateTime.MaxValue.Ticks}, not \"{text}\"");

    private static string FilePath(string name, string text)
    {
        try
        {
            return text.Trim().Length > 0 ? Path.GetFullPath(text) : throw new HeadlessSwitchException(name, "takes a path, not an empty value");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new HeadlessSwitchException(name, $"takes a path, not \"{text}\": {e.Message}");
        }
    }
}
