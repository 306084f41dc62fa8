/*
 * Requests the effect model in Start if views are on, attaches it to this object's transform when
 * it arrives, and releases the request on destroy.
 */
using Client.Combat;
using Client.Resources;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a loot's spawn effect.</summary>
public sealed class VLootBornEffect : Behaviour
{
    public const string LootBornEffectABName = "effect/scence/bat_shuaobj";
    public const string LootBornEffect = "bat_shuaobj";

    public LLootBornEffect? Logic;

    private GameObject? _bornEffect;
    private GameObjectRequest? _bornEffectRequest;

    public GameObject? BornEffect => _bornEffect;

    protected override void Start()
    {
        // With views off at this point the effect never shows, since nothing else here makes the
        // request.
        if (Views.Enabled && _bornEffectRequest is null)
        {
            _bornEffectRequest = ViewModels.Request(LootBornEffectABName, LootBornEffect, Arrived, GameObject.Name);
        }
    }

    protected override void OnDestroy()
    {
        ViewModels.Release(ref _bornEffectRequest);
        _bornEffect = null;
    }

    private void Arrived(GameObjectRequest arrived)
    {
        // A request can end without an object, or after this view was destroyed; BornEffect then
        // stays null.
        if (arrived.RequestObj is not { } effect || GameObject.IsDestroyed)
        {
            return;
        }

        _bornEffect = ViewModels.Attach(effect, Transform, identityRotation: false);
        effect.Transform.LocalScale = Transform.LocalScale;
    }
}
