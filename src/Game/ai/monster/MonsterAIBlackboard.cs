using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>What a monster's AI states share: the ability indexes they pass on and named whole numbers.</summary>
public sealed class MonsterAIBlackboard(LMonsterAI owner)
{
    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);

    public LMonsterAI Owner { get; } = owner;

    public int LastAbilityIndex { get; set; } = -1;

    public int NextAbilityIndex { get; set; } = -1;

    public int HpPercentsIndex { get; set; } = -1;

    public void SetInt(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _ints[name] = value;
    }

    internal void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("LastAbilityIndex", LastAbilityIndex);
        writer.Field("NextAbilityIndex", NextAbilityIndex);
        writer.Field("HpPercentsIndex", HpPercentsIndex);
        foreach (var (name, value) in _ints)
        {
            writer.Field(name, value);
        }
    }
}
