/*
 * Turns network, local and voice messages into ChatInfo records and files them by conversation or
 * channel. Each source has an overload that takes a record from GetChatInfo, sets channel, type
 * and sender, fills in the text and ends in AddChat(ChatInfo), which numbers, stores and announces
 * it. Network bodies go through ParseChatContent, which needs the channel set beforehand because
 * it decides on filtering and escaping. After the final AddChat the record belongs to its queue or
 * conversation, or has been released, so the caller must not go on using it.
 */
using System.Text;
using Client.Core.Messenger;
using Client.Ui;
using Engine.UI;
using Kprotocol;

// The bus, not the folder of the same name.
using Messenger = Client.Core.Messenger.Messenger;

namespace Client.Social;

public sealed partial class ChatManager
{
    /// <summary>A private message to the player.</summary>
    public void AddChat(CHAT_SOMEONECHAT_SYNC message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var chatInfo = GetChatInfo();
        chatInfo.ChatChannel = (int)eChatChannel.Private;
        chatInfo.ChatType = (int)eChatType.OneToSelf;
        chatInfo.ChatMsgType = (int)eChatMsgType.Normal;
        // The sender has to be filled in before the body is parsed, because ParseLinkData hands
        // this record to the scripts for each link.
        FillSender(chatInfo, message);
        ParseChatContent(message.SeverMsgs.Span, chatInfo);
        AddChat(chatInfo);
    }

    /// <summary>The server's confirmation of an own private message, with the addressee's data.</summary>
    public void AddChat(CHAT_FEEDBACK message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var chatInfo = GetChatInfo();
        chatInfo.ChatChannel = (int)eChatChannel.Private;
        chatInfo.ChatType = (int)eChatType.SelfToOne;
        chatInfo.ChatMsgType = (int)eChatMsgType.Normal;
        // Name and role id are the addressee's, not the player's. Private lines are filed by
        // RoleId, so this puts the own line into the same conversation as the other side's
        // answers.
        chatInfo.Target = message.DstName;
        // The bubble is the player's own, since the player is the one speaking; the other fields
        // describe the addressee.
        chatInfo.BubbleId = ChatBubbleMgr.UsedBubbleIdOf(Me);
        chatInfo.Title = message.Title;
        chatInfo.Faction = message.Fuction;
        chatInfo.PlayerLevel = message.Level;
        chatInfo.VipLvl = message.VipLevel;
        chatInfo.Camp = message.CampId;
        chatInfo.CampPosition = message.CampPosition;
        chatInfo.Sex = message.Sex;
        chatInfo.ServerId = message.ServerId;
        chatInfo.RoleId = message.RoleId;
        ParseChatContent(message.SeverMsgs.Span, chatInfo);
        AddChat(chatInfo);
    }

    /// <summary>A speaker line of the world channel.</summary>
    public void AddAds(CHAT_SOMEONECHAT_SYNC message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var chatInfo = GetChatInfo();
        // The message class is the same as for a private message, so the caller's choice of AddAds
        // over AddChat is what makes this a World line.
        chatInfo.ChatChannel = (int)eChatChannel.World;
        chatInfo.ChatType = (int)eChatType.None;
        chatInfo.ChatMsgType = (int)eChatMsgType.Speaker;
        FillSender(chatInfo, message);
        ParseChatContent(message.SeverMsgs.Span, chatInfo);
        AddChat(chatInfo);
    }

