/*
 * Damages a packaged content folder in one way per test, then starts the client and checks the
 * AppStartException that comes out. xUnit builds a new instance for each fact and each theory row,
 * so every case works on its own AppWorld copy and leaves the shared packed content intact. The
 * damage has to be done before Start, which reads the folder.
 */
using Client.Tests;
using ContentPacker;

namespace App.Tests;

/// <summary>A packaged content folder the client cannot start from stops the start with a message that names the file.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly AppWorld _world = new();

    /// <summary>
    /// Each row pairs a file text with a fragment the message must hold. The first two texts do not
    /// parse as JSON, the third parses but is an array, the next two each lack one key, and the
    /// last has both keys but an updateurl that is no address.
    /// </summary>
    public static TheoryData<string, string> BrokenVersionFiles => new()
    {
        { "", "could not be read" },
        { "{ \"version\": 1", "could not be read" },
        { "[1, 2]", "is not a JSON object" },
        { "{ \"updateurl\": \"http://127.0.0.1:27801/\" }", "\"version\"" },
        { "{ \"version\": 1 }", "\"updateurl\"" },
        { "{ \"version\": 1, \"updateurl\": \"not an address\" }", "\"updateurl\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenVersionFiles))]
    public void A_broken_version_file_stops_the_start_naming_the_file(string text, string reason)
    {
        File.WriteAllText(_world.ContentFile(PackagedVersion.FileName), text);

        var error = Assert.Throws<AppStartException>(() => _world.Start());

        Assert.Contains(_world.ContentFile(PackagedVersion.FileName), error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // App is assigned only once ClientApp.Start returns, and the retry in Start covers just a
        // busy port, so this error passes straight through and leaves it null.
        Assert.Null(_world.App);
    }

    [Fact]
    public void A_missing_version_file_stops_the_start_naming_the_file()
    {
        File.Delete(_world.ContentFile(PackagedVersion.FileName));

        var error = Assert.Throws<AppStartException>(() => _world.Start());

        Assert.Contains(_world.ContentFile(PackagedVersion.FileName), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_app_module_settings_stop_the_start_naming_the_file()
    {
        File.Delete(_world.ContentFile(ClientApp.AppModuleSettingsFile));

        var error = Assert.Throws<AppStartException>(() => _world.Start());

        Assert.Contains(_world.ContentFile(ClientApp.AppModuleSettingsFile), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_boot_template_without_its_boot_behaviour_stops_the_start_naming_the_template()
    {
        // The source sits inside the world's temporary folder, so Dispose deletes it too.
        var source = Path.Combine(_world.Paths.PersistentDataFolder, "source");
        AppWorld.CopyFolder(Repository.Content, source);
        var boot = Path.Combine(source, "ui", "boot", "boot.json");
        File.WriteAllText(boot, "{ \"name\": \"GameInit\", \"children\": [ { \"name\": \"MainCamera\" } ] }");
        // The old copy goes first, so nothing packed from the intact template is left for the
        // client to load.
        Directory.Delete(_world.Paths.ContentFolder, true);
        new Packer(AppWorld.Options(source, _world.Paths.ContentFolder)).Run();

        var error = Assert.Throws<AppStartException>(() => _world.Start());

        Assert.Contains("\"ui/boot:boot\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("GameInit", error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => _world.Dispose();
}
