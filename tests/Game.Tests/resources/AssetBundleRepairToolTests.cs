/*
 * Drives bundle repair through real requests to a local server, in a world that InitializeAsync
 * starts for each test and DisposeAsync takes down. A test usually serves a bundle and reads the
 * table that names it, since a name in no table is turned away before anything is queued. It then
 * asks the repair tool for that name and runs frames until the repair ends. The outcome is read
 * from three places: the callback list, the error log and the requests the server saw.
 */
using Client.Resources;
using Engine.Diagnostics;
using LocalServer.Http;
using static Client.Tests.Resources.SubPackageWorld;

namespace Client.Tests.Resources;

/// <summary>Bundle repair against the local server: one walk per name, three tries, and the bundle in use kept on a failure.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class AssetBundleRepairToolTests : IAsyncLifetime
{
    private SubPackageWorld _w = null!;
    private readonly AssetBundleRepairTool _tool = new();
    private readonly List<string> _repaired = [];

    public async Task InitializeAsync() => _w = await StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private string ServedPath(string name) => "/subpackage/1010000/" + _w.Name(name);

    /// <summary>
    /// A repair ends in one of two ways: a callback fills _repaired, or an error line containing "
    /// failed." appears. Such a line stays in the log, so after one failure this helper returns at
    /// once and cannot wait for a second repair.
    /// </summary>
    private void RunUntilWalkEnds() =>
        _w.RunUntil(() => _w.Hot.Shell.Lines(LogLevel.Error).Any(l => l.Contains(" failed.", StringComparison.Ordinal)) || _repaired.Count > 0, "the repair's end");

    [Fact]
    public void Two_requests_for_one_name_make_one_walk_and_only_the_first_callback_runs()
    {
        var content = Bytes(5000, 1);
        _w.Read(_w.Serve(_w.Name("r.abpack"), content, 1));

        Assert.True(_tool.RepairAssetBundle(_w.Name("r.abpack"), path => _repaired.Add("first " + path)));
        Assert.True(_tool.RepairAssetBundle(_w.Name("r.abpack"), path => _repaired.Add("second " + path)));
        RunUntilWalkEnds();
        // The extra frames give a wrongly kept second callback time to run before the list is
        // compared.
        _w.Frames(3);

        Assert.Equal(["first " + _w.InRespath(_w.Name("r.abpack"))], _repaired);
        Assert.Single(_w.Requests(_w.Name("r.abpack")));
        Assert.Equal(content, File.ReadAllBytes(_w.InRespath(_w.Name("r.abpack"))));
        Assert.Contains($"start repair {_w.Name("r.abpack")}", _w.Hot.Shell.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_name_in_neither_table_returns_false_and_queues_nothing()
    {
        Assert.False(_tool.RepairAssetBundle(_w.Name("nowhere.abpack"), _repaired.Add));
        _w.Frames(2);

        Assert.Empty(_w.Hot.Server.Requests);
        Assert.Empty(_w.Hot.Shell.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(HttpFault.WrongBytes)]
    [InlineData(HttpFault.CloseMidBody)]
    [InlineData(HttpFault.StallBody)]
    [InlineData(HttpFault.NotFound)]
    public void Three_failed_answers_log_three_errors_and_the_failure_and_keep_the_bundle_in_use(HttpFault fault)
    {
        var content = Bytes(50_000, 2);
        _w.Read(_w.Serve(_w.Name("bad.abpack"), content, 1));
        var old = Bytes(300, 3);
        _w.Place(_w.Name("bad.abpack"), old);
        _w.Hot.Server.Fault(ServedPath("bad.abpack"), fault);
        var errorsBefore = _w.Hot.Shell.Lines(LogLevel.Error).Count();

        _tool.RepairAssetBundle(_w.Name("bad.abpack"), _repaired.Add);
        RunUntilWalkEnds();

        var errors = _w.Hot.Shell.Lines(LogLevel.Error).Skip(errorsBefore).ToList();
        // Five lines make up one failed repair: the "start repair" line, which is also logged as
        // an error, one for each of the three tries, and the closing failure.
        Assert.Equal(5, errors.Count);
        Assert.Equal("repair assetBundle:" + _w.Name("bad.abpack") + " failed.", errors[^1]);
        Assert.Equal(3, _w.Requests(_w.Name("bad.abpack")).Count());
        Assert.Empty(_repaired);
        Assert.Equal(old, File.ReadAllBytes(_w.InRespath(_w.Name("bad.abpack"))));

        _w.Hot.Server.Fault(ServedPath("bad.abpack"), HttpFault.None);
        _tool.RepairAssetBundle(_w.Name("bad.abpack"), _repaired.Add);
        // Waits on the callback alone, because the failure line from the first repair is still in
        // the log. Success here also shows that a failed name can be requested again on the same
        // tool.
        _w.RunUntil(() => _repaired.Count > 0, "the repair once the fault is lifted");
        Assert.Equal(content, File.ReadAllBytes(_w.InRespath(_w.Name("bad.abpack"))));
    }

    [Fact]
    public void A_plain_http_address_to_another_host_is_refused_before_any_request()
    {
        _w.Read(_w.Serve(_w.Name("far.abpack"), Bytes(10, 1), 1));
        // Changed only after the table is read, so the name is known and the refusal comes from
        // the address rather than from the lookup.
        _w.Hot.Manager.RemoteUrl = "http://updates.example/";

        _tool.RepairAssetBundle(_w.Name("far.abpack"), _repaired.Add);
        RunUntilWalkEnds();

        Assert.Contains(_w.Hot.Shell.Lines(LogLevel.Error), l => l.Contains("\"updates.example\" needs https", StringComparison.Ordinal));
        Assert.Empty(_w.Hot.Server.Requests);
    }
}
