/*
 * Fetches the sub-package list and a group pack through the server's sub-package role while that
 * role is told to misbehave. The role is built over the same served folder that WriteList and
 * Serve write to. Each test sets a fault, waits until the client has met it, lifts it, and then
 * runs frames until the client's own retry succeeds.
 */
using System.Text;
using Client.Resources;
using Engine.Diagnostics;
using LocalServer.Roles;
using static Client.Tests.Resources.SubPackageWorld;

namespace Client.Tests.Resources;

/// <summary>The sub-package list and a group pack fetched through the local server's sub-package role and its faults.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class SubPackageRoleTests : IAsyncLifetime
{
    private SubPackageWorld _w = null!;
    private SubPackageRole _role = null!;

    public async Task InitializeAsync()
    {
        _w = await StartAsync();
        _role = new SubPackageRole(_w.Hot.Server, _w.Served);
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    // Written with a byte-order mark, as some editors save text.
    private void WriteList(params string[] lines) =>
        File.WriteAllText(Path.Combine(_w.Served, "subpackage", "subpackage.txt"), string.Join("\n", lines.Prepend(SubPackageDownloadProxy.ListTitle)), Encoding.UTF8);

    [Fact]
    public void A_list_with_another_title_is_logged_and_fetched_again_five_seconds_later()
    {
        WriteList(_w.Serve(_w.Name("l.abpack"), Bytes(100, 1), 1));
        _role.WrongTitle = true;

        _w.Proxy.LoadSubPackageTable();
        _w.RunUntil(() => _w.Hot.Shell.Lines(LogLevel.Error).Any(l => l.StartsWith("subpackage remote data is error,url:", StringComparison.Ordinal)), "the refused list");
        // The title is put right before the retry is due, so the second fetch can succeed.
        _role.WrongTitle = false;
        Assert.False(_w.Proxy.IsInitialized);
        // 100 frames are 2 seconds of game time, short of the five-second wait, so there must
        // still be a single request.
        _w.Frames(100);
        Assert.Single(_w.Hot.Server.Requests, r => r.Path == SubPackageRole.ListPath);
        _w.RunUntil(() => _w.Proxy.IsInitialized, "the list fetched again");

        Assert.Equal(2, _w.Hot.Server.Requests.Count(r => r.Path == SubPackageRole.ListPath));
        Assert.NotNull(_w.Proxy.GetSubPackage(_w.Name("l.abpack")));
        // The logged address must not carry the random query value.
        Assert.DoesNotContain(_w.Hot.Shell.Lines(LogLevel.Error), l => l.Contains("?rand", StringComparison.Ordinal));
    }

    [Fact]
    public void A_group_pack_cut_on_the_wire_is_never_unpacked_and_the_whole_one_is()
    {
        var member = Bytes(4000, 2);
        var pack = Pack((_w.Name("m.abpack"), member));
        var packLine = _w.Serve(_w.Name("pack.abpack"), pack, 1, group: 1);
        // The member is listed but not served on its own, so its bytes can arrive only inside the
        // pack.
        _w.Read(packLine, Line(_w.Name("m.abpack"), member, 1, groupPackage: _w.Name("pack.abpack")));
        _role.Truncate("/subpackage/1010000/" + _w.Name("pack.abpack"));

        _w.Proxy.DownloadFile(_w.Name("pack.abpack"), null, null);
        _w.RunUntil(() => _w.Requests(_w.Name("pack.abpack")).Count() == 3, "three cut answers");
        _w.Frames(5);
        Assert.Contains(_w.Hot.Shell.Lines(LogLevel.Error), l => l.StartsWith("The md5 for ", StringComparison.Ordinal));
        Assert.False(File.Exists(_w.InRespath(_w.Name("m.abpack"))));
        Assert.False(_w.Proxy.IsRecord(_w.Name("pack.abpack")));

        _role.Truncate("/subpackage/1010000/" + _w.Name("pack.abpack"), truncated: false);
        // 600 frames are 12 seconds, enough to pass the wait that follows three failed attempts.
        _w.Frames(600);
        // The record shows that the pack was unpacked, which a finished download alone would not.
        _w.RunUntil(() => _w.Proxy.IsRecord(_w.Name("pack.abpack")), "the whole pack");
        Assert.Equal(member, File.ReadAllBytes(_w.InRespath(_w.Name("m.abpack"))));
    }
}
