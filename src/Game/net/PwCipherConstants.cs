using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.Net;

/// <summary>
/// The protocol's cipher settings: the key table T and the constants A and B of the key scrambler and C of the
/// keystream. They must equal the servers', so they are configuration, read from the file the client's settings name.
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

    public static PwCipherConstants Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var file = JsonSerializer.Deserialize(stream, CipherConstantsJson.Default.CipherConstantsFile)
                       ?? throw new InvalidDataException("The cipher constants file is empty.");
            return new PwCipherConstants(file.T ?? [], file.A, file.B, file.C);
        }
        catch (JsonException e)
        {
            // The parser's message may quote the file's contents; keep only where it failed.
            throw new InvalidDataException($"The cipher constants file \"{path}\" is not valid (line {e.LineNumber}).");
        }
    }

    public void Save(string path)
    {
        var file = new CipherConstantsFile { A = ScramblerA, B = ScramblerB, C = KeystreamC, T = [.. Table] };
        using var stream = File.Create(path);
        JsonSerializer.Serialize(stream, file, CipherConstantsJson.Default.CipherConstantsFile);
    }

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
