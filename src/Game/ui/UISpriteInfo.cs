using Client.Core.Pool;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>One icon name as the UI uses it: the sprites that show it, each holding one reference, and its atlas.</summary>
public sealed class UISpriteInfo : IPoolObject
{
    private readonly HashSet<UISprite> mSprCachedTable = [];

    /// <summary>The atlas the name was placed in; null until placed.</summary>
    public DynAtlasInfo? DynAtlas { get; private set; }

    /// <summary>The bare icon name, without its bundle.</summary>
    public string SpriteName { get; private set; } = string.Empty;

    public void Init(string spriteName) => SpriteName = spriteName;

    /// <summary>Places the name: every sprite of the record that still exists shows it from the atlas.</summary>
    public void SetAtalsInfo(DynAtlasInfo dynInfo)
    {
        DynAtlas = dynInfo;
        foreach (var sprite in mSprCachedTable.ToArray())
        {
            if (EngineObject.IsAlive(sprite))
            {
                SetSprite(sprite);
            }
        }
    }

    public void SetSprite(UISprite sprite)
    {
        sprite.Atlas = DynAtlas!.MyAtlas;
        sprite.DynamicSpriteName = SpriteName;
        if (sprite.Type != UISpriteType.Sliced)
        {
            sprite.MakePixelPerfect();
        }
    }

    /// <summary>False for a sprite already in the record; otherwise remembers it and shows the name once placed.</summary>
    public bool AddSprite(UISprite sprite)
    {
        if (!mSprCachedTable.Add(sprite))
        {
            return false;
        }

        if (DynAtlas is not null)
        {
            SetSprite(sprite);
        }

        return true;
    }

    /// <summary>Drops the sprite's reference and detaches the runtime atlas from it without a release.</summary>
    public bool RemoveCache(UISprite sprite)
    {
        if (!mSprCachedTable.Remove(sprite))
        {
            return false;
        }

        sprite.DynamicAtlas = null;
        return true;
    }

    public bool Contains(UISprite sprite) => mSprCachedTable.Contains(sprite);

    public bool IsEmpty() => mSprCachedTable.Count == 0;

    /// <summary>Forgets the destroyed sprites.</summary>
    public void ClearCachedData() => mSprCachedTable.RemoveWhere(static s => !EngineObject.IsAlive(s));

    public void Recycle()
    {
        mSprCachedTable.Clear();
        DynAtlas = null;
        SpriteName = string.Empty;
    }
}
