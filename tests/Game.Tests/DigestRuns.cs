using yvLockstep;

namespace Client.Tests;

/// <summary>Two runs' kept digest records compared frame by frame: a mismatch names the frame, object and field where they part.</summary>
internal static class DigestRuns
{
    public static void AssertSame(IReadOnlyList<DigestRecord> expected, IReadOnlyList<DigestRecord> actual)
    {
        Assert.NotEmpty(expected);
        var difference = WorldDigest.Compare(expected, actual);
        Assert.True(difference is null, $"the runs part at {difference}");
    }
}
