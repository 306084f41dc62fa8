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
    private static readonly byte[] AttachEndAnswer = [(byte)C2SProto.c2s_PlayerAttachEnd, 2, 0];
    private static readonly Action<PLAYER_LOGINEND> AttachEnd = OnAttachEnd;
    private static readonly Action<PlayerAttribSync> SyncAttrib = OnSyncAttrib;
    private static readonly Action<PlayerAptitude> SyncAptitude =
        static message => Player.me.Aptitude.InitCPlayerAptitude(message.Wuxing, message.Constitution);
    private static readonly Action<CURPLAYER_SYNC> SyncCurPlayer = static message => Player.me.S2CSyncCurPlayer(message);
    private static readonly Action<KPLAYER_EXP_SYNC> SyncExp = static message => Player.me.SetPlayerExp(message);
    private static readonly Action<PLAYER_LEVELUP_SYNC> SyncLevel = static message => Player.me.SetPlayerLevel(message.Level);

    public static void OnPlayerAttachEnd(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, AttachEnd);

    public static void OnSyncAttrib(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, SyncAttrib);

    public static void OnSyncAptitude(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, SyncAptitude);

    public static void OnSyncCurPlayer(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, SyncCurPlayer);

    public static void OnSyncPlayerExp(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, SyncExp);

    public static void OnSyncLevelUp(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, SyncLevel);

    private static void OnAttachEnd(PLAYER_LOGINEND message)
    {
        if ((int)message.Type >= 1)
        {
            Messenger.Broadcast(MessengerKeyDefine.Key_ExchangeServerOver);
        }

        ShellAccess.GameEvents?.OnGameEvent(GameStateEvent.GameSeverAttachEnd, null);
        Span<byte> answer = stackalloc byte[AttachEndAnswer.Length];
        AttachEndAnswer.CopyTo(answer);
        PwNetAgent.Instance?.Send(answer);
    }

    private static void OnSyncAttrib(PlayerAttribSync message)
    {
        PlayerAttribute.InitMagicAttributes(message.Attribs);
        Player.me.BattlePoint = message.BattlePoint;
        if (ShellAccess.Status?.IsLoginEnd == true)
        {
            Messenger<string>.Broadcast(MessengerKeyDefine.Key_BattlePointChange, message.BattlePoint.ToString(CultureInfo.InvariantCulture));
        }
    }
}
