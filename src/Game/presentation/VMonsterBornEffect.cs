using Client.Combat;
using Client.Resources;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The view of a monster's spawn effect: the spawn record's effect, or the common one when it names none. A view of a
/// room's pool is hidden at the end of its effect and shown again for a later one; any other is destroyed.
/// </summary>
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

    /// <summary>The pool this view goes back to; none for a view made on its own.</summary>
    public BornEffectPool? Pool { get; set; }

    /// <summary>Shows the effect of <paramref name="logic"/>; the model is asked for at once when the view has started before.</summary>
    public void Show(LMonsterBornEffect logic, string? bundleName, string? assetName)
    {
        Logic = logic;
        BornEffectAbName = bundleName;
        BornEffectAssetName = assetName;
        if (IsStarted)
        {
            RequestModel();
        }
    }

    /// <summary>The effect is over: the view goes back to its pool, or is destroyed when it has none.</summary>
    public void Finish()
    {
        if (Pool is not { } pool)
        {
            EngineObject.Destroy(GameObject);
            return;
        }

        ViewModels.Release(ref _bornEffectRequest);
        _bornEffect = null;
        Logic = null;
        BornEffectAbName = null;
        BornEffectAssetName = null;
        pool.Return(this);
    }

    protected override void Start() => RequestModel();

    protected override void OnDestroy() => ViewModels.Release(ref _bornEffectRequest);

    private void RequestModel()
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
