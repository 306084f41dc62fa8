/*
 * Compares an asset's bytes with its planned kind and stops the pack with a ContentException
 * naming the source file. Check picks one test per kind, and the helpers answer with a yes or no
 * or with the problem text. Only leading bytes, emptiness or JSON syntax are looked at, so damage
 * deeper in an image or clip goes unnoticed here.
 */
using System.Text.Json;
using Engine.Assets;

namespace ContentPacker;

/// <summary>Catches a file whose bytes do not match its kind at pack time, where the file is still easy to find.</summary>
public static class ContentChecks
{
    private static readonly byte[] _pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Check(PlannedAsset asset, byte[] bytes)
    {
        // An arm whose guard is false falls through to null, so a good PNG passes the same way as
        // a Bytes asset.
        var problem = asset.Kind switch
        {
            AssetKind.Texture when !bytes.AsSpan().StartsWith(_pngSignature) => "is not a PNG image",
            AssetKind.AudioClip when !IsWave(bytes) && !bytes.AsSpan().StartsWith("OggS"u8) => "is neither a WAV nor an OGG clip",
            AssetKind.Font when !IsFont(bytes) => "is not a TrueType or OpenType font",
            AssetKind.Shader when bytes.Length == 0 => "is empty; a shader asset holds the shader's name",
            AssetKind.Template or AssetKind.Atlas or AssetKind.Material or AssetKind.Mixer => JsonProblem(bytes),
            _ => null,
        };
        if (problem is not null)
        {
            throw new ContentException($"content/{asset.SourcePath}: {problem}");
        }
    }

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size and are skipped.
    /// </summary>
    private static bool IsWave(byte[] bytes) =>
        bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8);

    private static bool IsFont(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0, 1, 0, 0]) || bytes.AsSpan().StartsWith("OTTO"u8) || bytes.AsSpan().StartsWith("true"u8);

    private static string? JsonProblem(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            return null;
        }
        catch (JsonException e)
        {
            return $"is not valid JSON: {e.Message}";
        }
    }
}
