/*
 * Builds filled protobuf messages from their descriptors alone, so no message type needs its own
 * sample code. Filled walks the fields and asks Value for each content, and Value calls Filled
 * again for sub-messages with the depth lowered by one. The same descriptor, seed and depth give
 * the same content.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Client.Tests.Proto;

/// <summary>Messages with every field set (lists and maps with several entries), as seeds for mutated payloads.</summary>
internal static class SampleMessages
{
    /// <summary>
    /// The depth limits singular message fields only: at zero they stay unset, while lists and maps
    /// are still filled.
    /// </summary>
    public static IMessage Filled(MessageDescriptor descriptor, int seed, int depth = 3)
    {
        var message = descriptor.Parser.ParseFrom(ByteString.Empty);
        var n = seed;
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            n++;
            if (field.IsMap)
            {
                var map = (IDictionary)field.Accessor.GetValue(message);
                var key = field.MessageType.FindFieldByNumber(1);
                var value = field.MessageType.FindFieldByNumber(2);
                for (var i = 0; i < 2; i++)
                {
                    // Consecutive numbers give different keys, even for bool, so both entries stay
                    // in the map.
                    map[Value(key, n + i, depth)!] = Value(value, n + i, depth);
                }
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                for (var i = 0; i < 3; i++)
                {
                    list.Add(Value(field, n + i, depth));
                }
            }
            else if (field.FieldType != FieldType.Message || depth > 0)
            {
                // Setting a oneof member unsets its siblings, so of each oneof the member with the
                // highest number remains.
                field.Accessor.SetValue(message, Value(field, n, depth));
            }
        }

        return message;
    }

    public static IEnumerable<MessageDescriptor> AllMessageTypes(FileDescriptor file) =>
        file.MessageTypes.SelectMany(WithNested);

    /// <summary>
    /// Yields a message before its nested types and leaves out the entry types that protobuf
    /// generates for maps.
    /// </summary>
    public static IEnumerable<MessageDescriptor> WithNested(MessageDescriptor message) =>
        message.NestedTypes.Where(n => !n.IsMapEntry()).SelectMany(WithNested).Prepend(message);

    /// <summary>
    /// Derives the value from n: for Int32, 6 gives -6 and 4 gives 4000, so both signs occur. Bytes
    /// are one to seven long.
    /// </summary>
    private static object? Value(FieldDescriptor field, int n, int depth) => field.FieldType switch
    {
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => n % 3 == 0 ? -n : n * 1_000,
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => n % 2 == 0 ? -(long)n << 33 : (long)n << 35,
        FieldType.UInt32 or FieldType.Fixed32 => (uint)n * 70_000u,
        FieldType.UInt64 or FieldType.Fixed64 => (ulong)n << 40,
        FieldType.Bool => n % 2 == 0,
        FieldType.String => $"text {n} ü",
        FieldType.Bytes => ByteString.CopyFrom(Enumerable.Range(0, n % 7 + 1).Select(i => (byte)(n * 31 + i)).ToArray()),
        FieldType.Enum => field.EnumType.Values[n % field.EnumType.Values.Count].Number,
        FieldType.Message => Filled(field.MessageType, n, depth - 1),
        _ => throw new NotSupportedException($"No sample for {field.FieldType} in {field.FullName}."),
    };
}
