/*
 * Tests the chat body in both directions: GetChatData replaces link descriptions in a text with
 * binary records, and the hub's ParseChatContent turns received bytes into shown text and a list
 * of links with the help of the sample scripts. A record is FF FF FF, a type byte and the values,
 * with numbers in little-endian order and strings behind a length byte. Tables hold the exact
 * bytes, the refused values and the damaged bodies; round trips and random damage follow. Records
 * and links come from GetChatInfo and Spawn and are mostly handed back at the end of a test.
 */
using System.Text;
using Client.Social;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Tests.Social;

/// <summary>The chat body: links written into an input text and read back out of received bodies through the sample scripts.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatLinkTests : IDisposable
{
    private readonly ChatWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The values are boxed, so their C# type counts: a Sticker takes (short)1 but refuses a plain
    /// 1, which is an int. A refused value fails the test here, before its real check.
    /// </summary>
    private static ChatInputLinkInfo Link(eChatLinkType type, params object[] values)
    {
        var link = ChatInputLinkInfo.Spawn((int)type);
        foreach (var value in values)
        {
            Assert.True(link.AddLinkData(value), $"{type} takes {value}");
        }

        return link;
    }

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Each row holds a label, the input text, the links as a type followed by its values, and the
    /// body in hex. One pass over the text looks for the links in list order: with 1,2 listed
    /// before 3,4, the text [Sticker:3,4] does not match the awaited link and stays text,
    /// [Sticker:1,2] is replaced, and the second link is never written. The closing zero byte is
    /// left out only for the empty text.
    /// </summary>
    public static TheoryData<string, string, object[][], string> Bodies => new()
    {
        { "the text hi and a map position", "hi[RolePos:1,2,3,4]", [[eChatLinkType.RolePos, (short)1, (short)2, (short)3, 4]], "6869" + "FFFFFF03" + "0100" + "0200" + "0300" + "04000000" + "00" },
        { "a text without links", "abc", [], "61626300" },
        { "the empty text", "", [], "" },
        { "only the candidate that matches is replaced", "[x][Sticker:1,2]", [[eChatLinkType.Sticker, (short)1, (short)2]], "5B785D" + "FFFFFF05" + "0100" + "0200" + "00" },
        { "a later [ replaces an open one", "[a[Sticker:1,2]", [[eChatLinkType.Sticker, (short)1, (short)2]], "5B61" + "FFFFFF05" + "0100" + "0200" + "00" },
        {
            "two links of one description in list order", "[Sticker:1,2] [Sticker:1,2]",
            [[eChatLinkType.Sticker, (short)1, (short)2], [eChatLinkType.Sticker, (short)1, (short)2]], "FFFFFF0501000200" + "20" + "FFFFFF0501000200" + "00"
        },
        {
            "a candidate of a later link stays text and that link is left out", "[Sticker:3,4][Sticker:1,2]",
            [[eChatLinkType.Sticker, (short)1, (short)2], [eChatLinkType.Sticker, (short)3, (short)4]], Hex(Encoding.UTF8.GetBytes("[Sticker:3,4]")) + "FFFFFF0501000200" + "00"
        },
        { "a link whose text is missing is not written", "plain", [[eChatLinkType.Sticker, (short)1, (short)2]], "706C61696E00" },
        { "a role card", "[RoleInfo:Ann]!", [[eChatLinkType.RoleInfo, "Ann"]], "FFFFFF0203416E6E" + "21" + "00" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_input_text_becomes_its_body_with_each_link_in_place_of_its_description(string what, string text, object[][] links, string body)
    {
        // Element 0 of a row is the link type and the rest are its values.
        var list = links.Select(l => Link((eChatLinkType)l[0], l[1..])).ToList();

        var data = ChatLinkProcess.GetChatData(text, list);

        Assert.True(body == Hex(data), what + ": " + Hex(data));
        // The length is computed by a separate method and has to agree with the bytes really
        // written, for links that are left out as well.
        Assert.Equal(data.Length, ChatLinkProcess.GetChatDataLength(text, list));
    }

    [Fact]
    public void A_role_card_of_Ann_adds_four_bytes_and_its_record_is_the_marker_the_type_and_the_counted_name()
    {
        var link = Link(eChatLinkType.RoleInfo, "Ann");

        // 4 bytes of marker and type, 1 length byte and 3 letters make 8, so the name adds four
        // bytes to an empty link.
        Assert.Equal(8, link.LinkLength);
        Assert.Equal("FFFFFF0203416E6E", Hex(link.GetBytes()));
        Assert.Equal("[RoleInfo:Ann]", link.ToString());
    }

    /// <summary>
    /// Each row holds the values already in the link, the one to refuse, the expected log and the
    /// unchanged length. A map position is full at 4 + 2 + 2 + 2 + 4 = 14 bytes. The 256-byte limit
    /// covers the values without the 4 leading bytes: a 250-letter text takes 251, and a long would
    /// make it 259, while LinkLength stays 4 + 251 = 255.
    /// </summary>
    public static TheoryData<string, eChatLinkType, object[], object, string, int> Refusals => new()
    {
        { "an int32 where the sticker takes an int16", eChatLinkType.Sticker, [], 7, "not expect type:Int16 when push data to link:Sticker", 4 },
        { "a fifth value of a map position", eChatLinkType.RolePos, [(short)1, (short)2, (short)3, 4], 5, "link type:RolePos index:4 out range", 14 },
        { "a link type without values", (eChatLinkType)9, [], 5, "not expect link type:9", 4 },
        { "a name of 256 bytes", eChatLinkType.RoleInfo, [], new string('n', 256), "link:RoleInfo paramIndex:0 takes 256 bytes, more than its length byte holds (255)", 4 },
        {
            "values past the 256-byte record", eChatLinkType.TeamRecruit, [new string('t', 250)], 9L,
            "link:TeamRecruit paramIndex:1 would make the record's values 259 bytes, more than 256", 255
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_value_the_link_cannot_take_is_refused_with_its_log_and_the_link_is_unchanged(string what, eChatLinkType type, object[] before, object value, string logged, int length)
    {
        var link = Link(type, before);

        Assert.False(link.AddLinkData(value), what);

        // The message lists the logged entries, so a changed wording can be seen in the failure.
        Assert.True(_world.Scripts.Log.Contains(LogLevel.Error, logged), what + ": " + string.Join(" | ", _world.Scripts.Log.Entries.Select(e => e.Message)));
        // Count and length are both checked, since a refusal must leave neither a value nor bytes
        // behind.
        Assert.Equal(before.Length, link.DataList.Count);
        Assert.Equal(length, link.LinkLength);
        ChatInputLinkInfo.Despawn(link);
    }

    /// <summary>
    /// Each row holds a label, the channel, the body in hex, the shown text, the number of links
    /// and an expected log or null. A run of text is shown once a link or the zero byte ends it, so
    /// the trailing "cd" of 6364 is lost. A broken record empties everything: in 0941 the length
    /// byte announces 9 bytes and one follows. Channels 3 and -1 turn a typed [ into [[], which a
    /// label shows as [; channel 0 keeps its tags working.
    /// </summary>
    public static TheoryData<string, int, string, string, int, string?> Received => new()
    {
        { "text and a map position", 3, "6869" + "FFFFFF030100020003000400000000", "hi[url=link3]<RolePos:1,2,3,4>[/url]", 1, null },
        { "the last run without its zero byte is not shown", 3, "6162" + "FFFFFF0501000200" + "6364", "ab[url=link5]<Sticker:1,2>[/url]", 1, null },
        { "a marker in the last three bytes is no link", 3, "78" + "FFFFFF0501000200" + "6162FFFFFF", "x[url=link5]<Sticker:1,2>[/url]", 1, null },
        { "a name length past the end empties the content", 3, "74" + "FFFFFF04" + "0941", "", 0, "link:TeamRecruit paramIndex:0 length:0 out of range" },
        { "a record cut in its numbers empties the content", 3, "74" + "FFFFFF05" + "0100", "", 0, "does not decode" },
        { "bytes after the zero byte are ignored", 3, "6F6B00" + "7A7A" + "FFFFFF0501000200", "ok", 0, null },
        { "a link type without values goes to the scripts bare", 3, "61" + "FFFFFF09" + "6200", "a[url=link9]<Link9:>[/url]b", 1, null },
        { "the empty body", 3, "", "", 0, null },
        { "a channel line shows tags as typed", 3, Hex(ChatWorld.Body("[ff0000]x[-]")), "[[]ff0000]x[[]-]", 0, null },
        {
            "a typed link tag is escaped beside the scripts' link", 3, Hex(Encoding.UTF8.GetBytes("[url=evil]a[/url]")) + "FFFFFF050100020000",
            "[[]url=evil]a[[]/url][url=link5]<Sticker:1,2>[/url]", 1, null
        },
        { "a private line shows tags as typed", -1, Hex(ChatWorld.Body("[b]x")), "[[]b]x", 0, null },
        { "system lines keep their tags", 0, Hex(ChatWorld.Body("[ff0000]x[-]")), "[ff0000]x[-]", 0, null },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void A_received_body_becomes_its_shown_text_and_links(string what, int channel, string body, string content, int links, string? logged)
    {
        var record = ChatManager.GetChatInfo();
        // Must be set before parsing, because the channel decides whether typed tags are escaped.
        record.ChatChannel = channel;

        _world.Hub.ParseChatContent(Convert.FromHexString(body), record);

        Assert.True(content == record.ChatContent, what + ": " + record.ChatContent);
        Assert.Equal(links, record.ChatLinkList.Count);
        // Null means that the row makes no claim about the log, not that the log must be empty.
        if (logged is not null)
        {
            Assert.True(_world.Scripts.Log.Contains(LogLevel.Error, logged), what);
        }

        ChatManager.ReleaseChatInfo(record);
    }

    [Fact]
    public void A_channel_line_with_tags_shows_on_a_label_exactly_as_it_was_typed()
    {
        var record = ChatManager.GetChatInfo();
        record.ChatChannel = (int)eChatChannel.World;

        _world.Hub.ParseChatContent(ChatWorld.Body("[ff0000]x[-] [url=a]b[/url]"), record);

        // Reads with tags switched on, so the text comes out as typed only if the escapes are
        // undone and no typed tag takes effect.
        var runs = UIText.Parse(record.ChatContent, Engine.Rendering.Color.White, readTags: true);
        Assert.Equal("[ff0000]x[-] [url=a]b[/url]", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Null(r.Url));
        ChatManager.ReleaseChatInfo(record);
    }

    /// <summary>
    /// Values at the edges of their types, negative ones, a name of two characters that takes six
    /// UTF-8 bytes, and an empty name, which is written as its length byte alone.
    /// </summary>
    public static TheoryData<eChatLinkType, object[]> EveryLink => new()
    {
        { eChatLinkType.RoleInfo, ["Ann"] },
        { eChatLinkType.RoleInfo, ["名字"] },
        { eChatLinkType.RolePos, [(short)-1, short.MaxValue, (short)3, int.MinValue] },
        { eChatLinkType.TeamRecruit, ["team", long.MaxValue, -2, 77] },
        { eChatLinkType.Sticker, [(short)5, (short)-6] },
        { eChatLinkType.FamilyInfo, [-9_000_000_000L, 12, "Clan"] },
        { eChatLinkType.RoleInfo, [""] },
    };

    [Theory]
    [MemberData(nameof(EveryLink))]
    public void Every_link_read_back_from_its_body_keeps_its_type_values_and_length(eChatLinkType type, object[] values)
    {
        var link = Link(type, values);
        // The text after the link shows that reading resumes exactly where the record ends; a
        // wrong length would damage " now".
        var body = ChatLinkProcess.GetChatData("say " + link + " now", [link]);
        var record = ChatManager.GetChatInfo();
        record.ChatChannel = (int)eChatChannel.World;

        _world.Hub.ParseChatContent(body, record);

        var back = Assert.Single(record.ChatLinkList);
        Assert.Equal((int)type, back.LinkType);
        Assert.Equal(values, back.DataList);
        Assert.Equal(link.LinkLength, back.LinkLength);
        Assert.StartsWith("say [url=link" + (int)type + "]<", record.ChatContent, StringComparison.Ordinal);
        Assert.EndsWith(">[/url] now", record.ChatContent, StringComparison.Ordinal);
        ChatManager.ReleaseChatInfo(record);
        ChatInputLinkInfo.Despawn(link);
    }

    [Fact]
    public void A_link_built_here_shows_in_a_record_as_a_received_one_would()
    {
        var link = Link(eChatLinkType.Sticker, (short)1, (short)2);
        var record = ChatManager.GetChatInfo();

        // No body is involved: the call returns the markup and also adds the link to the record's
        // list.
        Assert.Equal("[url=link5]<Sticker:1,2>[/url]", link.AddToChatInfo(record));

        Assert.Equal([(short)1, (short)2], Assert.Single(record.ChatLinkList).DataList);
        ChatManager.ReleaseChatInfo(record);
        ChatInputLinkInfo.Despawn(link);
    }

    [Fact]
    public void Ten_thousand_mutated_bodies_end_in_a_content_or_a_clean_stop()
    {
        // A fixed seed makes the damage repeatable.
        var random = new Random(54);
        var seeds = new[]
        {
            ChatLinkProcess.GetChatData("hi [RolePos:1,2,3,4] and [TeamRecruit:team,5,6,7]",
                [Link(eChatLinkType.RolePos, (short)1, (short)2, (short)3, 4), Link(eChatLinkType.TeamRecruit, "team", 5L, 6, 7)]),
            ChatLinkProcess.GetChatData("[FamilyInfo:1,2,Clan][Sticker:1,2]", [Link(eChatLinkType.FamilyInfo, 1L, 2, "Clan"), Link(eChatLinkType.Sticker, (short)1, (short)2)]),
        };
        var record = ChatManager.GetChatInfo();
        for (var i = 0; i < 10_000; i++)
        {
            // Copies the seed body, so each round starts undamaged.
            var body = seeds[i % seeds.Length].ToArray();
            // One to three changes a round: a random byte, a cut that may keep everything or
            // nothing, or an FF, which helps to form false link markers.
            for (var changes = random.Next(1, 4); changes > 0; changes--)
            {
                switch (random.Next(3))
                {
                    case 0:
                        body[random.Next(body.Length)] = (byte)random.Next(256);
                        break;
                    case 1:
                        body = body[..random.Next(body.Length + 1)];
                        break;
                    default:
                        body[random.Next(body.Length)] = 0xFF;
                        break;
                }

                // An empty body has no index left to change, so further changes would throw in the
                // test itself.
                if (body.Length == 0)
                {
                    break;
                }
            }

            // The parity of i picks the channel and the seed body alike: the first body is read on
            // channel 3, where tags are escaped, and the second on channel 0.
            record.ChatChannel = i % 2 == 0 ? 3 : 0;
            _world.Hub.ParseChatContent(body, record);

            Assert.NotNull(record.ChatContent);
            ChatManager.ReleaseChatInfo(record);
            // A new record for each round keeps the links and text of one body out of the next.
            record = ChatManager.GetChatInfo();
        }

        ChatManager.ReleaseChatInfo(record);
    }
}
