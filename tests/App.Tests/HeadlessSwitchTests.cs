/*
 * Checks the command line from the parsing of its switches to the exit code, at three depths. The
 * lightest tests call HeadlessSettings.Parse or WindowSettings.Parse and compare the settings or
 * the exception. Others call HeadlessCommand.Run with a content folder, and read the result from
 * the exit code, the log and the files the run writes. The rest go through Program.Main by way of
 * RunProgram, which swaps the process-wide console streams for writers and puts them back, so two
 * such tests must not overlap. Where a run needs content or user data, an AppWorld supplies both
 * folders.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using App.Headless;
using Engine.Diagnostics;
using LocalServer.Http;
using LocalServer.Roles;

namespace App.Tests;

/// <summary>The switches of a run without a window: what each takes, what is refused and with which message, and the exit codes.</summary>
public sealed class HeadlessSwitchTests
{
    /// <summary>
    /// The first row gives only the two required switches, so it pins the defaults: dungeon 1, role
    /// 1, the name Headless and the default clock. The second puts --headless after another switch,
    /// because order must not matter. The third takes values at the ends of their ranges,
    /// 4294967295 for the role id and 0 for the clock, which must still be accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--hashes", "h.txt" }, 1, 1u, "Headless", HeadlessSettings.DefaultClockTicks, null)]
    [InlineData(new[] { "--hashes", "h.txt", "--headless", "--dungeon", "3" }, 3, 1u, "Headless", HeadlessSettings.DefaultClockTicks, null)]
    [InlineData(new[] { "--headless", "--dungeon", "2", "--hashes", "h.txt", "--user-data", "u", "--role-id", "4294967295", "--role-name", "Ada Lin", "--clock", "0" },
        2, uint.MaxValue, "Ada Lin", 0L, "u")]
    public void Good_switches_give_their_settings(string[] args, int dungeon, uint roleId, string roleName, long clock, string? userData)
    {
        var settings = HeadlessSettings.Parse(args);

        // Parse has to return full paths, so the relative "h.txt" is resolved here against the
        // same current directory before comparing. A user data folder that was not given must stay
        // null and not become a path.
        Assert.Equal(
            (dungeon, Path.GetFullPath("h.txt"), userData is null ? null : Path.GetFullPath(userData), roleId, roleName, clock),
            (settings.DungeonId, settings.HashFile, settings.UserDataFolder, settings.RoleId, settings.RoleName, settings.ClockTicks));
    }

    /// <summary>
    /// Leaving --views out must mean the same as "on", which is why the first two rows expect true.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--hashes", "h.txt" }, true)]
    [InlineData(new[] { "--headless", "--hashes", "h.txt", "--views", "on" }, true)]
    [InlineData(new[] { "--headless", "--views", "off", "--hashes", "h.txt" }, false)]
    public void Views_run_unless_switched_off(string[] args, bool views) => Assert.Equal(views, HeadlessSettings.Parse(args).Views);

    /// <summary>
    /// Input defaults to true like an explicit "on", while the two files have no default: without
    /// their switches the settings hold null, so a caller can tell "not asked for" from a path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--hashes", "h.txt" }, true, null, null)]
    [InlineData(new[] { "--headless", "--hashes", "h.txt", "--input", "off", "--boundaries", "b.txt" }, false, "b.txt", null)]
    [InlineData(new[] { "--headless", "--input", "on", "--hashes", "h.txt", "--match", "m.json" }, true, null, "m.json")]
    public void The_input_driver_runs_unless_switched_off_and_boundaries_and_a_match_are_read_only_when_given(
        string[] args, bool input, string? boundaries, string? match)
    {
        var settings = HeadlessSettings.Parse(args);

        Assert.Equal(
            (input, boundaries is null ? null : Path.GetFullPath(boundaries), match is null ? null : Path.GetFullPath(match)),
            (settings.Input, settings.BoundaryFile, settings.MatchFile));
    }

    /// <summary>
    /// The room length stays null when absent instead of taking a default number; "300" must arrive
    /// as the integer 300.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--hashes", "h.txt" }, null, null)]
    [InlineData(new[] { "--headless", "--hashes", "h.txt", "--records", "r.txt", "--room-frames", "300" }, "r.txt", 300)]
    public void Records_and_a_team_room_s_length_are_read_only_when_given(string[] args, string? records, int? roomFrames)
    {
        var settings = HeadlessSettings.Parse(args);

        Assert.Equal((records is null ? null : Path.GetFullPath(records), roomFrames), (settings.RecordFile, settings.RoomFrames));
    }

    /// <summary>
    /// Each row breaks one rule. In "--hashes --dungeon 1" the second switch must not be swallowed
    /// as the path, so --hashes lacks its value. The numeric rows sit just outside the ranges:
    /// 4294967296 is one above the largest uint, 3155378976000000000 is one above the highest tick
    /// count, and 99999999999 does not fit an int yet must give the ordinary message and not an
    /// overflow error. The --port row lists the switches in full, so adding a switch to the parser
    /// means changing that row.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--hashes", "h.txt" }, "--headless", "--headless is missing")]
    [InlineData(new[] { "--headless" }, "--hashes", "--hashes is missing")]
    [InlineData(new[] { "--headless", "--hashes" }, "--hashes", "--hashes needs a value")]
    [InlineData(new[] { "--headless", "--hashes", "--dungeon", "1" }, "--hashes", "--hashes needs a value")]
    [InlineData(new[] { "--headless", "--hashes", " " }, "--hashes", "--hashes takes a path, not an empty value")]
    [InlineData(new[] { "--headless", "--headless", "--hashes", "h" }, "--headless", "--headless is given twice")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--dungeon", "1", "--dungeon", "2" }, "--dungeon", "--dungeon is given twice")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--dungeon", "0" }, "--dungeon", "--dungeon takes a positive whole number, not \"0\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--dungeon", "-1" }, "--dungeon", "--dungeon takes a positive whole number, not \"-1\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--dungeon", "one" }, "--dungeon", "--dungeon takes a positive whole number, not \"one\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--dungeon", "99999999999" }, "--dungeon", "--dungeon takes a positive whole number, not \"99999999999\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--role-id", "0" }, "--role-id", "--role-id takes a role id from 1 to 4294967295, not \"0\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--role-id", "4294967296" }, "--role-id", "--role-id takes a role id from 1 to 4294967295, not \"4294967296\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--role-name", "  " }, "--role-name", "--role-name takes a name of printable characters, not \"  \"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--role-name", "a\nb" }, "--role-name", "--role-name takes a name of printable characters, not \"a\nb\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--clock", "1.5" }, "--clock", "--clock takes the local clock in ticks, from 0 to 3155378975999999999, not \"1.5\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--clock", "3155378976000000000" }, "--clock", "--clock takes the local clock in ticks, from 0 to 3155378975999999999, not \"3155378976000000000\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--user-data" }, "--user-data", "--user-data needs a value")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--port", "1" }, "--port",
        "--port is not a switch of a headless run; they are --headless, --dungeon, --hashes, --user-data, --role-id, --role-name, --clock, --views, --boundaries, --input, --match, --records, --room-frames, --replay")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--views", "yes" }, "--views", "--views takes on or off, not \"yes\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--input", "none" }, "--input", "--input takes on or off, not \"none\"")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--boundaries", " " }, "--boundaries", "--boundaries takes a path, not an empty value")]
    [InlineData(new[] { "--headless", "--hashes", "h", "--room-frames", "0" }, "--room-frames", "--room-frames takes a positive whole number, not \"0\"")]
    public void A_bad_or_missing_value_is_refused_naming_its_switch(string[] args, string switchName, string message)
    {
        // Assert.Throws accepts this exact exception type only, so a FormatException or
        // OverflowException escaping from a number parser fails the row.
        var refused = Assert.Throws<HeadlessSwitchException>(() => HeadlessSettings.Parse(args));

        Assert.Equal((switchName, message), (refused.Switch, refused.Message));
    }

    /// <summary>
    /// The first two rows stop at the switches. The third has good switches and gets as far as
    /// loading content, which is not there, so it must end with the other code. Messages are
    /// matched by their beginning, as what follows "the packaged file" depends on the random
    /// folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, HeadlessExitCode.BadSwitch, "The headless run refuses its switches: --hashes is missing")]
    [InlineData(new[] { "--headless", "--hashes", "h.txt", "--dungeon", "x" }, HeadlessExitCode.BadSwitch,
        "The headless run refuses its switches: --dungeon takes a positive whole number, not \"x\"")]
    [InlineData(new[] { "--headless", "--hashes", "h.txt" }, HeadlessExitCode.StartFailed, "The client cannot start: the packaged file")]
    public void A_refused_switch_and_a_failed_start_exit_with_their_own_codes(string[] args, int code, string message)
    {
        using var log = new CapturingLogSink();
        // A fresh GUID in a folder name that is never created ensures that no earlier run has left
        // content there.
        var missing = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N"));

        Assert.Equal(code, HeadlessCommand.Run(args, missing));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows without --headless are judged by the window's switches, so --dungeon is refused
    /// there although a headless run takes it. The last row shows that --headless sends the same
    /// program to the other parser.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dungeon", "1" }, "The window refuses its switches: --dungeon is not a switch of the window")]
    [InlineData(new[] { "--account", "3" }, "The window refuses its switches: --account takes 1 or 2, not \"3\"")]
    [InlineData(new[] { "--user-data", "a", "--user-data", "b" }, "The window refuses its switches: --user-data is given twice")]
    [InlineData(new[] { "--headless", "--hashes", "h.txt", "--clock", "soon" }, "The headless run refuses its switches: --clock takes the local clock in ticks")]
    public void The_program_refuses_switches_before_it_opens_a_window_or_starts_and_prints_the_usage_line_after_its_message(string[] args, string message)
    {
        using var log = new CapturingLogSink();
        var (code, output, errors) = RunProgram(args);

        Assert.Equal(HeadlessExitCode.BadSwitch, code);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(message, StringComparison.Ordinal));
        Assert.Equal("", output);
        // One range check covers three things. A missing message gives index -1, below the lower
        // bound 0; a missing usage line gives -1 and so an upper bound of -2, which nothing
        // satisfies; and a message after the usage line exceeds the bound.
        var usage = errors.IndexOf(CommandLineUsage.Line, StringComparison.Ordinal);
        Assert.InRange(errors.IndexOf(message, StringComparison.Ordinal), 0, usage - 1);
    }

    /// <summary>
    /// No switches at all is valid for the window, giving account 1 and no folder of its own. The
    /// last row reverses the order of the switches.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1, null)]
    [InlineData(new[] { "--account", "2" }, 2, null)]
    [InlineData(new[] { "--user-data", "second", "--account", "1" }, 1, "second")]
    public void The_window_takes_the_account_to_sign_in_with_and_its_own_user_data_folder(string[] args, int account, string? folder)
    {
        var settings = WindowSettings.Parse(args);

        Assert.Equal((account, folder is null ? null : Path.GetFullPath(folder)), (settings.Account, settings.UserDataFolder));
    }

    /// <summary>
    /// Help has to win over everything else on the line: the last row would otherwise be refused
    /// for --dungeon x, and the third would lack --hashes.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    [InlineData("--dungeon", "x", "-h")]
    public void Help_prints_the_usage_of_both_roads_and_exits_0(params string[] args)
    {
        var (code, output, errors) = RunProgram(args);

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.StartsWith(CommandLineUsage.Line, output, StringComparison.Ordinal);
        Assert.Contains("--account <n>         the app module settings' development account to sign in with, 1 or 2 (default 1)", output, StringComparison.Ordinal);
        Assert.Contains("--dungeon <id>        the dungeon to play (default 1)", output, StringComparison.Ordinal);
        Assert.Contains("--clock <ticks>       the local clock in ticks, held for the whole run (default 639028224000000000", output, StringComparison.Ordinal);
        Assert.Contains("--role-name <name>    the role's name (default Headless)", output, StringComparison.Ordinal);
        // The exit codes are sought with the spaces of their table column around them, so a digit
        // elsewhere in the text, such as "default 1", does not count as a listed code.
        Assert.All(new[] { "  0   ", "  1   ", "  2   ", "  64  " }, exit => Assert.Contains(exit, output, StringComparison.Ordinal));
    }

    /// <summary>
    /// Says who answers for the patch. For each value but Local the test points the packaged
    /// version file at its own server.
    /// </summary>
    public enum PatchServer
    {
        /// <summary>The in-process local server serves the patch, at the server list's port.</summary>
        Local,

        /// <summary>A web server of its own on another loopback port serves the sample patch.</summary>
        OtherPort,
        /// <summary>
        /// The test's own server answers the bundle's path with a 404.
        /// </summary>
        NotFound,
        /// <summary>
        /// The test's own server sends half of the bundle, so the size and MD5 check fails after
        /// the download.
        /// </summary>
        Truncated,
    }

    // Each row stops where a person would have to click; the line names the window and why. The countdowns of the
    // update screen's own retries pass on the run's clock, not the wall's.
    public static TheoryData<bool, PatchServer, int, int, string> PersonWaits => new()
    {
        { false, PatchServer.Local, 0, HeadlessExitCode.RunFailed,
            "The headless run failed after 1 frames: the client waits for a person to answer the privacy notice, which this user data has not agreed to (no AgreeNotice_N3 in '{userdata}')" },
        { true, PatchServer.NotFound, 3, HeadlessExitCode.RunFailed,
            "the client waits for a person to answer the update screen's retry button after 3 failed updates, the last: the download of settings.abpack ({size} bytes, MD5 {md5}) failed: HTTP/1.1 404 Not Found" },
        { true, PatchServer.Truncated, 6, HeadlessExitCode.RunFailed,
            "the client waits for a person to answer the update screen's retry button after 3 failed updates, the last: settings.abpack failed its check: {half} bytes with MD5 {halfmd5} arrived, and the patch list names {size} bytes with MD5 {md5}" },
        { true, PatchServer.OtherPort, 1, HeadlessExitCode.Done, "The headless run of dungeon 1 is back in the hall after" },
    };

    /// <summary>
    /// The request count shows how far each run got. Without the agreement it stops in frame 1 and
    /// this server is asked for nothing. Three failed updates make three requests when the answer
    /// is 404, but six when the file arrives cut short. A good server on another port is asked once
    /// and the run goes on to the hall.
    /// </summary>
    [Theory]
    [MemberData(nameof(PersonWaits))]
    public async Task A_window_that_waits_for_a_person_ends_the_run_at_once_naming_it_and_an_update_address_on_another_port_is_fetched(
        bool agreed, PatchServer patch, int fileRequests, int code, string line)
    {
        using var world = new AppWorld();
        if (agreed)
        {
            world.AcceptPrivacy();
        }

        // Started for the Local row too, where its count of requests must stay 0.
        await using var server = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions());
        var role = new PatchRole(server, world.Paths.ContentFolder, PatchListChoice.Sample);
        const string patched = "/patch/2/settings.abpack";
        if (patch != PatchServer.Local)
        {
            var version = world.ContentFile(PackagedVersion.FileName);
            // The pattern consumes the slash after the port as well, so the replacement has to
            // bring its own.
            File.WriteAllText(version, Regex.Replace(File.ReadAllText(version), "http://127\\.0\\.0\\.1:\\d+/", server.BaseUrl));
        }

        if (patch == PatchServer.NotFound)
        {
            server.Fault(patched, HttpFault.NotFound);
        }
        else if (patch == PatchServer.Truncated)
        {
            role.Truncate(patched);
        }

        // The leading slash is cut off because Path.Combine drops the content folder when its
        // second part is rooted.
        var file = File.ReadAllBytes(Path.Combine(world.Paths.ContentFolder, patched.TrimStart('/')));
        // The sizes and hashes come from the bundle itself, so new sample content needs no new
        // text here. Half is an integer division: a file of 1001 bytes would give 500. The braces
        // keep {md5} from matching inside {halfmd5}.
        var expected = line.Replace("{userdata}", Path.Combine(world.Paths.PersistentDataFolder, "prefs.json"), StringComparison.Ordinal)
            .Replace("{size}", file.Length.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{md5}", Md5(file), StringComparison.Ordinal)
            .Replace("{half}", (file.Length / 2).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{halfmd5}", Md5(file[..(file.Length / 2)]), StringComparison.Ordinal);
        var hashes = Path.Combine(world.Paths.PersistentDataFolder, "out", "hashes.txt");

        // Run returns only when the run is over, so the log, the request count and the hash file
        // can be read right after it.
        Assert.Equal(code, HeadlessCommand.Run(["--headless", "--hashes", hashes, "--user-data", world.Paths.PersistentDataFolder], world.Paths.ContentFolder));

        var level = code == HeadlessExitCode.Done ? LogLevel.Info : LogLevel.Error;
        // Assert.Single also fails when the line is logged twice, not just when it is missing.
        Assert.Single(world.Log.Entries, e => e.Level == level && e.Message.Contains(expected, StringComparison.Ordinal));
        Assert.Equal(fileRequests, server.Requests.Count(r => r.Path == patched));
        // A finished run must leave hash lines and a stopped one must not; for the latter a
        // missing file and an empty one both pass.
        Assert.Equal(code == HeadlessExitCode.Done, File.Exists(hashes) && File.ReadAllLines(hashes).Length > 0);
    }

    /// <summary>
    /// Lower-case hex, because the log messages are compared ordinally with this text.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    // The process's output streams are the program's to write; the tests of this assembly run one after another.
    private static (int Code, string Output, string Errors) RunProgram(string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var (oldOutput, oldErrors) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // Tuple elements are evaluated from left to right, so Main has ended before the
            // writers are read.
            return (Program.Main(args), output.ToString(), errors.ToString());
        }
        finally
        {
            // In a finally block because the streams are static: if Main threw, later tests would
            // go on writing into these writers. The lockstep log's sink is cleared for the same
            // reason.
            Console.SetOut(oldOutput);
            Console.SetError(oldErrors);
            yvLockstep.LockstepLog.SetSink(null);
        }
    }

    /// <summary>
    /// Neither row passes --user-data or accepts the privacy notice, so dungeon 1 also shows that
    /// such a run reaches the hall without an answer to it. Dungeon 404 parses as a positive number
    /// and is refused only when the run tries to enter it.
    /// </summary>
    [Theory]
    [InlineData(1, HeadlessExitCode.Done)]
    [InlineData(404, HeadlessExitCode.RunFailed)]
    public void The_command_exits_0_back_in_the_hall_and_non_zero_when_the_run_fails(int dungeon, int code)
    {
        using var world = new AppWorld();
        var hashes = Path.Combine(world.Paths.PersistentDataFolder, "out", "hashes.txt");
        var boundaries = Path.Combine(world.Paths.PersistentDataFolder, "out", "boundaries.txt");

        Assert.Equal(code, HeadlessCommand.Run(
            ["--headless", "--dungeon", dungeon.ToString(), "--hashes", hashes, "--boundaries", boundaries], world.Paths.ContentFolder));

        // ReadAllLines throws on a missing file, so the failed run too must have created both
        // files, though they stay empty.
        var lines = File.ReadAllLines(hashes);
        // Assert.All passes on an empty list, which is why the successful row also asserts that
        // there are lines. Sixteen lower-case hex digits are a 64-bit hash padded with zeros.
        Assert.All(lines, line => Assert.Matches("^[0-9]+ [0-9a-f]{16}$", line));
        var boundaryLines = File.ReadAllLines(boundaries);
        Assert.All(boundaryLines, line => Assert.Matches("^(choice|load|settlement) [^ ]+ [0-9a-f]{16}$", line));
        if (code == HeadlessExitCode.Done)
        {
            Assert.NotEmpty(lines);
            // Only the kind of the last line is fixed: a run that is back in the hall must have
            // recorded its settlement last.
            Assert.Equal("settlement", boundaryLines[^1].Split(' ')[0]);
        }
        else
        {
            Assert.Empty(lines);
            Assert.Empty(boundaryLines);
            Assert.True(world.Log.Contains(LogLevel.Error, $"SampleDungeon.Enter({dungeon}) refused the dungeon: Error: Can't find dungeon by dungeonId {dungeon}"));
        }
    }
}
