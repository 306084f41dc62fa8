/*
 * Checks the Preferences store against real files in a temporary folder that Dispose removes after
 * each test. Setters and deletes change memory only, and Save writes the file. To see what was
 * really stored, the tests therefore build a second Preferences on the same path and read from
 * that one. The remaining cases cover fallback values, refused floats and a file that is not valid
 * JSON.
 */
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_of_each_type_survive_save_and_reload()
    {
        var paths = new AppPaths(folder.File("content"), folder.File("data"));
        var prefs = Preferences.InDataFolder(paths);
        prefs.SetInt("AgreeNotice_N3", 1);
        prefs.SetFloat("BgmVolume", 0.35f);
        // Quotes, a line break and non-ASCII letters must be escaped or encoded properly to come
        // back unchanged from a JSON file.
        prefs.SetString("LastUserAccountKey_N1", "玩家 \"one\"\n");
        prefs.SetInt("gone", 5);
        prefs.DeleteKey("gone");
        prefs.Save();

        // A new instance has only the file to go by, so these answers cannot come from the first
        // one's memory.
        var again = Preferences.InDataFolder(paths);
        Assert.Equal(Path.Combine(paths.PersistentDataFolder, Preferences.FileName), again.FilePath);
        Assert.Equal(1, again.GetInt("AgreeNotice_N3"));
        Assert.Equal(0.35f, again.GetFloat("BgmVolume"));
        Assert.Equal("玩家 \"one\"\n", again.GetString("LastUserAccountKey_N1"));
        Assert.False(again.HasKey("gone"));
        Assert.True(again.HasKey("BgmVolume"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    public void A_missing_key_or_one_of_another_type_gives_the_default(string key)
    {
        var prefs = new Preferences(folder.File("p.json"));
        prefs.SetString("text", "x");
        Assert.Equal(7, prefs.GetInt(key, 7));
        Assert.Equal(1.5f, prefs.GetFloat(key, 1.5f));
        // The key "text" does hold a string, so GetString would return "x" there; only the missing
        // key can give the string default.
        if (key == "missing")
        {
            Assert.Equal("d", prefs.GetString(key, "d"));
        }
    }

    /// <summary>The file's numbers are JSON numbers, which have no NaN or infinity; one such value would make every
    /// later save throw and so lose every other setting.</summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_the_file_cannot_hold_is_refused_and_the_rest_still_saves(float value)
    {
        var path = folder.File("p.json");
        var prefs = new Preferences(path);
        prefs.SetInt("kept", 3);

        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.SetFloat("volume", value));
        // The refused value must not have entered the store, or this save would throw and "kept"
        // would be lost with it.
        prefs.Save();

        var again = new Preferences(path);
        Assert.Equal(3, again.GetInt("kept"));
        Assert.False(again.HasKey("volume"));
    }

    [Fact]
    public void Unsaved_changes_stay_in_memory_and_delete_all_clears_the_file_on_save()
    {
        var path = folder.File("p.json");
        var prefs = new Preferences(path);
        prefs.SetInt("a", 1);
        Assert.False(File.Exists(path));
        prefs.Save();
        // Clearing alone leaves the saved file as it was; the second Save is what removes "a" from
        // it.
        prefs.DeleteAll();
        prefs.Save();
        Assert.False(new Preferences(path).HasKey("a"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        // The sink has to be listening before the constructor runs, because that is where the file
        // is read and the warning logged.
        using var log = new CapturingLogSink();
        var path = folder.File("broken.json");
        File.WriteAllText(path, "{ not json");
        var prefs = new Preferences(path);
        Assert.False(prefs.HasKey("a"));
        Assert.Equal("{ not json", File.ReadAllText(path + ".unreadable"));
        Assert.True(log.Contains(LogLevel.Warning, "broken.json could not be read"));
    }
}
