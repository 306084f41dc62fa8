using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>A monster's AI. Without its states it keeps the monster still and lets it turn freely.</summary>
public class LMonsterAI : LBehavior
{
    /// <summary>The behaviour name of the monster record; the script-driven AIs find their script classes by it.</summary>
    public string AIBehaviourName = string.Empty;

    /// <summary>Without a current state nothing holds the facing.</summary>
    public virtual bool CanChangeLookForward() => true;
}
