/*
 * Turns the game server's raw player messages into changes of the local player. Each public
 * handler passes its payload to ProtobufPayload.Read with a delegate held in a static field, and
 * that delegate gets the decoded message. Most delegates only hand the fields to Player.me; the
 * attach end and the attribute sync also notify other parts, and the attach end alone sends an
 * answer back.
 */
using System.Globalization;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Proto;
using Kprotocol;

namespace Client.Player;

/// <summary>The game server's player messages: the attach end, the local player's record, attributes and aptitudes.</summary>
public static class PlayerProtocol
{
    private static readonly byte[] _attachEndAnswer = [(byte)C2SProto.c2s_PlayerAttachEnd, 2, 0];
    private static readonly Action<PLAYER_LOGINEND> _attachEnd = OnAttachEnd;
    private static readonly Action<PlayerAttribSync> _syncAttrib = OnSyncAttrib;
    private static readonly Action<PlayerAptitude> _syncAptitude =
        static message => Player.me.Aptitude.InitCPlayerAptitude(message.Wuxing, message.Constitution);
    private static readonly Action<CURPLAYER_SYNC> _syncCurPlayer = static message => Player.me.S2CSyncCurPlayer(message);
    private static readonly Action<KPLAYER_EXP_SYNC> _syncExp = static message => Player.me.SetPlayerExp(message);
    private static readonly Action<PLAYER_LEVELUP_SYNC> _syncLevel = static message => Player.me.SetPlayerLevel(message.Level);

    public static void OnPlayerAttachEnd(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _attachEnd);

    public static void OnSyncAttrib(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _syncAttrib);

    public static void OnSyncAptitude(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _syncAptitude);

    public static void OnSyncCurPlayer(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _syncCurPlayer);

    public static void OnSyncPlayerExp(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _syncExp);

    public static void OnSyncLevelUp(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _syncLevel);

    private static void OnAttachEnd(PLAYER_LOGINEND message)
    {
        // Type 0 skips only this broadcast; the game event and the answer below follow for every
        // type.
        if ((int)message.Type >= 1)
        {
            Messenger.Broadcast(MessengerKeyDefine.Key_ExchangeServerOver);
        }

        ShellAccess.GameEvents?.OnGameEvent(GameStateEvent.GameSeverAttachEnd, null);
        // Send gets a stack copy, so nothing it does to the span can alter the shared answer
        // bytes.
        Span<byte> answer = stackalloc byte[_attachEndAnswer.Length];
        _attachEndAnswer.CopyTo(answer);
        PwNetAgent.Instance?.Send(answer);
    }

    private static void OnSyncAttrib(PlayerAttribSync message)
    {
        // Both values are stored before the broadcast, so a listener that reads the player back
        // finds the new ones.
        Player.me.PlayerAttribute.InitMagicAttributes(message.Attribs);
        Player.me.BattlePoint = message.BattlePoint;
        // Until login has ended, or while no status exists, the values are stored but not
        // announced.
        if (ShellAccess.Status?.IsLoginEnd == true)
        {
            Messenger<string>.Broadcast(MessengerKeyDefine.Key_BattlePointChange, message.BattlePoint.ToString(CultureInfo.InvariantCulture));
        }
    }
}
