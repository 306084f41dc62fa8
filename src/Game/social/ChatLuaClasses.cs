/*
 * Binds the chat hub, its records, links and senders to Lua by describing each class as a chain of
 * named delegates, which Register hands to the LuaClassRegistry. When a script uses a bound name,
 * the delegate reads its arguments by stack position, converts them, calls the C# member and
 * returns the number of results. Act, Ask and LinkAsk take the receiver from position 1, so the
 * arguments of instance methods start at 2, while those of static functions start at 1. The class
 * keeps no state of its own. Integer narrowing done here is checked, so an out-of-range script
 * number throws instead of wrapping into another value.
 */
using Client.Core.Script.Binding;
using KeraLua;

namespace Client.Social;

/// <summary>
/// What the chat windows call: the hub's operations on <c>ChatManager.Instance</c> (the global's own members are the
/// scripts'), the records' fields, the links and the script-side senders. Lists come back as tables keyed from 1.
/// </summary>
internal static class ChatLuaClasses
{
    /// <summary>
    /// Building the five descriptions below touches no chat state: the chains hold names, types and
    /// delegates, and ChatManager.Instance is read inside its getter on each access. A member
    /// missing from these chains has no binding here, so a new C# method needs its own entry before
    /// a window can call it.
    /// </summary>
    public static void Register()
    {
        LuaClassRegistry.Register(Hub());
        LuaClassRegistry.Register(Record());
        LuaClassRegistry.Register(Link());
        LuaClassRegistry.Register(Conversation());
        LuaClassRegistry.Register(Protocol());
        LuaClassRegistry.Register(ChatWindowLuaClasses.Classes());
    }

