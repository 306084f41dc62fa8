/*
 * Feeds pairs of short hash lists to RunComparison.FirstDifference and compares its report word
 * for word, where null means that the runs agree.
 */
using App.Headless;

namespace App.Tests;

/// <summary>Two hash lists without records: the report names the first frame that differs, or where one list ends.</summary>
public sealed class RunComparisonTests
{
    /// <summary>
    /// Two empty lists agree too. Digests are printed as sixteen hex digits, so 3 appears as
    /// 0000000000000003.
    /// </summary>
    public static TheoryData<ulong[], ulong[], string?> Lists => new()
    {
        { [1, 2, 3], [1, 2, 3], null },
        { [], [], null },
        { [1, 2, 3], [1, 2, 4], "the runs part at simulated frame 2 (frame index 2): 2 0000000000000003 against 2 0000000000000004" },
        { [1, 2, 3], [9, 2, 3], "the runs part at simulated frame 0 (frame index 0): 0 0000000000000001 against 0 0000000000000009" },
        { [1, 2, 3], [1, 2, 3, 4], "the runs agree on their first 3 simulated frames, then one has 3 and the other 4" },
        { [1, 2], [], "the runs agree on their first 0 simulated frames, then one has 2 and the other 0" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_report_names_the_first_frame_that_differs(ulong[] expected, ulong[] actual, string? report) =>
        Assert.Equal(report, RunComparison.FirstDifference(Result(expected), Result(actual)));

    /// <summary>
    /// A digest's position becomes its frame number, so the 4 at position 2 is reported at
    /// simulated frame 2.
    /// </summary>
    private static HeadlessResult Result(ulong[] digests) =>
        new(null, digests.Length, digests.Select((digest, frame) => new FrameHash(frame, digest)).ToArray(), [], []);
}
