using System.Text.Json;

namespace Engine.Platform.AppModule;

/// <summary>
/// How the desktop stand-in of the app module answers, read from a JSON file:
/// <code>
/// { "answerObject": "GameInit", "channelCode": "ze_internal", "channelName": "NoPlatform",
///   "account": { "uid": "dev01", "token": "local", "channel": "dev" },
///   "secondAccount": { "uid": "dev02", "token": "local", "channel": "dev" },
///   "photo": "fixtures/photo.png", "confirmExit": true, "payResult": "0", "crashReporterAppId": "0123456789",
///   "httpDnsUrl": "https://203.0.113.7", "httpDnsToken": 123456789 }
/// </code>
/// Only "answerObject", the scene object that receives the answers, is required. Without "account" a login is
/// answered with an error.
/// </summary>
public sealed record DesktopAppModuleSettings
{
    public string AnswerObject { get; init; } = "";

    public string ChannelCode { get; init; } = "ze_internal";

    public string ChannelName { get; init; } = "NoPlatform";

    public DevelopmentAccount? Account { get; init; }

    /// <summary>A second development account, for a second client of the same machine (a team run of two).</summary>
    public DevelopmentAccount? SecondAccount { get; init; }

    public string? Photo { get; init; }

    public bool ConfirmExit { get; init; } = true;

    public string PayResult { get; init; } = "0";

    /// <summary>The crash-report service's id of this build: 10 lower-case hexadecimal characters.</summary>
    public string? CrashReporterAppId { get; init; }

    /// <summary>The HTTP DNS resolver's base address for this build; none, no resolver. Never logged.</summary>
    public string? HttpDnsUrl { get; init; }

    /// <summary>The resolver's access token, 9 decimal digits; a setting of the build, never logged.</summary>
    public int? HttpDnsToken { get; init; }

    /// <summary>These settings signing in with account <paramref name="number"/>: 1 the first, 2 the second.</summary>
    public DesktopAppModuleSettings WithAccount(int number) => number switch
    {
        1 => this,
        2 => this with { Account = SecondAccount ?? throw new InvalidDataException("the app module settings name no \"secondAccount\"") },
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "the app module settings hold accounts 1 and 2"),
    };

    public static DesktopAppModuleSettings Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"app module settings '{path}' could not be read: {ex.Message}", ex);
        }

        return FromJson(path, json);
    }

    /// <summary>Every fault throws naming the file and, for bad JSON, the line and position.</summary>
    public static DesktopAppModuleSettings FromJson(string fileName, string json)
    {
        DesktopAppModuleSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<DesktopAppModuleSettings>(json, _options);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {ex.BytePositionInLine + 1}" : "";
            throw new InvalidDataException($"app module settings '{fileName}': not valid{where}: {FirstSentence(ex.Message)}", ex);
        }

        if (settings is null || string.IsNullOrEmpty(settings.AnswerObject))
        {
            throw new InvalidDataException($"app module settings '{fileName}': \"answerObject\" is missing or empty");
        }

        if (settings.CrashReporterAppId is { } appId && !CrashReporterAppIds.IsValid(appId))
        {
            throw new InvalidDataException($"app module settings '{fileName}': \"crashReporterAppId\" is not 10 lower-case hexadecimal characters");
        }

        if (settings.HttpDnsUrl is { } resolver)
        {
            try
            {
                Web.WebAddress.ParseNetwork(resolver);
            }
            catch (ArgumentException)
            {
                throw new InvalidDataException($"app module settings '{fileName}': \"httpDnsUrl\" is not an address the client may reach");
            }

            if (settings.HttpDnsToken is not (>= 100_000_000 and <= 999_999_999))
            {
                throw new InvalidDataException($"app module settings '{fileName}': \"httpDnsToken\" is not 9 decimal digits");
            }
        }

        if (settings.Account is { } account && (string.IsNullOrEmpty(account.Uid) || string.IsNullOrEmpty(account.Channel)))
        {
            throw new InvalidDataException($"app module settings '{fileName}': \"account\" needs a \"uid\" and a \"channel\"");
        }

        if (settings.SecondAccount is { } second && (string.IsNullOrEmpty(second.Uid) || string.IsNullOrEmpty(second.Channel) || second.Uid == settings.Account?.Uid))
        {
            throw new InvalidDataException($"app module settings '{fileName}': \"secondAccount\" needs a \"uid\" of its own and a \"channel\"");
        }

        return settings;
    }

    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    // The serializer's message goes on to name a .NET type path, which says nothing to whoever edits the file.
    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }
}

public sealed record DevelopmentAccount(string Uid, string Token, string Channel);

public static class CrashReporterAppIds
{
    public static bool IsValid(string? appId) =>
        appId is { Length: 10 } && appId.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
