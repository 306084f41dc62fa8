/*
 * Feeds 10,000 damaged or random byte blocks into the process-wide GameWorldClient and checks that
 * each ends in an orderly way. Each round attaches a new FeedLink, whose Feed passes the bytes to
 * the client's consume handler, while Outcomes receives the shell's events and the dungeon
 * notifications and counts them. Seeds builds well-formed frames that Mutate then damages. The
 * constructor puts Outcomes into two static properties and Dispose restores the previous values,
 * so tests sharing them must not run at the same time.
 */
using Client.Core.Session;
using Client.DungeonLink;
using Client.DungeonLink.Transport;
using Client.Tests.Core.Script;
using DLProto;
using Engine.Diagnostics;
using Google.Protobuf;

namespace Client.Tests.DungeonLink;

// The service and the shell's event hand-in are process-wide.
[Collection(ScriptCollection.Name)]
public sealed class ReceivedFrameFuzzTests : IDisposable
{
    private readonly CapturingLogSink log = new();
    private readonly DungeonLinkFixture dungeonLink = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the values from before
    /// the swap.
    /// </summary>
    private readonly IGameEvents? shellEvents = ShellAccess.GameEvents;
    private readonly IDungeonNotifications? notifications = GameWorldClient.Notifications;
    private readonly Outcomes outcomes = new();

    public ReceivedFrameFuzzTests()
    {
        ShellAccess.GameEvents = outcomes;
        GameWorldClient.Notifications = outcomes;
    }

    public void Dispose()
    {
        // Closing comes before the restore, so that anything it raises still reaches outcomes and
        // not the previous receivers.
        if (GameWorldClient.Instance.Status != ConnectionStatus.Disconnected)
        {
            GameWorldClient.Instance.Close();
        }

        ShellAccess.GameEvents = shellEvents;
        GameWorldClient.Notifications = notifications;
        dungeonLink.Dispose();
        log.Dispose();
    }

    [Fact]
    public void Ten_thousand_random_and_mutated_frames_end_in_messages_logged_drops_or_a_clean_close()
    {
        // A fixed seed repeats the same inputs on each run, so a failing round can be reproduced.
        var random = new Random(53);
        var seeds = Seeds();
        int closes = 0;
        for (int i = 0; i < 10_000; i++)
        {
            var transport = new FeedLink();
            GameWorldClient.Instance.Connected(transport);
            // Rounds 0, 4, 8 and so on get random bytes, 2,500 in total; the other 7,500 get a
            // mutated seed.
            var bytes = i % 4 == 0 ? RandomBytes(random) : Mutate(seeds[random.Next(seeds.Length)], random);

            int consumed = transport.Feed(bytes);

            Assert.InRange(consumed, 0, bytes.Length);
            if (GameWorldClient.Instance.Status == ConnectionStatus.Disconnected)
            {
                closes++;
            }
            else
            {
                // A client that survived the bytes is closed here, so the next round doesn't
                // attach its link to one still connected.
                GameWorldClient.Instance.Close();
            }
        }

        Assert.Equal(0, outcomes.Unexpected);
        // Without this check the test would pass even if no input got through or none led to a
        // close.
        Assert.True(outcomes.Delivered > 0 && closes > 0, $"{outcomes.Delivered} delivered, {closes} closed");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
    }

    private static byte[][] Seeds()
    {
        var packet = new FramePacket();
        packet.Frames.Add(new FrameData { FrameIndex = 3, Actions = { new HeroAction { RoleId = 7, Move = new Move { DirX = 1024 } } } });
        packet.Frames.Add(new FrameData { FrameIndex = 4, Actions = { new HeroAction { RoleId = 8, UiInterface = new UIInterface { Msg = "[[6]]" } } } });
        return
        [
            LoopbackPeer.Frame(LoopbackPeer.Message(GameParticipantProtocolId.GameFrame, packet)),
            LoopbackPeer.Frame(LoopbackPeer.Message(GameParticipantProtocolId.NotifySettleRoom, new NotifySettleRoom { Settle = new SettleRoomResult { NextRoomName = "boss", CurrentExitDirection = 2 } })),
            LoopbackPeer.Frame(LoopbackPeer.Message(GameParticipantProtocolId.NotifyAboutToSettleRoom, new NotifyAboutToSettleRoom { Countdown = 90 }), LoopbackPeer.PingMessage(5)),
            LoopbackPeer.Frame(LoopbackPeer.PongMessage(1, 2, 3), LoopbackPeer.Message(GameParticipantProtocolId.NotifyLeaveDungeon, new NotifyLeaveDungeon { RoleId = 4 })),
            LoopbackPeer.Frame(LoopbackPeer.Message(GameParticipantProtocolId.ClientReplaced, new NotifyClientReplaced())),
        ];
    }

    private static byte[] RandomBytes(Random random)
    {
        // Gives 0 to 63 bytes; for an empty block Feed returns 0 without calling the handler.
        var bytes = new byte[random.Next(0, 64)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = (byte[])seed.Clone();
        switch (random.Next(3))
        {
            // Overwrites 1 to 3 bytes; a position may be hit twice or get the value it had.
            case 0:
                for (int n = random.Next(1, 4); n > 0; n--)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }

                return bytes;
            // A strict prefix, possibly empty: a 10-byte seed gives 0 to 9 bytes, so its frame is
            // cut short.
            case 1:
                return bytes[..random.Next(bytes.Length)];
            // Two whole copies and a strict prefix: a 10-byte seed gives 20 to 29 bytes, so one
            // feed holds several frames.
            default:
                return bytes.Concat(seed).Concat(bytes[..random.Next(bytes.Length)]).ToArray();
        }
    }

    private sealed class FeedLink : DLTcpClient
    {
        public Action<bool>? ConnectEndHandler { get; set; }

        public Action? CloseHandler { get; set; }

        public ConsumeFunc? ConsumeHandler { get; set; }

        public TcpClientStatus Status { get; private set; } = TcpClientStatus.Connected;

        /// <summary>Hands the bytes on as a transport does: again while the handler consumes and bytes are left.</summary>
        public int Feed(byte[] bytes)
        {
            int total = 0;
            while (total < bytes.Length && Status == TcpClientStatus.Connected)
            {
                int consumed = ConsumeHandler!(bytes.AsSpan(total));
                // Zero consumed would offer the same bytes again, so going on would loop forever.
                if (consumed == 0)
                {
                    break;
                }

                total += consumed;
            }

            return total;
        }

        public bool Connect(string hostName, int port, bool ssl) => throw new NotSupportedException("the feed link is open from the start");

        public bool Run() => true;

        public void Close() => Status = TcpClientStatus.Disconnected;

        public bool Send(ReadOnlySpan<byte> bytes) => true;
    }

    private sealed class Outcomes : IGameEvents, IDungeonNotifications
    {
        public int Delivered { get; private set; }

        public int Unexpected { get; private set; }

        public bool HasCurrentDungeon => true;

        public void OnGameEvent(GameStateEvent gameEvent, GameStateEventArgs? args)
        {
            // A disconnect counts as neither, because a refused frame may end in one; other events
            // go to Unexpected and fail the test.
            if (gameEvent is GameStateEvent.GameWorldFrame or GameStateEvent.GameWorldClientReplaced)
            {
                Delivered++;
            }
            else if (gameEvent != GameStateEvent.GameWorldDisconnected)
            {
                Unexpected++;
            }
        }

        public void Notify(GameParticipantProtocolId protocolId, IMessage notify) => Delivered++;
    }
}