    /// <summary>A channel message; the System channel's is also shown as a screen tip.</summary>
    public void AddChat(CHAT_CHANNELCHAT_SYNC message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var chatInfo = GetChatInfo();
        chatInfo.ChatChannel = message.ChannelType;
        chatInfo.ChatType = (int)eChatType.OneSay;
        chatInfo.ChatMsgType = (int)eChatMsgType.Normal;
        // For System and General lines the name in the message is not taken over, and Target stays
        // as GetChatInfo gave it.
        if (message.ChannelType is not ((int)eChatChannel.System or (int)eChatChannel.General))
        {
            chatInfo.Target = message.SomeOne;
        }

        chatInfo.BubbleId = message.BubbleId;
        chatInfo.Title = message.Title;
        chatInfo.Faction = message.Fuction;
        chatInfo.PlayerLevel = message.Level;
        chatInfo.VipLvl = message.VipLevel;
        chatInfo.Camp = message.CampId;
        chatInfo.CampPosition = message.CampPosition;
        chatInfo.Sex = message.Sex;
        chatInfo.ServerId = message.ServerId;
        chatInfo.RoleId = message.RoleId;
        chatInfo.IsSpaceMaster = message.BrotherPosition == 1;
        ParseChatContent(message.SeverMsgs.Span, chatInfo);
        // The tip needs the decoded text, so it comes after parsing. A body that failed to decode
        // has an empty text and shows no tip.
        if (chatInfo.ChatChannel == (int)eChatChannel.System && chatInfo.ChatContent.Length > 0)
        {
            UIManager.PushScreenTip(chatInfo.ChatContent);
        }

        AddChat(chatInfo);
    }

    /// <summary>A local line: for the System channel as it stands, for any other as the player's own line.</summary>
    public void AddChat(int channel, string text, bool pushTip)
    {
        var chatInfo = GetChatInfo();
        chatInfo.ChatContent = text ?? string.Empty;
        chatInfo.ChatChannel = channel;
        // A System line gets no sender data and is not offered to the scripts for refusal when it
        // is filed.
        if (channel == (int)eChatChannel.System)
        {
            if (pushTip)
            {
                UIManager.PushScreenTip(chatInfo.ChatContent);
            }

            AddChat(chatInfo);
            return;
        }

        if (chatInfo.ChatContent.Length == 0)
        {
            // The record was already taken from GetChatInfo, so leaving early has to give it back.
            ReleaseChatInfo(chatInfo);
            return;
        }

        var me = Me;
        chatInfo.Target = me.RoleName;
        chatInfo.PlayerLevel = me.Level;
        chatInfo.ChatType = (int)eChatType.OneSay;
        chatInfo.ChatMsgType = (int)eChatMsgType.Normal;
        chatInfo.BubbleId = ChatBubbleMgr.UsedBubbleIdOf(Me);
        chatInfo.RoleId = me.RoleId;
        chatInfo.Sex = me.Sex;
        AddChat(chatInfo);
    }

    /// <summary>A voice message: an own one is told to the scripts as sent, another's carries its sender's JSON.</summary>
    public void AddChat(IMInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var chatInfo = GetChatInfo();
        chatInfo.IMRequestId = info.audioId;
        chatInfo.IMFilePath = info.audioPath ?? string.Empty;
        chatInfo.IsIM = true;
        chatInfo.ChatChannel = info.channel;
        chatInfo.IMLength = info.voiceLength;
        chatInfo.ChatContent = info.content ?? string.Empty;
        chatInfo.ChatType = (int)info.chatType;
        if (info.isSelfIMInfo)
        {
            chatInfo.Target = info.target ?? string.Empty;
            // This must come before the private case below: it writes the player's own role id,
            // which for a private message is then replaced by the addressee's. In the other order
            // the message would be filed under the player's own id.
            AttachSelfInfo(chatInfo);
            if (chatInfo.ChatChannel == (int)eChatChannel.Private)
            {
                chatInfo.RoleId = GetRoleId(chatInfo.Target);
            }

            chatInfo.IsIMRead = true;
            // The scripts get the text before GetFilterString has changed it.
            Scripts.Get(out _).OnChatSend(chatInfo.ChatChannel, chatInfo.RoleId, chatInfo.ChatContent);
        }
        else
        {
            chatInfo.IsIMRead = false;
            // For another player's message the target field holds JSON with the sender's data
            // instead of a name. Without that data the record has no usable sender, so it is
            // released.
            if (!ParseImJsonData(chatInfo, info.target ?? string.Empty))
            {
                ReleaseChatInfo(chatInfo);
                return;
            }

            chatInfo.IMUserId = info.userId ?? string.Empty;
        }

        chatInfo.ChatContent = GetFilterString(chatInfo.ChatContent, true);
        AddChat(chatInfo);
    }

