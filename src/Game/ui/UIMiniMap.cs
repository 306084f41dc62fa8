using System.Globalization;
using System.Numerics;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// A minimap window's map: the scene's map image from a bundle, the player's marker at the player's place, the map
/// scrolled so a fixed view follows the player without leaving the map, the position as text, and pooled markers
/// for moving targets and fixed points. Nothing moves until the map image has arrived.
/// </summary>
public class UIMiniMap : Behaviour
{
    private AssetRequest? _texRequest;
    private Transform? _selfTarget;
    private bool _isInited;
    private bool _isTexLoaded;

    public UITexture? MapTex;

    public UILabel? MapPos;

    public Transform? MapOffsetRoot;

    public UISprite? ObjSprite;

    /// <summary>The player's marker (a head-portrait widget); the map only places its object.</summary>
    public Component? PortraitItem;

    public Vector2 MapViewHalfSize = new(125, 70);

    public string mPosFormat = "({0:N0},{1:N0})";

    public string mTexAbName = string.Empty;

    public string mTexResName = string.Empty;

    /// <summary>UI units per scene unit.</summary>
    public float mMapScale = 1f;

    /// <summary>The map texture's width in pixels.</summary>
    public float mTexRealWidth = 1024f;

    private readonly Queue<UISprite> _spriteQueue = new();
    private readonly Dictionary<Transform, UISprite> _dynObjDic = [];
    private readonly List<UISprite> _staticSprites = [];

    public bool IsTexLoaded => _isTexLoaded;

    public IReadOnlyCollection<UISprite> DynamicMarkers => _dynObjDic.Values;

    public IReadOnlyList<UISprite> StaticMarkers => _staticSprites;

    /// <summary>Selects the map: the image covers a scene <paramref name="widthUnit"/> wide and is <paramref name="texWidth"/> pixels wide.</summary>
    public void LoadMapTex(string abName, string resName, float widthUnit, float texWidth)
    {
        mTexRealWidth = texWidth;
        mMapScale = (MapTex?.Width ?? 0) / widthUnit;
        if (!_isInited)
        {
            (mTexAbName, mTexResName) = (abName, resName);
            return;
        }

        if (abName == mTexAbName && resName == mTexResName)
        {
            return;
        }

        ReleaseTexture();
        (mTexAbName, mTexResName) = (abName, resName);
        LoadTexture();
    }

    public void SetTarget(Transform? target) => _selfTarget = target;

    public void SetPosFormat(string format) => mPosFormat = format;

    public Vector3 ScenePosToUI(Vector3 scenePosition) => scenePosition * mMapScale;

    /// <summary>Adds the marker of a moving target, or gives the one it has another sprite.</summary>
    public void AddDynObj(Transform target, string spriteName, int depth)
    {
        if (_dynObjDic.TryGetValue(target, out var marker))
        {
            marker.SpriteName = spriteName;
        }
        else
        {
            marker = TakeSprite();
            marker.Atlas = ObjSprite?.Atlas;
            marker.SpriteName = spriteName;
            _dynObjDic[target] = marker;
            marker.Depth = depth;
        }

        marker.MakePixelPerfect();
    }

    public void RemoveDynObj(Transform target)
    {
        if (_dynObjDic.Remove(target, out var marker))
        {
            ReturnSprite(marker);
        }
    }

    /// <summary>A fixed marker at a pixel of the map image; a zero size takes the sprite's own.</summary>
    public UISprite AddStaticObj(string spriteName, Vector2 pos, Vector2 size, int depth)
    {
        var marker = TakeSprite();
        marker.SpriteName = spriteName;
        var perPixel = (MapTex?.Width ?? 0) / mTexRealWidth;
        marker.Transform.LocalPosition = new Vector3(pos.X * perPixel, pos.Y * perPixel, 0);
        marker.Atlas = UIManager.CommonAtlas;
        marker.Depth = depth;
        if (size == Vector2.Zero)
        {
            marker.MakePixelPerfect();
        }
        else
        {
            (marker.Width, marker.Height) = ((int)size.X, (int)size.Y);
        }

        _staticSprites.Add(marker);
        return marker;
    }

    public void RemoveStaticObj(UISprite sprite)
    {
        if (_staticSprites.Remove(sprite))
        {
            ReturnSprite(sprite);
        }
    }

    public void Clear()
    {
        foreach (var sprite in _staticSprites)
        {
            ReturnSprite(sprite);
        }

        foreach (var sprite in _dynObjDic.Values)
        {
            ReturnSprite(sprite);
        }

        _staticSprites.Clear();
        _dynObjDic.Clear();
    }

    protected override void Start()
    {
        _isInited = true;
        LoadTexture();
    }

    protected override void LateUpdate()
    {
        if (!_isTexLoaded || MapTex is null)
        {
            return;
        }

        if (_selfTarget is not null)
        {
            var world = _selfTarget.Position;
            var u = world * mMapScale;
            PortraitItem?.Transform.LocalPosition = u;
            var x = Follow(u.X, MapViewHalfSize.X, MapTex.Width);
            var y = Follow(u.Y, MapViewHalfSize.Y, MapTex.Height);
            MapOffsetRoot?.LocalPosition = new Vector3(x, y, u.Z);
            MapPos?.Text = string.Format(CultureInfo.InvariantCulture, mPosFormat, world.X, world.Y);
        }

        foreach (var (target, marker) in _dynObjDic)
        {
            marker.Transform.LocalPosition = target.Position * mMapScale;
        }
    }

    protected override void OnDestroy() => ReleaseTexture();

    /// <summary>The offset that keeps the player mid-view, stopping at the map's edges.</summary>
    private static float Follow(float at, float half, float size) =>
        at < half ? -half : at > size - half ? half - size : -at;

    private void LoadTexture()
    {
        if (mTexAbName.Length == 0 || mTexResName.Length == 0)
        {
            return;
        }

        _isTexLoaded = false;
        var assets = AssetManager.Instance
            ?? throw new InvalidOperationException("the minimap loads its image through the asset manager, which has not started");
        _texRequest = assets.LoadAsset(mTexAbName, mTexResName, OnTexLoaded, AssetBundleLoadQueue.Normal);
    }

    private void OnTexLoaded(AssetRequest request)
    {
        if (request != _texRequest)
        {
            return;
        }

        MapTex?.MainTexture = request.Asset is { Kind: AssetKind.Texture } asset ? new Texture(asset.Name, asset.Bytes) : null;
        _isTexLoaded = true;
    }

    private void ReleaseTexture()
    {
        var request = _texRequest;
        _texRequest = null;
        request?.Release();
    }

    private UISprite TakeSprite()
    {
        if (!_spriteQueue.TryDequeue(out var sprite))
        {
            var template = ObjSprite ?? throw new InvalidOperationException($"the minimap '{Transform.GetPath()}' has no marker template");
            sprite = ObjectCloner.Clone(template.GameObject, template.Transform.Parent).GetComponent<UISprite>()!;
        }

        sprite.GameObject.SetActive(true);
        return sprite;
    }

    private void ReturnSprite(UISprite sprite)
    {
        sprite.GameObject.SetActive(false);
        _spriteQueue.Enqueue(sprite);
    }
}
