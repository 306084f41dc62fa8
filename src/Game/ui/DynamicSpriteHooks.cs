using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// The widget kit's runtime-atlas handler: a sprite that stops showing a name on a runtime atlas (new name, new
/// atlas, destruction) drops its reference through <see cref="DynamicAtlasMgr.DelUISprite"/>.
/// </summary>
public sealed class DynamicSpriteHooks : IDynamicSpriteHandler
{
    private DynamicSpriteHooks()
    {
    }

    /// <summary>Start-up registers the hooks once for the world the UI lives in.</summary>
    public static void Register(World world) => UIServices.Of(world).DynamicSpriteHandler = new DynamicSpriteHooks();

    public void Release(UISprite sprite, string spriteName) => DynamicAtlasMgr.Instance.DelUISprite(sprite, spriteName);
}
