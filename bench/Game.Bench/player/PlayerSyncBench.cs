/*
 * Measures decoding and applying player sync messages that Setup serialises once. The full and the
 * partial task sync load into the same PlayerTaskValue, and listeners registered with the static
 * TaskValueMessenger add what they hear to a running total. Cleanup must take those listeners out
 * again, since the messenger outlives the instance.
 */
using BenchmarkDotNet.Attributes;
using Client.Player;
using Client.Proto;
using Google.Protobuf;
using Kprotocol;

namespace Game.Bench.Player;

/// <summary>
/// The player syncs as the handlers read them, per message in steady state: a full task list of 2,000 keys, a change
/// of 20 keys in four groups with five listeners each, and an attribute sync of 100 attributes.
/// </summary>
[MemoryDiagnoser]
public class PlayerSyncBench
{
    private const ushort FirstGroup = 9100;

    private readonly PlayerTaskValue _values = new();
    /// <summary>
    /// Both delegates are made once in the constructor; converting the method at each call would
    /// add a delegate allocation to the figure.
    /// </summary>
    private readonly Action<PlayerTaskData> _loadAll;
    private readonly Action<PlayerTaskData> _load;
    private readonly TaskValueCallback[] _listeners = new TaskValueCallback[5];
    private byte[] _fullSync = [];
    private byte[] _changes = [];
    private byte[] _attributes = [];
    private long _heard;

    public PlayerSyncBench()
    {
        _loadAll = _values.LoadAllTaskData;
        _load = _values.LoadTaskData;
    }

    [GlobalSetup]
    public void Setup()
    {
        var full = new PlayerTaskData();
        for (var i = 0; i < 2000; i++)
        {
            // Twenty groups of 100 keys: i = 1234 becomes group 9112, index 34, value 1234.
            full.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = PlayerTaskValue.MakeKey(FirstGroup + (i / 100), i % 100), Value = i });
        }

        _fullSync = full.ToByteArray();
        var changes = new PlayerTaskData();
        for (var i = 0; i < 20; i++)
        {
            // Five keys to a group: i = 7 becomes group 9101, index 7, value 21. The full sync
            // holds these keys too, so no new ones are added after it.
            changes.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = PlayerTaskValue.MakeKey(FirstGroup + (i / 5), i), Value = i * 3 });
        }

        _changes = changes.ToByteArray();
        for (var i = 0; i < _listeners.Length; i++)
        {
            // Kept in the array because Cleanup needs the same delegates to unregister them.
            _listeners[i] = (_, _, value, _) => _heard += value;
            TaskValueMessenger.AddListener(_listeners[i], [FirstGroup, FirstGroup + 1, FirstGroup + 2, FirstGroup + 3]);
        }

        var attributes = new PlayerAttribSync { BattlePoint = 5000 };
        for (var i = 1; i <= 100; i++)
        {
            attributes.Attribs.Add(new KMagicAttrib { AttribType = i, Fvalue = i * 10 });
        }

        _attributes = attributes.ToByteArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var listener in _listeners)
        {
            TaskValueMessenger.RemoveListener(listener, [FirstGroup, FirstGroup + 1, FirstGroup + 2, FirstGroup + 3]);
        }
    }

    [Benchmark]
    public void FullTaskSync2000() => ProtobufPayload.Read(_fullSync, _loadAll);

    [Benchmark]
    public long TaskChanges20With5ListenersPerGroup()
    {
        ProtobufPayload.Read(_changes, _load);
        return _heard;
    }

    [Benchmark]
    public void AttributeSync100() => PlayerProtocol.OnSyncAttrib(_attributes);
}
