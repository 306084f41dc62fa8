using Client.Player;

namespace Client.Social;

/// <summary>One row of the head-frame table "headframe".</summary>
public sealed class HeadFrameSettingData
{
    public int HeadFrameId { get; init; }

    /// <summary>Asset name of the frame template in the frame bundle.</summary>
    public string ResName { get; init; } = string.Empty;

    public string FrameName { get; init; } = string.Empty;

    public string Icon { get; init; } = string.Empty;

    /// <summary>The item that grants the frame; none when the cell is empty.</summary>
    public ItemIndex? FrameItemIndex { get; init; }

    public int CostCurrencyType { get; init; }

    public int Cost { get; init; }

    public string Description { get; init; } = string.Empty;

    /// <summary>Owned from the start.</summary>
    public bool InitialState { get; init; }

    public int BuyValidTime { get; init; }

    public int mPropQuality { get; init; }

    public int ShowLevel { get; init; }

    public int TimeOut { get; init; }

    public MagicAttrib?[] ArrMagicAttrib { get; init; } = [];

    public bool IsObtain =>
        InitialState || Client.Player.Player.me.mTaskValue.GetTaskValue(HeadPortraitMgr.HeadFrameTaskGroup_TimeOutAndActive, HeadFrameId) > 0;

    public bool IsUsing
    {
        get
        {
            var equipped = HeadPortraitMgr.MyHeadFrameId;
            return equipped == HeadFrameId || (equipped == 0 && HeadFrameId == HeadPortraitMgr.DefaultHeadFrameId);
        }
    }
}
