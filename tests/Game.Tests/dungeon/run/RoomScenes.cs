using Client.Dungeon.Host;
using Client.Resources;
using Client.Tests.Resources;
using Engine.Assets;
using Engine.Core.Templates;

namespace Client.Tests.Dungeon.Run;

/// <summary>
/// The resource managers over one packaged room bundle, "rooms/flow", whose scene "flow" carries the room's game
/// component, born point 1, a tele point on each side and an obstacle; the instance pool reads the room components.
/// The managers run on a host of their own, so the target marker, an instance of theirs, is left out.
/// </summary>
public sealed class RoomScenes : IDisposable
{
    public const string BundleName = "rooms/flow";
    public const string SceneName = "flow";

    private const string Scene = """
        {"name": "FlowRoom", "components": [{"type": "FGameDL", "_mapSizeX": 32, "_mapSizeY": 24}],
         "children": [
           {"name": "Born1", "pos": [8, 6, 0], "components": [{"type": "FBornPoint", "number": 1}]},
           {"name": "Bottom", "pos": [16, 2, 0], "components": [{"type": "FTelePoint", "number": 0, "direction": 0}]},
           {"name": "Left", "pos": [2, 12, 0], "components": [{"type": "FTelePoint", "number": 1, "direction": 1}]},
           {"name": "Top", "pos": [16, 22, 0], "components": [{"type": "FTelePoint", "number": 2, "direction": 2}]},
           {"name": "Right", "pos": [30, 12, 0], "components": [{"type": "FTelePoint", "number": 3, "direction": 3}]},
           {"name": "Crate", "pos": [22, 17, 0], "components": [{"type": "BoxCollider2D", "Size": [2, 2]}, {"type": "FBoxCollider2D"}]}]}
        """;

    public RoomScenes()
    {
        Resources = new ResourceFixture()
            .Bundle(BundleName + ".abpack", null, (SceneName + ".json", AssetKind.Template, Scene))
            .Start();
        var registry = ComponentRegistry.WithEngineTypes();
        DungeonTemplateTypes.AddTo(registry);
        Resources.Pool.Templates = new TemplateLoader(registry, new LoadedBundleSource());
    }

    public ResourceFixture Resources { get; }

    /// <summary>Runs the resource managers' frames until the condition holds, at most 100.</summary>
    public void RunUntil(Func<bool> condition) => Resources.Clock.RunUntil(condition, 100);

    public void Dispose() => Resources.Dispose();
}
