using Client.Core.Pool;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>One grid cell of a runtime atlas, or one packed icon, with the rectangle the atlas publishes for it.</summary>
public sealed class DynSpriteInfo : IPoolObject
{
    /// <summary>The cell holds an icon's pixels.</summary>
    public bool mFilled;

    /// <summary>The icon is in the atlas's used map.</summary>
    public bool mUsed;

    /// <summary>Left edge of the cell in texture pixels.</summary>
    public int mStartX;

    /// <summary>Bottom edge of the cell in texture pixels, 0 being the bottom row.</summary>
    public int mStartY;

    /// <summary>What the atlas publishes for this icon; a record, so a new rectangle is a new value.</summary>
    public UISpriteData mAtlasSprite = new(string.Empty, 0, 0, 0, 0);

    /// <summary>The source texture, held by packed atlases only.</summary>
    public Texture? mTex;

    /// <summary>Engine seconds when the icon was last released into the cache.</summary>
    public float mLastUseTime;

    public void Init(int startX, int startY)
    {
        mStartX = startX;
        mStartY = startY;
    }

    public void Recycle()
    {
        mFilled = false;
        mUsed = false;
        mStartX = 0;
        mStartY = 0;
        mAtlasSprite = mAtlasSprite with { Name = string.Empty };
        mTex = null;
        mLastUseTime = 0f;
    }
}
