namespace Client.Combat;

/// <summary>
/// One array per distinct list of motion kinds, so that a shot read from a script makes none: a content's abilities
/// fire a handful of kind lists over and over. The arrays are shared between spawn records and never written into.
/// Main thread only.
/// </summary>
internal static class ActiveTypeSets
{
    private static readonly List<ActiveType[]> _known = [];

    public static ActiveType[] Of(ReadOnlySpan<long> kinds)
    {
        foreach (var known in _known)
        {
            if (Same(known, kinds))
            {
                return known;
            }
        }

        var made = new ActiveType[kinds.Length];
        for (int i = 0; i < made.Length; i++)
        {
            made[i] = (ActiveType)kinds[i];
        }

        _known.Add(made);
        return made;
    }

    private static bool Same(ActiveType[] known, ReadOnlySpan<long> kinds)
    {
        if (known.Length != kinds.Length)
        {
            return false;
        }

        for (int i = 0; i < known.Length; i++)
        {
            if ((long)known[i] != kinds[i])
            {
                return false;
            }
        }

        return true;
    }
}
