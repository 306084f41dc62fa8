/*
 * Checks the static Messenger classes for events with zero to three arguments. Listeners have two
 * sides: system handlers take only the arguments, while script handlers take the event name first
 * and run after the system ones. Registrations are static and outlive a test, so tests take a
 * fresh name from NewEvent, and the one that uses fixed keys removes its handlers itself. The
 * remaining tests cover signature checks, failing listeners, changes made during a broadcast,
 * threads and allocation. The collection keeps the class from running beside other tests that read
 * the process-wide log.
 */
using Client.Core.Messenger;
using Engine.Diagnostics;

namespace Client.Tests.Core;

[Collection(LogCapture.Name)]
public sealed class MessengerTests
{
    /// <summary>
    /// Static because xUnit creates a new instance for each test, and a counter kept per instance
    /// would hand out the same names again.
    /// </summary>
    private static int eventCounter;

    private static string NewEvent() => $"Test_Messenger_{Interlocked.Increment(ref eventCounter)}";

    [Fact]
    public void Broadcast_of_an_event_nobody_hears_does_nothing()
    {
        var name = NewEvent();

        // The default mode accepts an event without listeners; only REQUIRE_LISTENER turns that
        // into an error.
        Messenger.Broadcast(name);
        Messenger<int, string>.Broadcast(name, 1, "a");
    }

    [Fact]
    public void System_handlers_run_in_order_then_script_handlers_with_the_event_name_first()
    {
        var name = NewEvent();
        var calls = new List<string>();
        // Added first but expected last: the side decides before the order of adding does.
        Messenger<int>.AddListener(name, (string e, int v) => calls.Add($"script:{e}:{v}"));
        Messenger<int>.AddListener(name, v => calls.Add($"first:{v}"));
        Messenger<int>.AddListener(name, v => calls.Add($"second:{v}"));

        Messenger<int>.Broadcast(name, 7);

        Assert.Equal(["first:7", "second:7", $"script:{name}:7"], calls);
    }

