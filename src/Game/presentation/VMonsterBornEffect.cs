using Client.Combat;
using Client.Resources;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a monster's spawn effect: the spawn record's effect, or the common one when it names none.</summary>
public sealed class VMonsterBornEffect : Behaviour
{
    public const string DefaultMonsterBornEffectABName = "effect/bat_shuaguai";
    public const string DefaultMonsterBornEffect = "bat_shuaguai";

    public LMonsterBornEffect? Logic;
    public string? BornEffectAbName;
    public string? BornEffectAssetName;

    private GameObject? _bornEffect;
    private GameObjectRequest? _bornEffectRequest;

    public GameObject? BornEffect => _bornEffect;

    protected override void Start()
    {
        if (!Views.Enabled || _bornEffectRequest is not null)
        {
            return;
        }

        var blank = string.IsNullOrWhiteSpace(BornEffectAbName) || string.IsNullOrWhiteSpace(BornEffectAssetName);
        _bornEffectRequest = blank
            ? ViewModels.Request(DefaultMonsterBornEffectABName, DefaultMonsterBornEffect, Arrived, GameObject.Name)
            : ViewModels.Request(BornEffectAbName, BornEffectAssetName, Arrived, GameObject.Name);
    }

    protected override void OnDestroy() => ViewModels.Release(ref _bornEffectRequest);

    private void Arrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } effect || GameObject.IsDestroyed)
        {
            return;
        }

        _bornEffect = ViewModels.Attach(effect, Transform, identityRotation: false);
        effect.Transform.LocalScale = Transform.LocalScale;
    }
}
