using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>
/// The LocalServer program as a developer runs it in a terminal or under a service manager: Ctrl+C or SIGTERM ends
/// a serving command although its standard input stays open, and the ports it listened on are free again.
/// </summary>
public sealed partial class LocalServerSignalTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan EndLimit = TimeSpan.FromSeconds(5);

    private readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("serve-local", ChildProcess.SigInt)]
    [InlineData("serve-local", ChildProcess.SigTerm)]
    [InlineData("serve-patch", ChildProcess.SigInt)]
    [InlineData("serve-patch", ChildProcess.SigTerm)]
    public void A_serving_command_ends_on_the_signal_and_lets_its_ports_go(string command, int signal)
    {
        var httpPort = LoopbackPort.Free();
        string[] arguments = command == "serve-local"
            ? [command, "--packed", _world.Paths.ContentFolder, "--app-module", _world.ContentFile(ClientApp.AppModuleSettingsFile), "--http-port", $"{httpPort}"]
            : [command, "--packed", _world.Paths.ContentFolder, "--http-port", $"{httpPort}"];
        using var server = ChildProcess.Start(Path.Combine(AppContext.BaseDirectory, "LocalServer.dll"), arguments);

        var ready = server.WaitForLine("stops)", StartLimit);
        int[] ports = [httpPort, .. PeerPorts().Matches(ready).Select(match => int.Parse(match.Groups[1].Value))];
        Assert.Equal(command == "serve-local" ? 4 : 1, ports.Length);
        Assert.All(ports, port => Assert.False(LoopbackPort.CanBind(port), $"port {port} is not in use while the server runs"));
        server.Signal(signal);

        Assert.True(server.WaitForExit(EndLimit), $"LocalServer {command} still runs {EndLimit.TotalSeconds} s after signal {signal}: {ChildProcess.Tail(server.Output)}");
        Assert.All(ports, port => Assert.True(LoopbackPort.CanBind(port), $"port {port} is still taken after LocalServer {command} ended"));
    }


    // "gateway 127.0.0.1:N, game server 127.0.0.1:M over Tcp, dungeon server 127.0.0.1:D and ws W (...)"
    [GeneratedRegex(@"(?:gateway|game server|dungeon server) 127\.0\.0\.1:(\d+)")]
    private static partial Regex PeerPorts();
}
