using Client.Ui;
using Engine.Core;

namespace Client.Social;

/// <summary>The free bubbles of one kind, per bubble id, oldest released first, with the game time of each release.</summary>
internal sealed class BubblePools
{
    private readonly SortedList<int, List<UILuaAgentComponent>> _pools = [];
    private readonly Dictionary<int, double> _idleSince = [];

    public int Count => _idleSince.Count;

    public UILuaAgentComponent? Take(int bubbleId)
    {
        if (!_pools.TryGetValue(bubbleId, out var pool) || pool.Count == 0)
        {
            return null;
        }

        var bubble = pool[0];
        pool.RemoveAt(0);
        _idleSince.Remove(bubble.InstanceId);
        return bubble;
    }

    public void Add(int bubbleId, UILuaAgentComponent bubble, double now)
    {
        if (!_pools.TryGetValue(bubbleId, out var pool))
        {
            _pools[bubbleId] = pool = [];
        }

        // A bubble given back twice is still one free bubble.
        if (!_idleSince.ContainsKey(bubble.InstanceId))
        {
            pool.Add(bubble);
        }

        _idleSince[bubble.InstanceId] = now;
    }

    /// <summary>Destroys every free bubble released at least <paramref name="idleTime"/> seconds before now.</summary>
    public void Sweep(double now, float idleTime)
    {
        // The sweep comes every half minute wherever the game is, in a fight's steady frames too, and nearly always
        // finds nothing due: it walks the pools by index and keeps the survivors in place, with no enumerator or
        // predicate to allocate.
        var pools = _pools.Values;
        for (var p = 0; p < pools.Count; p++)
        {
            var pool = pools[p];
            var kept = 0;
            for (var i = 0; i < pool.Count; i++)
            {
                var bubble = pool[i];
                if (now - _idleSince[bubble.InstanceId] < idleTime)
                {
                    pool[kept++] = bubble;
                    continue;
                }

                _idleSince.Remove(bubble.InstanceId);
                EngineObject.Destroy(bubble.GameObject);
            }

            pool.RemoveRange(kept, pool.Count - kept);
        }
    }
}
