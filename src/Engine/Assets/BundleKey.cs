using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The AES-128 key and IV of the enciphered bundles. They come from settings (a key file), never from code;
/// the values never appear in a message, a log line or <see cref="ToString"/>.
/// </summary>
public sealed class BundleKey
{
    public const int Size = 16;

    private BundleKey(byte[] key, byte[] iv)
    {
        Key = key;
        Iv = iv;
    }

    internal byte[] Key { get; }

    internal byte[] Iv { get; }

    public static BundleKey Create(ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        if (key.Length != Size || iv.Length != Size)
        {
            throw new ArgumentException($"A bundle key and IV are {Size} bytes each (got {key.Length} and {iv.Length}).");
        }
        return new BundleKey(key.ToArray(), iv.ToArray());
    }

    /// <summary>Reads a key file: a JSON object with "key" and "iv", each the Base64 text of 16 bytes.</summary>
    public static BundleKey FromFile(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The bundle key file '{path}' could not be read: {e.Message}", e);
        }
        return FromJson(json, path);
    }

    /// <summary>Parses the key file format; <paramref name="source"/> only names the file in errors.</summary>
    public static BundleKey FromJson(string json, string source)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"The bundle key file '{source}' is not a JSON object.");
            }
            return new BundleKey(ReadPart(root, "key", source), ReadPart(root, "iv", source));
        }
        catch (JsonException)
        {
            // The parser's message quotes the text around the fault, which may be key material.
            throw new InvalidDataException($"The bundle key file '{source}' is not valid JSON.");
        }
    }

    public override string ToString() => "BundleKey(hidden)";

    private static byte[] ReadPart(JsonElement root, string field, string source)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"The bundle key file '{source}' lacks the text field \"{field}\".");
        }
        var bytes = new byte[Size + 3];
        if (!Convert.TryFromBase64String(value.GetString()!, bytes, out var written) || written != Size)
        {
            throw new InvalidDataException($"The field \"{field}\" of the bundle key file '{source}' is not the Base64 text of {Size} bytes.");
        }
        return bytes[..Size];
    }
}
