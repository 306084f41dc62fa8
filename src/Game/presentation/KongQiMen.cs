/*
 * Subscribes in Awake and unsubscribes in OnDestroy, so the broadcast deactivates its game object
 * in between; nothing here reactivates it.
 */
using Client.Core.Messenger;
using Engine.Core;

namespace Client.Presentation;

/// <summary>An entrance blocker: hidden when the room adds its entrance portals.</summary>
public sealed class KongQiMen : Behaviour
{
    public const string AddEntrancePortalEvent = "AddEntrancePortal";

    /// <summary>
    /// Held in a field so OnDestroy removes the very delegate Awake added.
    /// </summary>
    private readonly Callback _onPortals;

    public KongQiMen() => _onPortals = () => GameObject.SetActive(false);

    protected override void Awake() => Messenger.AddListener(AddEntrancePortalEvent, _onPortals);

    protected override void OnDestroy() => Messenger.RemoveListener(AddEntrancePortalEvent, _onPortals);
}
