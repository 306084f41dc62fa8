/*
 * Clicks links in the loading screen's notice text and checks which announcements are fetched from
 * a loopback HTTP server and what the panel then shows. Setup starts the server first, because its
 * address goes into the static edition configuration, and then wires a loading screen by hand. A
 * test writes two links with Links, clicks a point on the text line and, where a fetch is
 * expected, lets WaitForAnswer run frames until the waiting object goes inactive. Refused links
 * are recognised by a closed panel and an empty request list.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Client.Shell.Boot;
using Client.Tests.Ui;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using LocalServer.Http;
using Microsoft.AspNetCore.Http;

namespace Client.Tests.Shell.Boot;

/// <summary>The loading screen's announcements: links in the notice text, fetched from the local server.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class UILoadingNoticeTests : IAsyncLifetime
{
    /// <summary>
    /// Real time, not frame time, because the answer travels over an actual socket.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private static readonly FontAsset Font = new("font", new byte[16]);

    // The notice text's two links at 20 units an em: the first spans 0..40, the second 80..120 along the line.
    private static readonly Vector2 FirstLink = new(20, -10);
    private static readonly Vector2 Between = new(60, -10);
    private static readonly Vector2 SecondLink = new(100, -10);

    private readonly UiScene _scene = new();
    private UILoading _loading = null!;
    private LoopbackHttpServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions());
        // The configuration is static, so values from an earlier test are cleared before this
        // server's address is set as the edition's.
        EditionConfig.Reset();
        EditionConfig.InitConfigs(new JsonObject { ["Url"] = _server.Url("serverlist") });

        _loading = _scene.Add<UILoading>("UILoading");
        _loading.NoticeContentNode = new GameObject("NoticeContentNode", _scene.World);
        _loading.NoticeContentNode.SetActive(false);
        _loading.NoticeContentWait = new GameObject("NoticeContentWait", _scene.World);
        _loading.NoticeContentTitle = _scene.Add<UILabel>("NoticeContentTitle");
        _loading.NoticeContentLabel = _scene.Add<UILabel>("NoticeContentLabel");
        var notice = _scene.Add<UILabel>("NoticeLabel");
        (notice.Font, notice.FontSize, notice.Pivot) = (Font, 20, UIPivot.TopLeft);
        // Centre (60, -10) and size (120, 20) cover x 0..120 and y -20..0, which is the whole
        // line. A click between the links therefore still reaches the notice, and it is the link
        // lookup that must find nothing.
        var collider = notice.GameObject.AddComponent<BoxCollider>();
        (collider.Center, collider.Size) = (new Vector3(60, -10, 0), new Vector3(120, 20, 0));
        notice.GameObject.AddComponent<UIButton>().OnClick.Add(new EventDelegate(_loading, nameof(UILoading.OnNoticeClick)));
        _loading.NoticeLabel = notice;
        _scene.Frames(1);
    }

    public async Task DisposeAsync()
    {
        // Without this a later test could see the address of a server that has stopped.
        EditionConfig.Reset();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Both link texts have four characters, as has the gap, and the click points above depend on
    /// that. The addresses inside the tags take no room on the line.
    /// </summary>
    private void Links(string first, string second) =>
        _loading.NoticeLabel!.Text = $"[url={first}]aaaa[/url]    [url={second}]bbbb[/url]";

    /// <summary>
    /// Frames have to be run here for the screen to take in the answer, and the short sleep gives
    /// the request real time to progress. The deadline turns a lost answer into a failed assertion
    /// instead of an endless loop.
    /// </summary>
    private void WaitForAnswer()
    {
        var deadline = DateTime.UtcNow + Limit;
        while (_loading.NoticeContentWait!.ActiveSelf)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the announcement did not arrive within {Limit}");
            _scene.Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The title is the first line with its outer spaces trimmed. A body without a line break
    /// becomes its own title, and its tags stay visible as text because encoding support is off on
    /// both labels.
    /// </summary>
    [Theory]
    [InlineData("  Maintenance tonight \r\nServers stop at [b]02:00[/b].\r\n", "Maintenance tonight")]
    [InlineData("One line [url=http://elsewhere.test/]only[/url]", "One line [url=http://elsewhere.test/]only[/url]")]
    public void A_link_opens_its_announcement_as_plain_text_titled_by_its_first_line(string body, string title)
    {
        _server.Route("/notice", Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");
        Links(_server.Url("notice"), _server.Url("other"));

        _scene.Driver.Click(FirstLink);
        // Checked before waiting: the panel opens with the click, not with the answer.
        Assert.True(_loading.NoticeContentNode!.ActiveSelf);
        WaitForAnswer();

        Assert.Equal(title, _loading.NoticeContentTitle!.Text);
        Assert.Equal(body, _loading.NoticeContentLabel!.Text);
        Assert.False(_loading.NoticeContentTitle.SupportEncoding || _loading.NoticeContentLabel.SupportEncoding);
        Assert.Equal("/notice", Assert.Single(_server.Requests).Path);

        _loading.CloseNoticeContentNode();
        Assert.False(_loading.NoticeContentNode.ActiveSelf);
    }

    [Fact]
    public void A_point_between_links_opens_nothing()
    {
        Links(_server.Url("notice"), _server.Url("other"));

        _scene.Driver.Click(Between);

        Assert.False(_loading.NoticeContentNode!.ActiveSelf);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// The localhost row reaches the same running server under a host name the edition does not
    /// list, so a wrongly allowed fetch would show up in the request list.
    /// </summary>
    [Theory]
    [InlineData("http://localhost:{port}/notice")]
    [InlineData("http://example.com/notice")]
    [InlineData("ftp://127.0.0.1/notice")]
    [InlineData("file:///etc/passwd")]
    public void A_link_off_the_edition_hosts_or_the_transport_rule_is_never_fetched(string link)
    {
        // Makes example.com an edition host, so the row with that host has to be refused by the
        // transport rule and not by the host list.
        EditionConfig.InitConfigs(new JsonObject { ["BakUrl"] = "http://example.com/list" });
        Links(_server.Url("notice"), link.Replace("{port}", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        _scene.Driver.Click(SecondLink);
        // A few frames give a wrongly started fetch the chance to show before the assertions.
        _scene.Frames(3);

        Assert.False(_loading.NoticeContentNode!.ActiveSelf);
        Assert.Empty(_server.Requests);
    }

    public static TheoryData<string> Failures => ["/error", "/moved", "/large", "/streamed"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_oversized_or_redirected_announcement_shows_the_network_error(string path)
    {
        _server.Route("/error", async context =>
        {
            context.Response.StatusCode = 500;
            await context.Response.WriteAsync("server error");
        });
        // The same server under another name: followed, the redirect would succeed.
        _server.Route("/served", Encoding.UTF8.GetBytes("served"), "text/plain");
        _server.Route("/moved", context =>
        {
            context.Response.Redirect($"http://localhost:{_server.Port}/served");
            return Task.CompletedTask;
        });
        // One byte over the limit, the smallest body that must be refused.
        var large = new byte[UILoading.MaxNoticeBytes + 1];
        _server.Route("/large", large, "text/plain");
        _server.Route("/streamed", async context =>
        {
            // Two halves of one byte extra each exceed the limit together while neither does
            // alone: a limit of 1000 would give 501 + 501 = 1002. Flushing after the first part
            // sends the headers before the total is known, so the reader has to count bytes as
            // they arrive.
            for (var i = 0; i < 2; i++)
            {
                await context.Response.Body.WriteAsync(large.AsMemory(0, (int)(UILoading.MaxNoticeBytes / 2) + 1));
                await context.Response.Body.FlushAsync();
            }
        });
        Links(_server.Url(path), _server.Url("other"));

        _scene.Driver.Click(FirstLink);
        WaitForAnswer();

        Assert.Equal(UILoading.NoticeFailedText, _loading.NoticeContentLabel!.Text);
        // A failure leaves the panel open, with the error text in place of the announcement.
        Assert.True(_loading.NoticeContentNode!.ActiveSelf);
    }
}
