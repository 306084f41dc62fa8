using Client.Core.Table;

namespace Client.Social;

/// <summary>The configuration tables the social part reads.</summary>
public static class SocialSettingTables
{
    /// <summary>Start-up calls this once, before the tables load.</summary>
    public static void Register()
    {
        TableMgr.RegisterReader("TextFilterManager.LoadFilter", TextFilterManager.LoadFilter);
        TableMgr.RegisterReader("HeadPortraitMgr.LoadHeadFrameSetting", HeadPortraitMgr.LoadHeadFrameSetting);
        TableMgr.RegisterReader("ChatStickerMgr.LoadStickerPacket", ChatStickerMgr.LoadStickerPacket);
        TableMgr.RegisterReader("ChatStickerMgr.LoadStickerData", ChatStickerMgr.LoadStickerData);
    }
}
