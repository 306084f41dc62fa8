using Google.Protobuf;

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

    /// <summary>
    /// Takes an instance from <paramref name="spawn"/>, decodes the payload into it, hands it to
    /// <paramref name="reader"/> and gives it back to <paramref name="despawn"/> in every case, also when decoding
    /// or the reader fails; the failure then goes on to the caller. The reader must not keep the message.
    /// </summary>
    public static void Read<T>(ReadOnlySpan<byte> payload, Func<T> spawn, Action<T> despawn, Action<T> reader)
        where T : class, IMessage<T>, new()
    {
        var message = spawn();
        try
        {
            MergeCleared(message, payload);
            reader(message);
        }
        finally
        {
            despawn(message);
        }
    }
}
