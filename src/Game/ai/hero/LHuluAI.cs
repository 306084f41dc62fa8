using Client.Combat;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>The gourd's AI: here, the life it attacks, which makes the gourd keep closer to its hero.</summary>
public class LHuluAI : LBehavior, IWorldDigestSource
{
    public LLife? AttackTarget;

    public void WriteDigest(WorldDigestWriter writer) => writer.Field("AttackTarget", AttackTarget?.gameObject?.GetInstanceID() ?? 0);
}
