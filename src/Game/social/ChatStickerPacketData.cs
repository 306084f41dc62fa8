using Client.Resources;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// One sticker packet: its catalogue entry and its atlas, which is held only while at least one of its stickers is on
/// screen and shared by all of them.
/// </summary>
public sealed class ChatStickerPacketData
{
    private readonly HashSet<UIChatStickerItem> _stickerItems = [];
    private AssetRequest? _request;

    public int PacketId;
    public string PacketName = string.Empty;
    public bool IsOpen;
    public string AbName = string.Empty;
    public string ResName = string.Empty;
    public List<ChatStickerData> StickerDatas = [];

    /// <summary>The packet's atlas once it has loaded; none before, after a failed load and once no sticker shows.</summary>
    public IUIAtlas? Atlas { get; private set; }

    /// <summary>True while an atlas request is held.</summary>
    public bool HasAtlasRequest => _request is not null;

    public void AddStickerItem(UIChatStickerItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _stickerItems.Add(item);
        if (_request is null)
        {
            var assets = AssetManager.Instance ?? throw new InvalidOperationException(
                $"the atlas of sticker packet {PacketId} is loaded through the asset manager, which does not exist yet");
            _request = assets.LoadAsset(AbName, ResName, OnAtlasLoaded, AssetBundleLoadQueue.Normal);
        }

        item.DrawSticker();
    }

    public void RemoveStickerItem(UIChatStickerItem item)
    {
        if (!_stickerItems.Remove(item) || _stickerItems.Count > 0)
        {
            return;
        }

        var request = _request;
        _request = null;
        Atlas = null;
        request?.Release();
    }

    // A released request never calls back, so every answer is the held request's, even one that comes at once.
    private void OnAtlasLoaded(AssetRequest request)
    {
        Atlas = null;
        if (request.Asset is { Kind: AssetKind.Atlas } asset)
        {
            if (GameObjectPool.Instance is { } pool)
            {
                Atlas = pool.Templates.LoadAtlas(asset.BundleName, asset.Name);
            }
            else
            {
                Log.Error("the atlas of sticker packet {0} is read by the instance pool's template loader, which does not exist", PacketId);
            }
        }
        else if (request.IsFailed)
        {
            Log.Error("the atlas of sticker packet {0} did not load: {1}", PacketId, request.Error);
        }

        foreach (var item in _stickerItems.ToArray())
        {
            item.DrawSticker();
        }
    }
}
