/*
 * Times Messenger<int>.Broadcast on two event names, one with a single registration and one with
 * ten, all made in Setup with the same handler, Add.
 */
using BenchmarkDotNet.Attributes;
using Client.Core.Messenger;

namespace Game.Bench.Core;

[MemoryDiagnoser]
public class MessengerBench
{
    private const string OneListener = "Bench_Messenger_One";
    private const string TenListeners = "Bench_Messenger_Ten";
    private int sum;

    [GlobalSetup]
    public void Setup()
    {
        Messenger<int>.AddListener(OneListener, Add);
        for (var i = 0; i < 10; i++)
        {
            // The same method is registered ten times, so the ten-listener figure depends on
            // duplicates being kept.
            Messenger<int>.AddListener(TenListeners, Add);
        }
    }

    [Benchmark]
    public void Broadcast_one_listener() => Messenger<int>.Broadcast(OneListener, 1);

    [Benchmark]
    public void Broadcast_ten_listeners() => Messenger<int>.Broadcast(TenListeners, 1);

    private void Add(int value) => sum += value;
}
