using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.Net.Wire;

/// <summary>
/// The protocol's cipher settings: the key table T and the constants A and B of the key scrambler and C of the
/// keystream. They must equal the servers', so they are configuration: the build's packaged settings carry them.
/// Never log them.
/// </summary>
public sealed class PwCipherConstants
{
    public const int TableLength = 5679;

    public PwCipherConstants(uint[] table, uint scramblerA, uint scramblerB, uint keystreamC)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.Length != TableLength)
        {
            throw new ArgumentException($"The cipher key table must hold {TableLength} words, not {table.Length}.", nameof(table));
        }

        Table = (uint[])table.Clone();
        ScramblerA = scramblerA;
        ScramblerB = scramblerB;
        KeystreamC = keystreamC;
    }

    public IReadOnlyList<uint> Table { get; }

    public uint ScramblerA { get; }

    public uint ScramblerB { get; }

    public uint KeystreamC { get; }

    public static PwCipherConstants Load(string path) => FromJson(File.ReadAllText(path), path);

    /// <summary>The constants from the constants file's text; <paramref name="source"/> only names it in errors.</summary>
    public static PwCipherConstants FromJson(string json, string source)
    {
        try
        {
            return FromFile(JsonSerializer.Deserialize(json, CipherConstantsJson.Default.CipherConstantsFile), source);
        }
        catch (JsonException e)
        {
            throw NotValid(source, e);
        }
    }

    /// <summary>The constants from their JSON form; <paramref name="source"/> only names where they came from in errors.</summary>
    public static PwCipherConstants FromJson(JsonElement json, string source)
    {
        try
        {
            return FromFile(json.Deserialize(CipherConstantsJson.Default.CipherConstantsFile), source);
        }
        catch (JsonException e)
        {
            throw NotValid(source, e);
        }
    }

    public void Save(string path)
    {
        var file = new CipherConstantsFile { A = ScramblerA, B = ScramblerB, C = KeystreamC, T = [.. Table] };
        using var stream = File.Create(path);
        JsonSerializer.Serialize(stream, file, CipherConstantsJson.Default.CipherConstantsFile);
    }

    private static PwCipherConstants FromFile(CipherConstantsFile? file, string source)
    {
        if (file is null)
        {
            throw new InvalidDataException($"The cipher constants of \"{source}\" are empty.");
        }
        if (file.T is not { Length: TableLength })
        {
            throw new InvalidDataException($"The cipher key table of \"{source}\" must hold {TableLength} words, not {file.T?.Length ?? 0}.");
        }
        return new PwCipherConstants(file.T, file.A, file.B, file.C);
    }

    // The parser's message may quote the constants; keep only where it failed.
    private static InvalidDataException NotValid(string source, JsonException e) =>
        new($"The cipher constants of \"{source}\" are not valid (line {e.LineNumber}).");

    internal uint[] TableArray => (uint[])Table;
}

internal sealed class CipherConstantsFile
{
    public uint A { get; set; }

    public uint B { get; set; }

    public uint C { get; set; }

    public uint[]? T { get; set; }
}

[JsonSerializable(typeof(CipherConstantsFile))]
internal sealed partial class CipherConstantsJson : JsonSerializerContext;
