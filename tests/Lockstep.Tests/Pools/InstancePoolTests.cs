/*
 * Checks how InstancePool hands out, takes back and counts instances. Get prefers an idle instance
 * and creates one only when none is left, and Recycle puts an instance back on top. The Record
 * type counts its own callbacks, which shows when the pool calls them, while m_Info holds the
 * running totals.
 */
using yvLockstep;

namespace Lockstep.Tests.Pools;

public class InstancePoolTests
{
    private sealed class Record : IPoolable
    {
        public int Awakened;
        public int Returned;

        public void OnAwakenFromPool() => Awakened++;

        public void OnReturnToPool() => Returned++;
    }

    /// <summary>
    /// Presized instances count as spawned, and a get served from them counts as reuse. With 100
    /// ready, 101 gets create one more; 40 gets leave a minimum of 60. A negative size acts as 0.
    /// </summary>
    [Theory]
    [InlineData(100, 101, 101, 100, 0)]
    [InlineData(100, 40, 100, 40, 60)]
    [InlineData(0, 3, 3, 0, 0)]
    [InlineData(-5, 2, 2, 0, 0)]
    public void Counters_follow_gets_from_a_presized_pool(int preSize, int gets, int totalSpawn, int reuse, int leftMin)
    {
        var pool = new InstancePool<Record>(preSize);
        Assert.Equal(preSize > 0, !pool.IsEmpty());
        for (int i = 0; i < gets; i++)
        {
            // The awaken callback runs once per get, for new and presized instances alike, and not
            // while the pool is being filled.
            Assert.Equal(1, pool.Get().Awakened);
        }

        Assert.Equal(typeof(Record), pool.m_Info.mType);
        Assert.Equal(System.Math.Max(preSize, 0), pool.m_Info.presize);
        Assert.Equal(totalSpawn, pool.m_Info.total_spawn);
        Assert.Equal(reuse, pool.m_Info.reuse_times);
        Assert.Equal(leftMin, pool.m_Info.Left_min);
        Assert.Equal(0, pool.m_Info.recyle_times);
    }

    [Fact]
    public void Recycled_instances_come_back_last_in_first_out()
    {
        var pool = new InstancePool<Record>(0);
        var a = pool.Get();
        var b = pool.Get();

        pool.Recycle(a);
        pool.Recycle(b);

        Assert.Equal(2, pool.m_Info.recyle_times);
        Assert.Equal(1, a.Returned);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        // One awakening comes from the first get and one from the get after recycling.
        Assert.Equal(2, a.Awakened);
        Assert.True(pool.IsEmpty());
    }

    [Fact]
    public void Recycling_null_changes_nothing()
    {
        var pool = new InstancePool<Record>(1);
        pool.Recycle(null);
        Assert.Equal(0, pool.m_Info.recyle_times);
        Assert.Equal(1, pool.IdleCount);
    }

    /// <summary>
    /// Taking and returning one of three instances leaves one reuse and one recycle on record.
    /// Clearing empties the idle store only, so the spawn total stays at 3.
    /// </summary>
    [Fact]
    public void ClearAll_drops_idle_instances_and_keeps_counters()
    {
        var pool = new InstancePool<Record>(3);
        pool.Recycle(pool.Get());
        pool.ClearAll();
        Assert.True(pool.IsEmpty());
        Assert.Equal(1, pool.m_Info.recyle_times);
        Assert.Equal(1, pool.m_Info.reuse_times);
        Assert.Equal(3, pool.m_Info.total_spawn);
    }
}