    /// <summary>
    /// Names come from nameof, so renaming a C# member also renames what the scripts must call.
    /// Static property setters read the new value at position 2. Optional arguments get their
    /// defaults here: a nil text for SendChat becomes empty, a nil link list becomes null, a nil
    /// flag for GetFilterString becomes false and a nil conversation for SetPirvateChatDirty is
    /// passed on as null. PlayAudioAtPath takes its id as a signed Lua integer, so a negative one
    /// throws in the checked cast to ulong.
    /// </summary>
    private static LuaClass Hub() =>
        new LuaClass(ChatScriptTable.ScriptTable, typeof(ChatManager))
            .StaticProperty(nameof(ChatManager.Instance), (env, lua) => env.Return(lua, ChatManager.Instance))
            .StaticProperty(nameof(ChatManager.UseIM), (env, lua) => env.Return(lua, ChatManager.UseIM), (env, lua) => { ChatManager.UseIM = env.Bool(lua, 2); return 0; })
            .StaticProperty(nameof(ChatManager.UseTalk), (env, lua) => env.Return(lua, ChatManager.UseTalk), (env, lua) => { ChatManager.UseTalk = env.Bool(lua, 2); return 0; })
            .StaticProperty(nameof(ChatManager.AnchorUrl), (env, lua) => env.Return(lua, ChatManager.AnchorUrl), (env, lua) => { ChatManager.AnchorUrl = env.OptString(lua, 2); return 0; })
            .StaticProperty(nameof(ChatManager.EnableLocalTextFilter), (env, lua) => env.Return(lua, ChatManager.EnableLocalTextFilter),
                (env, lua) => { ChatManager.EnableLocalTextFilter = env.Bool(lua, 2); return 0; })
            .Constant(nameof(ChatManager.MainMsgAcceptKey), () => ChatManager.MainMsgAcceptKey)
            .Constant(nameof(ChatManager.IMPlaySetKey), () => ChatManager.IMPlaySetKey)
            .Constant(nameof(ChatManager.ChannelChatMaxCount), () => ChatManager.ChannelChatMaxCount)
            .Constant(nameof(ChatManager.PrivateChatMaxCount), () => ChatManager.PrivateChatMaxCount)
            .Constant(nameof(ChatManager.Key_ChatAudioPlaying), () => ChatManager.Key_ChatAudioPlaying)
            .Static(nameof(ChatManager.GetChatInfo), (env, lua) => env.Return(lua, ChatManager.GetChatInfo()))
            .Static(nameof(ChatManager.ReleaseChatInfo), (env, lua) => { ChatManager.ReleaseChatInfo(env.Object<ChatInfo>(lua, 1)); return 0; })
            .Method(nameof(ChatManager.AddChat), Act((env, lua, m) => AddChat(env, lua, m)))
            .Method(nameof(ChatManager.GetChatInfos), (env, lua) =>
            {
                // The handle on the script's table is released when the lambda ends, also when a
                // conversion below throws.
                using var channels = env.Object<LuaTable>(lua, 2);
                // ToArray converts the whole list at once, so a channel number outside the int
                // range throws before the hub is asked for anything.
                var list = channels.OrderedValues<long>().Select(c => checked((int)c)).ToArray();
                return ReturnList(env, lua, env.Object<ChatManager>(lua, 1).GetChatInfos(list));
            })
            .Method(nameof(ChatManager.GetPrivateChatData), (env, lua) => ReturnList(env, lua, env.Object<ChatManager>(lua, 1).GetPrivateChatData(RoleId(env, lua, 2))))
            .Method(nameof(ChatManager.GetChannelUnreadNum), Ask((env, lua, m) => m.GetChannelUnreadNum(env.Int(lua, 2))))
            .Method(nameof(ChatManager.GetPrivateChatUnreadNum), Ask((env, lua, m) => m.GetPrivateChatUnreadNum(RoleId(env, lua, 2))))
            .Method(nameof(ChatManager.HasNotReadPrivateChat), Ask((_, _, m) => m.HasNotReadPrivateChat()))
            .Method(nameof(ChatManager.GetAllPrivateChatUnreadNum), (env, lua) =>
            {
                // Keyed by role id and not from 1, unlike the list results: a script has to walk
                // it with pairs or look up one id, as ipairs would find nothing at key 1.
                using var table = env.NewTable();
                foreach (var (roleId, count) in env.Object<ChatManager>(lua, 1).GetAllPrivateChatUnreadNum())
                {
                    // Widening uint to long keeps the key positive for ids above 2147483647, so it
                    // equals the id a script passes back through RoleId.
                    table.Set((long)roleId, count);
                }

                return env.Return(lua, table);
            })
            .Method(nameof(ChatManager.GetPrivateChatReview), (env, lua) =>
            {
                // Keyed by name, so this too is a lookup table without order. A second entry of
                // the same name would replace the first one's count.
                using var table = env.NewTable();
                foreach (var (name, count) in env.Object<ChatManager>(lua, 1).GetPrivateChatReview())
                {
                    table.Set(name, count);
                }

                return env.Return(lua, table);
            })
            .Method(nameof(ChatManager.GetAllPrivateChat), (env, lua) => ReturnList(env, lua, env.Object<ChatManager>(lua, 1).GetAllPrivateChat()))
            .Method(nameof(ChatManager.GetPrivateChatInfo), Ask((env, lua, m) => m.GetPrivateChatInfo(RoleId(env, lua, 2))))
            .Method(nameof(ChatManager.GetRoleId), Ask((env, lua, m) => m.GetRoleId(env.String(lua, 2))))
            .Getter(nameof(ChatManager.LastChatInfo), (env, lua, i) => env.Object<ChatManager>(lua, i).LastChatInfo)
            .Method(nameof(ChatManager.ClearPrivateChatData), Act((env, lua, m) => m.ClearPrivateChatData(RoleId(env, lua, 2))))
            .Method(nameof(ChatManager.ClearChannelChatData), Act((env, lua, m) => m.ClearChannelChatData(env.Int(lua, 2))))
            .Method(nameof(ChatManager.Clear), Act((_, _, m) => m.Clear()))
            .Method(nameof(ChatManager.AddUnReadMsg), Act((env, lua, m) => m.AddUnReadMsg(RoleId(env, lua, 2), env.Bool(lua, 3))))
            .Method(nameof(ChatManager.SetPirvateChatDirty), Act((env, lua, m) => m.SetPirvateChatDirty(lua.IsNoneOrNil(2) ? null : env.Object<PrivateChatInfo>(lua, 2))))
            .Method(nameof(ChatManager.CacheRoleId), Act((env, lua, m) => m.CacheRoleId(env.String(lua, 2), RoleId(env, lua, 3))))
            .Method(nameof(ChatManager.SaveDataToDisk), Act((_, _, m) => m.SaveDataToDisk()))
            .Method(nameof(ChatManager.LoadHistoryChatData), Act((_, _, m) => m.LoadHistoryChatData()))
            .Method(nameof(ChatManager.CanSend), Ask((env, lua, m) => m.CanSend(env.Int(lua, 2), RoleId(env, lua, 3))))
            .Method(nameof(ChatManager.IsDynChannel), Ask((env, lua, m) => m.IsDynChannel(env.Int(lua, 2))))
            .Method(nameof(ChatManager.SendChat), Ask((env, lua, m) => m.SendChat(env.Int(lua, 2), RoleId(env, lua, 3), env.OptString(lua, 4) ?? string.Empty, Links(env, lua, 5))))
            .Method(nameof(ChatManager.SendChatLink), Ask((env, lua, m) => m.SendChatLink(env.Int(lua, 2), RoleId(env, lua, 3), env.Object<ChatInputLinkInfo>(lua, 4))))
            .Method(nameof(ChatManager.GetFilterString), Ask((env, lua, m) => m.GetFilterString(env.String(lua, 2), !lua.IsNoneOrNil(3) && env.Bool(lua, 3))))
            .Method(nameof(ChatManager.PlayAudio), Act((env, lua, m) => m.PlayAudio(env.Object<ChatInfo>(lua, 2))))
            .Method(nameof(ChatManager.PlayAudioAtPath), Act((env, lua, m) => m.PlayAudioAtPath(env.String(lua, 2), checked((ulong)env.Long(lua, 3)))))
            .Method(nameof(ChatManager.AbortPlay), Act((_, _, m) => m.AbortPlay()))
            .Getter(nameof(ChatManager.AudioPlayingChatIndex), (env, lua, i) => env.Object<ChatManager>(lua, i).AudioPlayingChatIndex)
            .Setter(nameof(ChatManager.AudioPlayingChatIndex), (env, lua, i, v) => env.Object<ChatManager>(lua, i).AudioPlayingChatIndex = env.Int(lua, v))
            .Method(nameof(ChatManager.MakeSelfJsonData), Ask((env, lua, m) => m.MakeSelfJsonData(env.Int(lua, 2))))
            .Method(nameof(ChatManager.ParseImJsonData), Ask((env, lua, m) => m.ParseImJsonData(env.Object<ChatInfo>(lua, 2), env.String(lua, 3))))
            .Method(nameof(ChatManager.AttachSelfInfo), Act((env, lua, m) => m.AttachSelfInfo(env.Object<ChatInfo>(lua, 2))));

