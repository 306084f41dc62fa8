using Client.Combat;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>A hero's or companion's AI as its target tasks see it: the body that searches, its radii and its target.</summary>
public interface IAttackAI
{
    LComponent Body { get; }

    FScalar AttackRadius { get; }

    LLife? AttackTarget { get; set; }
}

/// <summary>A blackboard whose tasks aim for one AI.</summary>
public interface IAttackAIBoard
{
    IAttackAI AttackAI { get; }
}

/// <summary>A blackboard whose tasks choose and cast abilities one after another from one container.</summary>
public interface ISpellAbilityBoard : IAttackAIBoard
{
    int LastAbilityIndex { get; set; }

    int NextAbilityIndex { get; set; }

    LuaAbilityInfo? NextAbility { get; set; }

    int SpellCD { get; set; }

    LAbilityContainer? Container { get; }
}

/// <summary>Where an AI's target is also the target its owner's abilities aim at.</summary>
internal static class AbilityAim
{
    public static void At(LComponent owner, LLife? target)
    {
        if (owner.GetComponent<LAbilityContainer>() is { } container)
        {
            container.target = target;
        }
    }
}
