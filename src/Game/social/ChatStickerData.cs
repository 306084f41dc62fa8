using System.Globalization;

namespace Client.Social;

/// <summary>One sticker of a packet: its frames are the atlas sprites "sticker_{id}_{frame}", frames counted from 1.</summary>
public sealed class ChatStickerData
{
    public int StickerId;

    /// <summary>The number of frames; a sticker of fewer than 2 is drawn once.</summary>
    public int StickerNum = 1;

    public string StickerName = string.Empty;

    /// <summary>Frames per second; 0 runs one cycle of all frames per second.</summary>
    public int FrameCountPerSec;

    /// <summary>The height the sticker keeps while its packet's atlas is not there, in UI units.</summary>
    public int StickerHeight;

    public string GetSpriteName(int frame) =>
        string.Create(CultureInfo.InvariantCulture, $"sticker_{StickerId}_{frame}");
}
