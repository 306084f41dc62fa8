using Client.Core.Messenger;
using Client.Core.Table;
using Client.Player;
using Client.Proto;
using Client.Ui;
using Google.Protobuf.Collections;
using Kprotocol;

namespace Client.Shell.Handlers;

/// <summary>
/// The server's notices that the connection layer handles itself: UI-script notices (message 42), of which the
/// broadcast-line news and the server clock are acted on, and shown messages (message 47), which become tips or item
/// notices. Failures go to the dispatcher, which logs them and drops the notice.
/// </summary>
public static class UIProtocol
{
    public const int UIScriptSlots = 28;
    public const string Key_MsgGetItem = "Key_MsgGetItem";

    private static readonly Action<PLAYER_UISCRIPT_SYNC>?[] _uiScriptFun = MakeTable();

    private static readonly Dictionary<uint, string> _teamTips = new()
    {
        [2] = "Team_Full",
        [3] = "Team_PlayerHaveTeam",
        [4] = "Team_CampUnmatch",
        [5] = "Team_PlayerOffline",
        [6] = "Team_NoPlayer",
        [7] = "Team_Dismissed",
    };

    /// <summary>Message 42; a <c>ui_id</c> of 28 or more fails with an index error.</summary>
    public static void OnSync(ReadOnlySpan<byte> payload) =>
        ProtobufPayload.Read<PLAYER_UISCRIPT_SYNC>(payload, message => _uiScriptFun[(int)message.UiId]?.Invoke(message));

    /// <summary>Option 1 loops the news the first data entry's times, option 0 once; never copied to the system chat.</summary>
    public static void OnNews(PLAYER_UISCRIPT_SYNC message)
    {
        switch (message.OptionNum)
        {
            case 1:
                UIManager.ShowHorseMsg(message.Content, Entry(message.Data, 0), false);
                break;
            case 0:
                UIManager.ShowHorseMsg(message.Content, 1, false);
                break;
        }
    }

    /// <summary>
    /// The server's time in seconds since 1970. The schema carries it in a signed 32-bit list; read as unsigned it
    /// stays right after January 2038.
    /// </summary>
    public static void OnSyncServerTime(PLAYER_UISCRIPT_SYNC message) => ServerTime.Init(unchecked((uint)Entry(message.Data, 0)));

    /// <summary>Message 47.</summary>
    public static void OnMsgShow(ReadOnlySpan<byte> payload) => ProtobufPayload.Read<SHOW_MSG_SYNC>(payload, Show);

    private static void Show(SHOW_MSG_SYNC message)
    {
        switch (message.MsgId)
        {
            case 5:
                UIManager.PushScreenTip(StringsMgr.GetString("Team_Applyrefuse").Replace("{0}", message.ParamStr, StringComparison.Ordinal));
                break;
            case 12:
                UIManager.PushScreenTip(StringsMgr.GetString("itemtooFar"));
                break;
            case 14:
                var id = Entry(message.ParamsUint, 0);
                var count = Entry(message.ParamsUint, 1);
                if (ItemManager.Instance.GetItemByID(id) is not null)
                {
                    Messenger<int, int>.Broadcast(Key_MsgGetItem, unchecked((int)id), (int)(count & 0xFFFF));
                }

                break;
            case 15:
                // A number and a text that the client reads and does not show.
                _ = Entry(message.ParamsUint, 0);
                break;
            case 18:
                if (_teamTips.TryGetValue(Entry(message.ParamsUint, 0), out var key))
                {
                    UIManager.PushScreenTip(StringsMgr.GetString(key));
                }

                break;
        }
    }

    private static T Entry<T>(RepeatedField<T> list, int index) =>
        index < list.Count ? list[index] : throw new IndexOutOfRangeException($"the notice holds {list.Count} entries; entry {index} is read");

    private static Action<PLAYER_UISCRIPT_SYNC>?[] MakeTable()
    {
        var table = new Action<PLAYER_UISCRIPT_SYNC>?[UIScriptSlots];
        table[(int)PLAYER_UISCRIPT_SYNC.Types.KE_UIINFO.UiNewsmsg] = OnNews;
        table[(int)PLAYER_UISCRIPT_SYNC.Types.KE_UIINFO.UiSyncservertime] = OnSyncServerTime;
        return table;
    }
}
