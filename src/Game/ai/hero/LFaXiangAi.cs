using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>
/// The dharma form's AI: two trees that start a set number of frames after the form is called and stop when it is
/// dismissed. <see cref="DelayReviveFrame"/> -1 means stopped.
/// </summary>
public class LFaXiangAi : LBehavior, IWorldDigestSource
{
    public int DelayReviveFrame = -1;
    public BehaviourTree SelectTargetBT = new();
    public BehaviourTree SpellAbilityBT = new();

    public override void Update()
    {
        BehaviourTrees.Update(SelectTargetBT, SpellAbilityBT);
        if (DelayReviveFrame == 0)
        {
            DelayReviveFrame = -1;
            BehaviourTrees.Start(SelectTargetBT, SpellAbilityBT);
        }
        else if (DelayReviveFrame > 0)
        {
            DelayReviveFrame--;
        }
    }

    public void Died()
    {
        DelayReviveFrame = -1;
        BehaviourTrees.Stop(SelectTargetBT, SpellAbilityBT);
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("DelayReviveFrame", DelayReviveFrame);
        writer.Field("SelectTargetBT", SelectTargetBT.IsRunning);
        writer.Field("SpellAbilityBT", SpellAbilityBT.IsRunning);
    }
}
