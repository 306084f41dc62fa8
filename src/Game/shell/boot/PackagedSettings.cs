using System.Text.Encodings.Web;
using System.Text.Json;
using Client.Net.Wire;
using Engine.Assets;

namespace Client.Shell.Boot;

/// <summary>
/// The build's own settings, packed into one file beside "version.json": the key of the enciphered bundles
/// ("BundleKey", the key file's form) and the game-server wire's cipher constants ("WireCipherConstants", the
/// constants file's form). A release build packs its own two files, so no key file ships and none lives in code.
/// Errors name the file and the setting, never a value.
/// </summary>
public sealed class PackagedSettings
{
    public const string FileName = "packagedsettings.json";
    public const string BundleKeySetting = "BundleKey";
    public const string WireCipherConstantsSetting = "WireCipherConstants";

    private readonly BundleKey? _bundleKey;
    private readonly PwCipherConstants? _wireCipherConstants;

    private PackagedSettings(string source, BundleKey? bundleKey, PwCipherConstants? wireCipherConstants)
    {
        Source = source;
        _bundleKey = bundleKey;
        _wireCipherConstants = wireCipherConstants;
    }

    /// <summary>Where the settings were read from, for messages.</summary>
    public string Source { get; }

    public BundleKey BundleKey => _bundleKey ?? throw Missing(BundleKeySetting);

    public PwCipherConstants WireCipherConstants => _wireCipherConstants ?? throw Missing(WireCipherConstantsSetting);

    /// <summary>The settings file inside a packaged content folder.</summary>
    public static string PathIn(string contentFolder) => Path.Combine(contentFolder, FileName);

    /// <summary>Reads the settings file of a packaged content folder.</summary>
    public static PackagedSettings Read(string contentFolder) => ReadFile(PathIn(contentFolder));

    public static PackagedSettings ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The packaged settings file '{path}' could not be read: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>Parses the file's form; <paramref name="source"/> only names the file in errors.</summary>
    public static PackagedSettings Parse(ReadOnlySpan<byte> json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException)
        {
            // The parser's message quotes the text around the fault, which may be key material.
            throw new InvalidDataException($"The packaged settings file '{source}' is not valid JSON.");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"The packaged settings file '{source}' is not a JSON object.");
            }
            var key = root.TryGetProperty(BundleKeySetting, out var keyJson)
                ? BundleKey.FromJson(keyJson.GetRawText(), $"{source}: {BundleKeySetting}")
                : null;
            var constants = root.TryGetProperty(WireCipherConstantsSetting, out var constantsJson)
                ? PwCipherConstants.FromJson(constantsJson, $"{source}: {WireCipherConstantsSetting}")
                : null;
            return new PackagedSettings(source, key, constants);
        }
    }

    /// <summary>
    /// The file's bytes from the texts of a key file and a constants file (either may be left out); each is checked
    /// the way the reader checks it, so a pack never ships settings the client refuses.
    /// </summary>
    public static byte[] Compose(string? bundleKeyJson, string? wireCipherConstantsJson, string source)
    {
        using var buffer = new MemoryStream();
        // Written as the source files read ("+" and "/" of Base64 unescaped); only the client reads the file.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            if (bundleKeyJson is not null)
            {
                WriteSetting(writer, BundleKeySetting, bundleKeyJson, source);
            }
            if (wireCipherConstantsJson is not null)
            {
                WriteSetting(writer, WireCipherConstantsSetting, wireCipherConstantsJson, source);
            }
            writer.WriteEndObject();
        }
        var bytes = buffer.ToArray();
        Parse(bytes, source);
        return bytes;
    }

    private static void WriteSetting(Utf8JsonWriter writer, string name, string json, string source)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            writer.WritePropertyName(name);
            document.RootElement.WriteTo(writer);
        }
        catch (JsonException)
        {
            throw new InvalidDataException($"The setting \"{name}\" of '{source}' is not valid JSON.");
        }
    }

    private InvalidDataException Missing(string setting) =>
        new($"The packaged settings file '{Source}' holds no \"{setting}\"; the build packs it from its own settings.");
}
