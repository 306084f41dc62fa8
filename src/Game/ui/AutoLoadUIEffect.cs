/*
 * Requests a template from the asset manager and, when it arrives, instantiates it and applies the
 * stored settings. InitEffect and Awake both lead to LoadEffect, which does nothing until Awake
 * has run, so settings given earlier are only stored and Awake starts the load. The component owns
 * one request and one effect object at a time, and ReleaseEffect gives up both on reload, on
 * destruction and, if asked, on disable.
 */
using System.Numerics;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;

namespace Client.Ui;

/// <summary>
/// Loads a particle-effect template under its object, placed and scaled, its particles sized for the UI root, and
/// optionally sorted above its panel, put on a layer and clipped to its panel.
/// </summary>
public class AutoLoadUIEffect : Behaviour
{
    private AssetRequest? _effectRequest;
    private bool _isInit;

    public string AbName = string.Empty;

    public string ResName = string.Empty;

    public float Scale = 1f;

    public Vector3 EffectPos;

    public bool IsReleaseWhenDisabled;

    public bool IsAddClipOnLoad;

    /// <summary>When not 0, the sorting offset above the parent panel.</summary>
    public int Order;

    /// <summary>When 0 or more, the layer of the effect and everything below it.</summary>
    public int Layer = -1;

    public GameObject? EffectObj { get; private set; }

    public void InitEffect(string effectAbName, string effectResName, float scale, Vector3 pos, bool releaseWhenDisabled, int order, int layer, bool addClipOnLoad)
    {
        (AbName, ResName, Scale, EffectPos) = (effectAbName, effectResName, scale, pos);
        (IsReleaseWhenDisabled, Order, Layer, IsAddClipOnLoad) = (releaseWhenDisabled, order, layer, addClipOnLoad);
        LoadEffect();
    }

    public void LoadEffect()
    {
        // An empty name returns before the release below, so an effect already showing stays.
        if (!_isInit || AbName.Length == 0 || ResName.Length == 0)
        {
            return;
        }

        // The old request and object go first, since the fields hold just one of each.
        ReleaseEffect();
        _effectRequest = AssetManager.Instance?.LoadAsset(AbName, ResName, OnEffectLoaded, AssetBundleLoadQueue.Normal);
    }

    public void ReleaseEffect()
    {
        _effectRequest?.Release();
        _effectRequest = null;
        if (EffectObj is not null)
        {
            Destroy(EffectObj);
            EffectObj = null;
        }
    }

    protected override void Awake()
    {
        _isInit = true;
        LoadEffect();
    }

    protected override void OnDisable()
    {
        if (IsReleaseWhenDisabled)
        {
            ReleaseEffect();
        }
    }

    protected override void OnDestroy() => ReleaseEffect();

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children)
        {
            SetLayer(child.GameObject, layer);
        }
    }

    private void OnEffectLoaded(AssetRequest request)
    {
        // A callback from a request that was since released or replaced no longer matches the
        // field and is dropped, so a late load can't add a second effect. A load without a
        // template asset is dropped too.
        if (!ReferenceEquals(request, _effectRequest) || request.Asset is not { Kind: AssetKind.Template } asset || GameObjectPool.Instance is not { } pool)
        {
            return;
        }

        GameObject effect;
        try
        {
            effect = pool.Templates.Parse($"{asset.BundleName}:{asset.Name}", asset.Bytes).Instantiate(World, Transform);
        }
        catch (TemplateException e)
        {
            // After a failed build EffectObj stays null, while the request is held until the next
            // ReleaseEffect.
            Log.Error("the effect {0} cannot be built: {1}", request.AssetName, e.Message);
            return;
        }

        effect.Name = request.AssetName;
        effect.Transform.LocalPosition = EffectPos;
        effect.Transform.LocalScale = new Vector3(Scale);
        effect.SetActive(true);
        // Stored before the optional steps, so that ReleaseEffect can destroy the object from here
        // on.
        EffectObj = effect;
        ResetUIParticleSize.resetUIParticleSize(effect.Transform, Scale);
        if (Order != 0)
        {
            var sort = effect.GetComponent<SetSortOrder>() ?? effect.AddComponent<SetSortOrder>();
            (sort.autoFindPanel, sort.offset) = (true, Order);
            sort.UpdateSortOrder(Order);
        }

        if (Layer >= 0)
        {
            // Children don't take over a parent's layer, so SetLayer walks the whole tree.
            SetLayer(effect, Layer);
        }

        if (IsAddClipOnLoad)
        {
            // It goes on the effect's root because the clipper searches its own object and those
            // below for renderers.
            effect.AddComponent<ClipParticleOnUIPanel>();
        }
    }
}
