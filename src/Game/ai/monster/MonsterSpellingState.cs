using Engine.Diagnostics;

namespace Client.Ai.Monster;

/// <summary>The cast itself; it lasts at least its frames and as long as the script container is still casting.</summary>
public class MonsterSpellingState : MonsterSpellPhase
{
    protected override void OnEnter()
    {
        if (ChosenRecord(named: true) is not { } record)
        {
            return;
        }

        if (Monster is { } monster && !string.IsNullOrWhiteSpace(record.SpellAnimationName))
        {
            monster.ChangeToSpelling(record.SpellAnimationName, record.SpellAnimationLoop > 0);
        }

        if (record.SpellTime > 0)
        {
            _animationCounter = record.SpellTime;
        }

        CanChangeLook = record.SpellCanChangeLook > 0;
        var container = Container;
        Aim(container);
        if (container?.Life is { } life)
        {
            life.FirePosOffset = record.FirePosOffset;
        }

        if (container?.LuaContainer is { } script)
        {
            script.SpellAbilityByIndex(ChosenAbilityIndex(script));
        }
    }

    protected override void OnUpdate()
    {
        if (IsInLifeState(Stun))
        {
            Board.SpellBroke = true;
            Container?.LuaContainer?.BreakSpell();
            return;
        }

        try
        {
            _animationCounter -= 1;
            if (_animationCounter > 0 || Container?.LuaContainer?.Spelling == true)
            {
                return;
            }

            ChangeState(MonsterSpellState.PostSpellState);
        }
        catch (Exception exception)
        {
            // A script fault costs this phase its frame only; it tries again next frame.
            Log.Error(exception.Message);
        }
    }
}
