using System.Globalization;
using Client.Net;
using LocalServer.Wire;

namespace LocalServer;

/// <summary>
/// Commands:
///   serve --constants FILE [--tcp-port N] [--ws-port N]   echo peer on 127.0.0.1 until Enter is pressed
///   make-cipher-constants --seed N --out FILE              writes a development cipher constants file
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "serve" => await ServeAsync(Options(args)).ConfigureAwait(false),
                "make-cipher-constants" => MakeConstants(Options(args)),
                _ => Usage(),
            };
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or InvalidDataException or KeyNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private static async Task<int> ServeAsync(Dictionary<string, string> options)
    {
        await using var server = LoopbackServer.Start(new LoopbackServerOptions
        {
            Constants = PwCipherConstants.Load(options["--constants"]),
            TcpPort = Port(options, "--tcp-port"),
            WebSocketPort = Port(options, "--ws-port"),
        });
        Console.WriteLine($"tcp://{LoopbackServer.Host}:{server.TcpPort} ws://{LoopbackServer.Host}:{server.WebSocketPort}/ (Enter stops)");
        await Task.Run(Console.ReadLine).ConfigureAwait(false);
        return 0;
    }

    private static int MakeConstants(Dictionary<string, string> options)
    {
        var seed = ulong.Parse(options["--seed"], CultureInfo.InvariantCulture);
        CipherConstantsGenerator.Generate(seed).Save(options["--out"]);
        return 0;
    }

    private static int Port(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : 0;

    private static Dictionary<string, string> Options(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"Expected an option name, got \"{args[i]}\".");
            }

            options[args[i]] = args[i + 1];
        }

        return options;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: LocalServer serve --constants FILE [--tcp-port N] [--ws-port N]");
        Console.Error.WriteLine("       LocalServer make-cipher-constants --seed N --out FILE");
        return 1;
    }
}
