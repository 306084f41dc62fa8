namespace Client.Net.Wire;

/// <summary>
/// The packet cipher: an XOR keystream driven by the key table. The keystream depends only on the key and the body
/// length, never on the data, so the same routine enciphers and deciphers, and every body starts from the same key.
/// </summary>
public static class PwEncipher
{
    private static readonly object _installLock = new();
    private static PwCipherConstants? _constants;
    private static uint[] _uPublicKeys = [];
    /// <summary>The key table's length, taken from the table when it is installed.</summary>
    public static uint uNumOfPubKeys { get; private set; }
    private static PwKeystream? _keystream;

    /// <summary>
    /// Fills the table once, before the first connection. Installing the same constants again is allowed; different
    /// ones are refused because both peers of every open connection rely on them.
    /// </summary>
    public static void Install(PwCipherConstants constants)
    {
        ArgumentNullException.ThrowIfNull(constants);
        lock (_installLock)
        {
            if (_constants is not null)
            {
                if (!SameValues(_constants, constants))
                {
                    throw new InvalidOperationException("Different cipher constants are already installed.");
                }

                return;
            }

            _uPublicKeys = constants.TableArray;
            uNumOfPubKeys = (uint)_uPublicKeys.Length;
            _keystream = new PwKeystream(_uPublicKeys, constants.KeystreamC);
            _constants = constants;
        }
    }

    public static bool IsInstalled => _constants is not null;

    public static int QMX_EncodeBuf(ulong length, Span<byte> buffer, ref uint key) => QMX_DecodeEncode(length, buffer, key);

    public static int QMX_DecodeBuf(ulong length, Span<byte> buffer, ref uint key) => QMX_DecodeEncode(length, buffer, key);

    public static int QMX_DecodeEncode(ulong length, Span<byte> buffer, uint key)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, (ulong)buffer.Length);
        Keystream.Apply(buffer[..(int)length], key);
        return 0;
    }

    /// <summary>
    /// Enciphers <paramref name="body"/> where it lies and writes the result to <paramref name="copy"/> in the same
    /// pass: the send path's way of enciphering a body and queueing it with one read of it.
    /// </summary>
    internal static void EncodeInto(Span<byte> body, Span<byte> copy, uint key) => Keystream.Apply(body, copy, key);

    internal static PwKeystream Keystream =>
        _keystream ?? throw new InvalidOperationException("The cipher constants have not been installed.");

    public static uint NE_GETKEY(uint scrambled) => Unscramble(scrambled, Constants);

    public static uint NE_MAKEKEY(uint key) => Scramble(key, Constants);

    internal static uint Unscramble(uint x, PwCipherConstants constants)
    {
        x ^= constants.ScramblerA;
        x -= constants.ScramblerB;
        x = SwapOuterBytes(x);
        return ~x;
    }

    internal static uint Scramble(uint key, PwCipherConstants constants)
    {
        var x = ~key;
        x = SwapOuterBytes(x);
        x += constants.ScramblerB;
        return x ^ constants.ScramblerA;
    }

    private static uint SwapOuterBytes(uint x) => (x & 0x00FFFF00u) | (x >> 24) | (x << 24);

    private static PwCipherConstants Constants =>
        _constants ?? throw new InvalidOperationException("The cipher constants have not been installed.");

    private static bool SameValues(PwCipherConstants a, PwCipherConstants b) =>
        a.ScramblerA == b.ScramblerA && a.ScramblerB == b.ScramblerB && a.KeystreamC == b.KeystreamC &&
        a.TableArray.AsSpan().SequenceEqual(b.TableArray);
}
