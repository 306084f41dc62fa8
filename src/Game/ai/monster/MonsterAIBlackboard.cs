/*
 * Holds the working memory of one monster AI, which its states, tasks and scripts read and write
 * between frames. Fixed values are plain properties; values named at run time go through GetValue
 * and SetValue into the inherited Variables map, one typed variable per name. SetValue also keeps
 * the names in a sorted list, because WriteDigest must emit them in the same order on each run.
 * LMonsterAI.Init creates the board, and LMonsterAI.WriteDigest calls its digest last, after the
 * AI's own fields.
 */
using Client.Combat;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>What a monster's AI states and tasks share: frame timers, way points, the ability chosen next, the
/// outcome of the spell in progress, HP stages from the scripts and typed named variables.</summary>
public sealed class MonsterAIBlackboard(LMonsterAI monsterAI) : Blackboard
{
    // The names written through the accessors, in ordinal order, so the digest never walks the map.
    private readonly List<string> _names = new();

    public LMonsterAI MonsterAI { get; } = monsterAI;

    public int BornAnimationTimer { get; set; }

    public int PatrolStateTimer { get; set; }

    public int PatrolCounter { get; set; }

    public FVector2? PatrolPoint { get; set; }

    public FVector2? LastPatrolPoint { get; set; }

    public int LastAbilityIndex { get; set; } = -1;

    public int NextAbilityIndex { get; set; } = -1;

    public LuaAbilityInfo? NextAbility { get; set; }

    public bool SpellCanceled { get; set; }

    public bool SpellBroke { get; set; }

    public bool SpellFinished { get; set; }

    public int DodgeStateTimer { get; set; }

    public FVector2? DodgePoint { get; set; }

    /// <summary>
    /// HeroMinionGuardState draws this on entry and takes one off per update, even in updates where
    /// UpdateTreeUnlessStunned returns false. It can therefore fall below zero: drawn as 10 and
    /// held back through update 12, it stands at -3 when update 13 lets the state end, so test it
    /// with &lt;= 0 and not == 0.
    /// </summary>
    public int GuardStateTimer { get; set; }

    public int GuardCounter { get; set; }

    public FVector2? GuardPoint { get; set; }

    public FVector2? LastGuardPoint { get; set; }

    public int FollowStateTimer { get; set; }

    public int FollowStateCounter { get; set; }

    public int HpPercentsIndex { get; set; } = -1;

    public List<int>? HpPercents { get; set; }

    public List<int>? HpPercentsAbilities { get; set; }

    public List<FVector2>? Waypoints { get; set; }

    /// <summary>
    /// No conversion is made between int and long: after SetLong("n", 5), GetInt("n") gives 0 and
    /// logs a warning.
    /// </summary>
    public int GetInt(string name) => GetValue<int>(name);

    public void SetInt(string name, int value) => SetValue(name, value);

    public long GetLong(string name) => GetValue<long>(name);

    public void SetLong(string name, long value) => SetValue(name, value);

    public bool GetBool(string name) => GetValue<bool>(name);

    public void SetBool(string name, bool value) => SetValue(name, value);

    public string GetString(string name) => GetValue<string>(name);

    public void SetString(string name, string value) => SetValue(name, value);

    /// <summary>A name keeps the type of its first write; read through another type it gives that type's default.</summary>
    public T GetValue<T>(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Runs before the lookup so that an unsupported type throws whether or not the name
        // exists.
        var fallback = DefaultOf<T>();
        if (!Variables.TryGetValue(name, out var variable))
        {
            return fallback;
        }

        if (variable is BBVariable<T> typed)
        {
            return typed.Value;
        }

        Log.Warning("Blackboard variable {0} holds {1}, read as {2}; the default is used.", name, HeldTypeName(variable), typeof(T).Name);
        return fallback;
    }

    /// <summary>Replaces the value of the name's variable; a write through another type changes nothing.</summary>
    public void SetValue<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The result is dropped; the call is here to throw for an unsupported type before anything
        // is stored. That keeps the variables added here to the four types WriteDigest can write.
        DefaultOf<T>();
        if (!Variables.TryGetValue(name, out var variable))
        {
            Variables.Add(name, new BBVariable<T> { Name = name, Value = value });
            // A result of zero or more means the name is already listed, as when its variable was
            // taken out of the map by another way and is now written again; a second entry would
            // digest it twice.
            int at = _names.BinarySearch(name, StringComparer.Ordinal);
            if (at < 0)
            {
                // BinarySearch returns the complement of the insertion index for a missing name.
                // With "a" and "c" listed, "b" gives -2, and ~(-2) is 1, the place between them.
                _names.Insert(~at, name);
            }

            return;
        }

