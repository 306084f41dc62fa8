using Engine.UI;

namespace Client.Social;

/// <summary>The chat's stickers; here, the font symbols that chat offers as emoji, filled from "fontemoticons".</summary>
public sealed class ChatStickerMgr
{
    public static ChatStickerMgr Instance { get; } = new();

    public List<UIFontSymbol> EmojiSymbolList { get; } = [];
}
