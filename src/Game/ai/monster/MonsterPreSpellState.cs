/*
 * Starts the wind-up animation, aims the ability container and tells its script to begin, then
 * counts frames until the casting phase. Failure is reported through blackboard flags:
 * ChosenRecord marks the spell as broken, a stun marks it as cancelled, and MonsterSpellState acts
 * on both.
 */
using Client.Combat;

namespace Client.Ai.Monster;

/// <summary>The wind-up of a cast; a stun here gives the cast up and keeps the ability for the next try.</summary>
public class MonsterPreSpellState : MonsterSpellPhase
{
    protected override void OnEnter()
    {
        if (ChosenRecord(named: true) is not { } record)
        {
            return;
        }

        if (Monster is { } monster && !string.IsNullOrWhiteSpace(record.PreSpellAnimationName))
        {
            monster.ChangeToPreSpell(record.PreSpellAnimationName, record.PreSpellAnimationLoop > 0);
        }

        if (record.PreSpellTime > 0)
        {
            _animationCounter = record.PreSpellTime;
        }

        CanChangeLook = record.PreSpellCanChangeLook > 0;
        var container = Container;
        // The target is put on the container before the script call, so the script can already
        // find it there.
        Aim(container);
        if (container?.LuaContainer is { } script)
        {
            script.PreSpellAbilityByIndex(ChosenAbilityIndex(script));
        }
    }

    protected override void OnUpdate()
    {
        if (IsInLifeState(Stun))
        {
            // Cancelled rather than broken: MonsterSpellState releases the ability only for a
            // broken or finished cast.
            Board.SpellCanceled = true;
            return;
        }

        _animationCounter -= 1;
        if (_animationCounter <= 0)
        {
            ChangeState(MonsterSpellState.SpellingState);
        }
    }
}
