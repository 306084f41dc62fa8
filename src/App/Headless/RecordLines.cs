using System.Globalization;
using yvLockstep;

namespace App.Headless;

/// <summary>
/// Frame records as text, one line per digest value: the simulated frame's number in the run, its frame index, the
/// object, "component.field" and the value. Two runs' files compared line by line part at the first object and field
/// whose value differs (or that one run has and the other has not).
/// </summary>
public static class RecordLines
{
    public static IEnumerable<string> Of(IReadOnlyList<DigestRecord> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        for (int n = 0; n < records.Count; n++)
        {
            var record = records[n];
            for (int i = 0; i < record.Count; i++)
            {
                var key = record.KeyAt(i);
                yield return string.Create(CultureInfo.InvariantCulture, $"{n} {record.Frame} {key.ObjectId} {key.Component}.{key.Field} {record.ValueAt(i)}");
            }
        }
    }
}
