/*
 * Loads a pooled model and its weapon, back and floating parts for one widget, and keeps them
 * until the next load or the object's destruction. LoadModelAndEffect drops the previous model,
 * builds a new root, adds a camera for a 3D model and requests the model; OnModelArrived then
 * parents the instance, fills Actor and anim and calls OnModelLoaded. Attach runs when a part
 * arrives and again when the model does, so the later arrival joins them. The stored requests also
 * tell current callbacks from outdated ones. Call the part loaders after LoadModelAndEffect,
 * because replacing a shown model releases its parts as well.
 */
using System.Numerics;
using Client.Dungeon.Settings;
using Client.Player;
using Client.Presentation;
using Client.Resources;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// Shows one model template inside the UI: by default far above the scene under its own root, seen by its own
/// orthographic camera that renders into the widget's texture; as a 2D model directly under the widget. A weapon, a
/// back ornament and a floating ornament hang from the model's bones, whichever arrives first.
/// </summary>
public class UIModelDisplay : Behaviour
{
    public const int MaxModelId = 100;

    private const int WardrobeBack = 2;
    private const int WardrobeXianQi = 7;

    /// <summary>
    /// Shared by all displays and locked on itself; a slot number sets how high a 3D root stands.
    /// </summary>
    private static readonly HashSet<int> _idTable = [];

    private UIModelDisplayData? _curDisplayData;
    private Camera? _camera;
    private GameObject? _rootNodeObj;
    private int _modelId;
    private GameObjectRequest? _request;
    private GameObjectRequest? _requestWeapon;
    private GameObjectRequest? _requestBack;
    private GameObjectRequest? _requestXianQi;
    /// <summary>
    /// The layer a 2D instance had before it took the widget's; -1 means there is nothing to
    /// restore.
    /// </summary>
    private int _originalLayer = -1;
    /// <summary>
    /// Kept from the request until Attach, because the ornament or the model may arrive later.
    /// </summary>
    private Vector2 _xianQiOffset;
    private Vector2 _xianQiScale = Vector2.One;

    /// <summary>Offered to the scripts; the display does not read it.</summary>
    public UITexture? ModelTex;

    public SkeletonAnimation? anim { get; private set; }

    public Actor? Actor { get; private set; }

    public WeaponData? WeaponData { get; private set; } = new();

    public UIModelDisplayData? CurLoadData => _curDisplayData;

    public Camera? ModelCamera => _camera;

    public GameObject? RootNodeObj => _rootNodeObj;

    public int ModelId => _modelId;

    /// <summary>The first free slot from 1 to 100; with all taken, the next free one above 100, so a release never frees a slot still in use.</summary>
    public static int AllocModelId()
    {
        lock (_idTable)
        {
            // The lowest gap wins: with 1 and 3 taken, the result is 2.
            var id = 1;
            while (_idTable.Contains(id))
            {
                id++;
            }

            _idTable.Add(id);
            return id;
        }
    }

    public static void DeallocModelId(int modelId)
    {
        lock (_idTable)
        {
            _idTable.Remove(modelId);
        }
    }

