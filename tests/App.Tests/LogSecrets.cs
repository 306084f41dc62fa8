using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Client.Net.Messages;
using Client.Shell.Boot;
using Engine.Diagnostics;
using Engine.Platform.AppModule;

namespace App.Tests;

/// <summary>
/// The values of a run that must never reach the log: the account's token and session text, the crash reporter's
/// app id, the key and IV of the enciphered bundles, the wire's cipher constants, every session key the peers handed
/// out and every game-server ticket. Texts are looked for anywhere in a line; numbers as whole decimal or eight-digit
/// hex words, since numbers turn up inside longer ones by chance, and only from seven decimal digits up: shorter ones
/// are ordinary counts and sizes (among thousands of random table entries a few are that small).
/// </summary>
internal sealed partial class LogSecrets
{
    private readonly List<(string What, string Text)> _texts = [];
    private readonly Dictionary<string, string> _words = new(StringComparer.OrdinalIgnoreCase);

    public static LogSecrets Of(AppWorld world)
    {
        var secrets = new LogSecrets();
        var content = world.Paths.ContentFolder;
        var appModule = DesktopAppModuleSettings.Load(Path.Combine(content, ClientApp.AppModuleSettingsFile));
        var account = appModule.Account ?? throw new InvalidOperationException("the copy names no development account");
        secrets.Text("the account's token", account.Token);
        secrets.Text("the session text", $"{account.Uid}|{account.Token}");
        secrets.Text("the crash reporter's app id", appModule.CrashReporterAppId ?? throw new InvalidOperationException("the copy names no crash reporter app id"));

        using var settings = JsonDocument.Parse(File.ReadAllBytes(PackagedSettings.PathIn(content)));
        foreach (var part in (string[])["key", "iv"])
        {
            var base64 = settings.RootElement.GetProperty(PackagedSettings.BundleKeySetting).GetProperty(part).GetString()!;
            secrets.Text("the bundle " + part, base64);
            secrets.Text("the bundle " + part, Convert.ToHexString(Convert.FromBase64String(base64)));
        }

        var constants = PackagedSettings.Read(content).WireCipherConstants;
        secrets.Number("a cipher scrambler", constants.ScramblerA);
        secrets.Number("a cipher scrambler", constants.ScramblerB);
        secrets.Number("the cipher keystream constant", constants.KeystreamC);
        foreach (var entry in constants.Table)
        {
            secrets.Number("a cipher table entry", entry);
        }

        var peers = world.App?.LocalServer ?? throw new InvalidOperationException("the run had no local server");
        foreach (var session in peers.Sessions)
        {
            secrets.Number("a session key", session.SessionKeys.ClientSend);
            secrets.Number("a session key", session.SessionKeys.ClientReceive);
        }

        foreach (var ticket in peers.GameServer.AttachTickets)
        {
            secrets.Ticket(ticket);
        }

        return secrets;
    }

    /// <summary>Fails naming the first line that holds a value, and what the value is, never the value itself.</summary>
    public void AssertNoneIn(IEnumerable<LogEntry> entries)
    {
        foreach (var entry in entries)
        {
            foreach (var line in (string?[])[entry.Message, entry.Exception?.ToString()])
            {
                if (line is not null && Find(line) is { } what)
                {
                    Assert.Fail($"a {entry.Level} line holds {what}: {Redacted(line)}");
                }
            }
        }
    }

    private string? Find(string line)
    {
        foreach (var (what, text) in _texts)
        {
            if (line.Contains(text, StringComparison.OrdinalIgnoreCase))
            {
                return what;
            }
        }

        foreach (Match word in Word().Matches(line))
        {
            if (IsSecretWord(word.Value) is { } what)
            {
                return what;
            }
        }

        return null;
    }

    // The line's words that are secrets are masked, so the failure itself does not print them.
    private string Redacted(string line)
    {
        foreach (var (_, text) in _texts)
        {
            line = line.Replace(text, "***", StringComparison.OrdinalIgnoreCase);
        }

        return Word().Replace(line, m => IsSecretWord(m.Value) is null ? m.Value : "***");
    }

    private string? IsSecretWord(string word) =>
        _words.TryGetValue(word.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? word[2..] : word, out var what) ? what : null;

    private void Text(string what, string text) => _texts.Add((what, text));

    private void Number(string what, uint value)
    {
        if (value < 1_000_000)
        {
            return;
        }

        _words.TryAdd(value.ToString(CultureInfo.InvariantCulture), what);
        _words.TryAdd(value.ToString("x8", CultureInfo.InvariantCulture), what);
    }

    private void Ticket(PwGuid ticket)
    {
        const string What = "the game-server ticket";
        var bytes = new byte[16];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), ticket.Data1);
        BitConverter.TryWriteBytes(bytes.AsSpan(4, 2), ticket.Data2);
        BitConverter.TryWriteBytes(bytes.AsSpan(6, 2), ticket.Data3);
        ticket.Data4.CopyTo(bytes, 8);
        Text(What, Convert.ToHexString(bytes));
        Text(What, new Guid(bytes).ToString());
        Text(What, Convert.ToHexString(ticket.Data4));
        Text(What, Convert.ToBase64String(bytes));
        Number(What, ticket.Data1);
    }

    // Decimal and hex words: a run of letters and digits that stands alone in the line (a hex prefix is taken off).
    [GeneratedRegex("[0-9A-Za-z]+")]
    private static partial Regex Word();
}
