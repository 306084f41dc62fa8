using Client.Core.Pool;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// One runtime atlas: a texture and the widget atlas around it. A grid atlas copies each icon into a square cell
/// and keeps released icons in their cells until a cell is needed; a packed atlas keeps its source textures and
/// packs them all again on every change. Cells count pixels from the bottom-left; the published rectangles count
/// from the top-left, as the widget kit reads them. Main thread only.
/// </summary>
public sealed class DynAtlasInfo
{
    /// <summary>Default cell side: new grid atlases and the nominal cell of the packed atlas.</summary>
    public static int icon_size = 100;

    internal readonly int mTextureSize = 1024;
    internal readonly int mIconSize;
    internal readonly int mCount;
    internal readonly string mAtlasName;
    internal readonly List<DynSpriteInfo> mSpriteInfo = [];
    internal readonly Dictionary<string, DynSpriteInfo> mCachedSpriteInfoDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, DynSpriteInfo> mUsedSpriteInfoDict = new(StringComparer.Ordinal);
    internal readonly List<int> mWhitePlace = [];
    private readonly AtlasAsset _atlas;
    private readonly List<UISpriteData> _atlasSpriteList = [];
    private readonly DynAtlasType _atlasType;
    private readonly List<int> _cacheList = new(4);
    private readonly List<Texture> _texList = [];
    private readonly Texture _texture;

    public DynAtlasInfo(string atlasName, int iconSize, int textureSize, DynAtlasType type)
    {
        ArgumentNullException.ThrowIfNull(atlasName);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(iconSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(textureSize, iconSize);
        mAtlasName = atlasName;
        _atlasType = type;
        mTextureSize = textureSize;
        mIconSize = iconSize;
        var n = textureSize / iconSize;
        mCount = n * n;
        _texture = new Texture(atlasName, textureSize, textureSize);
        _atlas = InitAtlas(atlasName, _texture);
        if (type == DynAtlasType.Once)
        {
            return;
        }

        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var cell = ObjectPool<DynSpriteInfo>.Instance.Spawn();
                cell.Init(i * iconSize, j * iconSize);
                mSpriteInfo.Add(cell);
                mWhitePlace.Add((i * n) + j);
            }
        }

        var covered = n * iconSize;
        if (covered < textureSize)
        {
            _texture.Fill(0, covered, textureSize, textureSize - covered, Color.Clear);
            _texture.Fill(covered, 0, textureSize - covered, covered, Color.Clear);
        }

