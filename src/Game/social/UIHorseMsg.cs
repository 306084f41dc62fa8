using System.Numerics;
using Client.Core.Messenger;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
// The bus of one-argument events; the namespace's own Messenger would hide it.
using Bus = Client.Core.Messenger.Messenger;

namespace Client.Social;

/// <summary>
/// One broadcast line of a window: it scrolls the announcements of its type across its clipped panel, one at a time,
/// first come first shown, each pass counted as one showing, and hides while it has none.
/// </summary>
public sealed class UIHorseMsg : Behaviour
{
    // Raised when a dungeon run has been set up; a run's screen starts without the hall's announcements.
    internal const string DungeonInitedEvent = "DungeonInited";

    private const string LinkOpenFunction = "OnOpenFunc";

    private readonly Queue<HorseMsg> _mHorseMsgs = new();
    private readonly Callback<HorseMsg> _onAdd;
    private readonly Callback _onClear;
    private TweenPosition? _mTween;
    private HorseMsg? _mCurHorseMsg;

    public UIHorseMsg()
    {
        _onAdd = AddHorseMsg;
        _onClear = ClearData;
    }

    /// <summary>Its label carries the text, with a position tween and a clipped panel; its icon is the click target.</summary>
    public UIGeneralItem? HorseItem;

    /// <summary>Scrolling speed in UI units per second.</summary>
    public float HorseSpeedRate = 100f;

    public int HorseMsgType;

    public bool CanBeClick;

    /// <summary>The announcement being shown, or none.</summary>
    public HorseMsg? CurHorseMsg => _mCurHorseMsg;

    /// <summary>How many announcements wait behind the one shown.</summary>
    public int WaitingCount => _mHorseMsgs.Count;

    public void AddHorseMsg(HorseMsg msg)
    {
        if (msg is null || msg.HorseMsgType != HorseMsgType)
        {
            return;
        }

        if (_mCurHorseMsg is not null)
        {
            _mHorseMsgs.Enqueue(msg);
            return;
        }

        if (CheckMsgInvid(msg))
        {
            _mCurHorseMsg = msg;
            ShowHorseMsg();
        }
    }

    public void ShowHorseMsg()
    {
        if (_mCurHorseMsg is not { } msg || HorseItem?.Description is not { } label)
        {
            return;
        }

        HorseItem.GameObject.SetActive(true);
        label.Color = Engine.Rendering.Color.White;
        label.Text = ColorManager.Instance.ReplaceColor(msg.Msg, true);
        var clipWidth = UIPanel.Find(HorseItem.Transform)?.FinalClipRegion.Z ?? 0f;
        var labelWidth = label.MeasuredWidth;
        if (_mTween is not null)
        {
            _mTween.From = new Vector3(clipWidth / 2f, 0f, 0f);
            _mTween.To = new Vector3(-((clipWidth / 2f) + labelWidth), 0f, 0f);
            label.Transform.LocalPosition = _mTween.From;
            _mTween.Duration = HorseSpeedRate > 0f ? (clipWidth + labelWidth) / HorseSpeedRate : 0f;
            _mTween.ResetToBeginning();
            _mTween.PlayForward();
        }

        msg.Show();
    }

    /// <summary>Empties the queue, drops the announcement shown and hides the line.</summary>
    public void ClearData()
    {
        _mHorseMsgs.Clear();
        _mCurHorseMsg = null;
        if (_mTween is not null)
        {
            _mTween.Enabled = false;
        }

        DisplayOrHideUI(false);
    }

    public void DisplayOrHideUI(bool show) => HorseItem?.GameObject.SetActive(show);

    public bool CheckMsgInvid(HorseMsg? msg) => msg is not null && msg.CheckMsgInvid();

    /// <summary>The end of one pass: the same announcement again while it lasts, else the next one that is still valid.</summary>
    public void OnTweenFinish(object obj)
    {
        if (!ReferenceEquals(obj, HorseItem?.GameObject))
        {
            return;
        }

        if (!CheckMsgInvid(_mCurHorseMsg))
        {
            _mCurHorseMsg = null;
        }

        while (_mCurHorseMsg is null)
        {
            if (!_mHorseMsgs.TryDequeue(out var next))
            {
                DisplayOrHideUI(false);
                return;
            }

            if (CheckMsgInvid(next))
            {
                _mCurHorseMsg = next;
            }
        }

        ShowHorseMsg();
    }

    public void WithLocaltionMsgOnClick(object obj)
    {
        if (_mCurHorseMsg is not { } msg || msg.PathFindingPos.X == 0f || HorseItem?.Description is not { } label)
        {
            return;
        }

        // What a system-opening link of a placed announcement should do is not settled; it is only recognised.
        if (label.GetUrlAtPosition(UICamera.LastWorldPosition) is { Length: > 0 } url &&
            string.Equals(url.Split(',')[0], LinkOpenFunction, StringComparison.Ordinal))
        {
            Log.Info("the broadcast line's link {0} has no action in this build", url);
        }
    }

    protected override void Awake()
    {
        if (HorseItem is not null)
        {
            _mTween = HorseItem.Description?.GetComponent<TweenPosition>();
            if (_mTween is not null)
            {
                UIHelper.AddTweenerFinishEvent(_mTween, this, nameof(OnTweenFinish), [HorseItem.GameObject]);
            }

            if (CanBeClick && HorseItem.Icon is not null)
            {
                UIHelper.AddBtnClickEvent(HorseItem.Icon.GameObject, this, nameof(WithLocaltionMsgOnClick), HorseItem.GameObject);
            }
        }

        Messenger<HorseMsg>.AddListener(MessengerKeyDefine.Key_AddHorseMsg, _onAdd);
        Bus.AddListener(DungeonInitedEvent, _onClear);
    }

    protected override void OnDestroy()
    {
        Messenger<HorseMsg>.RemoveListener(MessengerKeyDefine.Key_AddHorseMsg, _onAdd);
        Bus.RemoveListener(DungeonInitedEvent, _onClear);
    }
}
