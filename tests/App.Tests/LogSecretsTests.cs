/*
 * Plays whole runs against the local server and scans log lines for the values that LogSecrets
 * collects from the same run. One test expects a clean log after a dropped and restored link; the
 * other feeds the scan lines with known secrets, so a scan that finds nothing cannot pass for a
 * clean log. LogSecrets.Of comes after the run, as it reads the session keys and tickets handed
 * out by then.
 */
using Client.Core.Session;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Engine.Diagnostics;
using Engine.Platform.AppModule;
using LocalServer;
using Xunit.Sdk;

namespace App.Tests;

/// <summary>The log of a whole run holds none of its secrets, and the scan would see one that slipped in.</summary>
public sealed class LogSecretsTests
{
    [Theory]
    [InlineData(NetClientType.WebSocket, true)]
    [InlineData(NetClientType.Default, false)]
    public void A_run_to_the_hall_through_a_reconnection_logs_no_secret(NetClientType transport, bool accountHasRole)
    {
        using var world = new AppWorld(new AppWorldOptions { Transport = transport, AccountHasRole = accountHasRole });
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var peers = world.App!.LocalServer!;

        peers.GameServer.DropLink();
        // Waiting for the reconnect to finish as well keeps its last log lines inside the scan.
        world.RunUntil(() => peers.GameServer.Attaches == 2 && ReconnectManager.Instance is { IsReconnecting: false }, "the second attach");

        Assert.Equal(transport == NetClientType.WebSocket ? LocalPeerTransport.WebSocket : LocalPeerTransport.Tcp, peers.Transport);
        // LogSecrets.Of takes its session keys from this list, so the count proves that the scan
        // knows the keys of all three.
        Assert.Equal(3, peers.Sessions.Count);
        LogSecrets.Of(world).AssertNoneIn(world.Log.Entries);
    }

    [Fact]
    public void The_scan_names_what_a_line_holds_without_printing_it()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var peers = world.App!.LocalServer!;
        var sessionKey = peers.Sessions[^1].SessionKeys.ClientSend;
        var constants = PackagedSettings.Read(world.Paths.ContentFolder).WireCipherConstants;
        var secrets = LogSecrets.Of(world);
        var token = DesktopAppModuleSettings.Load(world.ContentFile(ClientApp.AppModuleSettingsFile)).Account!.Token;

        var cases = new (string Line, string What)[]
        {
            ($"token {token} here", "the account's token"),
            ($"keys 0x{sessionKey:X8}.", "a session key"),
            ($"scrambler={constants.ScramblerA}", "a cipher scrambler"),
            ($"ticket {Convert.ToHexString(peers.GameServer.AttachTickets[0].Data4)}", "the game-server ticket"),
        };
        foreach (var (line, what) in cases)
        {
            var failure = Assert.Throws<FailException>(() => secrets.AssertNoneIn([new LogEntry(LogLevel.Info, line, null)]));
            Assert.Contains(what, failure.Message, StringComparison.Ordinal);
            Assert.Contains("***", failure.Message, StringComparison.Ordinal);
        }

        // Numbers match as whole words only, and a stored uint has at most ten decimal digits, so
        // the thirteen-digit word can equal none; 42 is below the million from which numbers are
        // kept.
        secrets.AssertNoneIn([new LogEntry(LogLevel.Info, "frame 1234567890123 of 42", null)]);
    }
}
