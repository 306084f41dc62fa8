/*
 * Drives a MailManager from both sides: requests are checked as the bytes that reach the scripted
 * transport, and server answers are fed straight into ProtocolProcess. An answer is one sub-id
 * byte followed by a protobuf body, which List and Sub build. What the mail box tells the windows
 * goes through the static Messenger, and the listeners added in the constructor write it to _heard
 * in order. Dispose takes those listeners off again, so that later tests do not reach an old
 * instance.
 */
using Client.Core.Messenger;
using Client.Player;
using Client.Tests.Net.Connection;
using Engine.Diagnostics;
using Google.Protobuf;
using Kprotocol;

namespace Client.Tests.Player;

/// <summary>The mail box's requests, answers and queries over a scripted game-server link.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class MailTests : IDisposable
{
    private readonly ConnectionWorld _world = new();
    private readonly MailManager _mail = new();
    private readonly List<string> _heard = [];
    /// <summary>
    /// Keeps the delegates themselves, because removal needs the same ones that were added; a
    /// lambda written anew in Dispose would not be equal to them.
    /// </summary>
    private readonly (string Key, Callback Handler)[] _plain;
    private readonly Callback<int> _onMail;

    public MailTests()
    {
        _world.UpGameServer();
        _plain = [.. new[]
        {
            MessengerKeyDefine.Key_SyncMailList, MessengerKeyDefine.Key_NewMailArrived, MessengerKeyDefine.Key_MailDirty,
            MessengerKeyDefine.Key_MailAttachmentGot, MessengerKeyDefine.Key_MailAttachmentGotAllOk,
        }.Select(key => (key, (Callback)(() => _heard.Add(key))))];
        foreach (var (key, handler) in _plain)
        {
            Messenger.AddListener(key, handler);
        }

        // The mail id is part of the recorded text, so a test can tell which mail was announced.
        _onMail = id => _heard.Add($"{MessengerKeyDefine.Key_SyncMail} {id}");
        Messenger<int>.AddListener(MessengerKeyDefine.Key_SyncMail, _onMail);
    }

    public void Dispose()
    {
        foreach (var (key, handler) in _plain)
        {
            Messenger.RemoveListener(key, handler);
        }

        Messenger<int>.RemoveListener(MessengerKeyDefine.Key_SyncMail, _onMail);
        _mail.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The bytes are 0x2D, a 16-bit length with the low byte first, a sub-id and, where needed, a
    /// 32-bit argument, also low byte first. The length counts itself but not the 0x2D: 3 for a
    /// bare sub-id, 7 with an argument. List kinds other than 1 ask with sub-id 2, as 0 and 7 show.
    /// The last row is an incoming notice that makes the mail box send a request by itself.
    /// </summary>
    public static TheoryData<Action<MailManager>, byte[]> Requests => new()
    {
        { m => m.RequestMailList(0), [0x2D, 0x03, 0x00, 0x02] },
        { m => m.RequestMailList(1), [0x2D, 0x03, 0x00, 0x01] },
        { m => m.RequestMailList(7), [0x2D, 0x03, 0x00, 0x02] },
        { m => m.RequestMail(5), [0x2D, 0x07, 0x00, 0x03, 0x05, 0x00, 0x00, 0x00] },
        { m => m.RequestDeleteMail(0x01020304), [0x2D, 0x07, 0x00, 0x06, 0x04, 0x03, 0x02, 0x01] },
        { m => m.RequestPullDownMail(-1), [0x2D, 0x07, 0x00, 0x08, 0xFF, 0xFF, 0xFF, 0xFF] },
        { m => m.RequestAllAttach(), [0x2D, 0x07, 0x00, 0x09, 0x01, 0x00, 0x00, 0x00] },
        { m => m.ProtocolProcess([1, 0x08, 0x01]), [0x2D, 0x03, 0x00, 0x01] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_is_one_mail_message_and_the_load_notice_asks_for_the_other_mails(Action<MailManager> request, byte[] bytes)
    {
        request(_mail);

        // Comparing with a list of one message also fails if a request is sent twice.
        Assert.Equal([bytes], _world.Transport.Sent);
    }

    [Fact]
    public void The_list_comes_back_newest_first_and_a_new_list_clears_the_new_mail_flag()
    {
        // Sub-id 6 has no body; the notice alone raises the flag.
        _mail.ProtocolProcess([6]);
        Assert.True(_mail.mHasNewMail);

        // The times are sent out of order, 100, 300, 200, so the result shows a sort by SendTime
        // and not the order of arrival.
        _mail.ProtocolProcess(List(Info(1, 100, 1), Info(2, 300, 1), Info(3, 200, 1)));

        Assert.Equal([300, 200, 100], _mail.GetMailList().Select(m => m.SendTime));
        // Despite its name, HaveNoReadMail is true when something is unread. These mails have
        // state 1 and the flag is cleared, so it is false.
        Assert.False(_mail.HaveNoReadMail());
        Assert.Equal([MessengerKeyDefine.Key_NewMailArrived, MessengerKeyDefine.Key_SyncMailList], _heard);
        var listed = _mail.GetMailSimple(2)!;
        Assert.Equal(("Caption 2", "Sender", "Me", 1, 7, 8, 9), (listed.Title, listed.Sender, listed.Receiver, listed.MailType, listed.Level, listed.AbTitle, listed.Faction));
    }

    /// <summary>
    /// The second entry for mail 1 replaces the first, so its time is 150 and it sorts behind mail
    /// 2. The repeat is logged as an error, but must not stop the rest of the list or the
    /// broadcast.
    /// </summary>
    [Fact]
    public void A_mail_id_twice_in_a_list_keeps_its_last_entry_loads_the_rest_and_still_tells_the_windows()
    {
        _mail.ProtocolProcess(List(Info(1, 100, 1), Info(1, 150, 0), Info(2, 200, 1)));

        Assert.Equal([(2, 200), (1, 150)], _mail.GetMailList().Select(m => (m.Id, m.SendTime)));
        Assert.True(_world.Log.Contains(LogLevel.Error, "Mail 1 comes twice in the mail list"));
        Assert.Equal([MessengerKeyDefine.Key_SyncMailList], _heard);
    }

    [Fact]
    public void A_new_mail_notice_counts_as_unread_until_the_next_list_or_a_logout()
    {
        _mail.ProtocolProcess(List(Info(1, 100, 1)));
        Assert.False(_mail.HaveNoReadMail());

        // The listed mail has state 1, so the unread answer can come only from the notice.
        _mail.ProtocolProcess([6]);
        Assert.True(_mail.HaveNoReadMail());

        // The mail box listens for the logout itself; nothing is called on it here, and both the
        // flag and the list are gone afterwards.
        Messenger.Broadcast(MessengerKeyDefine.Key_Logout);
        Assert.False(_mail.HaveNoReadMail());
        Assert.Empty(_mail.GetMailList());
    }

    /// <summary>
    /// State 0 is unread and 4 means the attachments were taken. State 1 is read with its items
    /// still there, so the two questions get different answers for it.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(4, true, false)]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]
    public void Attachments_are_left_on_a_mail_with_items_until_its_state_is_4(int state, bool items, bool left)
    {
        var info = Info(1, 100, state);
        info.IsItem = items ? 1 : 0;

        _mail.ProtocolProcess(List(info));

        Assert.Equal(left, _mail.HaveMailAttachmentLeft());
        Assert.Equal(state == 0, _mail.HaveNoReadMail());
    }

    /// <summary>
    /// A first type of 0, or no type, leaves both arrays null, though CurrencyCount still gives the
    /// number of counts sent. With types 0 and 7 the arrays are null and CurrencyCount is 2, so
    /// code that loops up to it has to check the arrays first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 7 }, new uint[] { 10, 20 }, new[] { 3, 7 }, new[] { 10, 20 })]
    [InlineData(new[] { 0, 7 }, new uint[] { 10, 20 }, null, null)]
    [InlineData(new int[0], new uint[] { 10 }, null, null)]
    public void Currencies_count_only_when_the_first_type_is_not_0(int[] types, uint[] counts, int[]? keptTypes, int[]? keptCounts)
    {
        var fetched = Fetched(4, "text");
        fetched.CurrencyType.Add(types);
        fetched.CurrencyCount.Add(counts);

        _mail.ProtocolProcess(Sub(4, fetched));

        var detail = _mail.GetMailDetail(4)!;
        // The tuple's own equality would compare the arrays by reference and fail on equal
        // contents, hence the comparer.
        Assert.Equal((keptTypes, keptCounts), (detail.dwCurrencyType, detail.dwCurrencyCount), new ArraysComparer());
        Assert.Equal((counts.Length, 0, "text"), (detail.CurrencyCount, detail.itemCount, detail.content));
    }

    /// <summary>
    /// Fetching mail 2 pushes mail 1 out of the cache. The flag from ShowAd must not carry over to
    /// the next mail, so UseAd is false for mail 2. The status 4 of the answer is written to the
    /// listed mail as well.
    /// </summary>
    [Fact]
    public void The_detail_cache_holds_the_last_fetched_mail_only_and_the_fetch_sets_the_listed_state()
    {
        _mail.ProtocolProcess(List(Info(1, 100, 0), Info(2, 200, 0)));
        var a = Fetched(1, "a");
        a.ShowAd = 1;

        _mail.ProtocolProcess(Sub(4, a));
        _mail.ProtocolProcess(Sub(4, Fetched(2, "b", status: 4)));

        Assert.Null(_mail.GetMailDetail(1));
        Assert.Equal(("b", false), (_mail.GetMailDetail(2)!.content, _mail.GetMailDetail(2)!.UseAd));
        Assert.Equal((0, 4), (_mail.GetMailSimple(1)!.MailState, _mail.GetMailSimple(2)!.MailState));
        Assert.Equal([MessengerKeyDefine.Key_SyncMailList, "Key_SyncMail 1", "Key_SyncMail 2"], _heard);
    }

    [Fact]
    public void The_notices_tell_the_windows_and_the_all_taken_notice_empties_the_cache_and_asks_for_the_list()
    {
        _mail.ProtocolProcess(Sub(4, Fetched(1, "a")));
        // The fetch has already announced the mail, and that entry would spoil the exact list
        // checked below.
        _heard.Clear();

        // Seven notices lead to only four broadcasts, so some of them pass without telling these
        // listeners anything. The one request sent is the list request of kind 1.
        foreach (byte sub in new byte[] { 3, 5, 7, 8, 9, 10, 11 })
        {
            _mail.ProtocolProcess([sub]);
        }

        Assert.Equal([MessengerKeyDefine.Key_MailDirty, MessengerKeyDefine.Key_MailDirty, MessengerKeyDefine.Key_MailAttachmentGot,
            MessengerKeyDefine.Key_MailAttachmentGotAllOk], _heard);
        Assert.Null(_mail.GetMailDetail(1));
        Assert.Equal([[0x2D, 0x03, 0x00, 0x01]], _world.Transport.Sent);
    }

    /// <summary>
    /// DelMail drops the mail from both the list and the detail cache, but sends nothing and
    /// announces nothing. Telling the server is the separate job of RequestDeleteMail.
    /// </summary>
    [Fact]
    public void Deleting_a_mail_forgets_it_here_only()
    {
        _mail.ProtocolProcess(List(Info(1, 100, 0)));
        _mail.ProtocolProcess(Sub(4, Fetched(1, "a")));
        _heard.Clear();

        _mail.DelMail(1);

        Assert.Equal((null, null), (_mail.GetMailSimple(1), _mail.GetMailDetail(1)));
        Assert.Empty(_world.Transport.Sent);
        Assert.Empty(_heard);
    }

    /// <summary>
    /// The caption contains the id, so a test can see that a listed mail took its own fields and
    /// not those of a neighbour.
    /// </summary>
    internal static KMAIL_PROTO_INFO Info(int id, int time, int state) => new()
    {
        MailId = id, SendTime = time, Stat = state, Type = 1, Caption = "Caption " + id, SenderName = "Sender", ReceiverName = "Me",
        Level = 7, Title = 8, Faction = 9,
    };

    internal static KMAIL_S2C_PROTO_FETCHMAIL Fetched(int id, string text, int status = 0) =>
        new() { Mailid = new KMAIL_S2C_PROTO_MAILID { MailId = id }, Contents = text, Status = status };

    /// <summary>
    /// Wraps the entries in the order given, repeated ids included, under sub-id 2, the list
    /// answer.
    /// </summary>
    internal static byte[] List(params KMAIL_PROTO_INFO[] mails)
    {
        var list = new KMAIL_S2C_PROTO_FETCHINFO { CurrentTime = 1 };
        list.AryMails.Add(mails);
        return Sub(2, list);
    }

    /// <summary>
    /// Puts the sub-id before the body without the 0x2D and the length that outgoing messages
    /// carry, since ProtocolProcess starts at the sub-id.
    /// </summary>
    internal static byte[] Sub(byte subId, IMessage body) => [subId, .. body.ToByteArray()];

    private sealed class ArraysComparer : IEqualityComparer<(int[]?, int[]?)>
    {
        public bool Equals((int[]?, int[]?) x, (int[]?, int[]?) y) => Same(x.Item1, y.Item1) && Same(x.Item2, y.Item2);

        /// <summary>
        /// A constant keeps the rule that equal values have equal hashes; a hash taken from the
        /// array references would break it.
        /// </summary>
        public int GetHashCode((int[]?, int[]?) obj) => 0;

        /// <summary>
        /// Null equals only null, so an empty array in place of a missing one counts as a
        /// difference.
        /// </summary>
        private static bool Same(int[]? a, int[]? b) => a is null ? b is null : b is not null && a.SequenceEqual(b);
    }
}
