/*
 * Converts between bytes and the space-separated, two-digit uppercase hex that the tests compare.
 */
namespace Client.Tests.Proto;

internal static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(ReadOnlySpan<byte> bytes) =>
        string.Join(' ', bytes.ToArray().Select(b => b.ToString("X2")));
}
