/*
 * Calls the request methods of RelationsManager and compares the bytes that reach the scripted
 * transport with hand-written hex. The constructor brings the game server link up before each
 * test, since a request without a connection is dropped. The failure tests check that a bad
 * argument throws and leaves the transport's sent list empty.
 */
using System.Text;
using Client.Social;
using Client.Tests.Net.Connection;

namespace Client.Tests.Social;

/// <summary>The relation requests as the game server receives them, over an attached link on the scripted transport.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class RelationRequestTests : IDisposable
{
    /// <summary>
    /// 40 ASCII characters, longer than the 32-byte name field.
    /// </summary>
    private const string LongName = "0123456789012345678901234567890123456789";

    private readonly ConnectionWorld _world = new();

    public RelationRequestTests() => _world.UpGameServer();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each row starts with byte 31, then a little-endian 16-bit length that counts all bytes after
    /// the first, then the sub id and the fields. A friend request is 8 bytes long, so its length
    /// is 7. Numbers are little-endian too: 0x01020304 goes out as 04030201 and -1 as FFFFFFFF.
    /// </summary>
    public static TheoryData<string, Action<RelationsManager>, string> Requests => new()
    {
        { "blacklist", m => m.RequestAddBlockList(7), "310800" + "01" + "01" + "07000000" },
        { "delete relation", m => m.DelRelation(7, 2), "310800" + "02" + "02" + "07000000" },
        { "friend request", m => m.RequestAddFriend(7), "310700" + "03" + "07000000" },
        { "accept", m => m.ReplyAddFriend("Bob", 7, true), "312800" + "04" + "01" + "07000000" + Name("Bob") },
        { "refuse, long name", m => m.ReplyAddFriend(LongName, 0x01020304, false), "312800" + "04" + "00" + "04030201" + Name(LongName[..32]) },
        { "find", m => m.FindFriend("Bob"), "312300" + "07" + Name("Bob") },
        { "recommend", m => m.RequestFriendRecommend(), "310300" + "08" },
        { "present", m => m.RequestSendPresent(7, 2, -1), "310F00" + "09" + "07000000" + "02000000" + "FFFFFFFF" },
        { "delete application", m => m.DelApplyFromList(7), "310700" + "0A" + "07000000" },
        { "friend list", m => m.RequestSendFriendList(), "310300" + "0B" },
        { "relation info", m => m.RequestRelationInfo(7), "310700" + "0C" + "07000000" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_goes_out_as_one_relation_message_with_its_sub_id_and_fields(string what, Action<RelationsManager> request, string bytes)
    {
        request(RelationsManager.Instance);

        // Assert.Single also fails if a call sends two messages; the row's description is the
        // failure text.
        Assert.True(bytes == Convert.ToHexString(Assert.Single(_world.Transport.Sent)), what);
    }

    [Fact]
    public void A_name_is_cut_before_a_character_that_does_not_fit_whole()
    {
        // 31 ASCII bytes leave one byte free, but the last character takes three in UTF-8, so it
        // is left out whole and byte 32 stays zero.
        RelationsManager.Instance.FindFriend(LongName[..31] + "日");

        Assert.Equal("312300" + "07" + Name(LongName[..31]), Convert.ToHexString(Assert.Single(_world.Transport.Sent)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_null_name_fails_at_encoding_with_the_codec_s_text_and_sends_nothing(bool reply)
    {
        var error = Assert.Throws<ArgumentNullException>(() =>
        {
            if (reply)
            {
                RelationsManager.Instance.ReplyAddFriend(null!, 7, true);
            }
            else
            {
                RelationsManager.Instance.FindFriend(null!);
            }
        });

        Assert.StartsWith("Data can't be null.", error.Message);
        Assert.Empty(_world.Transport.Sent);
    }

    [Fact]
    public void A_relation_type_outside_its_byte_is_refused_before_anything_is_sent()
    {
        // 255 is the largest value the byte field holds. The conversion must throw, because a
        // silent wrap would send 256 as type 0.
        Assert.Throws<OverflowException>(() => RelationsManager.Instance.DelRelation(7, 256));

        Assert.Empty(_world.Transport.Sent);
    }

    [Fact]
    public void A_request_while_not_connected_is_dropped()
    {
        _world.Agent.Close();

        RelationsManager.Instance.RequestAddFriend(7);

        Assert.Empty(_world.Transport.Sent);
    }

    [Fact]
    public void A_relation_request_is_never_decoded()
    {
        // The same bytes as the friend request row, 49 being 0x31, so the exception comes from the
        // type refusing to decode and not from malformed input.
        byte[] request = [49, 7, 0, 3, 7, 0, 0, 0];

        Assert.Throws<NotSupportedException>(() => new KRELATION_C2S_REQUEST_ADD_FRIEND().Deserialize(request));
    }

    /// <summary>
    /// Pads with zero bytes to the full field: "Bob" gives 426F62 and 29 zeros. The text must fit,
    /// as GetBytes throws when the span is too short.
    /// </summary>
    private static string Name(string text)
    {
        var field = new byte[KRELATION_CS_HEADER.NameSize];
        Encoding.UTF8.GetBytes(text, field);
        return Convert.ToHexString(field);
    }
}
