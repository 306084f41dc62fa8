using Client.Combat;
using Client.Dungeon.Settings;
using Engine.Diagnostics;

namespace Client.Ai.Monster;

/// <summary>One phase of a cast: counts its frames and finds the record of the chosen ability.</summary>
public abstract class MonsterSpellPhase : MonsterAIState
{
    // Set only from a time above 0: a phase without its own time spends what this object had left.
    protected int _animationCounter;

    /// <summary>The frames the phase has left, for the world digest.</summary>
    internal int animationCounter => _animationCounter;

    internal void ForgetCounter() => _animationCounter = 0;

    protected LAbilityContainer? Container => OwnerAI!.GetComponent<LAbilityContainer>();

    protected LMonster? Monster => OwnerAI!.GetComponent<LMonster>();

    /// <summary>The chosen ability's record; none (the spell counts as broken) after logging why.</summary>
    protected MonsterAbilityData? ChosenRecord(bool named)
    {
        string prefix = named ? OwnerAI!.gameObject?.name ?? string.Empty : string.Empty;
        if (Board.NextAbility?.AbilityKey is not { } key)
        {
            Log.Error(named ? prefix + " NextAbilityKey is null" : "NextAbilityKey is null");
            Board.SpellBroke = true;
            return null;
        }

        if (OwnerAI!.AbilityData is { } data && data.TryGetValue(key, out var record))
        {
            return record;
        }

        Log.Error((OwnerAI.gameObject?.name ?? string.Empty) + " doesn't has ability " + key + ".");
        Board.SpellBroke = true;
        return null;
    }

    /// <summary>The container's ability index at the chosen position (the script list counts from 1).</summary>
    protected int ChosenAbilityIndex(LuaAbilityContainer container)
    {
        var indexes = container.AbilityIndexes ?? throw new InvalidOperationException("the ability container lists no ability indexes");
        return indexes.Read<int, int>(Board.NextAbilityIndex + 1);
    }

    protected void Aim(LAbilityContainer? container)
    {
        if (container is not null)
        {
            container.target = OwnerAI!.SpellTarget;
        }
    }
}