    /// <summary>The own role's data on a record: role id, level, server and bubble.</summary>
    public void AttachSelfInfo(ChatInfo chatInfo)
    {
        ArgumentNullException.ThrowIfNull(chatInfo);
        var me = Me;
        chatInfo.RoleId = me.RoleId;
        chatInfo.PlayerLevel = me.Level;
        chatInfo.ServerId = (int)me.ServerId;
        chatInfo.BubbleId = ChatBubbleMgr.UsedBubbleIdOf(Me);
        // These three are set to zero, not read from the role, which also clears what the record
        // held before. Target is not touched, so the caller sets the name.
        chatInfo.Faction = 0;
        chatInfo.Sex = 0;
        chatInfo.VipLvl = 0;
    }

    /// <summary>
    /// Files a record built elsewhere. An empty text (but for voice) or the scripts' no (but for the System channel)
    /// releases it.
    /// </summary>
    public void AddChat(ChatInfo chatInfo)
    {
        ArgumentNullException.ThrowIfNull(chatInfo);
        // The order of the tests matters: an empty text is refused before the scripts are asked,
        // and for the System channel they are not asked at all. Voice passes without text because
        // its content is the audio.
        if ((!chatInfo.IsIM && chatInfo.ChatContent.Length == 0)
            || (chatInfo.ChatChannel != (int)eChatChannel.System && !Scripts.Get(out _).AddChat(chatInfo)))
        {
            ReleaseChatInfo(chatInfo);
            return;
        }

        CacheRoleId(chatInfo.Target, chatInfo.RoleId);
        // The index is taken only after the checks, so a refused record uses up no number.
        chatInfo.ChatIndex = mIncreaseIndex++;
        chatInfo.CreateTime = DateTime.Now;
        LastChatInfo = chatInfo;
        if (chatInfo.ChatChannel == (int)eChatChannel.Private)
        {
            // The key is the other side's role id for both directions, so received and sent lines
            // share one conversation.
            if (!_privateChat.TryGetValue(chatInfo.RoleId, out var conversation))
            {
                conversation = Client.Core.Pool.ObjectPool<PrivateChatInfo>.Instance.Spawn();
                // A pooled conversation is set up completely before it enters the dictionary, so a
                // lookup cannot find it half filled.
                conversation.Init(chatInfo.RoleId, chatInfo.Target);
                conversation.OwnGuid = Me.Guid;
                _privateChat[chatInfo.RoleId] = conversation;
            }

            conversation.Add(chatInfo);
            SetPirvateChatDirty(conversation);
            // The flag is true for a received line only; an own line, SelfToOne, passes false.
            AddUnReadMsg(chatInfo.RoleId, chatInfo.ChatType == (int)eChatType.OneToSelf);
        }
        else
        {
            if (!_chatInfos.TryGetValue(chatInfo.ChatChannel, out var queue))
            {
                queue = new Queue<ChatInfo>();
                _chatInfos[chatInfo.ChatChannel] = queue;
            }

            queue.Enqueue(chatInfo);
            // Each call adds one record, so one removal is enough to keep the limit: a full queue
            // grows by one, then its oldest record leaves and is released.
            if (queue.Count > ChannelChatMaxCount)
            {
                ReleaseChatInfo(queue.Dequeue());
            }

            // A channel without an entry starts from 0. The counter is separate from the queue, so
            // dropping the oldest record does not lower it.
            _channelChatUnreadMsgDic[chatInfo.ChatChannel] = _channelChatUnreadMsgDic.GetValueOrDefault(chatInfo.ChatChannel) + 1;
        }

        // Sent last, so that listeners find the record, the index and the unread counts already in
        // place.
        Messenger<int, int>.Broadcast(MessengerKeyDefine.Key_UpdateChatChannel, chatInfo.ChatChannel, (int)chatInfo.RoleId);
    }

    /// <summary>
    /// Fills the record's text and links from a body: text runs as they are (for every channel but System with the
    /// label's tags escaped and, while switched on, the local filter), each link as the scripts' text. A malformed
    /// link empties the whole text, which drops the message.
    /// </summary>
    public void ParseChatContent(byte[] body, ChatInfo chatInfo) => ParseChatContent(body.AsSpan(), chatInfo);

