using Client.DungeonLink;
using Client.Tests.Core.Script;
using DLProto;
using Engine.Diagnostics;

namespace Client.Tests.DungeonLink;

// The service is one for the process, and the uplink tests drive it too.
[Collection(ScriptCollection.Name)]
public sealed class GameWorldClientTests : IDisposable
{
    private readonly CapturingLogSink log = new();
    private readonly RecordingLink link = new();

    public void Dispose()
    {
        GameWorldClient.Instance.Close();
        log.Dispose();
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

        Assert.False(GameWorldClient.Instance.Send(GameParticipantProtocolId.GameAction, new UploadAction()));
        Assert.Equal((7, 1, ConnectionStatus.Disconnected), (Assert.Single(link.Sent).FrameIndex, link.Closed, GameWorldClient.Instance.Status));
    }

    [Fact]
    public void A_send_the_link_does_not_take_is_reported_and_drops_the_link()
    {
        link.Accepts = false;
        GameWorldClient.Instance.Connected(link);

        Assert.False(GameWorldClient.Instance.Send(GameParticipantProtocolId.GameAction, new UploadAction()));

        Assert.Equal((ConnectionStatus.Disconnected, 1), (GameWorldClient.Instance.Status, link.Closed));
        Assert.True(log.Contains(LogLevel.Warning, "Send GameParticipant protocol GameAction failed."));
    }
}