    public void LoadModelAndEffect(UIModelDisplayData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // This has to come before the new data is stored, since the release reads _curDisplayData
        // to clear the old widget and then sets it to null.
        ReleaseModelAndEffect();
        _curDisplayData = data;
        _rootNodeObj = new GameObject("ModelRoot", World);
        _modelId = AllocModelId();
        Actor = null;
        var root = _rootNodeObj.Transform;
        if (data.Is2dModel)
        {
            if (data.ModelTex is { } tex)
            {
                root.SetParent(tex.Transform, false);
                _rootNodeObj.Layer = tex.GameObject.Layer;
            }

            // Everything below the root draws as one item, one step above the widget's panel.
            _rootNodeObj.AddComponent<SortingGroup>().SortingOrder =
                (data.ModelTex is { } widget && UIPanel.Find(widget.Transform) is { } panel ? panel.EffectiveSortingOrder : 0) + 1;

            if (UIModelCameraInfoSetting.Instance.GetUIModelCameraInfo(data.CameraKey, true) is { } info)
            {
                root.LocalPosition = info.position;
                root.LocalScale = new Vector3(info.fieldofview);
            }
        }
        else
        {
            // Slot 1 stands at 1200 and slot 2 at 1400. The roots share a layer, so this gap of
            // 200 is what keeps one model out of another's camera.
            root.LocalPosition = new Vector3(0, 1000 + (200 * _modelId), 0);
            SetUpCamera(data);
        }

        // Without a pool or with a blank name the root stays empty and OnModelLoaded is not
        // called.
        if (GameObjectPool.Instance is { } pool && !string.IsNullOrEmpty(data.ModelAbName) && !string.IsNullOrEmpty(data.ModelResName))
        {
            // OnModelArrived compares its argument with this field, so it accepts a callback only
            // after this assignment.
            _request = pool.Request(data.ModelAbName, data.ModelResName, OnModelArrived, AssetBundleLoadQueue.Normal);
        }

        // The widget stays dark until the model arrives, so it doesn't show an empty picture
        // meanwhile.
        data.ModelTex?.Enabled = false;
    }

    public void ReleaseModelAndEffect()
    {
        // The root marks a display in use, which makes a repeated release harmless.
        if (_rootNodeObj is null)
        {
            return;
        }

        if (_curDisplayData?.ModelTex is { } tex)
        {
            tex.Enabled = false;
            tex.MainTexture = null;
            tex.RenderTexture = null;
        }

        if (_camera is not null)
        {
            _camera.GameObject.GetComponent<RenderToUITexture>()?.Reset();
            Destroy(_camera.GameObject);
            _camera = null;
        }

        // Hidden drawables are switched back on before the instance is given back. This needs
        // Actor and _curDisplayData, so it must come before both are cleared.
        SetActorModelEnable(true);
        DeallocModelId(_modelId);
        _modelId = 0;
        _curDisplayData = null;
        if (_request is { } request)
        {
            // Only a 2D arrival records a layer; the whole instance gets it back before its
            // request is released.
            if (request.obj is { } instance && _originalLayer >= 0)
            {
                SetLayer(instance, _originalLayer);
            }

            request.Release(true);
            _request = null;
            _originalLayer = -1;
        }

        ReleaseXianQiModel();
        Release(ref _requestWeapon);
        Release(ref _requestBack);
        Actor = null;
        anim = null;
        // The root goes last, because the model and its parts hang below it and their requests
        // must let go of them first.
        Destroy(_rootNodeObj);
        _rootNodeObj = null;
    }

    public void SetActorModelEnable(bool enabled)
    {
        // A split skeleton is drawn by its part renderers; otherwise the drawables beside each
        // skeleton are switched, on inactive children too.
        if (Actor?.GameObject.GetComponentInChildren<SkeletonPartSplitter>(includeInactive: true) is { } splitter)
        {
            // The parts go dark while the skeleton keeps its pose and time.
            foreach (var part in splitter.PartRenderers)
            {
                part.Enabled = enabled;
            }
        }
        else if (Actor is not null)
        {
            foreach (var skeleton in Actor.GameObject.GetComponentsInChildren<SkeletonAnimation>(includeInactive: true))
            {
                foreach (var drawable in skeleton.GameObject.GetComponents<Drawable>())
                {
                    drawable.Enabled = enabled;
                }
            }
        }

        // Remembering the state lets a call made before the model arrives take effect: false finds
        // no Actor yet, but OnModelArrived reads it and hides the model.
        _curDisplayData?.InitialEnabled = enabled;
    }

