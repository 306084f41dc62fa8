/*
 * Runs the real packer entry point in-process on a temporary copy of the sample content, once
 * untouched and then with one script field spoiled. Pack redirects the error stream and returns
 * the exit code with the captured text, on which the tests assert. The test class gets a new
 * instance for each case, so a spoiled script never reaches another case.
 */
using Client.Tests.Core.Script;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>The packer program boots the packed scripts and fails the pack on a dungeon record the room check refuses.</summary>
[Collection(ScriptCollection.Name)]
public sealed class PackerRecordCheckTests : IDisposable
{
    private const string Records = "scripts/dungeon/settingdata.lua";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "record-check-" + Guid.NewGuid().ToString("N"));

    public PackerRecordCheckTests() => SampleBundles.Copy(Repository.Content, Content);

    private string Content => Path.Combine(_root, "content");

    [Fact]
    public void The_sample_content_packs_clean_with_the_record_check()
    {
        var (exitCode, errors) = Pack();

        Assert.Equal("", errors);
        Assert.Equal(0, exitCode);
    }

    /// <summary>
    /// In the second case doubling the wave number turns the first wave into 2, hence "wave 2
    /// follows wave 0".
    /// </summary>
    [Theory]
    [InlineData("TimeOut = 180,", "TimeOut = 0,", "content/scripts: dungeon 1, room \"sample\": TimeOut 0:")]
    [InlineData("Wave = number,", "Wave = number * 2,", "content/scripts: dungeon 1, room \"sample\": WaveBornMonsters: wave 2 follows wave 0")]
    public void A_bad_record_fails_the_pack_naming_the_dungeon_the_room_and_the_field(string field, string bad, string expected)
    {
        // A good pack comes first so that there is pack state to lose; without it the final check
        // for a missing state file would prove nothing.
        Assert.Equal(0, Pack().ExitCode);
        var path = Path.Combine(Content, Records);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, so this catches a sample script that no
        // longer contains the field.
        Assert.Contains(field, text);
        File.WriteAllText(path, text.Replace(field, bad, StringComparison.Ordinal));

        var (exitCode, errors) = Pack();

        Assert.Equal(1, exitCode);
        Assert.Contains("ContentPacker : error : " + expected, errors);
        // The earlier pack's state is gone, so the next build packs again instead of keeping the refused content.
        Assert.False(File.Exists(Path.Combine(_root, "out", ContentPacker.PackState.FileName)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Console.Error belongs to the whole process, so the earlier writer is put back even when the
    /// packer throws.
    /// </summary>
    private (int ExitCode, string Errors) Pack()
    {
        var errors = new StringWriter();
        var original = Console.Error;
        Console.SetError(errors);
        try
        {
            var exitCode = ContentPacker.Program.Main(["--content", Content, "--out", Path.Combine(_root, "out"),
                "--key", Path.Combine(Content, "keys", "bundle-key.json")]);
            return (exitCode, errors.ToString());
        }
        finally
        {
            Console.SetError(original);
        }
    }
}
