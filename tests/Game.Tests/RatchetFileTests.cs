/*
 * Runs RatchetFile against a small data file in a temporary directory and checks the difference a
 * check reports, the text a rewrite leaves and the exception a duplicate raises. FileWith writes
 * the file and returns a RatchetFile rooted there. The tests call the Hold overload with an
 * explicit rewrite argument, so the environment variable that switches real runs to rewriting
 * plays no part. xUnit builds a new instance per test, so each gets its own directory, which
 * Dispose deletes.
 */
namespace Client.Tests;

public sealed class RatchetFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ratchet-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_check_names_the_new_items_the_gone_ones_and_those_without_a_reason()
    {
        // An entry counts as unreasoned when its reason is empty or still the placeholder, and
        // only while the code has the item. "c <-> d" is missing from the found items, so it is
        // reported as gone alone.
        var file = FileWith(
            "[pairs]",
            "a <-> b  # they share the run",
            "a <-> c",
            "b <-> c  # " + RatchetFile.TodoReason,
            "c <-> d  # gone from the code");

        var difference = file.Hold("pairs", ["a <-> b", "a <-> c", "b <-> c", "b <-> d"], reasonRequired: true, rewrite: false);

        Assert.Equal(["b <-> d"], difference.Added);
        Assert.Equal(["c <-> d"], difference.Gone);
        Assert.Equal(["a <-> c", "b <-> c"], difference.Unreasoned);
    }

    [Fact]
    public void A_rewrite_keeps_the_reasons_marks_new_items_and_carries_a_renamed_item_s_reason()
    {
        var file = FileWith(
            "[other]",
            "kept as it is",
            "[statics]",
            "Client.A.Kept  # the kept one",
            "Client.A.m_Old  # the renamed one",
            "Client.A.Gone  # the gone one");
        // The key turns "Client.A.m_Old" into "Client.A._Old" and leaves the new name unchanged,
        // so the two pair up and the reason moves over. "Client.A.Gone" and "Client.A.New" have
        // different keys, so they stay unpaired.
        static string Renamed(string item) => item.Replace("m_", "_", StringComparison.Ordinal);

        file.Hold("statics", ["Client.A.Kept", "Client.A._Old", "Client.A.New"], reasonRequired: true, rewrite: true, Renamed);

        var text = File.ReadAllText(Path.Combine(_root, "data.txt"));
        Assert.Contains("\n[other]\nkept as it is\n", text, StringComparison.Ordinal);
        // Ordinal order puts "N" before "_", hence New ahead of _Old.
        Assert.Contains(
            "\n[statics]\nClient.A.Kept  # the kept one\nClient.A.New  # " + RatchetFile.TodoReason + "\nClient.A._Old  # the renamed one\n",
            text,
            StringComparison.Ordinal);
        Assert.DoesNotContain("Gone", text, StringComparison.Ordinal);
        Assert.StartsWith("# what the file holds\n", text, StringComparison.Ordinal);
        Assert.Contains(RatchetFile.RewriteCommand, text, StringComparison.Ordinal);

        // The placeholder a rewrite leaves must still fail the next check.
        var again = file.Hold("statics", ["Client.A.Kept", "Client.A._Old", "Client.A.New"], reasonRequired: true, rewrite: false);
        Assert.Empty(again.Added);
        Assert.Empty(again.Gone);
        Assert.Equal(["Client.A.New"], again.Unreasoned);
    }

    [Fact]
    public void An_item_listed_twice_in_a_section_is_refused()
    {
        // The duplicate is refused while the file is being read, before anything is compared, even
        // though the item is present in the code.
        var file = FileWith("[pairs]", "a <-> b  # one", "a <-> b  # two");

        var error = Assert.Throws<InvalidDataException>(() => file.Hold("pairs", ["a <-> b"], reasonRequired: true, rewrite: false));
        Assert.Contains("\"a <-> b\" is listed twice under [pairs]", error.Message, StringComparison.Ordinal);
    }

    private RatchetFile FileWith(params string[] lines)
    {
        File.WriteAllLines(Path.Combine(_root, "data.txt"), ["# a comment", .. lines]);
        return new RatchetFile("data.txt", "what the file holds", _root);
    }
}
