using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Loop;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// A hall of 200 walkable cells (a 22 x 10 grid of 2-unit squares round 20 one-cell pillars) with 50 walking
/// avatars, 50 followers and 10 trigger areas. Every avatar takes a new destination once a second and every
/// follower walks to its avatar once a second, spread over the frames (60 per second); avatars carry trigger
/// circles with kinematic bodies, as in the hall, and followers only their agents. Measured: one path query, the agents' part of a frame
/// (that frame's new destinations and the step of all 100 agents), and a whole host frame on the null renderer.
/// </summary>
[MemoryDiagnoser]
public class HallNavigationBenchmark
{
    private const float FrameSeconds = 1f / 60f;
    private const int Columns = 22;
    private const int Rows = 10;
    private const float Cell = 2f;
    private const int Walkers = 50;

    private readonly NavMeshPath _path = new();
    private Host _host = null!;
    private NavMeshAgent[] _avatars = null!;
    private NavMeshAgent[] _followers = null!;
    private Vector3[] _goals = null!;
    private (Vector3 From, Vector3 To)[] _queries = null!;
    private int _frame;
    private int _query;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new NullRenderer());
        var world = _host.World;
        world.NavMesh.Register(new NavMeshSurface(Cells()));
        var random = new Random(7);
        _goals = [.. Enumerable.Range(0, 997).Select(_ => WalkablePoint(random))];
        _queries = [.. Enumerable.Range(0, 1009).Select(_ => (WalkablePoint(random), WalkablePoint(random)))];
        _avatars = [.. Enumerable.Range(0, Walkers).Select(i => Walker($"Avatar{i}", WalkablePoint(random), 5f, 0f, trigger: true))];
        _followers = [.. _avatars.Select((a, i) => Walker($"Follower{i}", a.Transform.Position, 5f, 2f, trigger: false))];
        for (var i = 0; i < 10; i++)
        {
            var area = new GameObject($"Npc{i}", world) { Layer = 12 };
            area.Transform.Position = WalkablePoint(random);
            area.AddComponent<BoxCollider2D>().Size = new Vector2(3, 3);
            area.GetComponent<BoxCollider2D>()!.IsTrigger = true;
            area.AddComponent<Counter>();
        }

        // A second of frames so every agent has a path and the buffers have grown.
        for (var i = 0; i < 60; i++)
        {
            NewDestinations();
            _host.Frame(FrameSeconds);
        }
    }

    /// <summary>One path between two walkable points of the hall, round the pillars.</summary>
    [Benchmark]
    public bool PathQuery()
    {
        var (from, to) = _queries[_query++ % _queries.Length];
        return _host.World.NavMesh.CalculatePath(from, to, _path);
    }

    /// <summary>The agents' share of a hall frame: this frame's new destinations, then every agent's step.</summary>
    [Benchmark]
    public void AgentStep()
    {
        NewDestinations();
        _host.World.NavMesh.StepAgents(FrameSeconds);
    }

    /// <summary>A whole hall frame: the new destinations, the agents' steps, the trigger contacts and the null renderer.</summary>
    [Benchmark]
    public void HallFrame()
    {
        NewDestinations();
        _host.Frame(FrameSeconds);
    }

    private static List<Vector2[]> Cells()
    {
        var cells = new List<Vector2[]>();
        for (var x = 0; x < Columns; x++)
        {
            for (var y = 0; y < Rows; y++)
            {
                if (!IsPillar(x, y))
                {
                    var (left, bottom) = (x * Cell, y * Cell);
                    cells.Add([new(left, bottom), new(left + Cell, bottom), new(left + Cell, bottom + Cell), new(left, bottom + Cell)]);
                }
            }
        }

        return cells;
    }

    private static bool IsPillar(int x, int y) => x % 4 == 3 && x < 20 && y is >= 2 and <= 5;

    private static Vector3 WalkablePoint(Random random)
    {
        while (true)
        {
            var (x, y) = (random.Next(Columns), random.Next(Rows));
            if (!IsPillar(x, y))
            {
                return new Vector3((x + (float)random.NextDouble()) * Cell, (y + (float)random.NextDouble()) * Cell, 0f);
            }
        }
    }

    private NavMeshAgent Walker(string name, Vector3 at, float speed, float stopping, bool trigger)
    {
        var go = new GameObject(name, _host.World);
        go.Transform.Position = at;
        if (trigger)
        {
            go.Layer = 11;
            var circle = go.AddComponent<CircleCollider2D>();
            (circle.Radius, circle.Offset, circle.IsTrigger) = (1f, new Vector2(0, 1), true);
            go.AddComponent<Rigidbody2D>().IsKinematic = true;
        }

        var agent = go.AddComponent<NavMeshAgent>();
        (agent.Speed, agent.Acceleration, agent.StoppingDistance) = (speed, speed * 10f, stopping);
        return agent;
    }

    private void NewDestinations()
    {
        var slot = _frame++ % 60;
        for (var i = slot; i < Walkers; i += 60)
        {
            _avatars[i].SetDestination(_goals[(_frame + i) % _goals.Length]);
            _followers[i].SetDestination(_avatars[i].Transform.Position);
        }
    }

    private sealed class Counter : Behaviour, ITriggerListener2D
    {
        public int Contacts { get; private set; }

        public void OnTriggerEnter2D(Collider2D other) => Contacts++;

        public void OnTriggerExit2D(Collider2D other) => Contacts++;
    }
}