    /// <summary>
    /// Members that Lua cannot take as they are get a getter of their own: CreateTime goes out as
    /// ticks of 100 nanoseconds, and IMRequestId is cast to the signed 64-bit integer Lua uses,
    /// throwing above 9223372036854775807. ChatLinkList is bound as a method, so a script writes
    /// info:ChatLinkList() and gets a table; adding to that table does not attach a link to the
    /// record, AddToChatInfo is the call for that. Clone takes the other record at position 2 and
    /// returns nothing.
    /// </summary>
    private static LuaClass Record() =>
        new LuaClass(nameof(ChatInfo), typeof(ChatInfo))
            .Members(true, nameof(ChatInfo.ChatIndex), nameof(ChatInfo.ChatChannel), nameof(ChatInfo.ChatType), nameof(ChatInfo.ChatMsgType),
                nameof(ChatInfo.Target), nameof(ChatInfo.Faction), nameof(ChatInfo.Sex), nameof(ChatInfo.Camp), nameof(ChatInfo.CampPosition),
                nameof(ChatInfo.PlayerLevel), nameof(ChatInfo.VipLvl), nameof(ChatInfo.Title), nameof(ChatInfo.ChatContent), nameof(ChatInfo.ServerId),
                nameof(ChatInfo.ServerClientIndex), nameof(ChatInfo.FrameId), nameof(ChatInfo.PortraitVersion), nameof(ChatInfo.BubbleId),
                nameof(ChatInfo.RoleId), nameof(ChatInfo.IsSpaceMaster), nameof(ChatInfo.IMUserId), nameof(ChatInfo.IsIMRead), nameof(ChatInfo.IsIM),
                nameof(ChatInfo.IMLength), nameof(ChatInfo.IMFilePath), nameof(ChatInfo.LastClickTime), nameof(ChatInfo.ChatStickerPacketId),
                nameof(ChatInfo.FamilyPostion), nameof(ChatInfo.Param))
            .Getter(nameof(ChatInfo.IMRequestId), (env, lua, i) => checked((long)env.Object<ChatInfo>(lua, i).IMRequestId))
            .Getter(nameof(ChatInfo.CreateTime), (env, lua, i) => env.Object<ChatInfo>(lua, i).CreateTime.Ticks)
            .Getter(nameof(ChatInfo.IsSelfChat), (env, lua, i) => env.Object<ChatInfo>(lua, i).IsSelfChat)
            .Method(nameof(ChatInfo.ChatLinkList), (env, lua) => ReturnList(env, lua, env.Object<ChatInfo>(lua, 1).ChatLinkList))
            .Method(nameof(ChatInfo.Clone), (env, lua) => { env.Object<ChatInfo>(lua, 1).Clone(env.Object<ChatInfo>(lua, 2)); return 0; });

