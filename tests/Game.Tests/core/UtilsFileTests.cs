/*
 * Exercises the file helpers in Utils against a real temporary folder: reading, writing, deleting,
 * listing, hashing, copying and joining paths. Most of them report failure by false, null or an
 * empty result and a log line, while Copy and CombineUnder throw. xUnit builds a new instance for
 * each test case, so each gets its own root folder, made in the constructor and removed in
 * Dispose. The log checks install a CapturingLogSink before calling the helper.
 */
using Client.Core.Utils;
using Engine.Diagnostics;

namespace Client.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The helpers are not
/// handed the sink, so log lines from tests running at the same time could get mixed.
/// </summary>
[Collection(LogCapture.Name)]
public sealed class UtilsFileTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "core-files-" + Guid.NewGuid().ToString("N"));

    public UtilsFileTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void WriteFile_creates_the_folder_and_ReadFile_returns_the_whole_file()
    {
        // The ChatRecord folder does not exist yet; WriteFile has to create it.
        var path = Path.Combine(root, "ChatRecord", "42.dat");
        var bytes = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        using var log = new CapturingLogSink();

        Assert.True(Utils.WriteFile(path, bytes));
        Assert.Equal(bytes, Utils.ReadFile(path));

        Assert.True(log.Contains(LogLevel.Info, "write file " + path));
        Assert.True(log.Contains(LogLevel.Info, "read file " + path));
        // The target must be the sole file left, so no temporary file may stay beside it.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_write_reports_false_and_leaves_the_old_file_whole()
    {
        var path = Path.Combine(root, "index.dat");
        File.WriteAllBytes(path, [1, 2, 3]);
        // A folder occupying the temporary name makes the write fail before the target is touched.
        // This relies on WriteFile going through path + ".tmp"; with another temporary name the
        // write would succeed.
        Directory.CreateDirectory(path + ".tmp");
        using var log = new CapturingLogSink();

        Assert.False(Utils.WriteFile(path, [9, 9, 9, 9, 9]));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // The failure is logged at Info level, not Error, so a filter on errors does not show it.
        Assert.True(log.Contains(LogLevel.Info, $"Write file : {path} occur some error. log : "));
    }

    [Fact]
    public void ReadFile_of_a_missing_file_is_null_after_its_log_line()
    {
        var path = Path.Combine(root, "missing.dat");
        using var log = new CapturingLogSink();

        // The log line comes before the outcome is known, so it appears for a missing file as well
        // and proves no successful read.
        Assert.Null(Utils.ReadFile(path));
        Assert.True(log.Contains(LogLevel.Info, "read file " + path));
    }

    [Fact]
    public void Files_and_folders_are_created_checked_and_deleted()
    {
        var folder = Path.Combine(root, "portrait", "a");
        var file = Path.Combine(folder, "1.png");
        using var log = new CapturingLogSink();

        Assert.True(Utils.CreateDirectory(folder));
        Assert.True(Utils.IsDirectoryExist(folder));
        File.WriteAllBytes(file, [1]);
        Assert.True(Utils.IsFileExist(file));

        Assert.True(Utils.DeleteFile(file));
        // Deleting something that is no longer there reports false and does not throw.
        Assert.False(Utils.DeleteFile(file));
        Assert.True(log.Contains(LogLevel.Info, "delete file " + file));
        Assert.False(Utils.IsFileExist(file));

        File.WriteAllBytes(file, [1]);
        Assert.True(Utils.DeleteDirectory(Path.Combine(root, "portrait")));
        Assert.False(Utils.DeleteDirectory(Path.Combine(root, "portrait")));
        // A NUL character is not valid in a path, so creation fails; the error comes back as
        // false.
        Assert.False(Utils.CreateDirectory(file + "\0"));
    }

    [Fact]
    public void FileHashToMD5Hex_hashes_the_content_and_gives_nothing_on_error()
    {
        var path = Path.Combine(root, "a.abpack");
        File.WriteAllText(path, "abc");
        using var log = new CapturingLogSink();

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.FileHashToMD5Hex(path, out var length));
        Assert.Equal(3, length);

        // The same variable is passed again, still holding 3, to show that a failure resets the
        // length to 0.
        Assert.Equal("", Utils.FileHashToMD5Hex(Path.Combine(root, "none.abpack"), out length));
        Assert.Equal(0, length);
        Assert.True(log.Contains(LogLevel.Error, "FileHashToMD5Hex() fail, error:"));
    }

    [Fact]
    public void GetDirectionFile_puts_a_sub_folder_before_the_last_file()
    {
        var sub = Path.Combine(root, "sub");
        Directory.CreateDirectory(sub);
        File.WriteAllText(Path.Combine(root, "a"), "");
        File.WriteAllText(Path.Combine(root, "b"), "");
        File.WriteAllText(Path.Combine(sub, "c"), "");
        // The order of Directory.GetFiles is not guaranteed, so the expected order is taken from
        // the same call and not from the names.
        var listed = Directory.GetFiles(root);

        var files = Utils.GetDirectionFile(root);

        // With files a and b, the contents of the sub folder come between them and not at the end.
        Assert.Equal([listed[0], Path.Combine(sub, "c"), listed[1]], files);
        Assert.Null(Utils.GetDirectionFile(Path.Combine(root, "none")));
    }

    /// <summary>
    /// The folder itself is copied, so files land in out/res and not directly in out, and an
    /// existing file there is overwritten. The progress numbers restart in each folder: res has two
    /// entries (a.txt and ui), giving 1 of 2, while ui has one, giving 1 of 1.
    /// </summary>
    [Fact]
    public void Copy_puts_the_source_folder_under_its_own_name_into_the_destination()
    {
        var source = Path.Combine(root, "res");
        Directory.CreateDirectory(Path.Combine(source, "ui"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "a");
        File.WriteAllText(Path.Combine(source, "ui", "b.txt"), "b");
        var destination = Path.Combine(root, "out");
        Directory.CreateDirectory(Path.Combine(destination, "res"));
        File.WriteAllText(Path.Combine(destination, "res", "a.txt"), "old");
        var reports = new List<(int, int, string)>();

        Utils.CopyDirectory(source, destination, (copied, entries, file) => reports.Add((copied, entries, file)));

        Assert.Equal("a", File.ReadAllText(Path.Combine(destination, "res", "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(destination, "res", "ui", "b.txt")));
        Assert.Contains((1, 2, Path.Combine(source, "a.txt")), reports);
        Assert.Contains((1, 1, Path.Combine(source, "ui", "b.txt")), reports);
        Assert.Throws<DirectoryNotFoundException>(() => Utils.Copy(Path.Combine(root, "none"), destination, null));
    }

    [Theory]
    [InlineData("12345.dat", "12345.dat")]
    [InlineData("ChatRecord/12345.dat", "ChatRecord/12345.dat")]
    [InlineData("./a", "a")]
    public void CombineUnder_keeps_names_inside_their_folder(string name, string relative)
    {
        var full = Utils.CombineUnder(root, name);

        Assert.Equal(Path.GetFullPath(Path.Combine(root, relative)), full);
    }

    /// <summary>
    /// The name is judged by its form, not only by where it ends up: "a/../b" would stay inside the
    /// root and is refused all the same. Backslashes, drive prefixes and an empty name are refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a/../b")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\x")]
    [InlineData("C:x")]
    [InlineData("..\\x")]
    [InlineData("a\\b")]
    [InlineData("\\\\server\\share")]
    [InlineData("a\0b")]
    [InlineData("")]
    public void CombineUnder_refuses_names_that_leave_the_folder(string name)
    {
        var error = Assert.Throws<ArgumentException>(() => Utils.CombineUnder(root, name));

        Assert.Contains("would leave its folder", error.Message);
    }
}
