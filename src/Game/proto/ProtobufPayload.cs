using Google.Protobuf;

namespace Client.Proto;

/// <summary>
/// The one way a received protobuf payload becomes a message: into a reused instance that is cleared first, so a
/// payload is always read on its own, whatever an earlier payload of the same type carried.
/// </summary>
public static class ProtobufPayload
{
    /// <summary>
    /// Clears <paramref name="message"/> and merges <paramref name="payload"/> into it.
    /// </summary>
    /// <exception cref="ProtobufDecodeException">The payload does not decode; the message is left partly filled.</exception>
    public static T MergeCleared<T>(T message, ReadOnlySpan<byte> payload)
        where T : class, IMessage<T>, new()
    {
        ProtobufMessageClearer<T>.Clear(message);
        return Merge(message, payload);
    }

    /// <summary>
    /// The handler road of a received payload: takes an instance from the type's pool, decodes the payload into it,
    /// hands it to <paramref name="reader"/> and gives it back to the pool in every case, also when decoding or the
    /// reader fails; the failure then goes on to the caller. The reader must not keep the message.
    /// </summary>
    public static void Read<T>(ReadOnlySpan<byte> payload, Action<T> reader)
        where T : class, IMessage<T>, new()
    {
        var pool = ProtobufPool<T>.Instance;
        var message = pool.Spawn();
        try
        {
            // The pool clears a message when it comes back, so a spawned one is already empty.
            Merge(message, payload);
            reader(message);
        }
        finally
        {
            pool.Despawn(message);
        }
    }

    private static T Merge<T>(T message, ReadOnlySpan<byte> payload)
        where T : class, IMessage<T>, new()
    {
        try
        {
            message.MergeFrom(payload);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ProtobufDecodeException(typeof(T), payload.Length, e);
        }

        return message;
    }
}