        _texture.Apply();
    }

    public int IconSize => mIconSize;

    public string AtlasName => mAtlasName;

    public IUIAtlas MyAtlas => _atlas;

    public DynAtlasType AtlasType => _atlasType;

    /// <summary>The atlas texture; grid icons are copied out of their cells through it.</summary>
    public Texture Texture => _texture;

    /// <summary>Places an icon; false when the name is already in use or the texture is missing.</summary>
    public bool FillSprite(string spriteName, Texture? sprTexture)
    {
        if (sprTexture is null || mUsedSpriteInfoDict.ContainsKey(spriteName))
        {
            return false;
        }

        if (_atlasType == DynAtlasType.Once)
        {
            var entry = ObjectPool<DynSpriteInfo>.Instance.Spawn();
            entry.mAtlasSprite = entry.mAtlasSprite with { Name = spriteName };
            entry.mTex = sprTexture;
            mSpriteInfo.Add(entry);
            mUsedSpriteInfoDict[spriteName] = entry;
            UpdateAtlas();
            return true;
        }

        var reused = mCachedSpriteInfoDic.Remove(spriteName, out var cell);
        if (reused)
        {
            cell!.mUsed = true;
        }
        else if (CanAddSprite())
        {
            cell = TakeFreeCell() ?? EvictOldestCached();
        }
        else
        {
            UpdateAtlas();
            return true;
        }

        mUsedSpriteInfoDict[spriteName] = cell!;
        if (!reused)
        {
            CopyIcon(cell!, spriteName, sprTexture);
        }

        UpdateAtlas();
        return true;
    }

    /// <summary>Releases an icon: a grid icon stays cached in its cell, a packed icon leaves the atlas.</summary>
    public bool DelSprite(string spriteName)
    {
        if (!mUsedSpriteInfoDict.Remove(spriteName, out var entry))
        {
            return false;
        }

        if (_atlasType == DynAtlasType.Once)
        {
            mSpriteInfo.Remove(entry);
            ObjectPool<DynSpriteInfo>.Instance.Despawn(entry);
        }
        else
        {
            entry.mUsed = false;
            entry.mLastUseTime = (float)(Host.Current?.Time.Elapsed ?? 0d);
            mCachedSpriteInfoDic[spriteName] = entry;
        }

        UpdateAtlas();
        return false;
    }

    public bool CanAddSprite() => _atlasType == DynAtlasType.Once || mUsedSpriteInfoDict.Count < mCount;

    public bool HasSprite(string name) => mUsedSpriteInfoDict.ContainsKey(name);

    public bool IsSpriteCached(string name) => mCachedSpriteInfoDic.ContainsKey(name);

    /// <summary>Runtime atlases live as long as the process.</summary>
    public bool Release(bool force) => false;

    /// <summary>Clears one whole cell to transparent; nothing asks for it, cells are cleared when first taken.</summary>
    public void SetWhitePlace(DynSpriteInfo cell) => _texture.Fill(cell.mStartX, cell.mStartY, mIconSize, mIconSize, Color.Clear);

    private static AtlasAsset InitAtlas(string atlasName, Texture texture)
    {
        var shader = Host.Current?.Renderer.FindShader(Shader.DefaultName) ?? new Shader(Shader.DefaultName);
        return new AtlasAsset(atlasName, texture, new Material(atlasName, shader) { MainTexture = texture }) { IsDynamicAtlas = true };
    }

    private DynSpriteInfo? TakeFreeCell()
    {
        for (var i = 0; i < mSpriteInfo.Count; i++)
        {
            var cell = mSpriteInfo[i];
            if (!cell.mFilled && !cell.mUsed)
            {
                InitWhitePlace(i);
                return cell;
            }
        }

        return null;
    }

    /// <summary>The cached icon released longest ago leaves its cell; on a tie the first in the cached map goes.</summary>
    private DynSpriteInfo EvictOldestCached()
    {
        DynSpriteInfo? oldest = null;
        foreach (var cached in mCachedSpriteInfoDic.Values)
        {
            if (oldest is null || cached.mLastUseTime < oldest.mLastUseTime)
            {
                oldest = cached;
            }
        }

        // The used map is below the cell count, so a cell that is neither free nor used is cached.
        mCachedSpriteInfoDic.Remove(oldest!.mAtlasSprite.Name);
        oldest.mFilled = false;
        return oldest;
    }

    /// <summary>Clears the cell and those of its never-cleared neighbours that the icon's filtering may reach.</summary>
    private void InitWhitePlace(int idx)
    {
        var n = (int)Math.Sqrt(mCount);
        _cacheList.Clear();
        _cacheList.AddRange([idx + 1, idx + n, idx + n + 1, idx]);
        foreach (var candidate in _cacheList)
        {
            if (mWhitePlace.Remove(candidate) || candidate == idx)
            {
                SetWhitePlace(mSpriteInfo[candidate]);
            }
        }
    }

    private void CopyIcon(DynSpriteInfo cell, string spriteName, Texture texture)
    {
        var s = mIconSize;
        var (w, h) = (texture.Width, texture.Height);

        // An icon larger than the cell keeps its top-left part, so it never spills into the neighbouring cells.
        var (cw, ch) = (Math.Min(s, w), Math.Min(s, h));
        _texture.CopyPixels(texture, 0, h - ch, cw, ch, cell.mStartX, cell.mStartY + s - ch);
        ClearNotUsedColors(cell.mStartX, cell.mStartY, cw, ch);
        cell.mAtlasSprite = new UISpriteData(spriteName, cell.mStartX, mTextureSize - cell.mStartY - s, cw, ch);
        cell.mFilled = true;
        cell.mUsed = true;
        _texture.Apply();
        if (w > s || h > s)
        {
            Log.Warning("DynammicAtlasMgr not support icon size larger than " + s);
        }
    }

    private void ClearNotUsedColors(int x, int y, int width, int height)
    {
        if (_atlas.Material?.MainTexture is null)
        {
            return;
        }

        var s = mIconSize;
        if (s - width > 0)
        {
            _texture.Fill(x + width, y, s - width, s, Color.Clear);
        }

        if (s - height > 0)
        {
            _texture.Fill(x, y, width, s - height, Color.Clear);
        }
    }

    private void UpdateAtlas()
    {
        _atlasSpriteList.Clear();
        if (_atlasType == DynAtlasType.OftenUse)
        {
            foreach (var used in mUsedSpriteInfoDict.Values)
            {
                _atlasSpriteList.Add(used.mAtlasSprite);
            }

            _atlas.SetSprites(_atlasSpriteList);
            return;
        }

        foreach (var entry in mSpriteInfo)
        {
            _texList.Add(entry.mTex!);
        }

        var rects = TexturePacker.Pack(_texture, _texList, 1);
        _texList.Clear();
        GetSprites(rects, _texture);
        _atlas.SetSprites(_atlasSpriteList);
        _atlas.MarkAsChanged();
    }

    /// <summary>Turns the packed rectangles (0..1, from the bottom) into whole pixels from the top-left, entry by entry.</summary>
    private void GetSprites(Engine.Core.Rect[] rects, Texture texture)
    {
        for (var i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            var entry = mSpriteInfo[i];
            var x = (int)MathF.Round(r.X * texture.Width);
            var y = (int)MathF.Round((1f - r.Y - r.Height) * texture.Height);
            var w = (int)MathF.Round(r.Width * texture.Width);
            var h = (int)MathF.Round(r.Height * texture.Height);
            entry.mAtlasSprite = new UISpriteData(entry.mAtlasSprite.Name, x, y, w, h);
            _atlasSpriteList.Add(entry.mAtlasSprite);
        }
    }
}
