using Client.Core.Messenger;
using Client.Core.Pool;
using Client.Core.Script.Binding;

// The bus, not the folder of the same name.
using Messenger = Client.Core.Messenger.Messenger;

namespace Client.Social;

public sealed partial class ChatManager
{
    /// <summary>
    /// The newest 30 messages of the channels, oldest first, in the one shared list (valid until the next query);
    /// the channels' unread counts become 0.
    /// </summary>
    public List<ChatInfo> GetChatInfos(int[] channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        _selectChatInfos.Clear();
        foreach (var channel in channels)
        {
            if (_chatInfos.TryGetValue(channel, out var queue))
            {
                _selectChatInfos.AddRange(queue);
            }

            _channelChatUnreadMsgDic[channel] = 0;
        }

        if (_selectChatInfos.Count > ChannelChatMaxCount)
        {
            _selectChatInfos.Sort(static (a, b) => b.ChatIndex.CompareTo(a.ChatIndex));
            _selectChatInfos.RemoveRange(ChannelChatMaxCount, _selectChatInfos.Count - ChannelChatMaxCount);
            _selectChatInfos.Reverse();
        }
        else
        {
            _selectChatInfos.Sort(static (a, b) => a.ChatIndex.CompareTo(b.ChatIndex));
        }

        return _selectChatInfos;
    }

    /// <summary>A conversation's messages, oldest first, in the shared list; the conversation counts as read.</summary>
    public List<ChatInfo> GetPrivateChatData(uint roleId)
    {
        _selectChatInfos.Clear();
        if (_privateChat.TryGetValue(roleId, out var conversation))
        {
            AddUnReadMsg(roleId, false);
            _selectChatInfos.AddRange(conversation.ChatInfoQueue);
        }

        return _selectChatInfos;
    }

    public int GetChannelUnreadNum(int channel) => _channelChatUnreadMsgDic.GetValueOrDefault(channel);

    public int GetPrivateChatUnreadNum(uint roleId) => _privateChatUnreadMsgDic.GetValueOrDefault(roleId);

    public bool HasNotReadPrivateChat() => _channelChatUnreadMsgDic.GetValueOrDefault(PrivateTotal) > 0;

    /// <summary>Role id to count for every partner with unread messages.</summary>
    public IReadOnlyDictionary<uint, int> GetAllPrivateChatUnreadNum() =>
        _privateChatUnreadMsgDic.Where(pair => pair.Value > 0).ToDictionary(pair => pair.Key, pair => pair.Value);

    /// <summary>Name to count for every partner with a count and a conversation, in the one shared map.</summary>
    public Dictionary<string, int> GetPrivateChatReview()
    {
        _unReadMsgNameDic.Clear();
        foreach (var (roleId, count) in _privateChatUnreadMsgDic)
        {
            if (_privateChat.TryGetValue(roleId, out var conversation))
            {
                _unReadMsgNameDic[conversation.Target] = count;
            }
        }

        return _unReadMsgNameDic;
    }

    /// <summary>The conversations in the map's order.</summary>
    public IReadOnlyCollection<PrivateChatInfo> GetAllPrivateChat() => _privateChat.Values;

    public PrivateChatInfo? GetPrivateChatInfo(uint roleId) => _privateChat.GetValueOrDefault(roleId);

    /// <summary>The role id last seen with the name, or 0.</summary>
    public uint GetRoleId(string name) => _name2RoleId.GetValueOrDefault(name ?? string.Empty);

    public void CacheRoleId(string name, uint roleId)
    {
        if (roleId != 0 && !string.IsNullOrEmpty(name))
        {
            _name2RoleId[name] = roleId;
        }
    }

    /// <summary>Counts one unread message of the partner, or marks the partner read; the total follows.</summary>
    public void AddUnReadMsg(uint roleId, bool add)
    {
        var old = _privateChatUnreadMsgDic.GetValueOrDefault(roleId);
        _privateChatUnreadMsgDic[roleId] = add ? old + 1 : 0;
        var total = _channelChatUnreadMsgDic.GetValueOrDefault(PrivateTotal);
        _channelChatUnreadMsgDic[PrivateTotal] = add ? total + 1 : total - old;
        if (add)
        {
            Messenger.Broadcast(MessengerKeyDefine.Key_PrivateChatNumChange);
        }
    }

    /// <summary>Empties one conversation (deleting its history file), or with 0 forgets every conversation.</summary>
    public void ClearPrivateChatData(uint roleId)
    {
        if (roleId != 0)
        {
            if (_privateChat.TryGetValue(roleId, out var conversation))
            {
                conversation.RemoveAll();
                SetPirvateChatDirty(conversation);
                AddUnReadMsg(roleId, false);
                Messenger<int, int>.Broadcast(MessengerKeyDefine.Key_UpdateChatChannel, (int)eChatChannel.Private, (int)roleId);
            }
            else
            {
                AddUnReadMsg(roleId, false);
            }

            return;
        }

        var any = _privateChat.Count > 0;
        foreach (var conversation in _privateChat.Values)
        {
            ObjectPool<PrivateChatInfo>.Instance.Despawn(conversation);
        }

        _privateChat.Clear();
        _privateChatUnreadMsgDic.Clear();
        _channelChatUnreadMsgDic[PrivateTotal] = 0;
        if (any)
        {
            Messenger<int, int>.Broadcast(MessengerKeyDefine.Key_UpdateChatChannel, (int)eChatChannel.Private, 0);
        }
    }

    /// <summary>Releases one channel's messages, or with 16 every channel's; unread counts stay.</summary>
    public void ClearChannelChatData(int channel)
    {
        if (channel == (int)eChatChannel.Count)
        {
            var any = _chatInfos.Count > 0;
            foreach (var queue in _chatInfos.Values)
            {
                ReleaseAll(queue);
            }

            _chatInfos.Clear();
            if (any)
            {
                Messenger<int, int>.Broadcast(MessengerKeyDefine.Key_UpdateChatChannel, (int)eChatChannel.Count, 0);
            }

            return;
        }

        if (_chatInfos.Remove(channel, out var one))
        {
            ReleaseAll(one);
            Messenger<int, int>.Broadcast(MessengerKeyDefine.Key_UpdateChatChannel, channel, 0);
        }
    }

    /// <summary>The lists of the queries as the scripts take them: tables keyed from 1.</summary>
    internal static LuaTable ToScriptList<T>(LuaEnv env, IEnumerable<T> items)
    {
        var table = env.NewTable();
        var key = 1;
        foreach (var item in items)
        {
            table.Set(key++, item);
        }

        return table;
    }

    private static void ReleaseAll(Queue<ChatInfo> queue)
    {
        while (queue.Count > 0)
        {
            ReleaseChatInfo(queue.Dequeue());
        }
    }
}
