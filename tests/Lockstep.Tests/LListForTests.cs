using yvLockstep;

namespace Lockstep.Tests;

/// <summary>An LList has no enumerator on purpose; tests copy it out to compare it as a whole.</summary>
public static class LListForTests
{
    public static T[] ToArrayForTest<T>(this LList<T> list)
    {
        var items = new T[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            items[i] = list[i];
        }

        return items;
    }
}
