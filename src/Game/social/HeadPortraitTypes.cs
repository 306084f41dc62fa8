using Engine.UI;

namespace Client.Social;

/// <summary>The portrait data the game server reports for one role, under the identifier widgets ask for.</summary>
public sealed class HeadPortraitData
{
    /// <summary>The id under which the portrait service stores the picture; empty until the server reports it.</summary>
    public string UUID { get; set; } = string.Empty;

    public long RoleId { get; set; }

    public string Identifier { get; set; } = string.Empty;

    public int HeadFrameId { get; set; }

    public int PortraitVersion { get; set; }
}

/// <summary>Where a load of picture records stands.</summary>
public enum ePortraitLoadState
{
    None = 0,
    UnLoad = 1,
    Loading = 2,
    Loaded = 3,
    Deprecated = 4,
}

/// <summary>What changed about a role's portrait, as widgets are told.</summary>
public enum eHeadPortraitOpt
{
    None = 0,
    UpdatePortrait = 1,
    UpdateHeadFrame = 2,
    UpdateAll = 3,
}

/// <summary>The verdict on a portrait service's answer.</summary>
public enum eHeadPortraitSaveState
{
    None = 0,
    SaveImage = 1,
    SameImage = 2,
    Ingore = 3,
    Failed = 4,
}

/// <summary>One texture widget that shows a portrait picture; the picture record keeps one per widget.</summary>
public sealed class HeadPortraitContext
{
    public UITexture? PortraitTex { get; set; }

    public string PortraitId { get; set; } = string.Empty;

    public Action? CompleteFunc { get; set; }

    public void Release() => HeadPortraitMgr.Instance?.ReleaseHeadPortrait(this);
}