    /// <summary>
    /// There is one adder for each integer width because a Lua integer does not carry one, while
    /// the value lists in ChatLinkProcess tell short, int and long apart. A Sticker link, declared
    /// as two shorts, is therefore filled with two AddShortLinkData calls. The casts are checked:
    /// AddByteLinkData accepts 0 to 255 and throws on 256, AddShortLinkData accepts -32768 to
    /// 32767, and AddULongLinkData throws on a negative number. AddLinkData takes a Lua string as
    /// text and treats any other argument as a C# object, such as an Item.
    /// </summary>
    private static LuaClass Link() =>
        new LuaClass(nameof(ChatInputLinkInfo), typeof(ChatInputLinkInfo))
            .Static(nameof(ChatInputLinkInfo.Spawn), (env, lua) => env.Return(lua, ChatInputLinkInfo.Spawn(env.Int(lua, 1))))
            .Static(nameof(ChatInputLinkInfo.Despawn), (env, lua) => { ChatInputLinkInfo.Despawn(env.Object<ChatInputLinkInfo>(lua, 1)); return 0; })
            .Members(false, nameof(ChatInputLinkInfo.LinkType), nameof(ChatInputLinkInfo.LinkLength))
            .Method(nameof(ChatInputLinkInfo.AddByteLinkData), LinkAsk((env, lua, l) => l.AddByteLinkData(checked((byte)env.Long(lua, 2)))))
            .Method(nameof(ChatInputLinkInfo.AddShortLinkData), LinkAsk((env, lua, l) => l.AddShortLinkData(checked((short)env.Long(lua, 2)))))
            .Method(nameof(ChatInputLinkInfo.AddIntLinkData), LinkAsk((env, lua, l) => l.AddIntLinkData(env.Int(lua, 2))))
            .Method(nameof(ChatInputLinkInfo.AddLongLinkData), LinkAsk((env, lua, l) => l.AddLongLinkData(env.Long(lua, 2))))
            .Method(nameof(ChatInputLinkInfo.AddULongLinkData), LinkAsk((env, lua, l) => l.AddULongLinkData(checked((ulong)env.Long(lua, 2)))))
            .Method(nameof(ChatInputLinkInfo.AddLinkData), LinkAsk((env, lua, l) => l.AddLinkData(lua.Type(2) == LuaType.String ? env.String(lua, 2) : env.Object<object>(lua, 2))))
            .Method(nameof(ChatInputLinkInfo.ToString), LinkAsk((_, _, l) => l.ToString()))
            .Method(nameof(ChatInputLinkInfo.AddToChatInfo), LinkAsk((env, lua, l) => l.AddToChatInfo(env.Object<ChatInfo>(lua, 2))))
            .Method(nameof(ChatInputLinkInfo.DataList), (env, lua) => ReturnList(env, lua, env.Object<ChatInputLinkInfo>(lua, 1).DataList));

