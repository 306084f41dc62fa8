/*
 * Checks how two command lines are parsed: ServeArguments for a server run by role, and
 * ServeLocalArguments for the complete set of local peers. Valid lines are compared with the
 * options they should give; wrong ones must throw a UsageException whose message names the
 * mistake. The serve-local tests need an app module file, which AppModuleFile writes to the
 * temporary folder and the test's using deletes.
 */
using Client.Shell.Boot;
using Engine.Platform.AppModule;
using LocalServer;
using LocalServer.Roles;

namespace Client.Tests.Net;

/// <summary>The local server's command line: the roles and ports it chooses, and the mistakes it refuses with their reason.</summary>
public sealed class ServeArgumentsTests
{
    [Fact]
    public void Without_a_role_it_is_the_echo_peer_on_free_ports()
    {
        // The four zeros are ports; 0 stands for a free one, so repeating it is no clash, unlike
        // 7000 given twice in the table of mistakes.
        Assert.Equal(new ServeArguments("c.bin", ServeRoles.Echo, 0, 0, 0, 0), ServeArguments.Parse(["--constants", "c.bin"]));
    }

    /// <summary>
    /// The order of the roles and a space after the comma make no difference; both rows give the
    /// same combined role.
    /// </summary>
    [Theory]
    [InlineData("gateway,game-server")]
    [InlineData("game-server, gateway")]
    public void The_gateway_and_game_server_take_their_own_ports(string roles)
    {
        // Four different values show that each option lands in its own place and none is swapped
        // with its neighbour.
        var arguments = ServeArguments.Parse(["--role", roles, "--constants", "c.bin", "--tcp-port", "7000", "--ws-port", "7001", "--game-tcp-port", "7002", "--game-ws-port", "0"]);

        Assert.Equal(new ServeArguments("c.bin", ServeRoles.GatewayAndGameServer, 7000, 7001, 7002, 0), arguments);
    }

    [Fact]
    public void The_web_backend_takes_its_own_port_beside_the_gateway()
    {
        // The line has to name the gateway role; without --role the same --http-port is refused.
        var arguments = ServeArguments.Parse(["--role", "gateway,game-server", "--constants", "c.bin", "--http-port", "7080"]);

        Assert.Equal(7080, arguments.HttpPort);
    }

