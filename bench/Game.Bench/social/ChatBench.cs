using BenchmarkDotNet.Attributes;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Social;
using Engine.Core;
using Engine.Loop;
using Game.Bench.Script;
using Google.Protobuf;
using Kprotocol;

namespace Game.Bench.Social;

/// <summary>
/// A channel message through the chat road with the sample's script "ChatManager": received (the extend-chat
/// payload decoded, its 150-byte body of three links read through the scripts and filed in a full channel queue)
/// and sent (the body built from an input text with three links, then encoded as the client's channel message).
/// </summary>
[MemoryDiagnoser]
public class ChatBench
{
    private const string Text = "meet me at [RolePos:12,340,560,7] for [TeamRecruit:dawn raid,4242,3,5] and say hi to [RoleInfo:Ann] before the gate opens, ok? bring the old map, we leave at dawn";

    private readonly byte[] _buffer = new byte[PwNetAgent.ProtocolBufferSize];
    private SampleScripts _scripts = null!;
    private Host _host = null!;
    private ChatManager _hub = null!;
    private byte[] _payload = [];
    private List<ChatInputLinkInfo> _links = [];

    [GlobalSetup]
    public void Setup()
    {
        _scripts = new SampleScripts();
        SocialLuaClasses.Register();
        _host = new Host(null);
        if (!SampleScripts.Boot(_host, out _))
        {
            throw new InvalidOperationException("the sample scripts did not boot");
        }

        _hub = new GameObject(ChatManager.ObjectName).AddComponent<ChatManager>();
        _links = Links();
        var body = ChatLinkProcess.GetChatData(Text, _links);
        if (body.Length is < 140 or > 160)
        {
            throw new InvalidOperationException($"the bench body is {body.Length} bytes, not about 150");
        }

        var message = new CHAT_CHANNELCHAT_SYNC { ChannelType = 3, SomeOne = "Ann", RoleId = 601, Level = 20, BubbleId = 2, SeverMsgs = ByteString.CopyFrom(body) };
        _payload = [(byte)chat_Protocol.channelchat, .. message.ToByteArray()];
        Receive();
        if (_hub.LastChatInfo?.ChatLinkList.Count != 3)
        {
            throw new InvalidOperationException("the bench message was not filed with its three links");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hub.Clear();
        _host.Quit();
        _scripts.Dispose();
    }

    [Benchmark(Description = "receive: decode, read a 150-byte body with three links, file")]
    public void Receive() => ChatProtocol.OnExtendChat(_payload);

    [Benchmark(Description = "send: body of a text with three links, encode the channel message")]
    public int Send()
    {
        // Fresh links each time, as the input box makes them: their description and record are computed once per link.
        var links = Links();
        var message = new SCHAT_CHANNELCHAT_CMD { channelType = 3, data = ChatLinkProcess.GetChatData(Text, links) };
        var length = message.Serialize(_buffer, 0);
        links.ForEach(ChatInputLinkInfo.Despawn);
        return length;
    }

    private static List<ChatInputLinkInfo> Links()
    {
        var position = ChatInputLinkInfo.Spawn((int)eChatLinkType.RolePos);
        position.AddShortLinkData(12);
        position.AddShortLinkData(340);
        position.AddShortLinkData(560);
        position.AddIntLinkData(7);
        var team = ChatInputLinkInfo.Spawn((int)eChatLinkType.TeamRecruit);
        team.AddLinkData("dawn raid");
        team.AddLongLinkData(4242);
        team.AddIntLinkData(3);
        team.AddIntLinkData(5);
        var role = ChatInputLinkInfo.Spawn((int)eChatLinkType.RoleInfo);
        role.AddLinkData("Ann");
        return [position, team, role];
    }
}
