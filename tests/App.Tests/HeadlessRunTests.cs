/*
 * Checks the way to the hall that other headless tests take for granted: RunToHall either arrives
 * with the role and clock from the settings, or stops early with a failure that names the cause.
 * Each test prepares an AppWorld, starts the app and hands it to a HeadlessRun, whose result
 * carries the events passed and the failure text.
 */
using App.Headless;
using Client.Core.Script;
using Client.Ui;
using Client.Core.Session;
using Engine.Diagnostics;
using Engine.Loop;
using LocalPlayer = Client.Player.Player;

namespace App.Tests;

/// <summary>The headless run on the App's own start: the hall reached without the login road, the clock held.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public void The_hall_is_entered_once_the_tables_are_in_with_the_settings_role_and_no_sign_in()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        var app = world.Start();
        using var run = new HeadlessRun(app, new HeadlessSettings { RoleId = 77, RoleName = "Tester", ClockTicks = 1234 });

        var result = run.RunToHall();

        Assert.True(result.Succeeded, result.Failure);
        Assert.Equal(GameStateType.Hall, run.State);
        // Events before the login state are skipped, but from there on the list must match
        // exactly, so a state slipped in between would fail the test.
        Assert.Equal(["Login", "Hall"], result.Events.SkipWhile(e => e != "Login"));
        Assert.Equal((77u, "Tester"), (LocalPlayer.me.RoleId, LocalPlayer.me.RoleName));
        Assert.Empty(app.LocalServer!.Gateway.SignIns);
        Assert.Equal(1234, WallClock.Ticks);
        Assert.Contains("Status == Disconnected.", world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_message_box_ends_the_way_to_the_hall_at_once_naming_its_text()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        var app = world.Start();
        var shown = false;
        using var run = new HeadlessRun(app, new HeadlessSettings())
        {
            BeforeFrame = () =>
            {
                // Waits until the Lua environment exists, as the box is meant for a client that is
                // already running scripts. The flag keeps it to one box, since this is called
                // before every frame.
                if (!shown && LuaScriptMgr.Instance?.GlobalLuaEnv is not null)
                {
                    shown = true;
                    UIManager.ShowMessageBox("The server is closed for upkeep", "Key_Test_Box", 1, "OK", string.Empty, "Notice");
                }
            },
        };

        var result = run.RunToHall();

        Assert.True(shown);
        Assert.Equal("the client waits for a person to answer a message box saying \"The server is closed for upkeep\"", result.Failure);
        Assert.NotEqual(GameStateType.Hall, run.State);
    }

    [Fact]
    public void A_start_up_fault_ends_the_way_to_the_hall_with_its_message_instead_of_the_frame_limit()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        // Deleted before the start, so that the settings are already missing when the client looks
        // for them.
        File.Delete(world.ContentFile(Path.Combine("edition", "LocalHost.json")));
        using var run = new HeadlessRun(world.Start(), new HeadlessSettings());

        var result = run.RunToHall();

        Assert.StartsWith("The client cannot start: ", result.Failure, StringComparison.Ordinal);
        Assert.Contains("\"Edition/LocalHost\"", result.Failure, StringComparison.Ordinal);
    }
}