    /// <summary>
    /// Edge values among the rows: 65536 is one above the highest port, -1 is read as the value of
    /// --ws-port and not as an option, and 7e3 is refused although it is 7000 in exponent form.
    /// </summary>
    [Theory]
    [InlineData("", "--constants FILE is required.")]
    [InlineData("--constants", "--constants needs a value.")]
    [InlineData("--constants c --constants d", "--constants is given twice.")]
    [InlineData("--constants c --verbose 1", "Unknown option --verbose.")]
    [InlineData("c.bin", "Expected an option name, got \"c.bin\".")]
    [InlineData("--constants c --host 0.0.0.0", "--host: LocalServer listens on 127.0.0.1 only.")]
    [InlineData("--constants c --bind 192.168.1.10", "--bind: LocalServer listens on 127.0.0.1 only.")]
    [InlineData("--constants c --role dungeon", "Unknown role \"dungeon\"; expected echo or gateway,game-server.")]
    [InlineData("--constants c --role gateway", "they run together as gateway,game-server.")]
    [InlineData("--constants c --role echo,gateway,game-server", "they run together as gateway,game-server.")]
    [InlineData("--constants c --game-tcp-port 7002", "need the game-server role.")]
    [InlineData("--constants c --http-port 7080", "--http-port needs the gateway role.")]
    [InlineData("--constants c --role gateway,game-server --tcp-port 7000 --http-port 7000", "Port 7000 is given to more than one listener.")]
    [InlineData("--constants c --tcp-port 65536", "--tcp-port: \"65536\" is no port")]
    [InlineData("--constants c --ws-port -1", "--ws-port: \"-1\" is no port")]
    [InlineData("--constants c --tcp-port 7e3", "--tcp-port: \"7e3\" is no port")]
    [InlineData("--constants c --role gateway,game-server --tcp-port 7000 --game-ws-port 7000", "Port 7000 is given to more than one listener.")]
    public void A_mistake_is_a_usage_error_that_names_it(string line, string expected)
    {
        // Splitting on spaces means that no value in a row can contain one; the empty row becomes
        // an empty argument list.
        var exception = Assert.Throws<UsageException>(() => ServeArguments.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

        // Contains lets a row give just the part of the message that matters.
        Assert.Contains(expected, exception.Message);
    }

    [Fact]
    public void Serve_local_takes_the_sample_port_the_sample_patch_and_the_app_modules_account_with_one_role()
    {
        using var appModule = AppModuleFile("""{"answerObject":"GameInit","account":{"uid":"dev01","token":"local","channel":"dev"}}""");

        // No optional setting is given, so the result shows the defaults. The folder name is
        // passed on as text; the test doesn't create it.
        var options = ServeLocalArguments.Parse(["--constants", WireTestSupport.DevelopmentConstantsPath, "--packed", "out", "--app-module", appModule.Path]);

        Assert.Equal(
            (LocalPeersOptions.SampleHttpPort, "out", PatchListChoice.Sample, LocalPeerTransport.Tcp, true, new DevelopmentAccount("dev01", "local", "dev")),
            (options.HttpPort, options.PackedFolder, options.PatchList, options.Transport, options.AccountHasRole, options.Account));
    }

    [Fact]
    public void Serve_local_takes_its_port_list_transport_and_an_account_without_roles()
    {
        using var appModule = AppModuleFile("""{"answerObject":"GameInit","account":{"uid":"dev01","token":"local","channel":"dev"}}""");

        // List, transport and roles differ from the defaults checked in the test above, so an
        // ignored option would show.
        var options = ServeLocalArguments.Parse(["--constants", WireTestSupport.DevelopmentConstantsPath, "--packed", "out", "--app-module", appModule.Path,
            "--http-port", "0", "--list", "packaged", "--transport", "websocket", "--roles", "none", "--match", "team.json", "--settle-after", "300"]);

        Assert.Equal((0, PatchListChoice.Packaged, LocalPeerTransport.WebSocket, false), (options.HttpPort, options.PatchList, options.Transport, options.AccountHasRole));
        Assert.Equal(("team.json", 300), (options.MatchFile, options.SettleAfterFrames));
    }

    /// <summary>
    /// For --settle-after, 0 is the edge, as the smallest count allowed is 1.
    /// </summary>
    [Theory]
    [InlineData("", "--packed is required.")]
    [InlineData("--transport udp", "--transport: \"udp\" is neither tcp nor websocket.")]
    [InlineData("--roles two", "--roles: \"two\" is neither one nor none.")]
    [InlineData("--list all", "--list: \"all\" is neither packaged nor sample.")]
    [InlineData("--http-port 99999", "--http-port: \"99999\" is no port")]
    [InlineData("--settle-after 0", "--settle-after: \"0\" is no frame count (1 or more).")]
    [InlineData("--host 0.0.0.0", "--host: LocalServer listens on 127.0.0.1 only.")]
    public void A_serve_local_mistake_is_a_usage_error_that_names_it(string line, string expected)
    {
        using var appModule = AppModuleFile("""{"answerObject":"GameInit","account":{"uid":"dev01","token":"local","channel":"dev"}}""");
        // Constants and app module are given for each row, so that the row's own mistake is what
        // stops the parse.
        string[] given = ["--constants", WireTestSupport.DevelopmentConstantsPath, "--app-module", appModule.Path, .. line.Split(' ', StringSplitOptions.RemoveEmptyEntries)];

        // The row that expects the missing --packed must run without it; the others get it added,
        // so that its absence can't hide their own mistake.
        var exception = Assert.Throws<UsageException>(() => ServeLocalArguments.Parse(expected.StartsWith("--packed", StringComparison.Ordinal) ? given : [.. given, "--packed", "out"]));

        Assert.Contains(expected, exception.Message);
    }

    [Fact]
    public void Without_constants_serve_local_takes_those_of_the_packed_settings()
    {
        using var appModule = AppModuleFile("""{"answerObject":"GameInit","account":{"uid":"dev01","token":"local","channel":"dev"}}""");
        var packed = Directory.CreateTempSubdirectory("serve-local-").FullName;
        try
        {
            // Puts the development constants into a settings file at the path that belongs to this
            // packed folder, where Parse has to find them.
            File.WriteAllBytes(PackagedSettings.PathIn(packed), PackagedSettings.Compose(null, File.ReadAllText(WireTestSupport.DevelopmentConstantsPath), "test"));

            var options = ServeLocalArguments.Parse(["--packed", packed, "--app-module", appModule.Path]);

            // The command line names no constants, so an equal table shows that they were read
            // from the packed settings.
            Assert.Equal(WireTestSupport.Constants.Table, options.Constants.Table);
        }
        finally
        {
            // The folder is removed even when the parse or the assertion fails.
            Directory.Delete(packed, true);
        }
    }

    [Fact]
    public void Serve_local_refuses_an_app_module_without_an_account()
    {
        // The JSON is valid and the other options are complete, so the refusal comes from the
        // missing account.
        using var appModule = AppModuleFile("""{"answerObject":"GameInit"}""");

        var exception = Assert.Throws<UsageException>(() => ServeLocalArguments.Parse(["--constants", WireTestSupport.DevelopmentConstantsPath, "--packed", "out", "--app-module", appModule.Path]));

        Assert.Contains("names no \"account\"", exception.Message);
    }

    private static TempFile AppModuleFile(string json)
    {
        // The random name keeps tests that run at once from sharing a file.
        var file = new TempFile(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "appmodule-" + Guid.NewGuid().ToString("N") + ".json"));
        File.WriteAllText(file.Path, json);
        return file;
    }

    private sealed record TempFile(string Path) : IDisposable
    {
        /// <summary>
        /// Path is the record's own property here, not System.IO.Path. File.Delete doesn't throw if
        /// the file is already gone.
        /// </summary>
        public void Dispose() => File.Delete(Path);
    }
}
