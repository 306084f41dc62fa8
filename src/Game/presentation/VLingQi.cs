/*
 * Fills in the hooks of VOrb: the start hook stores the logic object's instance id and broadcasts
 * it, and the end hook broadcasts that stored id, so a listener can pair the two messages.
 */
using System.Numerics;
using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a spirit orb: it announces itself and its end by the logic object's id, and follows the logic's scale.</summary>
public sealed class VLingQi : VOrb
{
    public const string CreateEvent = "LingQiQiuCreate";
    public const string DestroyEvent = "LingQiQiuDestroy";

    public LLingQi? Logic;

    /// <summary>
    /// Zero means no create message is outstanding, so an orb that started without a logic object
    /// announces no end.
    /// </summary>
    private int _logicId;

    protected override string BundleName => "effect/bat_lingqi_3";

    protected override string AssetName => "bat_lingqi_3";

    protected override void Started()
    {
        if (Logic?.gameObject is { } go)
        {
            _logicId = unchecked((int)go.GetInstanceID());
            Client.Core.Messenger.Messenger<int>.Broadcast(CreateEvent, _logicId);
        }
    }

    protected override void Follow(GameObject model)
    {
        if (Logic?.transform is { } logicTransform)
        {
            model.Transform.LocalScale = new Vector3(logicTransform.scale.x.ToFloat(), logicTransform.scale.y.ToFloat(), 1f);
        }
    }

    protected override void Ended()
    {
        if (_logicId != 0)
        {
            var id = _logicId;
            // Cleared before the broadcast, so a repeated call sends nothing more.
            _logicId = 0;
            Client.Core.Messenger.Messenger<int>.Broadcast(DestroyEvent, id);
        }
    }
}
