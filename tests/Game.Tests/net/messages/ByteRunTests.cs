/*
 * Checks ByteRun.Copy against Array.Copy, which handles overlap as if through a temporary buffer,
 * over lengths and distances chosen around the copy's piece size.
 */
using Client.Net.Messages;

namespace Client.Tests.Net.Messages;

public sealed class ByteRunTests
{
    public static TheoryData<string, int, int> Runs => new()
    {
        { "short run", 100, 300 },
        { "one byte past a piece", 2049, 2049 + 24 },
        { "pieces and a part, the destination just past the source modulo 4 KiB", 5000, 8192 + 8 },
        { "the largest frame", 65535, 70_000 },
        { "destination overlapping the source from behind", 5000, 8 },
        { "destination overlapping the source from ahead", 5000, -8 },
    };

    /// <summary>Whatever its length and however it overlaps, a run ends up as a single move would leave it.</summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_is_copied_as_one_move_copies_it(string what, int length, int distance)
    {
        // The farthest row ends at 20,000 + 70,000 + 65,535 = 155,535, inside the buffer.
        // Comparing the whole buffer also catches bytes written outside the run.
        var buffer = new byte[160_000];
        new Random(length).NextBytes(buffer);
        var expected = buffer.ToArray();
        const int from = 20_000;
        Array.Copy(expected, from, expected, from + distance, length);

        ByteRun.Copy(buffer.AsSpan(from, length), buffer.AsSpan(from + distance, length));

        Assert.True(expected.AsSpan().SequenceEqual(buffer), what);
    }
}
