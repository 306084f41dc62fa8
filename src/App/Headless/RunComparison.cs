using System.Globalization;
using yvLockstep;

namespace App.Headless;

/// <summary>
/// Where two headless runs part: the first simulated frame whose hash differs, and, when both runs kept their
/// records, the first object and field that differ in it, with both values.
/// </summary>
public static class RunComparison
{
    /// <summary>Null when the two hash lists agree frame for frame; otherwise one line naming where they part.</summary>
    public static string? FirstDifference(HeadlessResult expected, HeadlessResult actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        var first = expected.Hashes;
        var second = actual.Hashes;
        int common = Math.Min(first.Count, second.Count);
        for (int i = 0; i < common; i++)
        {
            if (first[i] != second[i])
            {
                return string.Create(CultureInfo.InvariantCulture, $"the runs part at simulated frame {i} (frame index {first[i].Frame}): {first[i]} against {second[i]}") + Detail(expected, actual, i);
            }
        }

        return first.Count == second.Count
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"the runs agree on their first {common} simulated frames, then one has {first.Count} and the other {second.Count}");
    }

    // The records say which value made the hashes differ; a run that kept none can only name the frame.
    private static string Detail(HeadlessResult expected, HeadlessResult actual, int index) =>
        index < expected.Records.Count && index < actual.Records.Count && WorldDigest.Compare(expected.Records[index], actual.Records[index]) is { } difference
            ? "; first difference: " + difference
            : string.Empty;
}
