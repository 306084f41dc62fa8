using BenchmarkDotNet.Attributes;
using Game.Bench.Script;
using WallMapGen;

namespace Game.Bench.Dungeon;

/// <summary>
/// The wall images of the sample rooms, as the packer makes them on every content build: parse the room's shapes,
/// rasterise and bake the distances (4 pixels a unit; 32 x 24, 40 x 16 and 36 x 28 units).
/// </summary>
[MemoryDiagnoser]
public class WallImageBench
{
    private string shapes = string.Empty;

    [Params("sample", "corridor", "bossden")]
    public string Room { get; set; } = "sample";

    [GlobalSetup]
    public void Setup() =>
        shapes = File.ReadAllText(Path.Combine(SampleScripts.RepositoryRoot(), "content", "rooms", Room, "walls.shapes"));

    [Benchmark]
    public byte[] WriteWallImage() => WallImageWriter.Write(RoomShapes.Parse(shapes));
}
