/*
 * Turns the command line of serve-local into one LocalPeersOptions and keeps no state. Parse lets
 * CommandLine.Options split the words into name and value pairs, which refuses unknown, repeated
 * and valueless names, and then resolves each option on its own: a required path, a number, or one
 * word of a fixed set. An option left out takes its default, and a value outside its set ends in a
 * UsageException that names the option.
 */
using System.Globalization;
using Client.Net.Wire;
using Client.Shell.Boot;
using Engine.Platform.AppModule;
using LocalServer.Roles;

namespace LocalServer;

/// <summary>The options of <c>serve-local</c>, read into the options of the in-process local peers.</summary>
public static class ServeLocalArguments
{
    public const string Packed = "--packed";
    public const string AppModule = "--app-module";
    public const string List = "--list";
    public const string Transport = "--transport";
    public const string Roles = "--roles";
    public const string Match = "--match";
    public const string SettleAfter = "--settle-after";

    /// <summary>
    /// Both required options are checked before a file is read, so a missing one is reported as a
    /// usage mistake rather than a load error. With just those two given, the result is the sample
    /// HTTP port, the sample patch list, TCP, an account with a role, and null for the match file
    /// and the settle frames.
    /// </summary>
    public static LocalPeersOptions Parse(IReadOnlyList<string> options)
    {
        // A name must stand in this list to be accepted, so a new option needs its constant here
        // as well as its use below.
        var values = CommandLine.Options(options, ServeArguments.Constants, Packed, AppModule, ServeArguments.HttpPortOption, List, Transport, Roles, Match, SettleAfter);
        var appModule = CommandLine.Required(values, AppModule);
        var packed = CommandLine.Required(values, Packed);
        var settings = DesktopAppModuleSettings.Load(appModule);
        return new LocalPeersOptions
        {
            // Without the option the peers take the constants the client reads, from the packed build's settings.
            Constants = values.TryGetValue(ServeArguments.Constants, out var constants)
                ? PwCipherConstants.Load(constants)
                : PackagedSettings.Read(packed).WireCipherConstants,
            PackedFolder = packed,
            Account = settings.Account
                ?? throw new UsageException($"{AppModule}: \"{appModule}\" names no \"account\"; the local gateway signs in that account only."),
            SecondAccount = settings.SecondAccount,
            HttpPort = ServeArguments.Port(values, ServeArguments.HttpPortOption, LocalPeersOptions.SampleHttpPort),
            PatchList = PatchList(values, PatchListChoice.Sample),
            Transport = values.GetValueOrDefault(Transport, "tcp") switch
            {
                "tcp" => LocalPeerTransport.Tcp,
                "websocket" => LocalPeerTransport.WebSocket,
                var other => throw new UsageException($"{Transport}: \"{other}\" is neither tcp nor websocket."),
            },
            MatchFile = values.GetValueOrDefault(Match),
            SettleAfterFrames = values.TryGetValue(SettleAfter, out var frames) ? Frames(frames) : null,
            AccountHasRole = values.GetValueOrDefault(Roles, "one") switch
            {
                "one" => true,
                "none" => false,
                var other => throw new UsageException($"{Roles}: \"{other}\" is neither one nor none."),
            },
        };
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5" and " 5" are refused by the parse, as is
    /// a number too large for an int; "0" parses but fails the test after it.
    /// </summary>
    private static int Frames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0 ? frames
        : throw new UsageException($"{SettleAfter}: \"{text}\" is no frame count (1 or more).");

    /// <summary>The patch list named with --list, or <paramref name="fallback"/> without it.</summary>
    internal static PatchListChoice PatchList(Dictionary<string, string> values, PatchListChoice fallback) =>
        values.TryGetValue(List, out var text) ? text switch
        {
            "packaged" => PatchListChoice.Packaged,
            "sample" => PatchListChoice.Sample,
            var other => throw new UsageException($"{List}: \"{other}\" is neither packaged nor sample."),
        } : fallback;
}
