using Client.Player;
using Engine.Diagnostics;

namespace Client.Social;

public static partial class ChatLinkProcess
{
    private static int ItemFormLength(Item item) => item.ChatRawDataLength();

    private static int WriteItem(byte[] buffer, int offset, object value)
    {
        var length = ((Item)value).CopyChatRawData(buffer, offset + 1);
        buffer[offset] = (byte)length;
        return length + 1;
    }

    // An item of the chat form behind its length byte; a form that is cut short or names an unknown kind fails the link.
    private static object? ReadItem(ReadOnlySpan<byte> data, int offset)
    {
        if (offset >= data.Length || offset + 1 + data[offset] > data.Length)
        {
            return null;
        }

        try
        {
            return Item.CreateItem(data.Slice(offset + 1, data[offset]).ToArray(), 0);
        }
        catch (InvalidDataException exception)
        {
            Log.Error("chat item link: {0}", exception.Message);
            return null;
        }
    }
}
