/*
 * Checks how TextFilterSettings.Read copies an edition's JSON into the static properties of
 * TextFilterManager. Those properties outlive a test, so a snapshot taken as xUnit constructs the
 * class is written back by Dispose after the test. One test reads a hand-built object, the other
 * the LocalHost.json edition in the repository.
 */
using System.Text.Json.Nodes;
using Client.Social;

namespace Client.Tests.Social;

/// <summary>The moderation service's settings as an edition's source names them.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class TextFilterSettingsTests : IDisposable
{
    private readonly (IReadOnlyList<string> Urls, string Key, string AppId, string EventId, string Type) _saved =
        (TextFilterManager.FilterUrls, TextFilterManager.AccessKey, TextFilterManager.AppId, TextFilterManager.EventId, TextFilterManager.Type);

    public void Dispose() =>
        (TextFilterManager.FilterUrls, TextFilterManager.AccessKey, TextFilterManager.AppId, TextFilterManager.EventId, TextFilterManager.Type) = _saved;

    [Fact]
    public void A_source_sets_the_values_it_names_and_keeps_the_others()
    {
        // Seeds the two values that the source does not really supply: TextFilterAppId arrives as
        // an empty string and the event id not at all, and both must still read "before"
        // afterwards.
        TextFilterManager.AppId = "before";
        TextFilterManager.EventId = "before";

        TextFilterSettings.Read(new JsonObject
        {
            ["TextFilterUrls"] = new JsonArray("https://a.example/text/v4", "", "https://b.example/text/v4"),
            ["TextFilterAccessKey"] = "K1",
            ["TextFilterAppId"] = "",
            ["TextFilterType"] = "TEXTRISK",
        });

        // The blank middle entry is dropped, so three entries give two, still in source order.
        Assert.Equal(["https://a.example/text/v4", "https://b.example/text/v4"], TextFilterManager.FilterUrls);
        Assert.Equal(("K1", "before", "before", "TEXTRISK"),
            (TextFilterManager.AccessKey, TextFilterManager.AppId, TextFilterManager.EventId, TextFilterManager.Type));
    }

    [Fact]
    public void The_local_edition_points_the_service_at_the_local_peers_moderation_route()
    {
        var edition = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Root, "content", "edition", "LocalHost.json")))!.AsObject();

        TextFilterSettings.Read(edition);

        // The expected URL is put together from the local server's own constants, so changing its
        // port, prefix or path without changing the edition fails here.
        Assert.Equal(
            [$"http://127.0.0.1:{LocalServer.LocalPeersOptions.SampleHttpPort}{LocalServer.Roles.ServerListRole.WebBackendPrefix}{LocalServer.Roles.TextModerationRole.TextPath}"],
            TextFilterManager.FilterUrls);
        Assert.NotEmpty(TextFilterManager.AccessKey);
    }
}
