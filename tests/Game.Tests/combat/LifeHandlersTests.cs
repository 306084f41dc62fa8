/*
 * Plays one script of joins, leaves and raises against both a plain delegate chain and a
 * LifeHandlers list and compares the traces, so the delegate chain serves as the specification and
 * no expected order is written out. Run holds both kinds side by side; its Join and Leave pick one
 * by the chain flag, so a handler that changes the list while running changes the very one being
 * raised. Two more tests check that raising, and joining within reserved room, allocate nothing.
 */
using Client.Combat;
using Engine.Tests.Loop;

namespace Client.Tests.Combat;

/// <summary>A life's handler list against the delegate chain an event keeps, step by step over the same joins and leaves.</summary>
public sealed class LifeHandlersTests
{
    // Steps: +x joins x, -x leaves x, +xy / -xy join or leave the chain x then y, "raise" raises. Handler "s" leaves
    // itself when it runs, "j" joins "a" when it runs, "t" throws.
    [Theory]
    [InlineData("+a +b +c raise")]
    [InlineData("+a +b +a raise -a raise -a raise -a raise")]
    [InlineData("+a +bc +a raise -bc raise -bc raise")]
    [InlineData("+ab +a +b raise -ab raise")]
    [InlineData("+a +s +b raise raise")]
    [InlineData("+j +b raise raise")]
    [InlineData("+a +t +b raise -t raise")]
    [InlineData("-a +a -b raise +a +a +a +a +a +b raise")]
    public void Handlers_run_join_and_leave_as_with_an_event(string steps)
    {
        // For "+a +s +b raise raise" both sides must give "| a s b | a b": s leaves during the
        // first raise, yet b still runs in it.
        Assert.Equal(Run(steps, chain: true), Run(steps, chain: false));
    }

    [Fact]
    public void A_raise_over_joined_handlers_allocates_nothing()
    {
        var list = default(LifeHandlers);
        var runs = 0;
        for (var i = 0; i < 5; i++)
        {
            list.Add(() => runs++);
        }

        void Raises()
        {
            for (var i = 0; i < 200; i++)
            {
                list.Raise();
            }
        }

        // This unmeasured call takes the one-time costs, such as compiling the methods, out of the
        // windows below.
        Raises();
        var windows = AllocationWindows.Measure(Raises);

        Assert.Equal(0, windows.Min());
        // The warm-up alone accounts for 200 x 5 = 1000 runs, so a larger count proves that the
        // measured windows ran the handlers too.
        Assert.True(runs > 1000);
    }

    [Fact]
    public void Joins_within_the_reserved_room_grow_nothing_and_run_in_join_order()
    {
        var trace = new List<int>(8);
        Action[] handlers = [() => trace.Add(0), () => trace.Add(1), () => trace.Add(2), () => trace.Add(3), () => trace.Add(4)];
        var list = default(LifeHandlers);
        long quietest = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            // Without a fresh list, the second window would outgrow the room for five. The last
            // window's list is the one raised below.
            list = default;
            // Reserving may allocate, so it comes before the counter is read.
            list.Reserve(handlers.Length);
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var handler in handlers)
            {
                list.Add(handler);
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        list.Raise();

        Assert.Equal(0, quietest);
        Assert.Equal([0, 1, 2, 3, 4], trace);
    }

    private static string Run(string steps, bool chain)
    {
        var trace = new List<string>();
        Action? events = null;
        var list = default(LifeHandlers);
        var handlers = new Dictionary<char, Action>();
        void Join(Action? handler)
        {
            if (chain)
            {
                events += handler;
            }
            else
            {
                list.Add(handler);
            }
        }

        // Removing from a delegate chain takes out the last unbroken run that matches, or nothing:
        // a b c a without bc is a a, and a second -bc changes nothing.
        void Leave(Action? handler)
        {
            if (chain)
            {
                events -= handler;
            }
            else
            {
                list.Remove(handler);
            }
        }

        foreach (var name in "abcsjt")
        {
            // The handlers look each other up when they run, not here, so s can name itself before
            // its entry exists.
            handlers[name] = name switch
            {
                's' => () =>
                {
                    trace.Add("s");
                    Leave(handlers['s']);
                },
                'j' => () =>
                {
                    trace.Add("j");
                    Join(handlers['a']);
                },
                't' => () =>
                {
                    trace.Add("t");
                    throw new InvalidOperationException("t");
                },
                _ => () => trace.Add(name.ToString()),
            };
        }

        // Combining makes one delegate that holds several handlers, so "+ab" is a single join of a
        // chain.
        Action Of(string names) => (Action)Delegate.Combine(names.Select(n => (Delegate)handlers[n]).ToArray())!;
        foreach (var step in steps.Split(' '))
        {
            switch (step[0])
            {
                case '+':
                    Join(Of(step[1..]));
                    break;
                case '-':
                    Leave(Of(step[1..]));
                    break;
                default:
                    trace.Add("|");
                    try
                    {
                        if (chain)
                        {
                            events?.Invoke();
                        }
                        else
                        {
                            list.Raise();
                        }
                    }
                    catch (InvalidOperationException)
                    {
                        // The exception ends the raise, so with a, t and b joined the trace reads
                        // "a t thrown" and b is not reached.
                        trace.Add("thrown");
                    }

                    break;
            }
        }

        return string.Join(" ", trace);
    }
}
