using System.Numerics;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>
/// Shows a number-gate pick-up's icon: the whole texture, pivot at its centre, from an icon bundle the runtime atlas
/// manager holds. An icon without a slash, from a bundle not held or naming no texture shows nothing.
/// </summary>
public sealed class NumGateItem : Behaviour
{
    public SpriteRenderer? mSr;

    public void SetTexture(NumGateItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (string.IsNullOrEmpty(data.Icon) || mSr is not { } renderer)
        {
            return;
        }

        var slash = data.Icon.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0 || DynamicAtlasMgr.Instance.GetBundle(data.Icon[..slash]) is not { } bundle
            || bundle.LoadAsset(data.Icon[(slash + 1)..]) is not { Kind: AssetKind.Texture } asset)
        {
            return;
        }

        renderer.Texture = new Texture(asset.Name, asset.Bytes);
        renderer.Pivot = new Vector2(0.5f, 0.5f);
    }
}
