/*
 * Checks how the sub-package list is read and what the proxy then does with its entries, without
 * downloading anything. List text goes through Read or Serialize into the proxy, or a single line
 * through SubPackage.Parse. Tests that need a file put it straight into respath with Place, and
 * pack tests then call UnPack themselves. The assertions look at entry order, levels, resolved
 * paths, the record of unpacked packs and logged errors.
 */
using System.Text;
using Client.Resources;
using Engine.Diagnostics;

namespace Client.Tests.Resources;

/// <summary>The sub-package list, its entries, the group packs and the record of unpacked packs.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class SubPackageListTests : IAsyncLifetime
{
    private SubPackageWorld _w = null!;

    public async Task InitializeAsync() => _w = await SubPackageWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// The size and MD5 are those of generated bytes that are not written anywhere, so such an
    /// entry counts as missing unless a test places the file.
    /// </summary>
    private string Line(string name, int level, int size = 10) => SubPackageWorld.Line(_w.Name(name), SubPackageWorld.Bytes(size, 1), level);

    /// <summary>
    /// Spaces and tabs around the title are ignored, but case and length count.
    /// </summary>
    [Theory]
    [InlineData("  morvek  ", true)]
    [InlineData("morvek\t", true)]
    [InlineData("Morvek", false)]
    [InlineData("morvek2", false)]
    public void Only_the_title_word_itself_opens_a_list(string title, bool accepted)
    {
        // The CRLF ending and the empty last line must not disturb reading the entry.
        var text = title + "\r\n" + Line("t.abpack", 1) + "\r\n";

        Assert.Equal(accepted, _w.Proxy.Serialize(Encoding.UTF8.GetBytes(text)));
        // A refused title also means that no entry is taken from the lines below it.
        Assert.Equal(accepted, _w.Proxy.GetSubPackage(_w.Name("t.abpack")) is not null);
    }

    [Fact]
    public void Entries_walk_by_level_then_name_length_then_ordinal_name_and_level_999_last_in_file_order()
    {
        // "a-b" before "aab": ordinal order, where a culture-aware order would pass over the hyphen.
        Assert.True(_w.Read(
            Line("late2.abpack", 999),
            Line("aa.abpack", 5),
            Line("late1.abpack", 1200),
            Line("aab.abpack", 5),
            Line("b.abpack", 5),
            Line("a-b.abpack", 5),
            Line("first.abpack", 3)));

        // Level 3 comes first. Within level 5, b is shortest, then aa, then the two three-letter
        // names. The two at 999 and above keep their listed order, where sorting by name would put
        // late1 first.
        Assert.Equal(
            ["first.abpack", "b.abpack", "aa.abpack", "a-b.abpack", "aab.abpack", "late2.abpack", "late1.abpack"],
            _w.Proxy.PackageList.Select(e => e.AbName[(e.AbName.IndexOf('/') + 1)..]));
        // Each level appears once, though four entries share level 5.
        Assert.Equal([3, 5, 999, 1200], _w.Proxy.GetSubpackageLevels());
    }

    [Fact]
    public void A_line_of_five_fields_gets_the_default_version_and_its_address_under_it()
    {
        // The fields are name, MD5, size, level and group; version and group pack may follow.
        var entry = SubPackage.Parse(string.Join('\t', "x/y.abpack", new string('a', 32), "12", "4", "0"))!;

        Assert.Equal((1010000, (string?)null, 12, 4, 0), (entry.Version, entry.GroupPackage, entry.Size, entry.NeedLvl, entry.Group));
        Assert.Equal(_w.Hot.Server.BaseUrl + "subpackage/1010000/x/y.abpack", entry.Url);
    }

    /// <summary>
    /// Four fields are too few and give null. Unreadable numbers become 0, while -3 is kept as it
    /// is. A version of 0 falls back to 1010000, and an eighth field is ignored. A ".." in the
    /// bundle name or in the group pack refuses the whole line.
    /// </summary>
    [Theory]
    // line -> null, or the size, level and group read
    [InlineData("a.abpack\tmd5\t1\t2", null)]
    [InlineData("a.abpack\tmd5\tbig\tlow\t0", "0 0 0 1010000")]
    [InlineData("a.abpack\tmd5\t-3\t7\tx\t0\tpack.abpack\textra", "-3 7 0 1010000")]
    [InlineData("a.abpack\tmd5\t5\t7\t1\t1020000", "5 7 1 1020000")]
    [InlineData("../a.abpack\tmd5\t5\t7\t0", null)]
    [InlineData("a.abpack\tmd5\t5\t7\t0\t0\t../pack", null)]
    public void Bad_lines_are_skipped_or_read_as_zero_never_thrown(string line, string? read)
    {
        var entry = SubPackage.Parse(line);

        Assert.Equal(read, entry is null ? null : $"{entry.Size} {entry.NeedLvl} {entry.Group} {entry.Version}");
        if (line.Contains("..", StringComparison.Ordinal))
        {
            Assert.Contains(_w.Hot.Shell.Lines(LogLevel.Error), l => l.StartsWith("refused sub-package entry", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_bundle_of_an_unpacked_pack_listed_after_it_takes_the_packs_level()
    {
        // The record has to exist before the list is read, because the levels checked below are
        // settled by then.
        _w.Proxy.WriteRecord(_w.Name("pack.abpack"));

        Assert.True(_w.Read(
            SubPackageWorld.Line(_w.Name("pack.abpack"), [1], 2, group: 1),
            SubPackageWorld.Line(_w.Name("m.abpack"), [2], 40, groupPackage: _w.Name("pack.abpack")),
            SubPackageWorld.Line(_w.Name("n.abpack"), [3], 40, groupPackage: _w.Name("other.abpack"))));

        // m drops from 40 to its pack's 2; n keeps 40 because its pack is neither recorded nor
        // listed.
        Assert.Equal([2, 40], new[] { "m.abpack", "n.abpack" }.Select(n => _w.Proxy.GetSubPackage(_w.Name(n))!.NeedLvl));
    }

    [Fact]
    public void A_pack_is_unpacked_into_its_matching_members_only_and_recorded()
    {
        var (good, wrong, stranger) = (SubPackageWorld.Bytes(3000, 1), SubPackageWorld.Bytes(2000, 2), SubPackageWorld.Bytes(100, 3));
        // Four cases share one pack: a member that matches its entry, one whose listed MD5
        // differs, one that is not listed, and one whose name leaves the folder.
        var pack = SubPackageWorld.Pack((_w.Name("good.abpack"), good), (_w.Name("wrong.abpack"), wrong), ("stranger.abpack", stranger), ("../escape.abpack", stranger));
        _w.Read(
            SubPackageWorld.Line(_w.Name("pack.abpack"), pack, 1, group: 1),
            SubPackageWorld.Line(_w.Name("good.abpack"), good, 1, groupPackage: _w.Name("pack.abpack")),
            SubPackageWorld.Line(_w.Name("wrong.abpack"), wrong, 1, groupPackage: _w.Name("pack.abpack"), md5: new string('0', 32)));
        _w.Place(_w.Name("pack.abpack"), pack);

        _w.Proxy.UnPack(_w.Proxy.GetSubPackage(_w.Name("pack.abpack"))!);

        Assert.Equal(good, File.ReadAllBytes(_w.InRespath(_w.Name("good.abpack"))));
        Assert.False(File.Exists(_w.InRespath(_w.Name("wrong.abpack"))));
        Assert.False(File.Exists(_w.InRespath("stranger.abpack")));
        // The pack file is deleted after unpacking, and no temporary file is left either.
        Assert.False(File.Exists(_w.InRespath(_w.Name("pack.abpack"))));
        Assert.Empty(Directory.EnumerateFiles(_w.Hot.Persistent, "*.download", SearchOption.AllDirectories));
        // The pack is recorded even though some of its members were refused, and the record is
        // also written to disk.
        Assert.True(_w.Proxy.IsRecord(_w.Name("pack.abpack")));
        Assert.Contains(_w.Name("pack.abpack"), File.ReadAllLines(Path.Combine(_w.Hot.Persistent, "resdownload", "record.txt")));
        Assert.Contains(_w.Hot.Shell.Lines(LogLevel.Error), l => l.StartsWith("unpack: refused member \"../escape.abpack\"", StringComparison.Ordinal));
    }

    [Theory]
    // a pack cut inside its first member's data, and one whose name length is negative or beyond the buffer
    [InlineData("cut", "unpack file:")]
    [InlineData("negative", "unpack: a name length of -2")]
    [InlineData("huge", "unpack: a name length of 20000")]
    public void A_damaged_pack_logs_keeps_no_partial_member_and_is_still_recorded(string damage, string error)
    {
        var member = SubPackageWorld.Bytes(5000, 4);
        var whole = SubPackageWorld.Pack((_w.Name("m.abpack"), member));
        // The cut leaves the header and 1000 of the member's 5000 bytes. The other two replace the
        // little-endian 16-bit name length: FE FF reads as -2, and 20 4E is 0x4E20, which is
        // 20,000 and more than the buffer holds.
        var pack = damage switch
        {
            "cut" => whole[..(whole.Length - 4000)],
            "negative" => [0xFE, 0xFF, .. whole[2..]],
            _ => [0x20, 0x4E, .. whole[2..]],
        };
        _w.Read(
            SubPackageWorld.Line(_w.Name("pack.abpack"), pack, 1, group: 1),
            SubPackageWorld.Line(_w.Name("m.abpack"), member, 1, groupPackage: _w.Name("pack.abpack")));
        _w.Place(_w.Name("pack.abpack"), pack);

        _w.Proxy.UnPack(_w.Proxy.GetSubPackage(_w.Name("pack.abpack"))!);

        Assert.Contains(_w.Hot.Shell.Lines(LogLevel.Error), l => l.StartsWith(error, StringComparison.Ordinal));
        Assert.False(File.Exists(_w.InRespath(_w.Name("m.abpack"))));
        Assert.True(_w.Proxy.IsRecord(_w.Name("pack.abpack")));
        // A recorded pack passes its verification although its member never reached the disk.
        Assert.True(_w.Proxy.GetSubPackage(_w.Name("pack.abpack"))!.CheckVerification());
    }

    [Fact]
    public void Range_queries_read_the_flags_and_count_missing_sizes_against_the_allowance()
    {
        var present = SubPackageWorld.Bytes(50, 9);
        _w.Place(_w.Name("present.abpack"), present);
        _w.Read(
            SubPackageWorld.Line(_w.Name("present.abpack"), present, 2),
            Line("missing.abpack", 4, size: 30),
            Line("empty.abpack", 4, size: 0));

        // No entry lies in levels 6 to 10, and an empty range counts as not downloaded.
        Assert.False(_w.Proxy.HasDownLoaded(6, 10));
        // The file is on disk but its flag is not set yet. The same question is answered with true
        // after the RoughDownloaded call, so the order of these three lines matters.
        Assert.False(_w.Proxy.HasDownLoaded(1, 2));
        Assert.True(_w.Proxy.RoughDownloaded(1, 2, 0));
        Assert.True(_w.Proxy.HasDownLoaded(1, 2));
        // The missing file's 30 bytes exceed an allowance of 0 but fit one of exactly 30; the
        // empty file adds nothing.
        Assert.False(_w.Proxy.RoughDownloaded(1, 4, 0));
        Assert.True(_w.Proxy.RoughDownloaded(1, 4, 30));
        Assert.True(_w.Proxy.RoughDownloaded(4, 4, 30));
    }

    [Fact]
    public void The_resolver_claims_every_listed_name_with_a_path_only_once_verified()
    {
        var present = SubPackageWorld.Bytes(50, 9);
        _w.Place(_w.Name("present.abpack"), present);
        _w.Read(SubPackageWorld.Line(_w.Name("present.abpack"), present, 2), Line("missing.abpack", 4));

        Assert.True(ResourcePath.TryGetResPath(_w.Name("present.abpack"), out var path));
        Assert.Equal(_w.InRespath(_w.Name("present.abpack")), path);
        // For a listed but unverified name the resolver reports failure and hands out an empty
        // path, not the place where the file would go.
        Assert.False(ResourcePath.TryGetResPath(_w.Name("missing.abpack"), out path));
        Assert.Equal("", path);
        Assert.False(_w.Proxy.GetSubpackagePathAndVerify("not-listed.abpack", out _));
    }

    [Fact]
    public void An_empty_or_malformed_md5_never_matches_a_file()
    {
        var content = SubPackageWorld.Bytes(0, 0);
        _w.Place(_w.Name("e.abpack"), content);
        // The empty string is not null, so Line keeps it instead of computing the real MD5. Size
        // and file agree at 0 bytes, which leaves the MD5 to decide.
        _w.Read(SubPackageWorld.Line(_w.Name("e.abpack"), content, 1, md5: ""));

        Assert.False(SubPackageDownloadProxy.MatchesEntry(_w.InRespath(_w.Name("e.abpack")), _w.Proxy.GetSubPackage(_w.Name("e.abpack"))!));
        // Upper-case hex digits do not count as well formed.
        Assert.False(SubPackage.IsWellFormedMd5(new string('A', 32)));
    }
}