    public void PlayAnimation(string? animTrigger, bool loop)
    {
        // Before the model arrives anim is null and the call is dropped, not queued; the first
        // clip comes from the data's PlayAnimTrigger.
        if (string.IsNullOrEmpty(animTrigger) || anim is null)
        {
            return;
        }

        anim.Enabled = true;
        if (anim.HasClip(animTrigger))
        {
            anim.SetAnimation(0, animTrigger, loop);
        }
        else
        {
            Log.Warning(anim.GameObject.Name + " Animation not found:" + animTrigger);
        }
    }

    public void LoadWeaponModel(byte weaponType, uint weaponId)
    {
        // The old weapon goes first, so an unknown type or id leaves the model without one.
        Release(ref _requestWeapon);
        WeaponData = WeaponSetting.GetWeaponData(weaponType, weaponId);
        if (WeaponData is null || !WeaponSetting.WeaponTypeDatas.TryGetValue(weaponType, out var type))
        {
            return;
        }

        // A type prefix "sword" and a resource "w1" give the bundle "model/weapon/sword/w1_ui" and
        // the asset "w1_ui".
        var asset = WeaponData.ResName + "_ui";
        _requestWeapon = RequestPart("model/weapon/" + type.Prefix + "/" + asset, asset);
    }

    public void LoadBackModel(uint backId)
    {
        Release(ref _requestBack);
        if (WardrobeMgr.GetData(WardrobeBack, backId) is { } record)
        {
            var asset = record.ResMale + "_ui";
            _requestBack = RequestPart("model/back/" + asset, asset);
        }
    }

    public void LoadXianQiModel(uint xianQiId, Vector2 offset, Vector2 scale)
    {
        ReleaseXianQiModel();
        if (WardrobeMgr.GetData(WardrobeXianQi, xianQiId) is { } record)
        {
            var asset = record.ResMale + "_ui";
            (_xianQiOffset, _xianQiScale) = (offset, scale);
            _requestXianQi = RequestPart("model/xianqi/" + asset, asset);
        }
    }

    public void ReleaseXianQiModel() => Release(ref _requestXianQi);

    /// <summary>Fades the model camera's picture to grey (or back) over <paramref name="duration"/> seconds.</summary>
    public void SetCameraGray(bool enable, float duration)
    {
        // Only 3D displays have a camera, so for a 2D model or before a load this does nothing.
        if (_camera is null)
        {
            return;
        }

        // The effect sits on the camera's object, which a release destroys, so the next load
        // starts without it.
        var grey = _camera.GameObject.GetComponent<GreyScreen>() ?? _camera.GameObject.AddComponent<GreyScreen>();
        grey.mGradientTime = duration;
        grey.Enabled = enable;
    }

    protected override void OnDestroy() => ReleaseModelAndEffect();

    private static void SetLayer(GameObject go, int layer)
    {
        // A layer belongs to a single object, so it is handed down through the children.
        go.Layer = layer;
        foreach (var child in go.Transform.Children)
        {
            SetLayer(child.GameObject, layer);
        }
    }

    private static void Release(ref GameObjectRequest? request)
    {
        request?.Release(true);
        // Clearing the field also makes a late callback of the released request fail the reference
        // checks.
        request = null;
    }

    private void SetUpCamera(UIModelDisplayData data)
    {
        var go = new GameObject("Camera", World);
        go.Transform.SetParent(_rootNodeObj!.Transform, false);
        _camera = go.AddComponent<Camera>();
        UIModelCameraInfoSetting.Instance.SetUIModelCameraInfo(data.CameraKey, _camera);
        // The camera sees only the root's layer, for example layer 5 as mask 32, so the model and
        // its parts must be moved to that layer. The clip planes below also require the model to
        // be 1 to 10 units in front of the camera.
        _camera.CullingMask = 1 << _rootNodeObj.Layer;
        (_camera.ClearColor, _camera.NearClip, _camera.FarClip) = (new Color(0, 0, 0, 0), 1f, 10f);
        (_camera.Projection, _camera.Clear, _camera.Depth) = (Projection.Orthographic, ClearMode.Nothing, 4f);
        // Drawing straight to the screen clears nothing, to keep the picture underneath. A texture
        // is cleared to transparent instead, so earlier frames don't remain in it.
        if (data.IsRenderToUITexture)
        {
            _camera.Clear = ClearMode.Color;
            var render = go.GetComponent<RenderToUITexture>() ?? go.AddComponent<RenderToUITexture>();
            render.Init(_camera, data.ModelTex, data.AntiAliasing);
        }
    }