    /// <summary>As <see cref="ParseChatContent(byte[], ChatInfo)"/>, over a span.</summary>
    public void ParseChatContent(ReadOnlySpan<byte> body, ChatInfo chatInfo)
    {
        ArgumentNullException.ThrowIfNull(chatInfo);
        // The builder is shared between calls, so one body has to be finished before the next is
        // begun, also by scripts called for a link.
        _contentBuilder.Clear();
        var index = 0;
        var length = body.Length;
        while (index < length)
        {
            var p = NextStop(body, index);
            // With no stop ahead the remaining bytes are not added, so the last text run counts
            // only if the zero byte follows it.
            if (p < 0)
            {
                break;
            }

            if (p > index)
            {
                AppendRun(body[index..p], chatInfo.ChatChannel);
            }

            if (body[p] == 0)
            {
                break;
            }

            // NextStop returns a marker only when its type byte is inside the body, so p + 3 is in
            // range. For "Hi" and a Sticker link, p is 2, the type is at 5, the two shorts take 6
            // to 9 and index moves on to 10.
            var linkType = body[p + 3];
            var linkLength = ChatLinkProcess.GetLinkLength(linkType, body, p + 4);
            // GetLinkLength checks the length bytes but not whether fixed-width values fit, so the
            // end is tested here; otherwise Slice would throw on a record cut short.
            var text = linkLength < 0 || p + 4 + linkLength > length
                ? string.Empty
                : ChatLinkProcess.ParseLinkData(linkType, body.Slice(p + 4, linkLength), chatInfo);
            // An empty text from the scripts counts as a failure too, so they must return
            // something for every link they want to let through.
            if (text.Length == 0)
            {
                Engine.Diagnostics.Log.Error("chat body: the link of type {0} at {1} does not decode, the message is dropped", linkType, p);
                chatInfo.ChatContent = string.Empty;
                return;
            }

            _contentBuilder.Append(text);
            index = p + 4 + linkLength;
        }

        chatInfo.ChatContent = _contentBuilder.ToString();
    }

    private static void FillSender(ChatInfo chatInfo, CHAT_SOMEONECHAT_SYNC message)
    {
        // Channel, type and message type are left to the caller, because a private message and a
        // World speaker line share this message class.
        chatInfo.Target = message.SomeOne;
        chatInfo.BubbleId = message.BubbleId;
        chatInfo.Title = message.Title;
        chatInfo.Faction = message.Fuction;
        chatInfo.PlayerLevel = message.Level;
        chatInfo.VipLvl = message.VipLevel;
        chatInfo.Camp = message.CampId;
        chatInfo.CampPosition = message.CampPosition;
        chatInfo.Sex = message.Sex;
        chatInfo.ServerId = message.ServerId;
        chatInfo.RoleId = message.RoleId;
    }

    /// <summary>The first zero byte or link marker (with its type byte inside the body) from the index on, or -1.</summary>
    private static int NextStop(ReadOnlySpan<byte> body, int index)
    {
        // The byte FF never occurs in valid UTF-8, so text cannot be mistaken for a marker.
        var at = index;
        while (at < body.Length)
        {
            var found = body[at..].IndexOfAny((byte)0, ChatLinkProcess.LinkMarker);
            if (found < 0)
            {
                return -1;
            }

            var p = at + found;
            // The length test comes first and keeps the two reads after it inside the body. In 41
            // FF 42 00 the lone FF fails it and the search goes on to the zero at 3, so the first
            // three bytes form one run.
            if (body[p] == 0 || (p + 4 <= body.Length && body[p + 1] == ChatLinkProcess.LinkMarker && body[p + 2] == ChatLinkProcess.LinkMarker))
            {
                return p;
            }

            at = p + 1;
        }

        return -1;
    }

    private void AppendRun(ReadOnlySpan<byte> run, int channel)
    {
        var text = Encoding.UTF8.GetString(run);
        var nul = text.IndexOf('\0', StringComparison.Ordinal);
        if (nul >= 0)
        {
            text = text[..nul];
        }

        if (channel != (int)eChatChannel.System)
        {
            // The filter sees the text as written, before escaping changes its characters. Only
            // text runs come here; the scripts' text for a link is appended directly and keeps its
            // tags.
            text = UIText.EscapeTags(GetFilterString(text, false));
        }

        _contentBuilder.Append(text);
    }
}
