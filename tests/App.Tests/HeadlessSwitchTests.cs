using App.Headless;
using Engine.Diagnostics;

namespace App.Tests;

/// <summary>The switches of a run without a window: what each takes, what is refused and with which message, and the exit codes.</summary>
public sealed class HeadlessSwitchTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--hashes", "h.txt" }, 1, 1u, "Headless", HeadlessSettings.DefaultClockTicks, null)]
    [InlineData(new[] { "--hashes", "h.txt", "--headless", "--dungeon", "3" }, 3, 1u, "Headless", HeadlessSettings.DefaultClockTicks, null)]
    [InlineData(new[] { "--headless", "--dungeon", "2", "--hashes", "h.txt", "--user-data", "u", "--role-id", "4294967295", "--role-name", "Ada Lin", "--clock", "0" },
        2, uint.MaxValue, "Ada Lin", 0L, "u")]
    public void Good_switches_give_their_settings(string[] args, int dungeon, uint roleId, string roleName, long clock, string? userData)
    {
        var settings = HeadlessSettings.Parse(args);

        Assert.Equal(
            (dungeon, Path.GetFullPath("h.txt"), userData is null ? null : Path.GetFullPath(userData), roleId, roleName, clock),
            (settings.DungeonId, settings.HashFile, settings.UserDataFolder, settings.RoleId, settings.RoleName, settings.ClockTicks));
    }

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
        "--port is not a switch of a headless run; they are --headless, --dungeon, --hashes, --user-data, --role-id, --role-name, --clock")]
    public void A_bad_or_missing_value_is_refused_naming_its_switch(string[] args, string switchName, string message)
    {
        var refused = Assert.Throws<HeadlessSwitchException>(() => HeadlessSettings.Parse(args));

        Assert.Equal((switchName, message), (refused.Switch, refused.Message));
    }

    [Theory]
    [InlineData(new[] { "--headless" }, HeadlessExitCode.BadSwitch, "The headless run refuses its switches: --hashes is missing")]
    [InlineData(new[] { "--headless", "--hashes", "h.txt", "--dungeon", "x" }, HeadlessExitCode.BadSwitch,
        "The headless run refuses its switches: --dungeon takes a positive whole number, not \"x\"")]
    [InlineData(new[] { "--headless", "--hashes", "h.txt" }, HeadlessExitCode.StartFailed, "The client cannot start: the packaged file")]
    public void A_refused_switch_and_a_failed_start_exit_with_their_own_codes(string[] args, int code, string message)
    {
        using var log = new CapturingLogSink();
        var missing = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N"));

        Assert.Equal(code, HeadlessCommand.Run(args, missing));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--dungeon", "1" }, "The client takes no switches without --headless, and was given: --dungeon 1")]
    [InlineData(new[] { "--headless", "--hashes", "h.txt", "--clock", "soon" }, "The headless run refuses its switches: --clock takes the local clock in ticks")]
    public void The_program_refuses_switches_before_it_opens_a_window_or_starts(string[] args, string message)
    {
        using var log = new CapturingLogSink();
        try
        {
            Assert.Equal(HeadlessExitCode.BadSwitch, Program.Main(args));
        }
        finally
        {
            yvLockstep.LockstepLog.SetSink(null);
        }

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, HeadlessExitCode.Done)]
    [InlineData(404, HeadlessExitCode.RunFailed)]
    public void The_command_exits_0_back_in_the_hall_and_non_zero_when_the_run_fails(int dungeon, int code)
    {
        using var world = new AppWorld();
        var hashes = Path.Combine(world.Paths.PersistentDataFolder, "out", "hashes.txt");

        Assert.Equal(code, HeadlessCommand.Run(["--headless", "--dungeon", dungeon.ToString(), "--hashes", hashes], world.Paths.ContentFolder));

        var lines = File.ReadAllLines(hashes);
        Assert.All(lines, line => Assert.Matches("^[0-9]+ [0-9a-f]{16}$", line));
        if (code == HeadlessExitCode.Done)
        {
            Assert.NotEmpty(lines);
        }
        else
        {
            Assert.Empty(lines);
            Assert.True(world.Log.Contains(LogLevel.Error, $"SampleDungeon.Enter({dungeon}) refused the dungeon: Error: Can't find dungeon by dungeonId {dungeon}"));
        }
    }
}
