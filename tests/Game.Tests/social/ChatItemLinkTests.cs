/*
 * Tests how an item travels inside a chat link: AddLinkData packs it into a counted byte form,
 * GetChatData puts the record into a body, and the hub's ParseChatContent rebuilds the item from
 * it. The round trip is checked field by field, then the size limit, an unknown item and randomly
 * damaged bodies. The item tables have to be loaded before the chat world is used, which the
 * constructor's order takes care of.
 */
using Client.Player;
using Client.Social;
using Client.Tests.Core.Script;
using Client.Tests.Player;
using Engine.Diagnostics;
using Kprotocol;

namespace Client.Tests.Social;

/// <summary>Items inside chat links, in their chat form, over the item tests' tables.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatItemLinkTests : IDisposable
{
    /// <summary>
    /// Set in the constructor, not by an initializer, because an initializer would run before the
    /// item tables are loaded.
    /// </summary>
    private readonly ChatWorld _world;

    public ChatItemLinkTests()
    {
        // The item world loads the item tables once per process; the chat world then runs the chat scripts.
        new ItemWorld().Dispose();
        _world = new ChatWorld();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds an item with one filled socket and the given number of random attributes, whose types
    /// count up from 513. The attribute count steers the size of the chat form: 2 give 25 bytes and
    /// 80 give 259, so each adds 3.
    /// </summary>
    private static Item Armour(int randomAttributes = 2)
    {
        var info = new KVIEWITEMINFO { Id = 3, Genre = 1, Detail = 1, Particular = 901, Level = 1, Count = 5, RandSeed = 0xDEADBEEF, Enhance = 2, RefineLevel = 3, SuiteId = 300 };
        for (var i = 0; i < randomAttributes; i++)
        {
            info.RaMagicIndexs.Add(new KRaMagicIndexs { AttribType = (uint)(513 + i), Level = 4 });
        }

        info.Socket.Add(new KVIEWITEMINFO.Types.EquipSocketData { Status = 1, GemId = ItemWorld.GemId });
        return Item.CreateItem(info)!;
    }

    [Fact]
    public void An_item_link_read_back_keeps_the_item_in_its_chat_form()
    {
        var item = Armour();
        var link = ChatInputLinkInfo.Spawn((int)eChatLinkType.Item);
        Assert.True(link.AddLinkData(item));
        // Three marker bytes and the type make 4, then comes one length byte and the 25 bytes of
        // the form.
        Assert.Equal(4 + 1 + 25, link.LinkLength);
        // Joining the link to the text inserts its description, which GetChatData then finds and
        // replaces with the record.
        var body = ChatLinkProcess.GetChatData("look " + link, [link]);
        var record = ChatManager.GetChatInfo();
        record.ChatChannel = (int)eChatChannel.World;

        _world.Hub.ParseChatContent(body, record);

        var back = Assert.Single(record.ChatLinkList);
        var read = Assert.IsType<Item>(Assert.Single(back.DataList));
        Assert.Equal((item.Index, item.Enhance, item.RefineLevel, item.SuiteId, item.mOrgRandomSeed), (read.Index, read.Enhance, read.RefineLevel, read.SuiteId, read.mOrgRandomSeed));
        Assert.Equal(item.RandMaAtt.Select(m => (m.attType, m.level)), read.RandMaAtt.Select(m => (m.attType, m.level)));
        Assert.Equal(item.GemInfos.Select(g => (g.Status, g.nGemId)), read.GemInfos.Select(g => (g.Status, g.nGemId)));
        Assert.Equal(link.LinkLength, back.LinkLength);
        Assert.StartsWith("look [url=link1]<Item:", record.ChatContent, StringComparison.Ordinal);
        ChatManager.ReleaseChatInfo(record);
        ChatInputLinkInfo.Despawn(link);
    }

    [Fact]
    public void An_item_whose_form_passes_255_bytes_is_refused()
    {
        var link = ChatInputLinkInfo.Spawn((int)eChatLinkType.Item);

        // The form's size must fit its single length byte, so 259 bytes cannot be written.
        Assert.False(link.AddLinkData(Armour(randomAttributes: 80)));

        Assert.True(_world.Scripts.Log.Contains(LogLevel.Error, "link:Item paramIndex:0 takes 259 bytes"));
        // 4 is the length of a link without values: the refused item left nothing behind.
        Assert.Equal(4, link.LinkLength);
        ChatInputLinkInfo.Despawn(link);
    }

    [Fact]
    public void A_received_item_of_an_unknown_kind_empties_the_content_with_a_log()
    {
        var form = new byte[16];
        form[0] = 99;
        var record = ChatManager.GetChatInfo();

        // The length byte 16 matches the form, so the record itself is well formed and only the
        // item kind 99 can fail. The leading letter "a" is lost with it, as the whole content is
        // emptied.
        _world.Hub.ParseChatContent([0x61, 0xFF, 0xFF, 0xFF, 0x01, 16, .. form, 0], record);

        Assert.Equal("", record.ChatContent);
        Assert.True(_world.Scripts.Log.Contains(LogLevel.Error, "chat item link: the chat item form names item"));
        ChatManager.ReleaseChatInfo(record);
    }

    [Fact]
    public void Ten_thousand_mutated_item_bodies_end_in_a_content_or_a_clean_stop()
    {
        var link = ChatInputLinkInfo.Spawn((int)eChatLinkType.Item);
        link.AddLinkData(Armour());
        var seed = ChatLinkProcess.GetChatData("see " + link + "!", [link]);
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(5400);
        for (var i = 0; i < 10_000; i++)
        {
            // Works on a copy, so damage does not pile up from round to round.
            var body = seed.ToArray();
            body[random.Next(body.Length)] = (byte)random.Next(256);
            if (random.Next(3) == 0)
            {
                // About a third of the bodies are also cut, to anything from no bytes to one less
                // than all.
                body = body[..random.Next(body.Length)];
            }

            var record = ChatManager.GetChatInfo();
            record.ChatChannel = (int)eChatChannel.World;
            _world.Hub.ParseChatContent(body, record);
            // An empty content is accepted here; an exception out of the parser or a null content
            // fails the test.
            Assert.NotNull(record.ChatContent);
            ChatManager.ReleaseChatInfo(record);
        }

        ChatInputLinkInfo.Despawn(link);
    }
}
