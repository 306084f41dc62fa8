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

    public static void ShowConnectTips(string msg) => Messenger<string?>.Broadcast(MessengerKeyDefine.Key_PushConnectTips, msg);

    public static void CloseConnectTips() => Messenger<string?>.Broadcast(MessengerKeyDefine.Key_PushConnectTips, null);

    /// <summary>Shows a box; the cancel text is part of the table only for more than one button.</summary>
    public static void ShowMessageBox(string content, string callback, int btnNum, string okBtnStr, string cancelBtnStr, string titleStr)
    {
        var env = ScriptEnv() ?? throw new InvalidOperationException("A message box needs the script host: its window is a script.");
        var table = env.NewTable();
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

    public static void ShowMessageBox(LuaTable table) => Messenger<LuaTable>.Broadcast(MessengerKeyDefine.Key_NewMsgBoxInfo, table);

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

    /// <summary>Closes every open window; this build opens none of its own yet, so there is nothing to close.</summary>
    public static void CloseAllUI()
    {
    }
}
