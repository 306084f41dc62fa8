/*
 * Checks the lookup of built-in fonts against a temporary resource folder holding one .ttf and one
 * text file. The constructor swaps the shared resource holder over to that folder, and Dispose
 * puts the earlier resources back before deleting it.
 */
using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.Facade;
using Engine.Assets;

namespace Client.Tests.Shell.Facade;

/// <summary>The built-in resources are the shell's, shared with the boot tests.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class LuaHelperFontTests : IDisposable
{
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body replaces the holder's
    /// value.
    /// </summary>
    private readonly BuiltinResources? saved = BuiltinResourceHolder.Resources;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "font-tests-" + Guid.NewGuid().ToString("N"));

    public LuaHelperFontTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, BuiltinResources.BuiltinFolder, "font"));
        File.WriteAllBytes(Path.Combine(folder, BuiltinResources.BuiltinFolder, "font", "fontTest.ttf"), new byte[64]);
        File.WriteAllText(Path.Combine(folder, BuiltinResources.BuiltinFolder, "font", "notes.txt"), "not a font");
        BuiltinResourceHolder.Resources = new BuiltinResources(folder);
    }

    public void Dispose()
    {
        BuiltinResourceHolder.Resources = saved;
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("font/fontTest", true)]
    [InlineData("font/notes", false)]
    [InlineData("font/missing", false)]
    public void A_built_in_font_is_loaded_once_and_anything_else_gives_none(string path, bool found)
    {
        var font = LuaHelperObjects.GetUIFont(path);

        Assert.Equal(found, font is not null);
        // The upper-case path must give the same object, so the lookup ignores case and does not
        // load twice. For a path without a font both calls give null, which Same accepts too.
        Assert.Same(font, LuaHelperObjects.GetUIFont(path.ToUpperInvariant()));
    }
}
