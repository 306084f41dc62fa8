using Engine.Assets;

namespace Client.Resources;

/// <summary>
/// The one place the built-in resources are held: the edition settings, the default font's extra characters, the
/// icons that come from resources and the built-in resource loader all read it. Start-up sets it once from the
/// packaged content folder.
/// </summary>
public static class BuiltinResourceHolder
{
    public static BuiltinResources? Resources { get; set; }
}
