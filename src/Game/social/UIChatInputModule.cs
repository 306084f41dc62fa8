using System.Numerics;
using Client.Core.Pool;
using Client.Core.Session;
using Client.Core.Table;
using Client.Ui;
using Engine.Core;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// The chat input box: typed text with link placeholders, a byte limit on the whole message body, and the send path
/// through the text filter to the chat hub. Deleting any character of a placeholder drops its link.
/// </summary>
public sealed class UIChatInputModule : Behaviour
{
    /// <summary>The most bytes of a message body, its terminator included.</summary>
    public const int ContentMaxBytesLength = 150;

    public const string ClickInputKey = "ChatMsg_ClickInput";
    public const string CantAddMoreLinkKey = "ChatMsg_CantAddMoreLink";
    public const string PleaseInputKey = "ChatMsg_PleaseInput";

    private static readonly Dictionary<int, ChatSendInfo> _chatSendDic = [];

    public UIInput? TextInput;

    /// <summary>x: the label's position when aligned left; y: its position when aligned right.</summary>
    public Vector2 InputLabelPosLimit;

    private readonly List<ChatInputLinkInfo> _mChatLinkList = [];
    private readonly Dictionary<string, int> _mLinkDesCount = new(StringComparer.Ordinal);
    private string _mLastInputString = string.Empty;
    private UIInputValidator? _validator;

    /// <summary>The links whose placeholders are in the text, in order.</summary>
    public IReadOnlyList<ChatInputLinkInfo> ChatLinkList => _mChatLinkList;

    /// <summary>Sends waiting for the text filter, across all input boxes.</summary>
    public static int WaitingSendCount => _chatSendDic.Count;

    public string Text => TextInput?.Value ?? string.Empty;

    public void AppendContent(string text)
    {
        var next = Text + text;
        if (ChatLinkProcess.GetChatDataLength(next, _mChatLinkList) > ContentMaxBytesLength)
        {
            return;
        }

        SetFromCode(next);
    }

    public void SetContent(string text, ChatInputLinkInfo[]? links)
    {
        _mChatLinkList.Clear();
        if (links is not null)
        {
            _mChatLinkList.AddRange(links);
        }

        SetFromCode(text ?? string.Empty);
    }

    public void SetLinkToContent(ChatInputLinkInfo link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var description = link.ToString();
        if (string.IsNullOrEmpty(description))
        {
            return;
        }

        _mChatLinkList.Add(link);
        var next = Text + description;
        if (ChatLinkProcess.GetChatDataLength(next, _mChatLinkList) > ContentMaxBytesLength)
        {
            _mChatLinkList.RemoveAt(_mChatLinkList.Count - 1);
            UIManager.PushScreenTip(StringsMgr.GetString(CantAddMoreLinkKey));
            return;
        }

        SetFromCode(next);
    }

    public void DoSendChat(int channel, uint targetRoleId)
    {
        var text = Text.TrimEnd();
        if (text.Length == 0)
        {
            UIManager.PushScreenTip(StringsMgr.GetString(PleaseInputKey));
            return;
        }

        var hub = ChatManager.Instance ?? throw new InvalidOperationException("chat is sent through the chat hub, which does not exist");
        if (!hub.CanSend(channel, targetRoleId))
        {
            return;
        }

        var sendInfo = ObjectPool<ChatSendInfo>.Instance.Spawn();
        sendInfo.Init(channel, targetRoleId, text, _mChatLinkList);
        sendInfo.RequestId = TextFilterManager.Instance.RequestFilterSelf(text, OnFilterTextBack);
        _chatSendDic[sendInfo.RequestId] = sendInfo;
        ResetInput();
    }

    public void ResetInput()
    {
        _mChatLinkList.Clear();
        SetFromCode(string.Empty);
    }

    /// <summary>The text filter's answer: sent while signed in; after a logout nothing is sent and every waiting send ends.</summary>
    public static void OnFilterTextBack(int requestId, string filteredText)
    {
        if (!_chatSendDic.Remove(requestId, out var sendInfo))
        {
            return;
        }

        if (ShellAccess.Status?.IsLoginEnd == true)
        {
            ChatManager.Instance?.SendChat(sendInfo.ChatChannel, sendInfo.TargetRoleId, filteredText, sendInfo.ChatLinkList);
            ObjectPool<ChatSendInfo>.Instance.Despawn(sendInfo);
            return;
        }

        ObjectPool<ChatSendInfo>.Instance.Despawn(sendInfo);
        foreach (var waiting in _chatSendDic.Values)
        {
            TextFilterManager.Instance.CancelRequestFilter(waiting.RequestId);
            ObjectPool<ChatSendInfo>.Instance.Despawn(waiting);
        }

        _chatSendDic.Clear();
    }