    /// <summary>
    /// ChatInfoQueue is handed over as a table made at the time of the call, so a script has to
    /// call it again to see lines filed later.
    /// </summary>
    private static LuaClass Conversation() =>
        new LuaClass(nameof(PrivateChatInfo), typeof(PrivateChatInfo))
            .Members(false, nameof(PrivateChatInfo.RoleId), nameof(PrivateChatInfo.Target), nameof(PrivateChatInfo.Faction), nameof(PrivateChatInfo.Level),
                nameof(PrivateChatInfo.AbLevel), nameof(PrivateChatInfo.Sex), nameof(PrivateChatInfo.CreateTicks), nameof(PrivateChatInfo.LastChatInfo),
                nameof(PrivateChatInfo.IsEmpty))
            .Method(nameof(PrivateChatInfo.ChatInfoQueue), (env, lua) => ReturnList(env, lua, env.Object<PrivateChatInfo>(lua, 1).ChatInfoQueue))
            .Method(nameof(PrivateChatInfo.UpdateCommonUseData), (env, lua) =>
            {
                // Position 1 is the conversation itself. The first four values are read as int and
                // the last as long, so the order in the script has to match exactly; two swapped
                // numbers would raise no error.
                env.Object<PrivateChatInfo>(lua, 1).UpdateCommonUseData(env.Int(lua, 2), env.Int(lua, 3), env.Int(lua, 4), env.Int(lua, 5), env.Long(lua, 6));
                return 0;
            });

    /// <summary>
    /// These are static functions, called with a dot and with arguments from position 1. The
    /// argument orders differ: SendToChannelStr takes the string first and the integer second,
    /// SendChatLog the integer first and the string second.
    /// </summary>
    private static LuaClass Protocol() =>
        new LuaClass(nameof(ChatProtocol), typeof(ChatProtocol))
            .Static(nameof(ChatProtocol.SomeoneChatStr), (env, lua) => { ChatProtocol.SomeoneChatStr(env.String(lua, 1), RoleId(env, lua, 2), env.String(lua, 3)); return 0; })
            .Static(nameof(ChatProtocol.SendAdsStr), (env, lua) => { ChatProtocol.SendAdsStr(env.String(lua, 1), RoleId(env, lua, 2), env.String(lua, 3)); return 0; })
            .Static(nameof(ChatProtocol.SendToChannelStr), (env, lua) => { ChatProtocol.SendToChannelStr(env.String(lua, 1), env.Int(lua, 2)); return 0; })
            .Static(nameof(ChatProtocol.SendChatLog), (env, lua) => { ChatProtocol.SendChatLog(env.Int(lua, 1), env.String(lua, 2)); return 0; });

