/*
 * Checks the project's PriorityQueue and its collection extension methods against plain framework
 * collections. The queue tests push values and compare the order in which they pop, including
 * ties, growth past the starting capacity and use when empty. The rest cover lookup with a
 * default, merging dictionaries and walking collections in order.
 */
namespace Client.Tests.Core;

// Inside the namespace, so that its PriorityQueue wins over the framework one.
using Client.Core.Collections;

public sealed class CollectionsTests
{
    [Theory]
    [InlineData(new[] { 3, 1, 2 }, new[] { 3, 2, 1 })]
    [InlineData(new[] { 5 }, new[] { 5 })]
    [InlineData(new[] { 4, 9, 4, 1, 9, 7, 0, -3 }, new[] { 9, 9, 7, 4, 4, 1, 0, -3 })]
    public void Pops_the_greatest_first(int[] pushed, int[] popped)
    {
        var queue = new PriorityQueue<int>();
        foreach (var v in pushed)
        {
            queue.Push(v);
        }

        // Select is lazy, so the pops happen while Equal walks the sequence, and Count is read
        // only after the last of them.
        Assert.Equal(popped, pushed.Select(_ => queue.Pop()));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Equal_elements_leave_in_push_order_and_a_reversed_comparer_gives_the_nearest_first()
    {
        // The operands are swapped, so a smaller distance ranks as greater and leaves first. Names
        // are not compared, which makes the two entries at distance 1 a tie that push order must
        // settle.
        var byDistance = Comparer<(int Distance, string Name)>.Create((x, y) => y.Distance.CompareTo(x.Distance));
        var queue = new PriorityQueue<(int Distance, string Name)>(byDistance);
        queue.Push((5, "far"));
        queue.Push((1, "near"));
        queue.Push((1, "also near"));

        Assert.Equal(["near", "also near", "far"], Enumerable.Range(0, 3).Select(_ => queue.Pop().Name));
    }

    [Fact]
    public void Grows_past_its_capacity_keeping_every_element()
    {
        // The 17th push is the first to exceed the capacity of 16. Values rise, so the newest one,
        // 16, must be on top.
        var queue = new PriorityQueue<int>(16);
        for (var i = 0; i < 17; i++)
        {
            queue.Push(i);
        }

        Assert.Equal(17, queue.Count);
        Assert.Equal(16, queue.Top());
        Assert.Equal(Enumerable.Range(0, 17).Reverse(), Enumerable.Range(0, 17).Select(_ => queue.Pop()));
    }

    [Fact]
    public void An_empty_queue_refuses_top_and_pop_and_stays_empty()
    {
        // 1 is the smallest capacity accepted; 0 is refused at the end of the test.
        var queue = new PriorityQueue<string>(1);
        queue.Push("only");
        Assert.Equal("only", queue.Pop());

        Assert.Equal("优先队列为空", Assert.Throws<InvalidOperationException>(() => queue.Top()).Message);
        Assert.Equal("优先队列为空", Assert.Throws<InvalidOperationException>(() => queue.Pop()).Message);
        Assert.Equal(0, queue.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new PriorityQueue<int>(0));
    }

    [Fact]
    public void GetValue_answers_the_default_for_a_missing_key()
    {
        var numbers = new Dictionary<string, int> { ["a"] = 3 };
        var names = new Dictionary<int, string> { [1] = "one" };

        Assert.Equal(3, numbers.GetValue("a"));
        Assert.Equal(0, numbers.GetValue("b"));
        Assert.Null(names.GetValue(2));
    }

    [Theory]
    [InlineData(false, "old")]
    [InlineData(true, "new")]
    public void AddRange_replaces_existing_keys_only_when_asked(bool replace, string kept)
    {
        var target = new Dictionary<int, string> { [1] = "old" };

        // Key 1 is in both dictionaries and shows the effect of the flag, while key 2 is new and
        // is added either way. The target itself is returned, so calls can be chained.
        var result = target.AddRange(new Dictionary<int, string> { [1] = "new", [2] = "two" }, replace);

        Assert.Same(target, result);
        Assert.Equal(kept, target[1]);
        Assert.Equal("two", target[2]);
    }

    [Fact]
    public void AsList_and_ForEach_keep_the_collection_order()
    {
        var dict = new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 };
        var seen = new List<int>();

        new[] { 3, 4, 5 }.ForEach(seen.Add);

        // The list is compared with dict.Values, so the test does not depend on a particular
        // dictionary order.
        Assert.Equal(dict.Values, dict.AsList());
        Assert.Equal([3, 4, 5], seen);
    }
}
