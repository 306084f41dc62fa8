using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>The ability choice of a casting AI as the world digest records it.</summary>
internal static class AttackAIDigest
{
    public static void Write(WorldDigestWriter writer, ISpellAbilityBoard board)
    {
        writer.Field("LastAbilityIndex", board.LastAbilityIndex);
        writer.Field("NextAbilityIndex", board.NextAbilityIndex);
        writer.Field("NextAbility", board.NextAbility is not null);
        writer.Field("SpellCD", board.SpellCD);
    }
}