    /// <summary>
    /// Lua has one AddChat where C# has overloads, so the second argument's type picks the
    /// overload. The overloads for network messages are not reachable from here: such an object
    /// ends in the default case.
    /// </summary>
    private static void AddChat(LuaEnv env, Lua lua, ChatManager hub)
    {
        // Only a real Lua number counts as a channel. The string "1" has the type String and goes
        // on to the object branch.
        if (lua.Type(2) == LuaType.Number)
        {
            // A missing text becomes empty and a missing tip flag false, so hub:AddChat(channel,
            // text) files a line without a screen tip.
            hub.AddChat(env.Int(lua, 2), env.OptString(lua, 3) ?? string.Empty, !lua.IsNoneOrNil(4) && env.Bool(lua, 4));
            return;
        }

        switch (env.Object<object>(lua, 2))
        {
            case ChatInfo chatInfo:
                hub.AddChat(chatInfo);
                break;
            case IMInfo info:
                hub.AddChat(info);
                break;
            default:
                throw new ScriptArgumentException("bad argument #2 to AddChat (a channel, a ChatInfo or an IMInfo expected)");
        }
    }

    /// <summary>
    /// Null and an empty list mean the same to ChatLinkProcess: the whole text is sent as text.
    /// Otherwise the order counts, since GetChatData compares each bracketed piece with the next
    /// unused link only.
    /// </summary>
    private static List<ChatInputLinkInfo>? Links(LuaEnv env, Lua lua, int index)
    {
        if (lua.IsNoneOrNil(index))
        {
            return null;
        }

        using var table = env.Object<LuaTable>(lua, index);
        // ToList has to run here, while the table is still open; a lazy sequence would be read
        // after the using has released it. A null entry throws, so the hub never receives a list
        // with gaps.
        return table.OrderedValues<ChatInputLinkInfo>().Select(l => l ?? throw new ScriptArgumentException("bad argument #5 to SendChat (a link list expected)")).ToList();
    }

    /// <summary>
    /// The table is pushed as the result before the using releases the C# handle on it. The
    /// elements go through ChatManager.ToScriptList, so the script gets a table and not the hub's
    /// own collection.
    /// </summary>
    private static int ReturnList<T>(LuaEnv env, Lua lua, IEnumerable<T> items)
    {
        using var table = ChatManager.ToScriptList(env, items);
        return env.Return(lua, table);
    }

    /// <summary>
    /// Lua passes a signed 64-bit number, so 4294967295 is the highest id accepted; -1 or
    /// 4294967296 throws an OverflowException instead of turning into another player's id.
    /// </summary>
    private static uint RoleId(LuaEnv env, Lua lua, int index) => checked((uint)env.Long(lua, index));

    /// <summary>
    /// For methods without a result: the 0 tells Lua that no values were pushed. The receiver is
    /// looked up on each call, so scripts need the colon form; with hub.Clear() there would be no
    /// manager at position 1.
    /// </summary>
    private static ScriptCall Act(Action<LuaEnv, Lua, ChatManager> call) => (env, lua) =>
    {
        call(env, lua, env.Object<ChatManager>(lua, 1));
        return 0;
    };

    /// <summary>
    /// For methods with one result. The call returns object, so numbers, flags and records alike go
    /// through env.Return, which pushes the value and gives the result count.
    /// </summary>
    private static ScriptCall Ask(Func<LuaEnv, Lua, ChatManager, object?> call) => (env, lua) =>
        env.Return(lua, call(env, lua, env.Object<ChatManager>(lua, 1)));

    /// <summary>
    /// The counterpart of Ask for links, with the link itself at position 1. The adders' results
    /// reach the script this way, so it can check them after each value.
    /// </summary>
    private static ScriptCall LinkAsk(Func<LuaEnv, Lua, ChatInputLinkInfo, object?> call) => (env, lua) =>
        env.Return(lua, call(env, lua, env.Object<ChatInputLinkInfo>(lua, 1)));
}
