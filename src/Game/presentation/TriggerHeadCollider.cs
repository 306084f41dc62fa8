using Client.Core.Messenger;
using Engine.Core;
using Engine.Physics;

namespace Client.Presentation;

/// <summary>
/// An NPC's trigger area (with a 2D box collider): it tells the scripts, by "RpgNpcTrigger" with the NPC's template
/// id and true or false, when the local avatar walks in and out, and that it is out when the area goes.
/// </summary>
public sealed class TriggerHeadCollider : Behaviour, ITriggerListener2D
{
    public const string TriggerEvent = "RpgNpcTrigger";

    public int TemplateId;

    public void OnTriggerEnter2D(Collider2D other) => Tell(other, true);

    public void OnTriggerExit2D(Collider2D other) => Tell(other, false);

    protected override void Awake() => GameObject.Layer = RpgNpc.NpcLayer;

    // The scripts may have shown an interaction for this NPC: whoever stood inside, it is over now.
    protected override void OnDestroy() => Messenger<int, bool>.Broadcast(TriggerEvent, TemplateId, false);

    private void Tell(Collider2D other, bool entered)
    {
        if (RPGPlayer.LocalAvatarOf(other) is not null)
        {
            Messenger<int, bool>.Broadcast(TriggerEvent, TemplateId, entered);
        }
    }
}
