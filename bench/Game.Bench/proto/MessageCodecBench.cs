/*
 * Compares ways to decode and encode one protobuf message type, run once for each listed type
 * argument. Setup fills a sample by reflection over its descriptor, encodes it to get the payload,
 * and sizes the buffer to match. The decoding methods read that payload and the encoding methods
 * write the sample, so both directions handle the same content.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Client.Proto;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Game.Bench.Proto;

/// <summary>
/// Decoding and encoding of the schema messages with the most fields, every field set: into a reused instance as
/// the handlers do it, into a fresh instance for comparison, and out to a new array or a caller's buffer.
/// </summary>
[MemoryDiagnoser]
[GenericTypeArguments(typeof(DLProto.SHero))]
[GenericTypeArguments(typeof(DLProto.DungeonProgressData))]
[GenericTypeArguments(typeof(Kprotocol.TEAM_MEMBER))]
public class MessageCodecBench<T>
    where T : class, IMessage<T>, new()
{
    private readonly T _reused = new();
    private T _sample = new();
    private byte[] _payload = [];
    private byte[] _buffer = [];

    [GlobalSetup]
    public void Setup()
    {
        _sample = (T)Filled(new T().Descriptor, 1);
        _payload = _sample.ToByteArray();
        _buffer = new byte[_payload.Length];
    }

    /// <summary>
    /// The same instance is filled again on each call, so a result is valid until the next one.
    /// </summary>
    [Benchmark(Baseline = true)]
    public T DecodeIntoReused() => ProtobufPayload.MergeCleared(_reused, _payload);

    [Benchmark]
    public T DecodeFresh() => ((MessageParser<T>)_sample.Descriptor.Parser).ParseFrom(_payload);

    [Benchmark]
    public byte[] EncodeToArray() => _sample.ToByteArray();

    /// <summary>
    /// The size is computed first because WriteTo needs a span of exactly the encoded length.
    /// </summary>
    [Benchmark]
    public int EncodeIntoBuffer()
    {
        var size = _sample.CalculateSize();
        _sample.WriteTo(_buffer.AsSpan(0, size));
        return size;
    }

    /// <summary>
    /// Fills a message recursively, raising n before each field so that values differ. Starting
    /// from 1, the first field gets 2; if it is repeated, it holds the values for 2, 3, 4 and 5. A
    /// message type that contains itself would recurse without end.
    /// </summary>
    private static IMessage Filled(MessageDescriptor descriptor, int n)
    {
        var message = descriptor.Parser.ParseFrom(ByteString.Empty);
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            n++;
            if (field.IsMap)
            {
                var map = (IDictionary)field.Accessor.GetValue(message);
                for (var i = 0; i < 4; i++)
                {
                    // In a map entry, field 1 is the key and field 2 the value. Assigning by key
                    // lets equal keys overwrite each other, so a map with bool keys ends up with
                    // one entry.
                    map[Value(field.MessageType.FindFieldByNumber(1), n + i)!] = Value(field.MessageType.FindFieldByNumber(2), n + i);
                }
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                for (var i = 0; i < 4; i++)
                {
                    list.Add(Value(field, n + i));
                }
            }
            else
            {
                field.Accessor.SetValue(message, Value(field, n));
            }
        }

        return message;
    }

    /// <summary>
    /// Derives a value from n by field type. The shifts push 64-bit values past 32 bits: n = 2
    /// gives 17179869184 for Int64. Types not listed, such as floating point, throw, so a new
    /// message cannot be measured with fields left out unnoticed.
    /// </summary>
    private static object? Value(FieldDescriptor field, int n) => field.FieldType switch
    {
        FieldType.Int32 => n * 1_000,
        FieldType.Int64 => (long)n << 33,
        FieldType.UInt32 => (uint)n * 70_000u,
        FieldType.UInt64 => (ulong)n << 40,
        FieldType.Bool => true,
        FieldType.String => $"name {n}",
        FieldType.Bytes => ByteString.CopyFromUtf8($"resource/{n}"),
        FieldType.Enum => field.EnumType.Values[^1].Number,
        FieldType.Message => Filled(field.MessageType, n),
        _ => throw new NotSupportedException($"No sample for {field.FieldType} in {field.FullName}."),
    };
}
