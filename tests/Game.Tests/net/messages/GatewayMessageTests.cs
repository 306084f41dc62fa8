/*
 * Pins the layouts of the messages exchanged with the gateway: sign-in, role list, role creation
 * and the hand-over to a game server. Sends are compared with expected hex; answers are built byte
 * by byte, decoded through MessageBytes.Read and compared field by field, along with the number of
 * bytes consumed. Two further rules are held here: a frame shorter than its layout is refused, and
 * a failed sign-in does not leak its secrets.
 */
using System.Text;
using Client.Net.Messages;
using Client.Tests.Proto;
using Engine.Diagnostics;

namespace Client.Tests.Net.Messages;

public sealed class GatewayMessageTests
{
    /// <summary>
    /// Unlike the sized game server messages, these have no size after the id, so the reader must
    /// know each layout. An empty name still fills its 32 bytes.
    /// </summary>
    public static TheoryData<string, Protocol, string> Sends => new()
    {
        { "SelectRole for role 7", new SelectRole { RoleId = 7 }, "23 00 00 00 00 07 00 00 00" },
        { "client ping", new C2BClientPing(), "25" },
        { "reply to a server ping", new C2BReplyServerPing(), "26" },
        { "VerifyRoleName with an empty name", new VerifyRoleName(), "24" + string.Concat(Enumerable.Repeat(" 00", 32)) },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_send_encodes_as_its_layout(string what, Protocol message, string expected)
    {
        Assert.True(what.Length > 0);
        Assert.Equal(expected, MessageBytes.HexOf(message));
    }

    [Fact]
    public void A_sign_in_sends_the_five_byte_lengths_and_the_texts_in_wire_order()
    {
        var sign = new LoginAccountInfo
        {
            Token = "tok", SDKExtra = "ex", SDKID = "sdk1", SDKChannelCode = "ze_internal", SDKChannelName = "渠道", ProtocolVersion = 10000,
        };

        var bytes = MessageBytes.Of(sign);

        Assert.Equal(32, bytes[0]);
        // Six 32-bit numbers follow the id, at bytes 1 to 24: the five text lengths and then the
        // protocol version.
        var lengths = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt32(bytes, 1 + (i * 4))).ToArray();
        // Lengths count UTF-8 bytes and not characters: the channel name has two characters of
        // three bytes each, so its length is 6.
        Assert.Equal([3, 2, 4, 11, 6, 10000], lengths);
        // The texts start at 1 + 6 * 4 = 25 and run together without terminators, so only the
        // lengths tell where one ends.
        Assert.Equal("tokexsdk1ze_internal渠道", Encoding.UTF8.GetString(bytes, 25, bytes.Length - 25));
        var back = MessageBytes.Read<LoginAccountInfo>(bytes, out var consumed);
        Assert.Equal((bytes.Length, "渠道", "tok"), (consumed, back.SDKChannelName, back.Token));
    }

    [Theory]
    [InlineData(nameof(LoginAccountInfo.Token))]
    [InlineData(nameof(LoginAccountInfo.SDKExtra))]
    [InlineData(nameof(LoginAccountInfo.SDKChannelName))]
    public void An_empty_sign_in_text_fails_and_no_error_or_log_line_holds_the_secrets(string empty)
    {
        // The sink is opened before the encode, so that anything logged during the failure is
        // captured.
        using var log = new CapturingLogSink();
        var sign = new LoginAccountInfo
        {
            Token = "SECRET-TOKEN", SDKExtra = "SECRET-EXTRA", SDKID = "sdk", SDKChannelCode = "code", SDKChannelName = "name",
        };
        // The row names the field to empty, so it is set by reflection. If the member stops being
        // a public field, GetField returns null and the test breaks here.
        typeof(LoginAccountInfo).GetField(empty)!.SetValue(sign, string.Empty);

        var error = Assert.ThrowsAny<ArgumentOutOfRangeException>(() => MessageBytes.Of(sign));

        Assert.Contains("Size must be larger than 0.", error.Message);
        // ToString takes in inner exceptions and the stack trace as well as the message, so a
        // secret wrapped deeper down is found too.
        var everything = error.ToString() + string.Join('\n', log.Entries.Select(e => e.Message + e.Exception));
        // Both secrets start with the same word, so one search covers them. When one of them is
        // the emptied field, the other is still there to leak.
        Assert.DoesNotContain("SECRET", everything);
    }

