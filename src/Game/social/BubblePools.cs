using Client.Ui;
using Engine.Core;

namespace Client.Social;

/// <summary>The free bubbles of one kind, per bubble id, oldest released first, with the game time of each release.</summary>
internal sealed class BubblePools
{
    private readonly SortedDictionary<int, List<UILuaAgentComponent>> _pools = [];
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
        foreach (var pool in _pools.Values)
        {
            pool.RemoveAll(bubble =>
            {
                if (now - _idleSince[bubble.InstanceId] < idleTime)
                {
                    return false;
                }

                _idleSince.Remove(bubble.InstanceId);
                EngineObject.Destroy(bubble.GameObject);
                return true;
            });
        }
    }
}
