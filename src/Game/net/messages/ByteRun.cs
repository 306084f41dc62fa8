namespace Client.Net.Messages;

/// <summary>
/// Copies a run of message or frame bytes in pieces of at most 2 KiB. A longer single copy is handed to the C
/// library, whose string move on some processors runs about twenty times slower when the destination lies up to 31
/// bytes past the source modulo 4 KiB, which a ring's moving head and tail reach again and again; the runtime copies
/// pieces this short itself, at the same speed whatever their distance.
/// </summary>
internal static class ByteRun
{
    private const int PieceLength = 2048;

    public static void Copy(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        // Overlapping runs and runs that do not fit keep the runtime's own handling and errors.
        if (source.Length <= PieceLength || source.Length > destination.Length || source.Overlaps(destination))
        {
            source.CopyTo(destination);
            return;
        }

        while (source.Length > PieceLength)
        {
            source[..PieceLength].CopyTo(destination);
            source = source[PieceLength..];
            destination = destination[PieceLength..];
        }

        source.CopyTo(destination);
    }
}
