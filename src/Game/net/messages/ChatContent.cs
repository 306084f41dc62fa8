namespace Client.Net.Messages;

/// <summary>The content of a chat send: raw bytes when set, else the text's UTF-8 bytes and one 0 byte.</summary>
internal static class ChatContent
{
    /// <summary>The most content a one-byte length can state.</summary>
    public const int MaxShortLength = byte.MaxValue;

    /// <summary>Writes the content and returns its byte count; an empty text or array fails with "Size must be larger than 0.".</summary>
    public static int Pack(ref PacketEncoder encoder, byte[]? data, string text)
    {
        var start = encoder.Offset;
        if (data is not null)
        {
            encoder.Pack(data, -1);
        }
        else
        {
            encoder.PackCStyleString(text, true);
        }

        return encoder.Offset - start;
    }

    /// <summary>The byte count <see cref="Pack"/> will write.</summary>
    public static int Length(byte[]? data, string text) =>
        data?.Length ?? System.Text.Encoding.UTF8.GetByteCount(text ?? throw new ArgumentNullException(nameof(text), "Data can't be null.")) + 1;

    /// <summary>
    /// Private and channel messages state their content length in one byte; longer content would be misread by the
    /// server, so it is refused before anything is written.
    /// </summary>
    public static byte ShortLength(int length) =>
        length <= MaxShortLength
            ? (byte)length
            : throw new ArgumentOutOfRangeException(nameof(length), length,
                $"Chat content of {length} bytes does not fit its one-byte length (at most {MaxShortLength} bytes).");
}
