/*
 * Times one host frame of a scene in which avatars and their followers walk over a navigation
 * surface. Setup builds the engine host, puts its own view model loader in the static slot, loads
 * the clothes table and registers the surface before it creates the actors that use them. Setup
 * then calls the benchmark method itself to get the walkers moving, so the frame counter and the
 * random source run on from there into the measured frames. Cleanup hands back the earlier loader
 * and quits the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Player;
using Client.Presentation;
using Client.Resources;
using Client.Tests;
using Engine.Core;
using Engine.Navigation;
using EngineHost = Engine.Loop.Host;

namespace Game.Bench.Presentation;

/// <summary>
/// One rendered hall frame on the null renderer: 50 other players' avatars with their sample bodies walking to a new
/// server position every second, each trailed by a walking companion, over a walkable surface of 200 square polygons
/// (100 x 50 units). A frame is one sixtieth of a second; every sixtieth frame hands all avatars new positions.
/// </summary>
[MemoryDiagnoser]
public class HallFrameBench
{
    private const int Avatars = 50;
    private const int Columns = 20;
    private const int Rows = 10;
    private const float Cell = 5f;
    private const int FramesPerSecond = 60;

    private readonly List<RPGPlayer> _avatars = [];
    /// <summary>
    /// The fixed seed makes the sequence of start points and targets the same in each run.
    /// </summary>
    private readonly Random _random = new(59);
    private EngineHost _host = null!;
    private IViewModelLoader _loader = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var world = _host.World;
        _loader = ViewModels.Loader;
        ViewModels.Loader = new ActorViewFrameBench.ContentModels(world);
        WardrobeMgr.LoadWbData("wbclothes", File.ReadAllBytes(Path.Combine(Repository.Content, "settings", "wbclothes.txt")));
        world.NavMesh.Register(new NavMeshSurface(Grid()));
        for (var i = 0; i < Avatars; i++)
        {
            var avatarObject = new GameObject("Avatar:" + i, world);
            avatarObject.Transform.Position = RandomPoint();
            var avatar = avatarObject.AddComponent<RPGPlayer>();
            avatar.Init(new RPGPlayerData { RoleId = (uint)(1000 + i), WardrobeId = 1001, Sex = i % 2, MoveSpeed = 5 }, null);
            _avatars.Add(avatar);
            var follower = new GameObject("Pet:" + i, world).AddComponent<BigWorldNavMeshAgentFollow>();
            follower.SetFollowTarget(avatar.Transform, avatarObject.Transform.Position + new Vector3(1, 0, 0));
        }

        // Two seconds of warm-up are 120 frames, which hand out targets at counts 0 and 60. The
        // counter is left at 120, so the first measured frame hands out targets again.
        for (var i = 0; i < 2 * FramesPerSecond; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        if (_frame++ % FramesPerSecond == 0)
        {
            foreach (var avatar in _avatars)
            {
                var to = RandomPoint();
                avatar.SmoothPosition(to.X, to.Y);
            }
        }

        _host.Frame(1f / FramesPerSecond);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ViewModels.Loader = _loader;
        _host.Quit();
    }

    /// <summary>
    /// Gives x from 0 to 100 and y from 0 to 50, the extent that Grid covers.
    /// </summary>
    private Vector3 RandomPoint() => new((float)(_random.NextDouble() * Columns * Cell), (float)(_random.NextDouble() * Rows * Cell), 0);

    /// <summary>
    /// Yields one square per cell, corners counterclockwise. Row 0, column 1 gives (5,0), (10,0),
    /// (10,5), (5,5), so it shares two exact corners with the square before it.
    /// </summary>
    private static IEnumerable<IReadOnlyList<Vector2>> Grid()
    {
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var (x, y) = (column * Cell, row * Cell);
                yield return [new(x, y), new(x + Cell, y), new(x + Cell, y + Cell), new(x, y + Cell)];
            }
        }
    }
}
