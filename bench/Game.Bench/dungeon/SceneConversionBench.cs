/*
 * Measures GameForward.Forward turning an engine scene into logic objects. Setup parses a
 * generated JSON template and instantiates it once; ConvertRoom reuses that scene and room on each
 * call, resetting the lockstep state and the room first. Template and Group write the JSON, with a
 * lambda supplying the component text for each index.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Resources;
using Engine.Core;
using Engine.Core.Templates;
using yvLockstep;

namespace Game.Bench.Dungeon;

/// <summary>
/// A room template of 500 objects (the root with its game component, 200 born points, 100 tele points, 100 box and
/// 95 circle obstacles under four group objects) converted into a fresh logic world.
/// </summary>
[MemoryDiagnoser]
public class SceneConversionBench
{
    private GameObject scene = null!;
    private World world = null!;
    private DungeonRoom room = null!;

    [GlobalSetup]
    public void Setup()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        // The template names dungeon component types such as FBornPoint, so they are added to the
        // registry before the loader parses it.
        DungeonTemplateTypes.AddTo(registry);
        var loader = new TemplateLoader(registry, new LoadedBundleSource());
        world = new World();
        scene = loader.Parse("bench", Encoding.UTF8.GetBytes(Template())).Instantiate(world);
        room = new Client.Dungeon.Run.Dungeon().AddRoom<DungeonRoom>("Bench", new DungeonFSMState(), new DungeonRoomSetting())!;
        room.Init();
        LTime.targetFrameRate = 18;
    }

    [GlobalCleanup]
    public void Cleanup() => LockStepManager.Reset();

    [Benchmark]
    public int ConvertRoom()
    {
        // Both resets precede the conversion so that a call does not build on the logic state the
        // previous one left.
        LockStepManager.Reset();
        room.Reset();
        var forward = new GameObject("Forward", world).AddComponent<GameForward>();
        forward.Forward(scene, room);
        // The forwarder is created in the engine world that all calls share; without this, one
        // more would stay there after each call. The scene itself is kept for the next call.
        EngineObject.Destroy(forward.GameObject);
        return room.RoomBlackboard!.BornPoints.Count;
    }

    // 1 root + 4 groups + 495 leaves = 500 objects.
    private static string Template()
    {
        var json = new StringBuilder("""{"name": "Room", "components": [{"type": "FGameDL", "_mapSizeX": 60, "_mapSizeY": 40}], "children": [""");
        Group(json, "Born", 200, i => $$"""{"type": "FBornPoint", "number": {{i}}}""");
        json.Append(',');
        Group(json, "Tele", 100, i => $$"""{"type": "FTelePoint", "number": {{i}}}""");
        json.Append(',');
        Group(json, "Box", 100, _ => """{"type": "BoxCollider2D", "Size": [2, 1]}, {"type": "FBoxCollider2D"}""");
        json.Append(',');
        Group(json, "Circle", 95, _ => """{"type": "CircleCollider2D", "Radius": 0.5}, {"type": "FCircleCollider2D"}""");
        return json.Append("]}").ToString();
    }

    private static void Group(StringBuilder json, string name, int count, Func<int, string> components)
    {
        json.Append($$"""{"name": "{{name}}s", "children": [""");
        for (int i = 0; i < count; i++)
        {
            // Only the first child goes without a leading comma, which keeps the array valid.
            // Children are laid out 50 to a row: i = 123 gives position 23, 2.
            json.Append(i == 0 ? string.Empty : ",")
                .Append($$"""{"name": "{{name}}{{i}}", "pos": [{{i % 50}}, {{i / 50}}, 0], "components": [{{components(i)}}]}""");
        }

        json.Append("]}");
    }
}
