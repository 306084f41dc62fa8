/*
 * Checks the process-wide dungeon link service from two sides: its life as a component in an
 * engine world, and its hold on a connection handed to it through Connected. xUnit builds a new
 * instance of the class per test, so the fixture, log sink and recording link start fresh. The
 * tests act through GameWorldClient.Instance and then read the log and the recorder's Sent and
 * Closed. The recorder takes part once Connected(link) has been called; the registration and pause
 * tests leave it alone.
 */
using Client.Core.Messenger;
using Client.DungeonLink;
using Client.Shell.States;
using Client.Tests.Core.Script;
using DLProto;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Tests.DungeonLink;

// The service is one for the process, and the uplink tests drive it too.
[Collection(ScriptCollection.Name)]
public sealed class GameWorldClientTests : IDisposable
{
    private readonly CapturingLogSink log = new();
    private readonly DungeonLinkFixture dungeonLink = new();
    private readonly RecordingLink link = new();

    public void Dispose()
    {
        // The fixture goes first, so that whatever its teardown logs still has the sink to go to.
        dungeonLink.Dispose();
        log.Dispose();
    }

    [Fact]
    public void A_second_link_made_while_the_first_lives_is_refused_and_the_first_stays_the_process_s_link()
    {
        var second = new GameObject(InitNetworkingState.DungeonLinkObject, dungeonLink.Host.World).AddComponent<GameWorldClient>();

        Assert.Same(dungeonLink.Link, GameWorldClient.Instance);
        Assert.Equal((true, false), (dungeonLink.Link.Enabled, second.Enabled));
        Assert.Equal("Duplicated GameWorldClient instance.", Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void The_link_destroyed_with_its_object_leaves_room_for_the_next_one()
    {
        // Quit destroys the fixture's object and so empties the registration. Dispose later runs
        // on this same fixture, which therefore has to bear being disposed after Quit.
        dungeonLink.Host.Quit();

        Assert.Null(GameWorldClient.InstanceOrNone);
        using var next = new DungeonLinkFixture();
        Assert.Same(next.Link, GameWorldClient.Instance);
    }

    [Fact]
    public void The_platform_s_pause_and_resume_are_only_logged_while_the_link_lives()
    {
        Messenger.Broadcast(MessengerKeyDefine.Key_PlatformPause);
        Messenger.Broadcast(MessengerKeyDefine.Key_PlatformResume);
        dungeonLink.Host.Quit();
        // Broadcast after the object is gone: a listener left on the bus would add a third line
        // and break the exact two-line comparison below.
        Messenger.Broadcast(MessengerKeyDefine.Key_PlatformPause);

        Assert.Equal(
            ["GameWorldClient application pause:True", "GameWorldClient application pause:False"],
            log.Entries.Where(e => e.Message.StartsWith("GameWorldClient application pause", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void Without_a_link_the_service_is_disconnected_and_refuses_to_send()
    {
        GameWorldClient.Instance.Close();

        Assert.Equal(ConnectionStatus.Disconnected, GameWorldClient.Instance.Status);
        Assert.False(GameWorldClient.Instance.Send(GameParticipantProtocolId.GameAction, new UploadAction()));
        Assert.Empty(link.Sent);
    }

    [Fact]
    public void Closing_a_closed_service_only_warns_and_closing_a_connected_one_closes_its_link_once()
    {
        GameWorldClient.Instance.Connected(link);
        GameWorldClient.Instance.Close();
        // Counted between the two calls, so that the single warning found at the end can be pinned
        // on the second Close: the first one adds 0.
        var warningsAfterFirst = log.Entries.Count(e => e.Level == LogLevel.Warning);

        GameWorldClient.Instance.Close();

        Assert.Equal((0, 1), (warningsAfterFirst, link.Closed));
        Assert.Equal("Status == Disconnected.", Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void A_connected_link_carries_the_message_until_it_is_closed()
    {
        GameWorldClient.Instance.Connected(link);

        Assert.True(GameWorldClient.Instance.Send(GameParticipantProtocolId.GameAction, new UploadAction { FrameIndex = 7 }));
        GameWorldClient.Instance.Close();

        // The Assert.Single below also shows that this send never reached the recorder, and 7
        // tells which message did.
        Assert.False(GameWorldClient.Instance.Send(GameParticipantProtocolId.GameAction, new UploadAction()));
        Assert.Equal((7, 1, ConnectionStatus.Disconnected), (Assert.Single(link.Sent).FrameIndex, link.Closed, GameWorldClient.Instance.Status));
    }

    [Fact]
    public void A_send_the_link_does_not_take_is_reported_and_drops_the_link()
    {
        link.Accepts = false;
        GameWorldClient.Instance.Connected(link);

        Assert.False(GameWorldClient.Instance.Send(GameParticipantProtocolId.GameAction, new UploadAction()));

        // The test makes no Close call of its own, so the one closing counted here comes from the
        // failed send.
        Assert.Equal((ConnectionStatus.Disconnected, 1), (GameWorldClient.Instance.Status, link.Closed));
        Assert.True(log.Contains(LogLevel.Warning, "Send GameParticipant protocol GameAction failed."));
    }
}
