using Client.Core.Pool;
using Client.Resources;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// Shows icons named "bundle/sprite" on UI sprites: the icon's texture goes into the smallest grid atlas with room
/// (or the one packed atlas when no grid cell fits it) and the sprite points at it. Every sprite showing a name
/// holds one reference; the name leaves its atlas when the last sprite lets go, which the sprites report through
/// <see cref="DynamicSpriteHooks"/>. Main thread only.
/// </summary>
public sealed class DynamicAtlasMgr
{
    public const int BundleCount = 2;

    /// <summary>Most grid atlases that may exist.</summary>
    public static int MaxOftenUseDynAtlasCount = 3;

    /// <summary>Widest texture a grid atlas takes unless the caller asks for bigger atlases.</summary>
    public static int OftenUseAtlasMaxSize = 170;

    /// <summary>Take icon textures from the built-in resources instead of the icon bundles.</summary>
    public static bool UseResource;

    internal readonly List<DynAtlasInfo> mExistAtlas = [];
    internal readonly Dictionary<string, UISpriteInfo> mSpriteInfos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleRequest> _bundleDic = new(StringComparer.Ordinal);
    private int _idx;
    private int _bundleLoadIndex;

    public static DynamicAtlasMgr Instance { get; private set; } = new();

    /// <summary>More than one icon bundle has been loaded.</summary>
    public bool IsIconAssetLoadOver => _bundleLoadIndex > 1;

    /// <summary>The first icon bundle that could not be loaded; start-up stops on it rather than wait.</summary>
    public string? IconLoadFailure { get; private set; }

    /// <summary>Requests the icon bundles "icon1" and "icon2", kept for the life of the process.</summary>
    public void LoadIconAsset()
    {
        var assets = AssetManager.Instance
            ?? throw new InvalidOperationException("the icon bundles are requested through the asset manager, which does not exist yet");
        for (var n = 1; n <= BundleCount; n++)
        {
            assets.RequestAssetBundle($"icon{n}", this, OnBundleLoaded, AssetBundleLoadQueue.Normal);
        }
    }

    /// <summary>A new grid atlas, or null once <see cref="MaxOftenUseDynAtlasCount"/> exist.</summary>
    public DynAtlasInfo? CreateOftenUseDynAtlas(int cellSize, int textureSize)
    {
        DynAtlasInfo? created = null;
        if (mExistAtlas.Count(a => a.AtlasType == DynAtlasType.OftenUse) < MaxOftenUseDynAtlasCount)
        {
            created = new DynAtlasInfo($"{_idx++}_oftenuse_atlas", cellSize, textureSize, DynAtlasType.OftenUse);
            mExistAtlas.Add(created);
        }

        SortAtlases();
        return created;
    }

    public BundleRequest? GetBundle(string abName) => _bundleDic.GetValueOrDefault(abName);

    /// <summary>Shows the icon of a full name ("bundle/sprite") on the sprite, or a sprite of an ordinary atlas.</summary>
    public void SetUISprite(UISprite? sprite, string? spriteName, IUIAtlas? atlas = null, bool useBiggerAtlas = false)
    {
        if (sprite is null || string.IsNullOrEmpty(spriteName))
        {
            return;
        }

        var name = BareName(spriteName);
        if (atlas is { IsDynamicAtlas: false })
        {
            sprite.Atlas = atlas;
            sprite.SpriteName = name;
            if (sprite.Type != UISpriteType.Sliced)
            {
                sprite.MakePixelPerfect();
            }

            return;
        }

        if (mSpriteInfos.TryGetValue(name, out var known))
        {
            known.AddSprite(sprite);
            return;
        }

        if (atlas is not null)
        {
            Log.Error("not exist sprite '{0}' in dynAtlas", name);
            return;
        }

        var info = ObjectPool<UISpriteInfo>.Instance.Spawn();
        info.Init(name);
        mSpriteInfos[name] = info;
        foreach (var existing in mExistAtlas)
        {
            if (existing.IsSpriteCached(name))
            {
                existing.FillSprite(name, existing.Texture);
                info.SetAtalsInfo(existing);
                info.AddSprite(sprite);
                return;
            }
        }

        info.AddSprite(sprite);
        if (UseResource)
        {
            LoadFromResources(info, useBiggerAtlas);
            return;
        }

        if (GetBundle(BundleName(spriteName)) is { } bundle)
        {
            ResourceCallback(info, TextureOf(bundle.LoadAsset(name)), useBiggerAtlas);
        }
    }

