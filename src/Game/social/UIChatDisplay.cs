using System.Numerics;
using Client.Core.Session;
using Engine.Core;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// A scrolling list of chat messages laid out top-down by row height, with pooled rows, that keeps the newest
/// (lowest) message in view while the reader is at the bottom and leaves a reader who scrolled up where they are.
/// </summary>
public sealed class UIChatDisplay : Behaviour
{
    /// <summary>The template row; it stays as the template, cleared.</summary>
    public UIChatItem? TempChatItem;

    /// <summary>The rows' parent; rows are placed in its space.</summary>
    public Transform? ChatItemOffsetTrans;

    public UIDragScrollView? ChatContentViewDrag;

    /// <summary>The visible area.</summary>
    public UIPanel? ChatContentPanel;

    public bool NeedDisplayDateTime;

    /// <summary>The vertical gap between rows, in UI units.</summary>
    public int ChatContentInterval = 10;

    /// <summary>The screen height not available to the list.</summary>
    public int HeightSizeReduce = 340;

    private readonly Queue<UIChatItem> _mChatItems = new();
    private readonly List<UIChatItem> _mUseItems = [];
    private readonly List<int> _mReleaseItems = [];
    private SpringPanel? _mSpringPanel;
    private int _mChatContentBottomOffset;
    private bool _mIsChatContentBottomNow;
    private int _displayAreaHeight;

    public int DisplayAreaHeight
    {
        get => _displayAreaHeight;
        set => _displayAreaHeight = value;
    }

    /// <summary>How far the content reaches past the visible area; 0 when it fits.</summary>
    public int ChatContentBottomOffset => _mChatContentBottomOffset;

    /// <summary>The view was at the bottom at the last layout.</summary>
    public bool IsChatContentBottomNow => _mIsChatContentBottomNow;

    /// <summary>The rows in use, ascending message index.</summary>
    public IReadOnlyList<UIChatItem> UseItems => _mUseItems;

    /// <summary>Shows the records; the list is emptied of the records whose rows stay. The third argument is the scripts'.</summary>
    public void Refresh(List<ChatInfo> chatInfos, bool forceRefresh, bool showChannelTag)
    {
        ArgumentNullException.ThrowIfNull(chatInfos);
        if (forceRefresh)
        {
            for (var i = _mUseItems.Count - 1; i >= 0; i--)
            {
                FreeRow(_mUseItems[i]);
            }

            _mUseItems.Clear();
        }
        else
        {
            _mReleaseItems.Clear();
            for (var i = 0; i < _mUseItems.Count; i++)
            {
                var shown = IndexOf(chatInfos, _mUseItems[i].ChatIndex);
                if (shown >= 0)
                {
                    chatInfos.RemoveAt(shown);
                }
                else
                {
                    _mReleaseItems.Add(i);
                }
            }

            for (var i = _mReleaseItems.Count - 1; i >= 0; i--)
            {
                var row = _mUseItems[_mReleaseItems[i]];
                _mUseItems.RemoveAt(_mReleaseItems[i]);
                FreeRow(row);
            }
        }

        foreach (var chatInfo in chatInfos)
        {
            var row = TakeRow();
            row.SetChatInfo(chatInfo);
            _mUseItems.Add(row);
        }

        _mUseItems.Sort(static (a, b) => a.ChatIndex.CompareTo(b.ChatIndex));
        RefreshChatContentLayout();
    }

    /// <summary>Hands a click on the list to the row under the last touch.</summary>
    public void ChatItemEventParse()
    {
        if (ChatItemOffsetTrans is null)
        {
            return;
        }

        var touch = Vector3.Transform(UICamera.LastWorldPosition, ChatItemOffsetTrans.WorldToLocal);
        foreach (var row in _mUseItems)
        {
            var top = (int)row.Transform.LocalPosition.Y;
            if (top >= touch.Y && top - row.Height <= touch.Y)
            {
                row.ParseEvent();
                return;
            }
        }
    }

    protected override void Awake()
    {
        if (TempChatItem is not null)
        {
            TempChatItem.Release();
            TempChatItem.GameObject.SetActive(false);
        }

        _mSpringPanel = ChatContentPanel?.GetComponent<SpringPanel>();
        DisplayAreaHeight = ScreenInfo.Instance.UIFullScreenHeight - HeightSizeReduce;
        if (ChatContentPanel is not null)
        {
            var clip = ChatContentPanel.BaseClipRegion;
            ChatContentPanel.BaseClipRegion = new Vector4(clip.X, clip.Y, clip.Z, DisplayAreaHeight);
            if (ChatItemOffsetTrans is not null)
            {
                var at = ChatItemOffsetTrans.LocalPosition;
                ChatItemOffsetTrans.LocalPosition = new Vector3(at.X, (DisplayAreaHeight / 2) - (ChatContentPanel.ClipOffset.Y / 2f), at.Z);
            }
        }
    }

    private void RefreshChatContentLayout()
    {
        var scrollY = ChatContentPanel?.Transform.LocalPosition.Y ?? 0f;
        var softness = ChatContentPanel?.ClipSoftness.Y ?? 0f;
        _mIsChatContentBottomNow = _mChatContentBottomOffset == 0
            || MathF.Abs(_mChatContentBottomOffset - scrollY) - softness < 3 * ChatContentInterval;

        var y = 0;
        foreach (var row in _mUseItems)
        {
            var at = row.Transform.LocalPosition;
            row.Transform.LocalPosition = new Vector3(at.X, -y, at.Z);
            y += row.Height + ChatContentInterval;
        }

        var total = _mUseItems.Count == 0 ? 0 : y - ChatContentInterval;
        _mChatContentBottomOffset = total > DisplayAreaHeight ? total - DisplayAreaHeight : 0;
        if (!_mIsChatContentBottomNow || _mSpringPanel is null || ChatContentPanel is null)
        {
            return;
        }

        if (total > DisplayAreaHeight || MathF.Abs(scrollY) > ChatContentInterval)
        {
            var panel = ChatContentPanel.Transform.LocalPosition;
            var target = new Vector3(panel.X, _mChatContentBottomOffset != 0 ? _mChatContentBottomOffset + (ChatContentInterval / 2) : 0, panel.Z);
            _mSpringPanel.Target = target;
            _mSpringPanel.Enabled = false;
            ChatContentViewDrag?.ScrollView?.MoveRelative(target - panel);
        }
    }

    private static int IndexOf(List<ChatInfo> chatInfos, int chatIndex)
    {
        for (var i = 0; i < chatInfos.Count; i++)
        {
            if (chatInfos[i].ChatIndex == chatIndex)
            {
                return i;
            }
        }

        return -1;
    }

    private UIChatItem TakeRow()
    {
        if (_mChatItems.TryDequeue(out var free))
        {
            free.GameObject.SetActive(true);
            return free;
        }

        if (TempChatItem is null || ChatItemOffsetTrans is null)
        {
            throw new InvalidOperationException($"the chat list '{GameObject.Name}' has no template row or row parent");
        }

        var copy = ObjectCloner.Clone(TempChatItem.GameObject, ChatItemOffsetTrans);
        copy.Name = TempChatItem.GameObject.Name;
        copy.SetActive(true);
        var row = copy.GetComponent<UIChatItem>()!;
        row.Release();
        return row;
    }

    private void FreeRow(UIChatItem row)
    {
        row.GameObject.SetActive(false);
        row.Release();
        _mChatItems.Enqueue(row);
    }
}
