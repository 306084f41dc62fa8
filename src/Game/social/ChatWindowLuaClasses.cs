/*
 * Describes four chat UI components to the script binding, so that Lua code can call their methods
 * and read their members. Classes gathers one description per component. Method entries go through
 * Act, which takes the component from argument 1, so a method's own arguments start at 2. List
 * arguments are copied out of their Lua table before the component sees them, and the table handle
 * is disposed when the call ends.
 */
using Client.Core.Script.Binding;
using KeraLua;

namespace Client.Social;

/// <summary>
/// The chat windows' components as the window and row scripts call them: the list, its rows, the input box and the
/// sticker picture. A list of records comes as a table keyed from 1.
/// </summary>
internal static class ChatWindowLuaClasses
{
    public static LuaClass[] Classes() => [Display(), Row(), Input(), Sticker()];

    private static LuaClass Display() =>
        new LuaClass(nameof(UIChatDisplay), typeof(UIChatDisplay))
            .Method(nameof(UIChatDisplay.Refresh), Act<UIChatDisplay>((env, lua, d) =>
            {
                using var table = env.Object<LuaTable>(lua, 2);
                // ToList runs the null check over the whole list first, so a bad entry raises the
                // script error before the display is touched.
                var records = table.OrderedValues<ChatInfo>()
                    .Select(r => r ?? throw new ScriptArgumentException("bad argument #2 to Refresh (a list of ChatInfo expected)")).ToList();
                // A flag left out or nil counts as false: Refresh(list, nil, true) passes false,
                // then true.
                d.Refresh(records, !lua.IsNoneOrNil(3) && env.Bool(lua, 3), !lua.IsNoneOrNil(4) && env.Bool(lua, 4));
            }))
            .Method(nameof(UIChatDisplay.ChatItemEventParse), Act<UIChatDisplay>((_, _, d) => d.ChatItemEventParse()))
            .Members(true, nameof(UIChatDisplay.DisplayAreaHeight), nameof(UIChatDisplay.NeedDisplayDateTime));

    private static LuaClass Row() =>
        new LuaClass(nameof(UIChatItem), typeof(UIChatItem))
            .Method(nameof(UIChatItem.CalculateHeight), Act<UIChatItem>((_, _, r) => r.CalculateHeight()))
            .Getter<int>(nameof(UIChatItem.Height), (env, lua, i) => env.Object<UIChatItem>(lua, i).Height)
            .Getter<int>(nameof(UIChatItem.ChatIndex), (env, lua, i) => env.Object<UIChatItem>(lua, i).ChatIndex)
            .Members(true, nameof(UIChatItem.CurChatInfo));

    /// <summary>
    /// Missing text becomes an empty string. The checked cast makes a role id outside 0 to
    /// 4294967295 throw; unchecked, -1 would wrap to 4294967295 and address another role.
    /// </summary>
    private static LuaClass Input() =>
        new LuaClass(nameof(UIChatInputModule), typeof(UIChatInputModule))
            .Method(nameof(UIChatInputModule.AppendContent), Act<UIChatInputModule>((env, lua, m) => m.AppendContent(env.OptString(lua, 2) ?? string.Empty)))
            .Method(nameof(UIChatInputModule.SetContent), Act<UIChatInputModule>((env, lua, m) => m.SetContent(env.OptString(lua, 2) ?? string.Empty, Links(env, lua, 3))))
            .Method(nameof(UIChatInputModule.SetLinkToContent), Act<UIChatInputModule>((env, lua, m) => m.SetLinkToContent(env.Object<ChatInputLinkInfo>(lua, 2))))
            .Method(nameof(UIChatInputModule.DoSendChat), Act<UIChatInputModule>((env, lua, m) => m.DoSendChat(env.Int(lua, 2), checked((uint)env.Long(lua, 3)))))
            .Method(nameof(UIChatInputModule.ResetInput), Act<UIChatInputModule>((_, _, m) => m.ResetInput()))
            .Method(nameof(UIChatInputModule.CheckInputLabelPivot), Act<UIChatInputModule>((_, _, m) => m.CheckInputLabelPivot()));

    private static LuaClass Sticker() =>
        new LuaClass(nameof(UIChatStickerItem), typeof(UIChatStickerItem))
            .Method(nameof(UIChatStickerItem.SetSticker), Act<UIChatStickerItem>((env, lua, s) => s.SetSticker(env.Int(lua, 2), env.Int(lua, 3))))
            .Method(nameof(UIChatStickerItem.Reset), Act<UIChatStickerItem>((_, _, s) => s.Reset()))
            .Members(false, nameof(UIChatStickerItem.CurStickerData), nameof(UIChatStickerItem.CurPacketData));

    /// <summary>
    /// Absent or nil gives null, while an empty table gives an empty array. The error text names
    /// argument 3 of SetContent, so another caller would need its own wording.
    /// </summary>
    private static ChatInputLinkInfo[]? Links(LuaEnv env, Lua lua, int index)
    {
        if (lua.IsNoneOrNil(index))
        {
            return null;
        }

        using var table = env.Object<LuaTable>(lua, index);
        return [.. table.OrderedValues<ChatInputLinkInfo>().Select(l => l ?? throw new ScriptArgumentException("bad argument #3 to SetContent (a link list expected)"))];
    }

    /// <summary>
    /// Adapts an action without a result to the binding's call shape; the 0 tells Lua that no
    /// values are returned.
    /// </summary>
    private static ScriptCall Act<T>(Action<LuaEnv, Lua, T> call)
        where T : class => (env, lua) =>
    {
        call(env, lua, env.Object<T>(lua, 1));
        return 0;
    };
}
