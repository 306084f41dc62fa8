using Client.Core.Pool;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>One icon name as the UI uses it: the sprites that show it, each holding one reference, and its atlas.</summary>
public sealed class UISpriteInfo : IPoolObject
{
    private readonly HashSet<UISprite> _sprCachedTable = [];

    /// <summary>The atlas the name was placed in; null until placed.</summary>
    public DynAtlasInfo? DynAtlas { get; private set; }

    /// <summary>The bare icon name, without its bundle.</summary>
    public string SpriteName { get; private set; } = string.Empty;

    public void Init(string spriteName) => SpriteName = spriteName;

    /// <summary>Places the name: every sprite of the record that still exists shows it from the atlas.</summary>
    public void SetAtalsInfo(DynAtlasInfo dynInfo)
    {
        DynAtlas = dynInfo;
        foreach (var sprite in _sprCachedTable.ToArray())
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
        if (!_sprCachedTable.Add(sprite))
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
        if (!_sprCachedTable.Remove(sprite))
        {
            return false;
        }

        sprite.DynamicAtlas = null;
        return true;
    }

    public bool Contains(UISprite sprite) => _sprCachedTable.Contains(sprite);

    public bool IsEmpty() => _sprCachedTable.Count == 0;

    /// <summary>Forgets the destroyed sprites.</summary>
    public void ClearCachedData() => _sprCachedTable.RemoveWhere(static s => !EngineObject.IsAlive(s));

    public void Recycle()
    {
        _sprCachedTable.Clear();
        DynAtlas = null;
        SpriteName = string.Empty;
    }
}