    [Fact]
    public void NotifyPlayerLogin_decodes_its_549_bytes_field_by_field()
    {
        // Each domain takes 256 bytes, from 33 to 289 and from 289 to 545, and the closing 32-bit
        // flag ends the frame at 549. The unused bytes stay zero.
        var bytes = new byte[549];
        bytes[0] = 36;
        BitConverter.GetBytes(1).CopyTo(bytes, 1);
        BitConverter.GetBytes(77u).CopyTo(bytes, 5);
        BitConverter.GetBytes(0x11223344u).CopyTo(bytes, 9);
        BitConverter.GetBytes((ushort)0x5566).CopyTo(bytes, 13);
        BitConverter.GetBytes((ushort)0x7788).CopyTo(bytes, 15);
        Enumerable.Range(1, 8).Select(i => (byte)i).ToArray().CopyTo(bytes, 17);
        new byte[] { 0xC0, 0xA8, 0x01, 0x0A }.CopyTo(bytes, 25);
        BitConverter.GetBytes((ushort)9001).CopyTo(bytes, 29);
        BitConverter.GetBytes((ushort)9002).CopyTo(bytes, 31);
        Encoding.UTF8.GetBytes("game.example").CopyTo(bytes, 33);
        Encoding.UTF8.GetBytes("ws.example").CopyTo(bytes, 289);
        BitConverter.GetBytes(1).CopyTo(bytes, 545);

        var message = MessageBytes.Read<NotifyPlayerLogin>(bytes, out var consumed);

        Assert.Equal(549, consumed);
        Assert.Equal((1, 77u, 9001, 9002, "game.example", "ws.example", 1), (message.result, message.RoleId, (int)message.port,
            (int)message.webSocketPort, message.domain, message.webSocketDomain, message.IsWebSocketUsingSSL));
        Assert.Equal((0x11223344u, (ushort)0x5566, (ushort)0x7788), (message.guid.Data1, message.guid.Data2, message.guid.Data3));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], message.guid.Data4);
        // The address is compared as bytes, because it must keep the order in which it arrived
        // whatever number that makes.
        Assert.Equal([0xC0, 0xA8, 0x01, 0x0A], BitConverter.GetBytes(message.ipAddr));
        // Encoding the decoded message has to give back the same frame, the zero padding of both
        // domains included.
        Assert.Equal(bytes, MessageBytes.Of(message));
    }

    [Fact]
    public void CreateRoleResponse_decodes_its_51_bytes_field_by_field()
    {
        // The parts add up to the length: id 1, identity 4, name 32, success 1, reason 1, role id
        // 4 and creation time 8 make 51.
        var bytes = Hex.Bytes("22 05 00 00 00" + HexText("Hero", 32) + "00 05 09 00 00 00 01 02 03 04 05 06 07 08");

        var message = MessageBytes.Read<CreateRoleResponse>(bytes, out var consumed);

        Assert.Equal(51, consumed);
        Assert.Equal((5u, "Hero", false, CreateRoleFailReason.FAIL_REASON_NAME_EXIST, 9u, 0x0807060504030201ul),
            (message.ulIdentity, message.roleName, message.bSucceeded, message.cFailReason, message.uRoleID, message.createTime));
    }

    [Fact]
    public void A_role_list_decodes_its_48_byte_entries_and_orders_them_by_creation_time()
    {
        // The later role comes first, so that wire order and creation order differ and the sort
        // below has something to do.
        var entries = new[] { (3u, 200L, "Late", 1), (4u, 100L, "Early", 2) };
        // The head is 1 + 4 + 4 + 1 + 1 = 11 bytes and an entry 4 + 8 + 32 + 4 = 48. The length in
        // the head says 16 although the entries take 96, so it is the role count that drives the
        // decode.
        var hex = "21 10 00 00 00 20 00 00 00 01 02" + string.Concat(entries.Select(e =>
            " " + Hex.Of(BitConverter.GetBytes(e.Item1)) + " " + Hex.Of(BitConverter.GetBytes(e.Item2)) + HexText(e.Item3, 32) +
            " " + Hex.Of(BitConverter.GetBytes(e.Item4))));
        var bytes = Hex.Bytes(hex);

        var list = MessageBytes.Read<CharacterListData>(bytes, out var consumed);

        Assert.Equal(11 + (2 * RoleListItem.WireSize), consumed);
        Assert.Equal((16u, 32u, true, (byte)2), (list.dataLength, list.identity, list.leave, list.roleCount));
        // Decoding keeps the order of the wire; sorting is left to whoever reads the list.
        Assert.Equal(["Late", "Early"], list.roles.Select(r => r.roleName));
        Assert.Equal([1, 2], list.roles.Select(r => r.CampId));
        Assert.Equal(["Early", "Late"], list.roles.Order().Select(r => r.roleName));
        // The four wire fields already fill the 48 bytes, so this array does not come from the
        // frame but must still be there.
        Assert.Equal(11, list.roles[0].wFeature.Length);
        Assert.Throws<InvalidCastException>(() => list.roles[0].CompareTo("not a role"));
    }

    /// <summary>
    /// The first two lengths are one byte short of the 549 and 51 bytes decoded above, so the
    /// failure comes at the last field and not at the head.
    /// </summary>
    [Theory]
    [InlineData(typeof(NotifyPlayerLogin), 548)]
    [InlineData(typeof(CreateRoleResponse), 50)]
    [InlineData(typeof(QueueInfo), 12)]
    [InlineData(typeof(VerifyRoleNameResult), 33)]
    public void A_gateway_frame_shorter_than_its_layout_fails_with_the_decoder_s_text(Type type, int length)
    {
        var message = (Protocol)Activator.CreateInstance(type)!;
        var bytes = new byte[length];

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => message.Deserialize(bytes));

        Assert.Contains("Raw buffer capacity insufficient for decoding.", error.Message);
    }

    [Fact]
    public void The_sign_in_answer_reads_its_text_up_to_the_terminator()
    {
        // Id 1, result 4, end time 4 and "AB" with its terminator 3 make the 12 bytes consumed;
        // 0x10 is the 16 expected below.
        var bytes = Hex.Bytes("20 07 00 00 00 10 00 00 00 41 42 00");

        var answer = MessageBytes.Read<AccountLoinResponse>(bytes, out var consumed);

        Assert.Equal((LoginResult.AccountFreezed, 16, "AB", 12), (answer.LoginResult, answer.FreezeEndTime, answer.SdkExtraInfo, consumed));
    }

    /// <summary>
    /// The result starts with a space so that it can be appended to other hex text. A text longer
    /// than the field makes CopyTo throw.
    /// </summary>
    private static string HexText(string text, int size)
    {
        var field = new byte[size];
        Encoding.UTF8.GetBytes(text).CopyTo(field, 0);
        return " " + Hex.Of(field);
    }
}
