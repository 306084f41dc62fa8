/*
 * Builds the command-line help as a one-line summary and a full text that opens with that line.
 * Both are put together once, when the class is initialised, from switch names, defaults and exit
 * codes declared in other classes, so a renamed switch or changed default shows here by itself.
 * The wording around those values is plain text and has to be kept in step by hand. A headless run
 * that refuses its switches prints only the short line, to standard error.
 */
using System.Globalization;
using App.Headless;
using static App.Headless.HeadlessSettings;

namespace App;

/// <summary>
/// How the client is called, for <c>--help</c> and after a refused switch: the window's road with its two switches and
/// the headless road's switches with their defaults, and the exit codes of both.
/// </summary>
public static class CommandLineUsage
{
    /// <summary>
    /// Has to stay a constant, because AsksForHelp uses it as a pattern.
    /// </summary>
    public const string HelpSwitch = "--help";
    /// <summary>
    /// Named only in the full text; the one-line summary shows the long form alone.
    /// </summary>
    public const string ShortHelpSwitch = "-h";

    /// <summary>
    /// Stays above Text: static initialisers run in the order written, and Text would otherwise
    /// start with an empty line in place of the usage.
    /// </summary>
    public static string Line { get; } =
        $"usage: App [{HelpSwitch}] | App [{WindowSettings.AccountSwitch} <n>] [{UserDataSwitch} <folder>] | App {HeadlessSwitch} {HashesSwitch} <file> [{DungeonSwitch} <id>] [{UserDataSwitch} <folder>] [{RoleIdSwitch} <id>] [{RoleNameSwitch} <name>] [{ClockSwitch} <ticks>] [{BoundariesSwitch} <file>] [{InputSwitch} on|off] [{MatchSwitch} <file>] [{RecordsSwitch} <file>] [{RoomFramesSwitch} <n>] [{ReplaySwitch} <file>]";

    /// <summary>
    /// Rows that format a number use the invariant culture, so they read the same under any system
    /// language. Columns are aligned with typed spaces: exit code 0 is followed by three and 64 by
    /// two, so both explanations start in the same column. The empty last entry ends the text with
    /// a line break, as Join only separates entries.
    /// </summary>
    public static string Text { get; } = string.Join(Environment.NewLine,
    [
        Line,
        "",
        "Without the headless switch the client opens its window, which takes two switches, for a second client on this machine:",
        string.Create(CultureInfo.InvariantCulture, $"  {WindowSettings.AccountSwitch} <n>         the app module settings' development account to sign in with, 1 or {WindowSettings.AccountCount} (default 1)"),
        $"  {UserDataSwitch} <folder>  the user data folder (default: the application's own)",
        "",
        $"{HeadlessSwitch} plays a dungeon without a window and writes one world hash per simulated frame:",
        $"  {HashesSwitch} <file>       the hash file, one line per simulated frame (required)",
        string.Create(CultureInfo.InvariantCulture, $"  {DungeonSwitch} <id>        the dungeon to play (default {DefaultDungeonId})"),
        $"  {UserDataSwitch} <folder>  the user data folder (default: a fresh one that has agreed to the privacy notice, removed after the run)",
        string.Create(CultureInfo.InvariantCulture, $"  {RoleIdSwitch} <id>        the role the hall is entered with (default {DefaultRoleId})"),
        $"  {RoleNameSwitch} <name>    the role's name (default {DefaultRoleName})",
        string.Create(CultureInfo.InvariantCulture, $"  {ClockSwitch} <ticks>       the local clock in ticks, held for the whole run (default {DefaultClockTicks}, midnight of 1 January 2026)"),
        $"  {BoundariesSwitch} <file>   a line per room choice, load and settlement: which, the room, the run's hash in 16 hex digits",
        $"  {InputSwitch} on|off       off leaves the hero to the auto-battle, with no moves from the input driver (default on)",
        $"  {MatchSwitch} <file>       a team run's match (as serve-local --match writes it): the dungeon is entered as that team run",
        $"  {RecordsSwitch} <file>     every simulated frame's digest, a line per value: simulated frame, frame index, object, component.field, value",
        $"  {RoomFramesSwitch} <n>     a team room stops after frame index n until the dungeon server settles it (serve-local --settle-after n)",
        $"  {ReplaySwitch} <file>      plays a run's recording (the window keeps the last run's as {App.Recording.RunRecorder.FileName} in its user data folder) in place of the input driver, with its dungeon, role and clock",
        $"  {HelpSwitch}, {ShortHelpSwitch}            this text",
        "",
        "Exit codes:",
        string.Create(CultureInfo.InvariantCulture, $"  {HeadlessExitCode.Done}   the window was closed, or the headless run played its dungeon and is back in the hall"),
        string.Create(CultureInfo.InvariantCulture, $"  {HeadlessExitCode.RunFailed}   the client stopped on an error, or the headless run failed (an error line, a window waiting for a person, a frame limit)"),
        string.Create(CultureInfo.InvariantCulture, $"  {HeadlessExitCode.StartFailed}   the client could not start from its packaged content or on its port"),
        string.Create(CultureInfo.InvariantCulture, $"  {HeadlessExitCode.BadSwitch}  a switch, or the recording {ReplaySwitch} names (cut off or not one), was refused; nothing ran"),
        "",
    ]);

    /// <summary>
    /// Matches whole arguments in exact case at any position, so --HELP does not count; an empty
    /// list gives false.
    /// </summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Any(arg => arg is HelpSwitch or ShortHelpSwitch);
}
