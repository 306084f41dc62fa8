using Client.Core.Session;
using Client.Shell.Boot;
using Engine.Platform;
using Engine.Tests.Rendering;

namespace App.Tests;

/// <summary>
/// The built App in its window on a private virtual X display, ended from outside as a terminal's Ctrl+C or a
/// session's shutdown ends it: it quits as when its window is closed, lets its local server's port go and keeps
/// its settings. Its user data is a fresh folder that has agreed to the privacy notice.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSignalTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan HallLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan EndLimit = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ClickWait = TimeSpan.FromSeconds(2);
    private const int ClickAttempts = 20;

    private readonly AppWorld _world = new();
    private readonly VirtualDisplay? _display;
    private readonly string _dataHome = Path.Combine(Path.GetTempPath(), "xdg-" + Guid.NewGuid().ToString("N"));

    public WindowSignalTests()
    {
        if (VirtualDisplay.Unavailable is null)
        {
            _display = VirtualDisplay.Start();
        }
    }

    private string UserFolder => Path.Combine(_dataHome, ClientApp.ApplicationName);

    [WindowTheory]
    [InlineData(ChildProcess.SigInt, 0)]
    [InlineData(ChildProcess.SigTerm, 0)]
    [InlineData(ChildProcess.SigInt, ChildProcess.SigTerm)]
    public void The_signal_in_the_hall_quits_the_client_stops_its_server_and_keeps_its_settings(int signal, int secondWhileQuitting)
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        var agreed = Preferences.InDataFolder(new AppPaths(UserFolder, UserFolder));
        agreed.SetInt(GameInit.PrivacyKey, 1);
        agreed.Save();
        using var app = ChildProcess.Start(_world.CopyBuiltApp(), [], new Dictionary<string, string> { ["XDG_DATA_HOME"] = _dataHome });

        app.WaitForLine("Enter GameState LoginState", StartLimit);
        PressStart(app);
        app.WaitForLine("Enter GameState HallState", HallLimit);
        Assert.False(LoopbackPort.CanBind(_world.Port), $"the local test server does not listen on {_world.Port} in the hall");
        app.Signal(signal);
        if (secondWhileQuitting != 0)
        {
            app.WaitForLine("received: the client quits", EndLimit);
            app.Signal(secondWhileQuitting);
        }

        Assert.True(app.WaitForExit(EndLimit), $"the App still runs {EndLimit.TotalSeconds} s after signal {signal}: {ChildProcess.Tail(app.Output)}");
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}: {ChildProcess.Tail(app.Output)}");
        Assert.Contains("local test server stopped", app.Output, StringComparison.Ordinal);
        Assert.Single(app.Output.Split('\n'), line => line.Contains("the client quits", StringComparison.Ordinal));
        Assert.True(LoopbackPort.CanBind(_world.Port), $"port {_world.Port} is still taken after the App ended");
        var kept = Preferences.InDataFolder(new AppPaths(UserFolder, UserFolder));
        Assert.Equal(1, kept.GetInt(GameInit.PrivacyKey));
        Assert.Matches("^[0-9a-f]{32}$", kept.GetString(DeviceInstallId.Key));
        Assert.Equal([Preferences.FileName], Directory.GetFiles(UserFolder).Select(Path.GetFileName).Where(name => name!.StartsWith(Preferences.FileName, StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        _world.Dispose();
        _display?.Dispose();
        try
        {
            Directory.Delete(_dataHome, true);
        }
        catch (IOException)
        {
            // A file still held open elsewhere only leaves a temporary folder behind.
        }
    }

    // The login window's start button, 400 points below the middle of the 720 x 1560 design, as a person clicks it;
    // a click that comes while the window is still loading is pressed again.
    private static void PressStart(ChildProcess app)
    {
        using var x11 = XWindowControl.OfProcess(app.Id);
        for (var attempt = 1; app.TryWaitForLine("Exit GameState LoginState", ClickWait) is null; attempt++)
        {
            Assert.True(attempt <= ClickAttempts, $"{ClickAttempts} clicks on the start button did not end the login: {ChildProcess.Tail(app.Output)}");
            var (width, height) = x11.Size();
            x11.Click(width / 2, (height / 2) + (int)(400f * height / 1560f), TimeSpan.FromMilliseconds(100));
        }
    }
}
