using Client.Combat;
using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>A monster's AI. Without its states it keeps the monster still and lets it turn freely.</summary>
public class LMonsterAI : LBehavior, IWorldDigestSource
{
    /// <summary>The behaviour name of the monster record; the script-driven AIs find their script classes by it.</summary>
    public string AIBehaviourName = string.Empty;

    /// <summary>Where the monster was created; patrols and returns are measured from it.</summary>
    public FVector2 BornPoint;

    public FScalar Vision;
    public FScalar PatrolRadius;
    public FScalar DodgeRadius;
    public int DodgeFrames;
    public int BornAnimationTime;

    /// <summary>The life on the same logic object; taken in <see cref="Init"/>.</summary>
    public LLife? Life;

    public LLife? ChaseTarget;

    public LLife? SpellTarget;

    /// <summary>The life a minion walks towards.</summary>
    public LLife? FollowTarget;

    /// <summary>The life a protecting AI guards: a pet's hero, or the player hero for team-mates turned over to the AI.</summary>
    public LLife? GuardTarget;

    public MonsterAIBlackboard? AIBlackboard;

    /// <summary>How the monster plays each of its abilities, by ability key; empty until <see cref="Init"/>, then filled by the factory.</summary>
    public SortedDictionary<string, MonsterAbilityData>? AbilityData;

    /// <summary>Without a current state nothing holds the facing.</summary>
    public virtual bool CanChangeLookForward() => true;

    /// <summary>Called once the factory has set the fields above.</summary>
    public void Init()
    {
        AIBlackboard = new MonsterAIBlackboard(this);
        Life = GetComponent<LLife>();
        AbilityData = new SortedDictionary<string, MonsterAbilityData>(StringComparer.Ordinal);
        OnInit();
    }

    // No state runs yet, so a death or disappearance has nothing to stop.
    public void Died()
    {
    }

    public void Disappeared()
    {
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("BornPoint.x", BornPoint.x);
        writer.Field("BornPoint.y", BornPoint.y);
        writer.Field("Vision", Vision);
        writer.Field("PatrolRadius", PatrolRadius);
        writer.Field("DodgeRadius", DodgeRadius);
        writer.Field("DodgeFrames", DodgeFrames);
        writer.Field("BornAnimationTime", BornAnimationTime);
        writer.Field("AbilityData", AbilityData?.Count ?? -1);
        writer.Field("GuardTarget", GuardTarget?.gameObject?.GetInstanceID() ?? 0);
        writer.Field("ChaseTarget", ChaseTarget?.gameObject?.GetInstanceID() ?? 0);
        writer.Field("SpellTarget", SpellTarget?.gameObject?.GetInstanceID() ?? 0);
        writer.Field("FollowTarget", FollowTarget?.gameObject?.GetInstanceID() ?? 0);
        AIBlackboard?.WriteDigest(writer);
    }

    /// <summary>Where a variant adds its states.</summary>
    protected virtual void OnInit()
    {
    }
}