    /// <summary>Drops the sprite's reference on the name; the last one lets the name go from its atlas.</summary>
    public void DelUISprite(UISprite? sprite, string? spriteName)
    {
        if (sprite is null || string.IsNullOrEmpty(spriteName))
        {
            return;
        }

        var name = BareName(spriteName);
        if (!mSpriteInfos.TryGetValue(name, out var info) || !info.RemoveCache(sprite))
        {
            return;
        }

        if (!info.IsEmpty())
        {
            info.ClearCachedData();
        }

        if (info.IsEmpty())
        {
            DelSpriteInfo(info);
        }
    }

    /// <summary>The text after the last '/', or all of it.</summary>
    internal static string BareName(string spriteName) => spriteName[(spriteName.LastIndexOf('/') + 1)..];

    /// <summary>The text before the first '/', lower-cased; empty without a '/'.</summary>
    internal static string BundleName(string spriteName)
    {
        var slash = spriteName.IndexOf('/');
        return slash < 0 ? string.Empty : spriteName[..slash].ToLowerInvariant();
    }

    /// <summary>A fresh manager, for tests that need the start-up state again.</summary>
    internal static void Reset() => Instance = new DynamicAtlasMgr();

    internal void OnBundleLoaded(BundleRequest request)
    {
        if (request.IsFailed)
        {
            // The bundle never counts as loaded, so start-up keeps waiting and can name what is missing.
            Log.Error("icon bundle {0} could not be loaded: {1}", request.AssetBundleName, request.Error);
            IconLoadFailure ??= request.AssetBundleName;
            return;
        }

        _bundleDic[request.AssetBundleName] = request;
        _bundleLoadIndex++;
    }

    private void LoadFromResources(UISpriteInfo info, bool useBiggerAtlas)
    {
        var resources = BuiltinResourceHolder.Resources
            ?? throw new InvalidOperationException("icons from the built-in resources need BuiltinResourceHolder.Resources set");
        if (TextureOf(resources.Load(info.SpriteName)) is { } texture)
        {
            ResourceCallback(info, texture, useBiggerAtlas);
            return;
        }

        mSpriteInfos.Remove(info.SpriteName);
        Log.Error("{0} is not exist", info.SpriteName);
        ObjectPool<UISpriteInfo>.Instance.Despawn(info);
    }

    private static Texture? TextureOf(BundleAsset? asset) =>
        asset is { Kind: AssetKind.Texture } ? new Texture(asset.Name, asset.Bytes) : null;

    /// <summary>Puts a new texture into the smallest grid with room that fits it, a new grid, or the packed atlas.</summary>
    private void ResourceCallback(UISpriteInfo spriteInfo, Texture? obj, bool useBiggerAtals)
    {
        if (obj is null)
        {
            return;
        }

        var (w, h) = (obj.Width, obj.Height);
        DynAtlasInfo? chosen = null;
        DynAtlasInfo? once = null;
        var grids = 0;
        foreach (var atlas in mExistAtlas)
        {
            if (atlas.AtlasType == DynAtlasType.Once)
            {
                once ??= atlas;
                continue;
            }

            grids++;
            if ((useBiggerAtals || w <= OftenUseAtlasMaxSize) && w <= atlas.IconSize && h <= atlas.IconSize && atlas.CanAddSprite())
            {
                chosen = atlas;
                break;
            }
        }

        if (chosen is null)
        {
            if (grids < MaxOftenUseDynAtlasCount && w <= DynAtlasInfo.icon_size && h <= DynAtlasInfo.icon_size)
            {
                chosen = CreateOftenUseDynAtlas(DynAtlasInfo.icon_size, 1024)!;
            }
            else
            {
                chosen = once ?? CreateOnceAtlas();
            }
        }

        chosen.FillSprite(spriteInfo.SpriteName, obj);
        spriteInfo.SetAtalsInfo(chosen);
        if (chosen.AtlasType == DynAtlasType.OftenUse)
        {
            obj.Unload();
        }
    }

    private DynAtlasInfo CreateOnceAtlas()
    {
        var once = new DynAtlasInfo($"{_idx++}_once_atlas", DynAtlasInfo.icon_size, 1024, DynAtlasType.Once);
        mExistAtlas.Add(once);
        return once;
    }

    private void DelSpriteInfo(UISpriteInfo info)
    {
        mSpriteInfos.Remove(info.SpriteName);
        info.DynAtlas?.DelSprite(info.SpriteName);
        ObjectPool<UISpriteInfo>.Instance.Despawn(info);
    }

    /// <summary>Grids by ascending cell size (stable, so equal cells keep their creation order), then the packed atlas.</summary>
    private void SortAtlases()
    {
        var sorted = mExistAtlas
            .OrderBy(a => a.AtlasType == DynAtlasType.Once ? 1 : 0)
            .ThenBy(a => a.AtlasType == DynAtlasType.Once ? 0 : a.IconSize)
            .ToList();
        mExistAtlas.Clear();
        mExistAtlas.AddRange(sorted);
    }
}
