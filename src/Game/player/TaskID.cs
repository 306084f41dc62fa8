/*
 * Holds two inclusive bounds and compares them in two ways: against a single key by containment,
 * against another range by its exact bounds.
 */
namespace Client.Player;

/// <summary>An inclusive range of task keys, for scripts; a range equals every key inside it.</summary>
public readonly struct TaskID : IEquatable<TaskID>
{
    public readonly uint mIdFirst;
    public readonly uint mIdLast;

    public TaskID(uint id)
        : this(id, id)
    {
    }

    /// <summary>
    /// The bounds are kept as given, not sorted: with first 8 and last 5, Contains is false for
    /// every key.
    /// </summary>
    public TaskID(uint first, uint last)
    {
        mIdFirst = first;
        mIdLast = last;
    }

    /// <summary>
    /// Range 5 to 8 equals key 6 here, yet differs from new TaskID(6), whose bounds are 6 and 6.
    /// </summary>
    public static bool operator ==(TaskID range, uint id) => range.Contains(id);

    public static bool operator !=(TaskID range, uint id) => !range.Contains(id);

    public static bool operator ==(TaskID a, TaskID b) => a.Equals(b);

    public static bool operator !=(TaskID a, TaskID b) => !a.Equals(b);

    public static bool operator <(TaskID a, TaskID b) => a.mIdFirst < b.mIdLast;

    public static bool operator >(TaskID a, TaskID b) => a.mIdFirst > b.mIdLast;

    public bool Contains(uint id) => mIdFirst <= id && id <= mIdLast;

    public bool Equals(TaskID other) => mIdFirst == other.mIdFirst && mIdLast == other.mIdLast;

    public override bool Equals(object? obj) => obj is TaskID other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(mIdFirst, mIdLast);
}
