using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Told when a sprite on a runtime atlas lets go of the name it showed: its name or atlas changes, or it is
/// destroyed. The game's runtime-atlas manager registers one to keep count of the names in use.
/// </summary>
public interface IDynamicSpriteHandler
{
    void Release(UISprite sprite, string spriteName);
}

/// <summary>What the widget kit keeps per world: the game's runtime-atlas handler and the default font.</summary>
public sealed class UIServices
{
    private static readonly ConditionalWeakTable<World, UIServices> _byWorld = [];

    public IDynamicSpriteHandler? DynamicSpriteHandler { get; set; }

    public static UIServices Of(World world) => _byWorld.GetValue(world, static _ => new UIServices());
}
