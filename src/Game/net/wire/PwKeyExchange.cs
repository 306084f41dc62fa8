using Client.Net.Messages;

namespace Client.Net.Wire;

/// <summary>
/// The first-frame key exchange shared by both enciphered transports: it reads the plain record that carries the
/// scrambled session keys and refuses one that is not the exchange.
/// </summary>
internal static class PwKeyExchange
{
    public static void Accept(ReadOnlySpan<byte> body, out uint recvKey, out uint sendKey)
    {
        var record = Protocol.Parse<ACCOUNT_BEGIN>(body);
        try
        {
            if (record.ProtocolType != ACCOUNT_BEGIN.ExpectedProtocolType || record.Mode != 0)
            {
                throw new InvalidDataException("Accept security failed.");
            }

            recvKey = PwEncipher.NE_GETKEY(record.ServerKey);
            sendKey = PwEncipher.NE_GETKEY(record.ClientKey);
        }
        finally
        {
            Protocol.EndParse(record);
        }
    }
}