    [Fact]
    public void Every_arity_reaches_both_sides_with_its_arguments()
    {
        var name2 = NewEvent();
        var name3 = NewEvent();
        var calls = new List<string>();
        Messenger<string, long>.AddListener(name2, (s, l) => calls.Add($"{s}{l}"));
        // The comparison with the event name goes into the text, so "Truex5" shows that the name
        // arrived first and the arguments followed in order.
        Messenger<string, long>.AddListener(name2, (string e, string s, long l) => calls.Add($"{e == name2}{s}{l}"));
        Messenger<int, int, int>.AddListener(name3, (a, b, c) => calls.Add($"{a}{b}{c}"));
        Messenger<int, int, int>.AddListener(name3, (string e, int a, int b, int c) => calls.Add($"{e == name3}{a}{b}{c}"));

        Messenger<string, long>.Broadcast(name2, "x", 5L);
        Messenger<int, int, int>.Broadcast(name3, 1, 2, 3);

        Assert.Equal(["x5", "Truex5", "123", "True123"], calls);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_one_remove_takes_one_away()
    {
        var name = NewEvent();
        var count = 0;
        Callback handler = () => count++;
        Messenger.AddListener(name, handler);
        Messenger.AddListener(name, handler);

        Messenger.Broadcast(name);
        Messenger.RemoveListener(name, handler);
        Messenger.Broadcast(name);

        // The first broadcast calls the handler twice and the second, after one removal, once: 2 +
        // 1 = 3.
        Assert.Equal(3, count);
    }

    [Fact]
    public void Removing_a_handler_that_is_not_listening_changes_nothing()
    {
        var name = NewEvent();
        var count = 0;
        Messenger.AddListener(name, () => count++);

        // The event is known and the signature fits, but this delegate was never added. That is
        // ignored, whereas removing from an unknown event throws, as the first Misuse row shows.
        Messenger.RemoveListener(name, () => { });
        Messenger.Broadcast(name);

        Assert.Equal(1, count);
    }

    /// <summary>
    /// Each row pairs an action whose last call must throw with its message, where {0} stands for
    /// the event name that the test creates.
    /// </summary>
    public static TheoryData<Action<string>, string> Misuse => new()
    {
        {
            name =>
            {
                Callback handler = () => { };
                Messenger.AddListener(name, handler);
                Messenger.RemoveListener(name, handler);
                // The first removal took the only handler and the event with it, so this one meets
                // an unknown event.
                Messenger.RemoveListener(name, handler);
            },
            "Attempting to remove listener for type {0} but Messenger doesn't know about this event type."
        },
        {
            name =>
            {
                Messenger<int>.AddListener(name, _ => { });
                // The message uses the runtime type names, so int and long appear as Int32 and
                // Int64.
                Messenger<long>.AddListener(name, _ => { });
            },
            "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type Callback<Int32> and listener being added has type Callback<Int64>"
        },
        {
            name =>
            {
                Messenger<int>.AddListener(name, _ => { });
                // The signature is checked on removal too, so a wrong argument count throws
                // instead of being ignored like an unknown handler.
                Messenger<int, int>.RemoveListener(name, (_, _) => { });
            },
            "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type Callback<Int32> and listener being removed has type Callback<Int32,Int32>"
        },
        {
            name =>
            {
                // Script handlers are compared with other script handlers, and their type is
                // reported as LuaCallback.
                Messenger.AddListener(name, (string _) => { });
                Messenger<bool>.AddListener(name, (string _, bool _) => { });
            },
            "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type LuaCallback and listener being added has type LuaCallback<Boolean>"
        },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Listener_misuse_raises_its_message(Action<string> misuse, string message)
    {
        var name = NewEvent();

        var error = Assert.Throws<MessengerInternal.ListenerException>(() => misuse(name));

        Assert.Equal(string.Format(message, name), error.Message);
    }

    [Fact]
    public void A_broadcast_of_another_signature_calls_nothing()
    {
        var name = NewEvent();
        var count = 0;
        Messenger<int>.AddListener(name, _ => count++);

        // The mismatch must throw without calling the int listener, which the count confirms.
        var error = Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger<long>.Broadcast(name, 5L));

        Assert.Equal($"Broadcasting message {name} but listeners have a different signature than the broadcaster.", error.Message);
        Assert.Equal(0, count);
    }

    [Fact]
    public void Each_side_is_checked_on_its_own()
    {
        var name = NewEvent();
        var calls = new List<string>();
        Messenger<int>.AddListener(name, v => calls.Add($"system:{v}"));
        // Accepted although the system side holds an int handler, because a new listener is
        // compared only with those on its own side.
        Messenger<string>.AddListener(name, (string _, string v) => calls.Add($"script:{v}"));

        // The system side fits and runs, then the string handler on the script side raises the
        // error. The string broadcast below already fails on the system side, so its script
        // handler is not reached and "system:1" stays the only entry.
        Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger<int>.Broadcast(name, 1));
        Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger<string>.Broadcast(name, "a"));

