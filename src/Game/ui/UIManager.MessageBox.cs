using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Ui;

/// <summary>
/// The connection indicator, the message boxes and their answers. A box is a script table for the script-driven box
/// window; the player's answer comes back as a broadcast of the box's answer name with a bool.
/// </summary>
public sealed partial class UIManager
{
    /// <summary>Where message-box tables are made; the script host's state unless a caller sets another.</summary>
    internal static Func<LuaEnv?> ScriptEnv { get; set; } = static () => LuaScriptMgr.Instance?.GlobalLuaEnv;

    // The listening windows are scripts, so what they are shown travels as a script table.
    private static LuaTable NewScriptTable(string what) =>
        (ScriptEnv() ?? throw new InvalidOperationException(what + " needs the script host: its window is a script.")).NewTable();

    public static void ShowConnectTips(string msg) => Messenger<string?>.Broadcast(MessengerKeyDefine.Key_PushConnectTips, msg);

    public static void CloseConnectTips() => Messenger<string?>.Broadcast(MessengerKeyDefine.Key_PushConnectTips, null);

    /// <summary>Shows a box; the cancel text is part of the table only for more than one button.</summary>
    public static void ShowMessageBox(string content, string callback, int btnNum, string okBtnStr, string cancelBtnStr, string titleStr)
    {
        var table = NewScriptTable("A message box");
        table.Set("szContent", content);
        table.Set("szCallback", callback);
        table.Set("nBtnNum", btnNum);
        table.Set("szOkBtnText", okBtnStr);
        if (btnNum > 1)
        {
            table.Set("szCancelBtnText", cancelBtnStr);
        }

        table.Set("szTitle", titleStr);
        ShowMessageBox(table);
    }

    /// <summary>Shows a box; a box waits for a person's answer, which is announced with its text.</summary>
    public static void ShowMessageBox(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        Messenger<LuaTable>.Broadcast(MessengerKeyDefine.Key_NewMsgBoxInfo, table);
        PersonWait.Announce($"a message box saying \"{table.Get<string>("szContent")}\"");
    }

    /// <summary>Asks the box window to withdraw the box answering to this name, if it is still shown.</summary>
    public static void RemoveMessageBox(string msgCallBack) => Messenger<string>.Broadcast(MessengerKeyDefine.Key_RemoveMsgBoxInfo, msgCallBack);

    public static void AddMessageBoxListener(string name, Callback<bool> callback) => Messenger<bool>.AddListener(name, callback);

    public static void RemoveMessageBoxListener(string name, Callback<bool> callback) => Messenger<bool>.RemoveListener(name, callback);

    /// <summary>The box window's answer: the answer event named by the box, for a non-empty name.</summary>
    public static void MessageBoxCallBack(string name, bool isOk)
    {
        if (!string.IsNullOrEmpty(name))
        {
            Messenger<bool>.Broadcast(name, isOk);
        }
    }
}
