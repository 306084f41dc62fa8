/*
 * Plays the recovery animation and counts its frames, then sets the flag that MonsterSpellState
 * reads after updating its phases.
 */
namespace Client.Ai.Monster;

/// <summary>The recovery after a cast; its end finishes the spell.</summary>
public class MonsterPostSpellState : MonsterSpellPhase
{
    protected override void OnEnter()
    {
        if (ChosenRecord(named: false) is not { } record)
        {
            return;
        }

        if (Monster is { } monster && !string.IsNullOrWhiteSpace(record.PostSpellAnimationName))
        {
            monster.ChangeToPostSpell(record.PostSpellAnimationName, record.PostSpellAnimationLoop > 0);
        }

        // A time of 5 finishes on the fifth update. If neither this record nor an earlier one left
        // frames in the counter, the first update finishes.
        if (record.PostSpellTime > 0)
        {
            _animationCounter = record.PostSpellTime;
        }

        CanChangeLook = record.PostSpellCanChangeLook > 0;
    }

    protected override void OnUpdate()
    {
        _animationCounter -= 1;
        if (_animationCounter <= 0)
        {
            Board.SpellFinished = true;
        }
    }
}