        Assert.Equal(["system:1"], calls);
    }

    /// <summary>
    /// A handler on just one side still raises the error; only the row with both sides passes.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void Require_listener_needs_both_sides(bool system, bool script, bool raises)
    {
        var name = NewEvent();
        if (system)
        {
            Messenger.AddListener(name, () => { });
        }

        if (script)
        {
            Messenger.AddListener(name, (string _) => { });
        }

        // Record.Exception returns null when nothing is thrown, so one call serves both outcomes.
        var error = Record.Exception(() => Messenger.Broadcast(name, MessengerMode.REQUIRE_LISTENER));

        if (raises)
        {
            Assert.Equal($"Broadcasting message {name} but no listener found.", Assert.IsType<MessengerInternal.BroadcastException>(error).Message);
        }
        else
        {
            Assert.Null(error);
        }
    }

    [Fact]
    public void A_failing_listener_is_logged_and_keeps_no_one_else_from_the_event()
    {
        var name = NewEvent();
        var calls = new List<string>();
        // On each side the failing listener is added before the working one, so the recorded calls
        // prove that the broadcast went on after the error.
        Messenger<string>.AddListener(name, _ => throw new InvalidOperationException("first listener broke"));
        Messenger<string>.AddListener(name, v => calls.Add($"system:{v}"));
        Messenger<string>.AddListener(name, (string _, string _) => throw new InvalidOperationException("script listener broke"));
        Messenger<string>.AddListener(name, (string _, string v) => calls.Add($"script:{v}"));
        // Must be in place before the broadcast, since the log lines are written while the
        // listeners run.
        using var log = new CapturingLogSink();

        Messenger<string>.Broadcast(name, "go");

        Assert.Equal(["system:go", "script:go"], calls);
        // Each failure gives an Error line that names the event and the cause. The exception is
        // also logged at its own level, checked here for the first listener.
        Assert.True(log.Contains(LogLevel.Error, $"Listener of {name} failed: first listener broke"));
        Assert.True(log.Contains(LogLevel.Error, $"Listener of {name} failed: script listener broke"));
        Assert.True(log.Contains(LogLevel.Exception, "first listener broke"));
    }

    [Fact]
    public void Changes_during_a_broadcast_show_from_the_next_one_except_script_handlers_added_by_system_ones()
    {
        var name = NewEvent();
        var calls = new List<string>();
        // Limits the adding to the first broadcast; otherwise the second one would register
        // further copies.
        var first = true;
        Messenger.AddListener(name, () =>
        {
            calls.Add("system");
            if (first)
            {
                first = false;
                Messenger.AddListener(name, () => calls.Add("late system"));
                Messenger.AddListener(name, (string _) => calls.Add("script"));
            }
        });

        Messenger.Broadcast(name);
        // The late system handler is missing because the running system side does not see
        // additions. The script handler is present because that side is looked up only after the
        // system handlers have run.
        Assert.Equal(["system", "script"], calls);

        calls.Clear();
        Messenger.Broadcast(name);
        Assert.Equal(["system", "late system", "script"], calls);
    }

    [Fact]
    public void Removing_the_last_handler_forgets_the_event_and_frees_its_signature()
    {
        var name = NewEvent();
        Callback<int> handler = _ => { };
        Messenger<int>.AddListener(name, handler);
        Messenger<int>.RemoveListener(name, handler);
        var heard = false;

        // Would throw for an inconsistent signature if the removed int handler had left its type
        // behind.
        Messenger<string>.AddListener(name, _ => heard = true);
        Messenger<string>.Broadcast(name, "x");

        Assert.True(heard);
    }

    [Fact]
    public void Dungeon_complete_and_task_complete_are_one_event()
    {
        var heard = new List<string>();
        // Kept in variables because the finally block must pass the same delegates to
        // RemoveListener.
        Callback onDungeon = () => heard.Add("dungeon");
        Callback onTask = () => heard.Add("task");
        Messenger.AddListener(MessengerKeyDefine.Key_OnDungeonComplete, onDungeon);
        Messenger.AddListener(MessengerKeyDefine.Key_OnTaskComplete, onTask);
        try
        {
            // Both keys hold this text, so either way of broadcasting reaches both handlers in the
            // order they were added.
            Messenger.Broadcast("Key_OnTaskComplete");
            Messenger.Broadcast(MessengerKeyDefine.Key_OnDungeonComplete);
        }
        finally
        {
            // Both removals act on the same event. This one leaves the task handler in place, so
            // the next still finds the event.
            Messenger.RemoveListener(MessengerKeyDefine.Key_OnDungeonComplete, onDungeon);
            Messenger.RemoveListener(MessengerKeyDefine.Key_OnTaskComplete, onTask);
        }

        Assert.Equal(["dungeon", "task", "dungeon", "task"], heard);
    }

    [Fact]
    public void Listeners_added_from_many_threads_are_all_kept()
    {
        var name = NewEvent();
        var count = 0;

        // The delegates share one target and method, yet equal handlers are not merged, so an add
        // lost in a race would bring the count below 64.
        Parallel.For(0, 64, _ => Messenger.AddListener(name, () => Interlocked.Increment(ref count)));
        Messenger.Broadcast(name);

        Assert.Equal(64, count);
    }

    [Fact]
    public void A_broadcast_allocates_nothing()
    {
        var name = NewEvent();
        var sum = 0L;
        for (var i = 0; i < 10; i++)
        {
            // The handlers and the captured sum are created before measuring starts, so their
            // allocations are not counted.
            Messenger<long>.AddListener(name, v => sum += v);
            Messenger<long>.AddListener(name, (string _, long v) => sum += v);
        }

        // A first broadcast keeps one-time costs out of the measurement and adds 1 for each of the
        // 20 handlers.
        Messenger<long>.Broadcast(name, 1);
        // Counts only this thread's allocations, which is enough because handlers run on the
        // broadcasting thread, and it shuts out noise from other tests.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Messenger<long>.Broadcast(name, i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20 from the first broadcast plus 20 times the sum of 0 to 999, which is 499,500:
        // 9,990,020 in total. This proves that the handlers really ran in the measured loop.
        Assert.Equal(20 + (20 * 999 * 1000 / 2), sum);
    }
}
