/*
 * Checks the object and protobuf message pools and the manager that halves them together. Instance
 * is one shared pool per type and outlives a test, so tests use item types of their own to start
 * from known counts. Objects move between in use and idle through Spawn and Despawn, and ClearHalf
 * drops idle ones only. The manager reaches pools from other tests too, so a type shared between
 * tests could see its counts change.
 */
using Client.Core.Pool;
using Client.Proto;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Client.Tests.Core;

public sealed class ObjectPoolTests
{
    [Fact]
    public void Spawn_and_despawn_count_objects_and_recycle_once()
    {
        var pool = ObjectPool<CountedItem>.Instance;

        // The pool is empty, so this makes a new object. It counts as in use, while Size counts
        // idle objects only.
        var item = pool.Spawn();
        Assert.Equal(1, pool.InUsingCount);
        Assert.Equal(0, pool.Size);

        pool.Despawn(item);
        Assert.Equal(0, pool.InUsingCount);
        Assert.Equal(1, pool.Size);
        Assert.Equal(1, item.Recycled);
        Assert.Same(item, pool.Spawn());
    }

    [Fact]
    public void Idle_objects_come_out_first_in_first_out()
    {
        var pool = ObjectPool<FifoItem>.Instance;
        var a = pool.Spawn();
        var b = pool.Spawn();

        // Both objects are out before either returns, so they are distinct and the order of return
        // alone decides who comes out first.
        pool.Despawn(a);
        pool.Despawn(b);

        Assert.Same(a, pool.Spawn());
        Assert.Same(b, pool.Spawn());
    }

    [Fact]
    public void Instance_is_one_pool_per_type_even_when_first_touched_from_many_threads()
    {
        var seen = new ObjectPool<RacedItem>[16];
        Parallel.For(0, seen.Length, i => seen[i] = ObjectPool<RacedItem>.Instance);

        Assert.All(seen, pool => Assert.Same(seen[0], pool));

        // Registered once: one manager-wide halving halves it once.
        for (var i = 0; i < 4; i++)
        {
            // The pool also takes objects it did not hand out. Four idle ones become two after one
            // halving; a pool registered twice would be left with one.
            seen[0].Despawn(new RacedItem());
        }

        ObjectPoolManager.ClearHalf(0);
        Assert.Equal(2, seen[0].Size);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(7, 3)]
    [InlineData(10, 5)]
    public void ClearHalf_keeps_the_most_recently_returned_half(int idle, int kept)
    {
        // The rows share this pool, so whatever an earlier row left idle is taken out first. Those
        // objects stay counted as in use, which is why the count is compared with an earlier
        // reading and not with zero.
        var pool = ObjectPool<HalvedItem>.Instance;
        pool.ClearHalf();
        while (pool.Size > 0)
        {
            pool.Spawn();
        }

        var returned = Enumerable.Range(0, idle).Select(_ => new HalvedItem()).ToArray();
        foreach (var item in returned)
        {
            pool.Despawn(item);
        }

        var inUse = pool.InUsingCount;
        pool.ClearHalf();

        Assert.Equal(kept, pool.Size);
        Assert.Equal(inUse, pool.InUsingCount);
        var left = Enumerable.Range(0, kept).Select(_ => pool.Spawn()).ToArray();
        // The oldest are dropped and an odd count rounds down. With 7 idle, 7 / 2 = 3 are kept, so
        // Skip(4) leaves the last three returned, in their order of return.
        Assert.Equal(returned.Skip(idle - kept), left);
    }

    [Fact]
    public void Manager_halves_every_pool_for_sign_zero_only()
    {
        var objects = ObjectPool<ManagedItem>.Instance;
        var messages = ProtobufPool<Duration>.Instance;
        var busy = ObjectPool<BusyItem>.Instance;
        // Stays out during the halving to show that objects in use are not touched.
        var held = busy.Spawn();
        for (var i = 0; i < 4; i++)
        {
            objects.Despawn(new ManagedItem());
            messages.Despawn(new Duration());
        }

        // Any effect of a nonzero sign would show here, before the call with 0 takes both pools
        // from 4 to 2.
        ObjectPoolManager.ClearHalf(1);
        Assert.Equal((4, 4), (objects.Size, messages.Size));

        ObjectPoolManager.ClearHalf(0);
        Assert.Equal((2, 2), (objects.Size, messages.Size));
        Assert.Equal((0, 1), (busy.Size, busy.InUsingCount));
        busy.Despawn(held);
    }

    [Fact]
    public void Pooled_message_comes_back_with_every_field_cleared()
    {
        var pool = ProtobufPool<Api>.Instance;
        var used = pool.Spawn();
        var sent = new Api
        {
            Name = "chat",
            Version = "2",
            SourceContext = new SourceContext { FileName = "a.proto" },
            Methods = { new Method { Name = "Send" }, new Method { Name = "Recall" } },
        };
        // Field 99 is unknown to the message and must not be carried into the next use either.
        used.MergeFrom([.. sent.ToByteArray(), 0x98, 0x06, 0x01]);
        // Makes sure the message was really filled, so that finding it empty later means
        // something.
        Assert.Equal(2, used.Methods.Count);

        pool.Despawn(used);
        var reused = pool.Spawn();

        Assert.Same(used, reused);
        Assert.Equal(new Api(), reused);
        // Unknown fields are written out again on serialising, so an empty result shows that field
        // 99 is gone too.
        Assert.Empty(reused.ToByteArray());

        // Merging appends to repeated fields, so a method left from the first use would make
        // Single fail.
        reused.MergeFrom(new Api { Methods = { new Method { Name = "Only" } } }.ToByteArray());
        Assert.Equal("Only", Assert.Single(reused.Methods).Name);
        pool.Despawn(reused);
    }

    private sealed class CountedItem : IPoolObject
    {
        public int Recycled { get; private set; }

        public void Recycle() => Recycled++;
    }

    private sealed class FifoItem : IPoolObject
    {
        public void Recycle()
        {
        }
    }

    /// <summary>
    /// Used by one test only, so that the parallel loop there is the first to touch this pool's
    /// Instance.
    /// </summary>
    private sealed class RacedItem : IPoolObject
    {
        public void Recycle()
        {
        }
    }

    private sealed class HalvedItem : IPoolObject
    {
        public void Recycle()
        {
        }
    }

    private sealed class ManagedItem : IPoolObject
    {
        public void Recycle()
        {
        }
    }

    private sealed class BusyItem : IPoolObject
    {
        public void Recycle()
        {
        }
    }
}
