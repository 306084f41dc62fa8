using Engine.Core;
using Engine.UI;

namespace Client.Presentation;

/// <summary>Keeps sprite atlases referenced (loaded) as long as the object lives.</summary>
public sealed class SpriteAtlasRefCollect : Behaviour
{
    public List<IUIAtlas> RefAtalsList { get; } = [];
}