        if (variable is BBVariable<T> typed)
        {
            // The variable object is kept and only its value changes, so the sorted name list
            // needs no update.
            typed.Value = value;
            return;
        }

        Log.Warning("Blackboard variable {0} holds {1}, written as {2}; the write is ignored.", name, HeldTypeName(variable), typeof(T).Name);
    }

    private static T DefaultOf<T>()
    {
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(bool))
        {
            return default!;
        }

        if (typeof(T) == typeof(string))
        {
            // The detour through object is needed because C# allows no direct cast from string to
            // an open type parameter.
            return (T)(object)string.Empty;
        }

        throw new NotSupportedException($"不支持的类型： {typeof(T).Name}");
    }

    /// <summary>
    /// Names the held value type for the log: a BBVariable&lt;int&gt; gives Int32, and a variable
    /// of a non-generic class gives its class name.
    /// </summary>
    private static string HeldTypeName(BBVariable variable) =>
        variable.GetType().IsGenericType ? variable.GetType().GetGenericArguments()[0].Name : variable.GetType().Name;

    internal void WriteDigest(WorldDigestWriter writer)
    {
        // The order of these writes is part of the digest, so two runs compare equal only if both
        // write the same fields in the same sequence.
        writer.Field("BornAnimationTimer", BornAnimationTimer);
        writer.Field("PatrolStateTimer", PatrolStateTimer);
        writer.Field("PatrolCounter", PatrolCounter);
        WritePoint(writer, PatrolPoint, "PatrolPoint", "PatrolPoint.x", "PatrolPoint.y");
        WritePoint(writer, LastPatrolPoint, "LastPatrolPoint", "LastPatrolPoint.x", "LastPatrolPoint.y");
        writer.Field("LastAbilityIndex", LastAbilityIndex);
        writer.Field("NextAbilityIndex", NextAbilityIndex);
        writer.Field("SpellCanceled", SpellCanceled);
        writer.Field("SpellBroke", SpellBroke);
        writer.Field("SpellFinished", SpellFinished);
        writer.Field("DodgeStateTimer", DodgeStateTimer);
        WritePoint(writer, DodgePoint, "DodgePoint", "DodgePoint.x", "DodgePoint.y");
        writer.Field("GuardStateTimer", GuardStateTimer);
        writer.Field("GuardCounter", GuardCounter);
        WritePoint(writer, GuardPoint, "GuardPoint", "GuardPoint.x", "GuardPoint.y");
        WritePoint(writer, LastGuardPoint, "LastGuardPoint", "LastGuardPoint.x", "LastGuardPoint.y");
        writer.Field("FollowStateTimer", FollowStateTimer);
        writer.Field("HpPercentsIndex", HpPercentsIndex);
        for (int i = 0; i < _names.Count; i++)
        {
            string name = _names[i];
            // A listed name whose variable has left the map gives null here, matches no case and
            // writes nothing.
            switch (Variables.GetValueOrDefault(name))
            {
                case BBVariable<int> v:
                    writer.Field(name, v.Value);
                    break;
                case BBVariable<long> v:
                    writer.Field(name, v.Value);
                    break;
                case BBVariable<bool> v:
                    writer.Field(name, v.Value);
                    break;
                case BBVariable<string> v:
                    // string.GetHashCode is seeded per process on modern .NET, so its value could
                    // not be compared between two machines.
                    writer.Field(name, StableHash(v.Value));
                    break;
            }
        }
    }

    // Ordinal FNV-1a over the UTF-16 units: the same text hashes the same in every process.
    private static long StableHash(string? text)
    {
        ulong hash = 14695981039346656037UL;
        // A null text hashes like an empty one, so the digest does not tell them apart.
        foreach (char c in text ?? string.Empty)
        {
            // The product is meant to overflow: it wraps modulo 2^64, which relies on C#'s default
            // unchecked arithmetic.
            hash = (hash ^ c) * 1099511628211UL;
        }

        // Keeps the 64 bits as they are; a hash of 2^63 or more comes out as a negative number.
        return unchecked((long)hash);
    }

    private static void WritePoint(WorldDigestWriter writer, FVector2? point, string has, string x, string y)
    {
        // A missing point still writes three fields, false and the default coordinates, so the
        // field count never varies. The flag is what separates no point from a real point at the
        // origin.
        var p = point.GetValueOrDefault();
        writer.Field(has, point.HasValue);
        writer.Field(x, p.x);
        writer.Field(y, p.y);
    }
}
