using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace Client.Proto;

/// <summary>
/// The element messages of repeated fields that cleared messages gave up, handed back to the decoder for the next
/// element of the type: a steady stream of the same traffic then decodes its lists without making new elements.
/// Whoever clears a message gives up its elements with it, as the handler road gives up the whole message.
/// </summary>
/// <remarks>
/// The decoder makes a repeated field's elements through the type's generated parser, whose factory is the only
/// way in: it is pointed at this store once, when the type's elements are first kept. Any thread may decode.
/// </remarks>
internal static class ProtobufElementStore<T>
    where T : class, IMessage<T>, new()
{
    // Enough for a few large frames of one type; more idle elements than that would only hold memory.
    private const int MaxIdle = 4096;

    private static readonly object _gate = new();
    private static readonly Stack<T> _idle = new();

    // An element shared by two cleared lists must come back only once, or two decodes would fill one instance.
    private static readonly HashSet<T> _idleSet = new(ReferenceEqualityComparer.Instance);

    static ProtobufElementStore() => PointParserHere();

    public static int IdleCount
    {
        get
        {
            lock (_gate)
            {
                return _idle.Count;
            }
        }
    }

    /// <summary>Clears each element, keeps it for the decoder, and empties the list (which keeps its storage).</summary>
    public static void Keep(RepeatedField<T> elements)
    {
        lock (_gate)
        {
            for (var i = 0; i < elements.Count; i++)
            {
                var element = elements[i];
                if (_idle.Count < MaxIdle && _idleSet.Add(element))
                {
                    ProtobufMessageClearer<T>.Clear(element);
                    _idle.Push(element);
                }
            }
        }

        elements.Clear();
    }

    private static T Take()
    {
        lock (_gate)
        {
            if (_idle.TryPop(out var element))
            {
                _idleSet.Remove(element);
                return element;
            }
        }

        return new T();
    }

    private static void PointParserHere()
    {
        var parser = new T().Descriptor.Parser;
        var factory = parser.GetType().GetField("factory", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"The parser of {typeof(T).FullName} has no factory to reuse elements through.");
        if (factory.FieldType != typeof(Func<T>))
        {
            throw new InvalidOperationException($"The parser factory of {typeof(T).FullName} is a {factory.FieldType}, not a Func<{typeof(T).Name}>.");
        }

        factory.SetValue(parser, (Func<T>)Take);
    }
}
