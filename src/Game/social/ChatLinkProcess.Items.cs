using Client.Player;
using Engine.Diagnostics;

namespace Client.Social;

public static partial class ChatLinkProcess
{
    private const string NoItemForm = "Items have no chat-link form in this build: an item link cannot be built or read.";

    private static int ItemFormLength(Item item) => throw new NotSupportedException(NoItemForm);

    private static int WriteItem(byte[] buffer, int offset, object value) => throw new NotSupportedException(NoItemForm);

    // A received item link fails to decode, which drops its message like any other undecodable link.
    private static object? ReadItem(ReadOnlySpan<byte> data, int offset)
    {
        Log.Error(NoItemForm);
        return null;
    }
}
