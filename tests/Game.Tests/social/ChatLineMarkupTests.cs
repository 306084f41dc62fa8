/*
 * Follows one received chat line from the sync message through the hub to a label and splits the
 * shown text into runs. Tags the sender typed must come out as visible characters without effect,
 * while the link markup made by the scripts must still work as a link.
 */
using System.Numerics;
using Client.Social;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Google.Protobuf;
using Kprotocol;

namespace Client.Tests.Social;

/// <summary>A received chat line shown by a chat row's label: the sender's typed tags are plain text, the script's link keeps its markup.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatLineMarkupTests : IDisposable
{
    private readonly ChatWorld _chat = new();

    public void Dispose() => _chat.Dispose();

    [Fact]
    public void Typed_colour_and_link_tags_show_as_written_beside_a_link_the_scripts_made()
    {
        var link = ChatInputLinkInfo.Spawn((int)eChatLinkType.RolePos);
        Assert.True(link.AddLinkData((short)1) && link.AddLinkData((short)2) && link.AddLinkData((short)3) && link.AddLinkData(4));
        const string typed = "[ff0000]red[-] [url=evil]go[/url] ";
        // The typed brackets are also candidates for a link description, but only the last one
        // matches the link, so the others stay text.
        var body = ChatLinkProcess.GetChatData(typed + "[RolePos:1,2,3,4]", [link]);
        _chat.Hub.AddChat(new CHAT_CHANNELCHAT_SYNC { ChannelType = 3, SomeOne = "Ann", RoleId = 601, Level = 20, BubbleId = 1, SeverMsgs = ByteString.CopyFrom(body) });
        var line = Assert.Single(_chat.Hub.GetChatInfos([3]));

        var label = new GameObject("row label", _chat.Scripts.Host.World).AddComponent<UILabel>();
        label.Text = line.ChatContent;
        // Uses the label's own SupportEncoding, so the tags are read just as the label is set to
        // read them.
        var runs = UIText.Parse(label.Text, Color.White, label.SupportEncoding);

        // A typed tag that took effect would vanish from the joined text.
        Assert.Equal(typed + "<RolePos:1,2,3,4>", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs.Where(r => r.Text.StartsWith('[')), r => Assert.Null(r.Url));
        var scriptLink = Assert.Single(runs, r => r.Url is not null);
        Assert.Equal(("link3", "<RolePos:1,2,3,4>"), (scriptLink.Url, scriptLink.Text));
        // Had [ff0000] been read as a colour, the text after it would not be white.
        Assert.Equal(Color.White, runs[0].Color);
    }
}