    /// <summary>A long text aligns right so that its end stays in view; a short one aligns left.</summary>
    public void CheckInputLabelPivot()
    {
        if (TextInput?.Label is not { } label)
        {
            return;
        }

        var right = label.MeasuredWidth > InputLabelPosLimit.Y - InputLabelPosLimit.X;
        var pivot = right ? UIPivot.Right : UIPivot.Left;
        if (label.Pivot == pivot)
        {
            return;
        }

        label.Pivot = pivot;
        var at = label.Transform.LocalPosition;
        label.Transform.LocalPosition = new Vector3(right ? InputLabelPosLimit.Y : InputLabelPosLimit.X, at.Y, at.Z);
    }

    /// <summary>The change event of the input field; changes made from code come while the validator is off and are left alone.</summary>
    public void OnInputChange()
    {
        if (TextInput is null || TextInput.Validator is null)
        {
            return;
        }

        var text = TextInput.Value;
        if (_mChatLinkList.Count > 0)
        {
            DropBrokenLinks(text);
        }

        if (ChatLinkProcess.GetChatDataLength(text, _mChatLinkList) < ContentMaxBytesLength)
        {
            _mLastInputString = text;
        }
        else
        {
            SetFromCode(_mLastInputString);
            return;
        }

        CheckInputLabelPivot();
    }

    protected override void Awake()
    {
        _validator = static (_, _, added) => added is '\n' or '\r' ? '\0' : added;
        if (TextInput is null)
        {
            return;
        }

        TextInput.DefaultText = StringsMgr.GetString(ClickInputKey);
        TextInput.Validator = _validator;
        TextInput.OnChange.Add(new EventDelegate(this, nameof(OnInputChange)));
        TextInput.OnSelect.Add(new EventDelegate(this, nameof(OnInputSelect)));
        TextInput.OnDeselect.Add(new EventDelegate(this, nameof(OnInputDeselect)));
    }

    /// <summary>The field took the typing: its label shows tags as typed; the alignment follows once the label shows the text.</summary>
    public void OnInputSelect() => CheckInputLabelPivotNextFrame();

    /// <summary>The field gave the typing up: the label reads tags again, and the alignment follows the shown text a frame later.</summary>
    public void OnInputDeselect()
    {
        if (TextInput?.Label is { } label)
        {
            label.SupportEncoding = true;
        }

        CheckInputLabelPivotNextFrame();
    }

    private void CheckInputLabelPivotNextFrame()
    {
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(PivotNextFrame());
        }
    }

    private System.Collections.IEnumerator PivotNextFrame()
    {
        yield return Engine.Loop.Wait.NextFrame;
        CheckInputLabelPivot();
    }

    /// <summary>Every placeholder that no longer stands in the text drops one link of its description, searching from the end.</summary>
    private void DropBrokenLinks(string text)
    {
        _mLinkDesCount.Clear();
        foreach (var link in _mChatLinkList)
        {
            var description = link.ToString();
            _mLinkDesCount[description] = _mLinkDesCount.GetValueOrDefault(description) + 1;
        }

        foreach (var (description, count) in _mLinkDesCount)
        {
            var found = 0;
            for (var at = text.IndexOf(description, StringComparison.Ordinal); at >= 0 && found < count;
                 at = text.IndexOf(description, at + description.Length, StringComparison.Ordinal))
            {
                found++;
            }

            for (var missing = count - found; missing > 0; missing--)
            {
                var last = _mChatLinkList.FindLastIndex(l => l.ToString() == description);
                _mChatLinkList.RemoveAt(last);
            }
        }
    }

    private void SetFromCode(string text)
    {
        if (TextInput is null)
        {
            return;
        }

        TextInput.Validator = null;
        TextInput.Value = text;
        _mLastInputString = text;
        TextInput.Validator = _validator;
        CheckInputLabelPivot();
    }
}