    private GameObjectRequest? RequestPart(string bundle, string asset) =>
        GameObjectPool.Instance?.Request(bundle, asset, OnPartArrived, AssetBundleLoadQueue.Normal);

    private void OnModelArrived(GameObjectRequest request)
    {
        // Rejects a request that a newer load or a release has replaced, and one that brought no
        // object.
        if (!ReferenceEquals(request, _request) || request.obj is not { } instance || _rootNodeObj is null || _curDisplayData is not { } data)
        {
            return;
        }

        instance.SetActive(true);
        var t = instance.Transform;
        t.SetParent(_rootNodeObj.Transform, false);
        (t.LocalPosition, t.LocalRotation, t.LocalScale) = (Vector3.Zero, Quaternion.Identity, Vector3.One);
        data.ModelTex?.Enabled = data.IsRenderToUITexture;
        anim = instance.GetComponentInChildren<SkeletonAnimation>();
        // Attach does nothing while Actor is null, so this must be set before the early parts are
        // attached below.
        Actor = instance.GetComponent<Actor>() ?? instance.AddComponent<Actor>();
        if (data.Is2dModel)
        {
            _originalLayer = instance.Layer;
            Actor.shadow?.SetActive(false);
        }

        PlayAnimation(data.PlayAnimTrigger, data.AnimLoop);
        // Parts that came before the model are joined here, ahead of the hiding and the layer
        // change, so that both can reach them.
        Attach(_requestWeapon);
        Attach(_requestBack);
        Attach(_requestXianQi);
        if (!data.InitialEnabled)
        {
            SetActorModelEnable(false);
        }

        SetLayer(instance, data.Is2dModel && data.ModelTex is { } tex ? tex.GameObject.Layer : _rootNodeObj.Layer);
        // Called last, so the listener finds the model complete and may even release the display,
        // as nothing runs afterwards.
        data.OnModelLoaded?.Invoke(this);
    }

    private void OnPartArrived(GameObjectRequest request) => Attach(request);

    private void Attach(GameObjectRequest? request)
    {
        // A part that arrives before the model stops here and is attached by OnModelArrived; one
        // that has since been replaced is ignored.
        if (Actor is null || request?.obj is not { } part || _rootNodeObj is null
            || !(ReferenceEquals(request, _requestWeapon) || ReferenceEquals(request, _requestBack) || ReferenceEquals(request, _requestXianQi)))
        {
            return;
        }

        var isWeapon = ReferenceEquals(request, _requestWeapon);
        var t = part.Transform;
        // The floating ornament shares the "back" bone with the back ornament and differs only by
        // its offset and scale.
        t.SetParent(Actor.GetSkeleton(isWeapon ? "weapon" : "back").Transform, true);
        if (ReferenceEquals(request, _requestXianQi))
        {
            // A flat ornament keeps depth 1: a zero z scale would flatten it.
            (t.LocalPosition, t.LocalRotation, t.LocalScale) = (new Vector3(_xianQiOffset, 0), Quaternion.Identity, new Vector3(_xianQiScale, 1));
        }
        else
        {
            (t.LocalPosition, t.LocalRotation, t.LocalScale) = (Vector3.Zero, Quaternion.Identity, Vector3.One);
        }

        SetLayer(part, _rootNodeObj.Layer);
        // Shown only once placed, so it doesn't appear at its former position.
        part.SetActive(true);
    }
}
