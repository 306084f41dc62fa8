/*
 * Tests the bridge between C# and Lua from both sides: errors crossing it, references and their
 * release, threads, typed calls, and the classes that scripts may use. Each test gets a fresh
 * LuaEnv, runs a Lua chunk with DoString, and then reads results or globals back as C# values,
 * with Lua integers arriving as long. Many tests measure allocation: a warm-up run comes first,
 * then AllocationWindows measures the same work, and the quietest window must show zero.
 * ScriptVisibleClassTests covers the table classes, which have to be registered before the LuaEnv
 * is made.
 */
using System.Runtime.CompilerServices;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Core.Table;
using Engine.Core;
using Engine.Tests.Loop;

namespace Client.Tests.Core.Script;

/// <summary>Errors, references, threads and objects at the edge between C# and Lua.</summary>
[Collection(ScriptCollection.Name)]
public sealed class LuaBoundaryTests : IDisposable
{
    private readonly LuaEnv env = new();

    public LuaBoundaryTests()
    {
        env.RegisterGlobal("_throw", static (_, _) => throw new InvalidOperationException("thrown in C#"));
        // Calls the Lua function passed as its first argument from C#, so a script can nest Lua,
        // C# and Lua again. Only the first result is handed back.
        env.RegisterGlobal("_call", static (env, lua) =>
        {
            var results = env.Object<LuaFunction>(lua, 1).Call();
            return env.Return(lua, results.Length > 0 ? results[0] : null);
        });
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The third row sends one error through two nested _call frames, and its text must survive the
    /// whole way. The fourth starts as an error of Lua itself and crosses C# once.
    /// </summary>
    [Theory]
    [InlineData("return pcall(_throw)", "InvalidOperationException: thrown in C#")]
    [InlineData("return pcall(_call, function() error('inner', 0) end)", "inner")]
    [InlineData("return pcall(_call, function() return _call(function() _throw() end) end)", "thrown in C#")]
    [InlineData("return pcall(_call, function() local t = nil; return t.x end)", "attempt to index a nil value")]
    public void Errors_cross_each_boundary_as_the_other_side_s_error_and_the_script_goes_on(string chunk, string expected)
    {
        // Repeating the chunk shows that a caught error leaves nothing behind that spoils the next
        // call.
        for (var round = 0; round < 3; round++)
        {
            var results = env.DoString(chunk);
            Assert.Equal(false, results[0]);
            Assert.Contains(expected, (string)results[1]!);
        }

        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    /// <summary>
    /// The script resumes one coroutine three times: it first yields a plain value, then the
    /// outcome of a pcall made inside it, and last it lets the exception escape so that the pcall
    /// around the resume catches it.
    /// </summary>
    [Fact]
    public void Calls_from_inside_a_coroutine_cross_the_same_way()
    {
        var results = env.DoString("""
            local co = coroutine.wrap(function()
              coroutine.yield(FScalar.New(2).rawValue)
              local ok, message = pcall(_throw)
              coroutine.yield(ok, message)
              _throw()
            end)
            local first = co()
            local ok, message = co()
            local resumed, final = pcall(co)
            return first, ok, message, resumed, final
            """);
        // An FScalar counts in steps of 1/1024, so the raw value of 2 is 2 * 1024 = 2048.
        Assert.Equal(2048L, results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("thrown in C#", (string)results[2]!);
        Assert.Equal(false, results[3]);
        Assert.Contains("thrown in C#", (string)results[4]!);
    }

    [Fact]
    public void A_csharp_exception_not_caught_by_the_script_reaches_csharp_as_a_lua_exception()
    {
        var exception = Assert.Throws<LuaException>(() => env.DoString("_throw()", "caller"));
        // The chunk name given to DoString and the line are put in front, followed by the C#
        // exception type and its message.
        Assert.Equal("[string \"caller\"]:1: InvalidOperationException: thrown in C#", exception.Message);
    }

    /// <summary>
    /// The bridge must keep alive what Lua can still call. Creating and disposing another LuaEnv in
    /// each round also shows that one state's end does not break the functions of another. The sum
    /// of 1 to 100 is 5050.
    /// </summary>
    [Fact]
    public void Functions_handed_to_lua_survive_collections()
    {
        var f = env.DoString("return function(n) local s = 0 for i = 1, n do s = s + FScalar.New(i).whole end return s end")[0] as LuaFunction;
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            using var other = new LuaEnv();
            Assert.Equal(5050L, f!.Call(100L)[0]);
        }
    }

    /// <summary>
    /// Neither a finalizer nor a foreign thread may touch the Lua state directly, so both put their
    /// reference in a queue that Tick empties on the main thread.
    /// </summary>
    [Fact]
    public void Dropped_and_foreign_thread_references_are_given_back_by_the_main_thread_clean_up()
    {
        DropATable(env);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var table = env.NewTable();
        var thread = new Thread(() => table.Dispose());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));

        // One entry comes from the dropped table's finalizer and the other from the Dispose on the
        // second thread.
        Assert.Equal(2, env.PendingReleases);
        // Tick refuses to run on another thread; the count falls to 0 only after the main thread's
        // own call.
        var worker = new Thread(() => Assert.Throws<InvalidOperationException>(env.Tick));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        env.Tick();
        Assert.Equal(0, env.PendingReleases);
    }

    /// <summary>
    /// The increment in Lua reads and then writes a global, so overlapping calls would lose steps
    /// and leave the count below 2 * 5000.
    /// </summary>
    [Fact]
    public void Calls_from_two_threads_take_turns()
    {
        var add = env.DoString("count = 0 return function() count = count + 1 end")[0] as LuaFunction;
        var threads = Enumerable.Range(0, 2).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 5000; i++)
            {
                add!.Call();
            }
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        Assert.Equal(10000L, env.Get<long>("count"));
    }

    /// <summary>
    /// An object whose class is not bound can be passed around and comes back as the same instance,
    /// but reading a member from it is a script error.
    /// </summary>
    [Fact]
    public void Objects_of_unlisted_classes_pass_through_opaque_and_destroyed_engine_objects_are_let_go()
    {
        var echo = env.DoString("return function(o) local ok, err = pcall(function() return o.Name end) return o, ok, err, tostring(o) end")[0] as LuaFunction;
        var host = new Engine.Loop.Host();
        var go = new GameObject("probe");
        var results = echo!.Call(go);
        Assert.Same(go, results[0]);
        Assert.Equal<object?>([false, "GameObject"], [results[1], results[3]]);
        Assert.Contains("attempt to index a object value", (string)results[2]!);

        env.SetGlobal("held", go);
        EngineObject.Destroy(go);
        // Destroy takes effect with the frame, and the tick after it lets Lua drop the object; the
        // global is read only after both.
        host.Frame(0.016f);
        env.Tick();
        Assert.Null(env.Get<object>("held"));
        host.Quit();
    }

    /// <summary>
    /// The script keeps each tenth pass, from 0 to 990, which makes 100. All passes hand over the
    /// same object, so the count is one of handles held by scripts and not of distinct objects.
    /// </summary>
    [Fact]
    public void Objects_scripts_no_longer_hold_leave_the_handle_table_when_collected()
    {
        var keep = env.DoString("kept = {} return function(o, i) if i % 10 == 0 then kept[#kept + 1] = o end end")[0] as LuaFunction;
        var payload = new object();
        for (var i = 0; i < 1000; i++)
        {
            keep!.Call(payload, (long)i);
        }

        env.DoString("collectgarbage() collectgarbage()");
        Assert.Equal(100, env.HeldObjects);
        env.DoString("kept = nil collectgarbage() collectgarbage()");
        Assert.Equal(0, env.HeldObjects);
    }

    /// <summary>
    /// These names must read as nil, so that a script cannot reach .NET beyond what has been
    /// registered.
    /// </summary>
    [Theory]
    [InlineData("System")]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("LuaScriptMgr")]
    [InlineData("SettingManager")]
    public void Nothing_else_of_dotnet_is_reachable(string global)
    {
        Assert.Null(env.Get<object>(global));
    }

    [Fact]
    public void Lua_s_own_generator_is_refused_inside_the_simulation()
    {
        Assert.IsType<long>(env.DoString("return math.random(1, 6)")[0]);
        // The ban lasts as long as the returned scope: before it and after its disposal the same
        // call gives a number.
        using (env.Simulation())
        {
            var exception = Assert.Throws<LuaException>(() => env.DoString("return math.random(1, 6)"));
            Assert.Contains("math.random is not deterministic", exception.Message);
        }

        Assert.IsType<long>(env.DoString("return math.random(1, 6)")[0]);
    }

    /// <summary>
    /// The interface is matched to the table when a member is called, not when the entry is
    /// fetched. That is why Entry without an Awake is accepted and only the call to it fails.
    /// Methods receive the table as self, and properties read and write its fields.
    /// </summary>
    [Fact]
    public void A_table_implements_an_interface_by_methods_and_fields()
    {
        var entry = env.Get<ILuaSystemEntry>("nothing");
        Assert.Null(entry);
        env.DoString("Entry = { IsLoginEnd = false, n = 0 } function Entry:Update() self.n = self.n + 1 end function Entry:CopyTable(name) return 'copies.' .. name end");
        entry = env.Get<ILuaSystemEntry>("Entry")!;

        entry.Update();
        entry.IsLoginEnd = true;
        Assert.Equal((1L, true, "copies.X"), (env.Get<long>("Entry.n"), entry.IsLoginEnd, entry.CopyTable("X")));
        Assert.Equal("no such function Awake", Assert.Throws<LuaException>(entry.Awake).Message);
        // Two fetches of one table have to compare equal, so callers may compare entries to see
        // whether the table changed.
        Assert.Equal(entry, env.Get<ILuaSystemEntry>("Entry"));
    }

    /// <summary>
    /// A word after the space is the argument handed to CopyTable; the table built in the test
    /// answers "none" with nil and "five" with a number.
    /// </summary>
    public static TheoryData<string> EntryOperations => ["Update", "Awake", "GameDLUpdate", "CopyTable", "CopyTable none", "CopyTable five", "OnLevelUp", "IsLoginEnd"];

    /// <summary>
    /// LuaSystemEntry is a hand-made counterpart of the general proxy and must not differ from it
    /// in results, errors or effects. A change to one has to be matched in the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntryOperations))]
    public void The_written_out_entry_answers_as_the_general_proxy_does(string operation)
    {
        // Both tables come from one function, so a difference can only stem from the C# side. The
        // extra results named 'dropped' show that surplus return values are ignored.
        env.DoString("""
            local function make()
              local t = { IsLoginEnd = false, log = '' }
              function t:Update() self.log = self.log .. 'U' end
              function t:GameDLUpdate() error('broken tick', 0) end
              function t:CopyTable(name)
                if name == 'none' then return nil elseif name == 'five' then return 5 end
                return 'copies.' .. name, 'dropped'
              end
              function t:OnLevelUp(old, new) self.log = self.log .. old .. '>' .. new return 'dropped' end
              return t
            end
            Written, General = make(), make()
            """);
        var written = env.Get<ILuaSystemEntry>("Written")!;
        var general = env.Get<IGeneralEntry>("General")!;
        Assert.IsType<LuaSystemEntry>(written);
        Assert.IsAssignableFrom<LuaInterfaceProxy>(general);

        var argument = operation.Contains(' ') ? operation[(operation.IndexOf(' ') + 1)..] : "X";
        // Turns a call into a comparable value: the result or the error message, together with the
        // log and the flag left in the table. Calls without a result count as null.
        object? Outcome(ILuaSystemEntry entry, string global)
        {
            object? result;
            try
            {
                result = operation switch
                {
                    "Update" => Done(entry.Update),
                    "Awake" => Done(entry.Awake),
                    "GameDLUpdate" => Done(entry.GameDLUpdate),
                    "OnLevelUp" => Done(() => entry.OnLevelUp(3, 4)),
                    "IsLoginEnd" => (entry.IsLoginEnd = true) && entry.IsLoginEnd,
                    _ => entry.CopyTable(argument),
                };
            }
            catch (LuaException exception)
            {
                result = exception.Message;
            }

            return (result, env.Get<string>(global + ".log"), env.Get<bool>(global + ".IsLoginEnd"));
        }

        var expected = Outcome(general, "General");
        var actual = Outcome(written, "Written");
        Assert.Equal(expected, actual);
        Assert.Equal(written, env.Get<ILuaSystemEntry>("Written"));
        // Equal entries also need equal hash codes, or they would be lost as dictionary keys.
        Assert.Equal(written.GetHashCode(), env.Get<ILuaSystemEntry>("Written")!.GetHashCode());
    }

    /// <summary>
    /// Each row is a Lua expression evaluated once per update. Scripts run such reads each tick, so
    /// one allocation per read would add up to steady garbage.
    /// </summary>
    [Theory]
    [InlineData("v2.x")]
    [InlineData("v2.y.rawValue")]
    [InlineData("v2.x * v2.y - v2.x")]
    [InlineData("n + n * n - n")]
    [InlineData("v2.x < v2.y and n <= n and n == LuaLong.New(41)")]
    [InlineData("v3.z")]
    [InlineData("n.Value + 1")]
    [InlineData("LuaLong.New(7)")]
    [InlineData("FVector2.New(v2.y, v2.x)")]
    [InlineData("FScalar.FromRaw(v2.x.rawValue)")]
    public void Number_members_and_makers_that_scripts_read_every_tick_allocate_nothing(string read)
    {
        // With two dollar signs a single brace is plain text, as Lua tables need it, and only
        // double braces insert the expression.
        env.DoString($$"""
            local v2 = FVector2.New(FScalar.one, FScalar.FromRaw(3))
            local v3 = FVector3.New(FScalar.one, FScalar.one, FScalar.FromRaw(5))
            local n = LuaLong.New(41)
            Entry = {}
            function Entry:Update() self.last = {{read}} end
            function Entry:GameDLUpdate() end
            """);
        var entry = env.Get<ILuaSystemEntry>("Entry")!;
        Assert.Equal(0, QuietestOfSteadyUpdates(entry));
        // A failed or empty read could also allocate nothing, so this makes sure the expression
        // produced a value.
        Assert.NotNull(env.Get<object>("Entry.last"));
    }

    [Fact]
    public void Whole_number_members_of_a_listed_class_that_scripts_read_every_tick_allocate_nothing()
    {
        // The fixture's own LuaEnv already exists by now, so the class is registered first and a
        // new one is created to see it.
        Client.Dungeon.Run.DungeonLuaClasses.Register();
        using var listed = new LuaEnv();
        listed.DoString("""
            local b = DungeonBlackboard.New()
            b.CurrentStageIndex = 2
            b.DungeonId = 5
            Entry = {}
            function Entry:Update() self.last = b.CurrentStageIndex * 10 + b.DungeonId end
            function Entry:GameDLUpdate() end
            """);
        var entry = listed.Get<ILuaSystemEntry>("Entry")!;
        Assert.Equal(0, QuietestOfSteadyUpdates(entry));
        // The stage index 2 and the id 5 give 2 * 10 + 5 = 25.
        Assert.Equal(25L, listed.Get<long>("Entry.last"));
    }

    [Fact]
    public void Number_fields_and_properties_of_a_listed_class_that_scripts_write_and_read_every_tick_allocate_nothing()
    {
        // Binds a class made for this test, with four fields and one property, so writing and
        // reading go through the same route as for other listed classes.
        env.InstallClass(new LuaClass(nameof(NumberRecord), typeof(NumberRecord))
            .Static("New", static (env, lua) => env.Return(lua, new NumberRecord()))
            .Members(true, nameof(NumberRecord.Speed), nameof(NumberRecord.Wide), nameof(NumberRecord.At), nameof(NumberRecord.Count), nameof(NumberRecord.Turn)));
        env.DoString("""
            local r, half, at = NumberRecord.New(), FScalar.half, FVector2.New(FScalar.one, FScalar.half)
            Record = r
            Entry = { ticks = 0 }
            function Entry:Update()
              self.ticks = self.ticks + 1
              r.Speed = half
              r.Wide = LuaLong.New(self.ticks)
              r.At = at
              r.Count = self.ticks
              r.Turn = r.Speed
              self.last = r.Count + r.Wide.Value + r.At.y.rawValue + r.Turn.rawValue
            end
            function Entry:GameDLUpdate() end
            """);
        var entry = env.Get<ILuaSystemEntry>("Entry")!;

        Assert.Equal(0, QuietestOfSteadyUpdates(entry));

        var record = env.Get<NumberRecord>("Record")!;
        // The update ran 100 times to warm up and 1000 times in each of three windows, hence 3100.
        // Changing either count in the helpers breaks these numbers.
        Assert.Equal((yvLockstep.FScalar.half, 3100L, yvLockstep.FScalar.half, 3100, yvLockstep.FScalar.half), (record.Speed, record.Wide.Value, record.At.y, record.Count, record.Turn));
        // Count and Wide give 3100 each, and the two halves give 512 raw each: 6200 + 1024 = 7224.
        Assert.Equal((2L * 3100) + (2 * yvLockstep.FScalar.half.rawValue), env.Get<long>("Entry.last"));
    }

    /// <summary>
    /// The record starts as 1024, 5 and 3, where 1024 is the raw value of one. Writing nil sets the
    /// member to zero, and a plain integer written to a LuaLong member is widened.
    /// </summary>
    [Theory]
    [InlineData("r.Speed = nil", "0 5 3")]
    [InlineData("r.Count = nil", "1024 0 3")]
    [InlineData("r.Wide = 7", "1024 5 7")]
    [InlineData("r.Wide = nil", "1024 5 0")]
    [InlineData("r.Count = 9", "1024 9 3")]
    public void A_number_field_written_by_a_script_takes_the_value_the_general_conversion_gives(string write, string expected)
    {
        env.InstallClass(new LuaClass(nameof(NumberRecord), typeof(NumberRecord))
            .Static("New", static (env, lua) => env.Return(lua, new NumberRecord { Speed = yvLockstep.FScalar.one, Count = 5, Wide = new yvLockstep.LuaLong(3) }))
            .Members(true, nameof(NumberRecord.Speed), nameof(NumberRecord.Wide), nameof(NumberRecord.Count)));

        var shown = env.DoString($"local r = NumberRecord.New() {write} return r.Speed.rawValue .. ' ' .. r.Count .. ' ' .. r.Wide.Value")[0];

        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// The flag row matters for HasField: a field holding false is present and must not be reported
    /// as missing, which a plain truth test in Lua would do.
    /// </summary>
    [Theory]
    [InlineData("wide", "41")]
    [InlineData("vector", "(1.0, 0.5)")]
    [InlineData("flag", "False")]
    [InlineData("missing", "none")]
    public void Typed_reads_of_wide_and_vector_numbers_and_presence_checks_allocate_nothing(string field, string expected)
    {
        env.DoString("Shot = { wide = LuaLong.New(41), vector = FVector2.New(FScalar.one, FScalar.half), flag = false }");
        using var shot = env.Get<LuaTable>("Shot")!;
        string Read() => !shot.HasField(field) ? "none" : field switch
        {
            "wide" => shot.Read<string, yvLockstep.LuaLong>(field).Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "vector" => "(" + shot.Read<string, yvLockstep.FVector2>(field).x.ToFloat().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
                + ", " + shot.Read<string, yvLockstep.FVector2>(field).y.ToFloat().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ")",
            _ => shot.Read<string, bool>(field).ToString(),
        };
        long sum = 0;
        void Reads()
        {
            for (var i = 0; i < 200; i++)
            {
                sum += shot.HasField(field) ? 1 : 0;
                sum += shot.Read<string, yvLockstep.LuaLong>("wide").Value + shot.Read<string, yvLockstep.FVector2>("vector").x.rawValue;
            }
        }

        // The first run is left out of the measurement, since first calls may allocate for
        // compiling and caches.
        Reads();
        var windows = AllocationWindows.Measure(Reads);

        Assert.Equal(expected, Read());
        // The smallest window decides, so that a stray allocation in another window does not fail
        // the test.
        Assert.Equal(0, windows.Min());
    }

    /// <summary>
    /// Empty parts between dots are skipped, so a path without any name gives the table of globals
    /// itself. Going below a missing value or a number gives nil and no error, and the steps
    /// respect __index and the members of bound objects.
    /// </summary>
    [Theory]
    [InlineData("Outer.inner.leaf", "leaf")]
    [InlineData("Outer..inner.leaf", "leaf")]
    [InlineData(".Outer.inner.leaf.", "leaf")]
    [InlineData("Outer", "table")]
    [InlineData("", "table")]
    [InlineData("...", "table")]
    [InlineData("Outer.missing.leaf", "nil")]
    [InlineData("Outer.count.leaf", "nil")]
    [InlineData("Outer.count", "3")]
    [InlineData("Outer.ud.Value", "41")]
    [InlineData("Outer.proxied.any", "any!")]
    public void A_dotted_path_reads_each_part_below_the_last_skipping_empty_parts(string path, string expected)
    {
        env.DoString("Outer = { inner = { leaf = 'leaf' }, count = 3, ud = LuaLong.New(41), proxied = setmetatable({}, { __index = function(_, k) return k .. '!' end }) }");

        var value = env.Get<object>(path);

        Assert.Equal(expected, value switch
        {
            null => "nil",
            LuaTable table => Done(table.Dispose) ?? "table",
            yvLockstep.LuaLong wide => wide.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    /// <summary>
    /// Functions are found through __index, so copies of one class share a single handle, while a
    /// table with its own Run gets another. A field that is no function, like Count, reads as null
    /// just as a missing one does.
    /// </summary>
    [Fact]
    public void Copies_of_a_class_read_its_function_through_one_handle_and_a_copy_s_own_function_through_another()
    {
        env.DoString("""
            Class = { Run = function(self) return 1 end, Count = 3 }
            First = setmetatable({}, { __index = Class })
            Second = setmetatable({}, { __index = Class })
            Own = setmetatable({ Run = function(self) return 2 end }, { __index = Class })
            """);
        using var first = env.Get<LuaTable>("First")!;
        using var second = env.Get<LuaTable>("Second")!;
        using var own = env.Get<LuaTable>("Own")!;

        var shared = first.ReadSharedFunction("Run")!;
        var ownRun = own.ReadSharedFunction("Run")!;

        Assert.Same(shared, second.ReadSharedFunction("Run"));
        Assert.NotSame(shared, ownRun);
        // The two handles must also lead to different functions: the one in the class returns 1
        // and the own one returns 2.
        Assert.Equal((1L, 2L), (shared.Invoke<LuaTable, long>(first), ownRun.Invoke<LuaTable, long>(own)));
        Assert.Null(first.ReadSharedFunction("Count"));
        Assert.Null(first.ReadSharedFunction("Missing"));
        Assert.Equal(0, AllocationWindows.Measure(() => second.ReadSharedFunction("Run")).Min());
    }

    /// <summary>
    /// The default value is a marker that makes the bridge create a table inside Lua. The script
    /// asserts that it arrives empty and without a metatable, then marks and keeps it, so a reused
    /// table would fail at the next call.
    /// </summary>
    [Fact]
    public void A_fresh_table_argument_is_a_new_empty_table_at_every_call_and_allocates_nothing()
    {
        using var owner = (LuaTable)env.DoString(
            "Kept = {} return { Take = function(self, t) assert(next(t) == nil and getmetatable(t) == nil) t.mark = #Kept Kept[#Kept + 1] = t end }")[0]!;
        void Calls()
        {
            for (var i = 0; i < 100; i++)
            {
                owner.InvokeMethod("Take", default(LuaFreshTable));
            }
        }

        Calls();
        var windows = AllocationWindows.Measure(Calls);

        Assert.Equal(0, windows.Min());
        // The mark is the number of tables kept before, so the first two carry 0 and 1.
        Assert.Equal("true 0 1", env.DoString("return tostring(Kept[1] ~= Kept[2]) .. ' ' .. Kept[1].mark .. ' ' .. Kept[2].mark")[0]);
    }

    /// <summary>
    /// Each copy returns a new path, 20,000 in all. If those took up the slots for strings that are
    /// decoded once, the later field name would find none left.
    /// </summary>
    [Fact]
    public void Copy_paths_leave_the_slots_of_names_decoded_once_free()
    {
        env.DoString("Entry = { copies = 0 } function Entry:CopyTable(name) self.copies = self.copies + 1 return 'CopiedTables.' .. name .. '_' .. self.copies end");
        var entry = env.Get<ILuaSystemEntry>("Entry")!;
        var last = string.Empty;
        for (var i = 0; i < 20000; i++)
        {
            last = entry.CopyTable("LifeAttribute");
        }

        env.DoString("Shot = { name = 'a name read after the copies' }");
        using var shot = env.Get<LuaTable>("Shot")!;

        Assert.Equal("CopiedTables.LifeAttribute_20000", last);
        // The same instance on both reads shows that the name got a slot and was decoded once.
        Assert.Same(shot.Read<string, string>("name"), shot.Read<string, string>("name"));
    }

    [Fact]
    public void A_steady_entry_call_without_arguments_allocates_nothing()
    {
        env.DoString("Entry = { n = 0 } function Entry:Update() self.n = self.n + 1 end function Entry:GameDLUpdate() self.n = self.n + 1 end");
        var entry = env.Get<ILuaSystemEntry>("Entry")!;
        for (var i = 0; i < 100; i++)
        {
            entry.Update();
            entry.GameDLUpdate();
        }

        // Here a single stretch is measured on the current thread, so even one stray byte fails
        // the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            entry.Update();
            entry.GameDLUpdate();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The two loops make 100 and 1000 rounds with two calls each: 200 + 2000 = 2200.
        Assert.Equal(2200L, env.Get<long>("Entry.n"));
    }

    /// <summary>
    /// The larger counts test that the bridge makes room on the Lua stack as needed. The sum proves
    /// that the arguments arrive complete: 300 of them add up to 300 * 301 / 2 = 45150.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(300)]
    [InlineData(5000)]
    public void Calls_take_any_number_of_arguments(int count)
    {
        var arguments = Enumerable.Range(1, count).Select(i => (object?)(long)i).ToArray();
        var f = (LuaFunction)env.DoString("return function(...) local s = 0 for i = 1, select('#', ...) do s = s + select(i, ...) end return select('#', ...), s end")[0]!;
        var t = (LuaTable)env.DoString("return { sum = function(self, ...) return select('#', ...) end }")[0]!;

        Assert.Equal<object?>([(long)count, (long)count * (count + 1) / 2], f.Call(arguments));
        // CallMethod passes the table as self ahead of the arguments, and it is not part of the
        // count.
        Assert.Equal((long)count, t.CallMethod("sum", arguments)[0]);
    }

    /// <summary>
    /// Run and Write avoid boxing their values, so they must hand Lua the same thing as Call does:
    /// a ushort still arrives as an integer and a LuaLong keeps its type. The kind picks the value,
    /// and the three local functions send it by each route.
    /// </summary>
    [Theory]
    [InlineData("small", "integer 7")]
    [InlineData("int", "integer -3")]
    [InlineData("wide", "LuaLong 41")]
    [InlineData("table", "table 2")]
    public void Calls_dropping_results_and_field_writes_hand_the_script_what_a_boxed_call_hands_and_allocate_nothing(string kind, string expected)
    {
        var f = (LuaFunction)env.DoString(
            "Seen = {} return function(self, a, b) self.last = a Seen[#Seen + 1] = b return 1, 2 end")[0]!;
        env.DoString("function Describe(v) if type(v) == 'number' then return math.type(v) .. ' ' .. v elseif type(v) == 'table' then return 'table ' .. #v "
            + "else return 'LuaLong ' .. v.Value end end");
        using var target = env.NewTable();
        using var listed = env.NewTable();
        // Two entries make the length 2, which is what the "table 2" row expects.
        listed.Set(1L, 1L);
        listed.Set(2L, 2L);
        string Boxed() => kind switch
        {
            "small" => Describe(() => f.Call(target, (ushort)7, 0L)),
            "int" => Describe(() => f.Call(target, -3, 0L)),
            "wide" => Describe(() => f.Call(target, new yvLockstep.LuaLong(41), 0L)),
            _ => Describe(() => f.Call(target, listed, 0L)),
        };
        string Typed() => kind switch
        {
            "small" => Describe(() => f.Run(target, (ushort)7, 0L)),
            "int" => Describe(() => f.Run(target, -3, 0L)),
            "wide" => Describe(() => f.Run(target, new yvLockstep.LuaLong(41), 0L)),
            _ => Describe(() => f.Run(target, listed, 0L)),
        };
        string Written() => kind switch
        {
            "small" => Describe(() => target.Write("last", (ushort)7)),
            "int" => Describe(() => target.Write("last", -3)),
            "wide" => Describe(() => target.Write("last", new yvLockstep.LuaLong(41))),
            _ => Describe(() => target.Write("last", listed)),
        };
        // The field is cleared first, so a call that wrote nothing cannot pass with the value of
        // the call before it.
        string Describe(Action call)
        {
            target.Set("last", null);
            call();
            return env.Get<LuaFunction>("Describe")!.Call(target.Get<object>("last"))[0] as string ?? "none";
        }

        // Mixes calls with one, two and three arguments and both kinds of write, so each of these
        // typed routes is covered by the measurement.
        void Steady()
        {
            for (var i = 0; i < 200; i++)
            {
                f.Run(target, (ushort)i, i);
                f.Run(target, listed);
                f.Run(target);
                target.Write("count", (ushort)i);
                target.Write("table", listed);
            }
        }

        Steady();
        var windows = AllocationWindows.Measure(Steady);

        Assert.Equal(expected, Boxed());
        Assert.Equal(expected, Typed());
        Assert.Equal(expected, Written());
        Assert.Equal(0, windows.Min());
    }

    public static TheoryData<string> RefusedArguments => ["table set", "table write", "table get", "method call", "function call", "typed call", "dropping call", "global", "released table"];

    /// <summary>
    /// Arguments are pushed one at a time, so a refusal in the middle must remove what was pushed
    /// before it. Otherwise each refused call would leave the stack a little higher.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedArguments))]
    public void A_value_that_cannot_be_passed_leaves_the_stack_as_it_was(string operation)
    {
        using var other = new LuaEnv();
        // A table belongs to the state that made it, and its reference means nothing in another
        // one.
        var foreign = other.NewTable();
        var table = (LuaTable)env.DoString("return { f = function() end }")[0]!;
        var function = (LuaFunction)env.DoString("return function() end")[0]!;
        var released = env.NewTable();
        released.Dispose();
        // Taken after the setup, so only the refused operation can change the height.
        var top = env.State.GetTop();

        Action attempt = operation switch
        {
            "table set" => () => table.Set("k", foreign),
            "table write" => () => table.Write("k", foreign),
            "table get" => () => table.Get<object>(foreign),
            "method call" => () => table.CallMethod("f", foreign),
            "function call" => () => function.Call(foreign),
            "typed call" => () => function.Invoke<LuaTable, object>(foreign),
            "dropping call" => () => function.Run(table, foreign),
            "global" => () => env.SetGlobal("g", foreign),
            _ => () => released.Get<object>("k"),
        };

        // ThrowsAny also accepts derived exceptions, so the operations need not all raise the same
        // type.
        Assert.ThrowsAny<InvalidOperationException>(attempt);
        Assert.Equal(top, env.State.GetTop());
    }

    /// <summary>
    /// Kept out of line so that no local or register of the caller still refers to the table when
    /// the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropATable(LuaEnv env) => env.NewTable();

    /// <summary>
    /// Gives a call without a result the value null, so it can stand as an arm of a switch
    /// expression.
    /// </summary>
    private static object? Done(Action call)
    {
        call();
        return null;
    }

    // The fewest bytes a thousand updates made in any of the measured windows, after a hundred to warm the calls up.
    private static long QuietestOfSteadyUpdates(ILuaSystemEntry entry)
    {
        for (var i = 0; i < 100; i++)
        {
            entry.Update();
        }

        return AllocationWindows.Measure(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                entry.Update();
            }
        }).Min();
    }

    /// <summary>The entry object's operations on an interface that names no bridge class, so the general proxy serves it.</summary>
    public interface IGeneralEntry : ILuaSystemEntry;
}

/// <summary>
/// Covers the table classes as scripts see them: TabFileEx objects handed over from C#, and the
/// static members of TableMgr and StringsMgr.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptVisibleClassTests : IDisposable
{
    private readonly LuaEnv env;

    // The table part offers its script classes at start-up; the state made after that sees them, whatever ran before.
    public ScriptVisibleClassTests()
    {
        TableLuaClasses.Register();
        env = new LuaEnv();
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Rows and columns keep their numbering from 1 on the Lua side, and row 2 holds the types, so
    /// data starts at row 3. Defaults work as in C#: row 9 does not exist and gives -1.
    /// </summary>
    [Theory]
    [InlineData("return t.Name, t.Rows, t.Columns", new object[] { "items", 4L, 3L })]
    [InlineData("return t:GetInt32(3, 'Value'), t:GetInt64(4, 3), t:GetString(4, 'Name')", new object[] { 10L, 20L, "second" })]
    [InlineData("return t:GetInt32(9, 'Value', -1), t:GetString(3, 'Nope', 'none'), t:FindColumn('Name')", new object[] { -1L, "none", 2L })]
    public void Scripts_read_a_configuration_table_by_row_and_column(string chunk, object[] expected)
    {
        var table = new TabFileEx("Id\tName\tValue\nint\tstring\tint\n1\tfirst\t10\n2\tsecond\t20\n"u8.ToArray(), "items");
        var read = (LuaFunction)env.DoString($"return function(t) {chunk} end")[0]!;
        Assert.Equal(expected, read.Call(table));
    }

    [Fact]
    public void Scripts_see_the_table_manager_s_static_members_and_the_strings()
    {
        // The setting is static and the script really changes it, so the old value is put back
        // even when a check fails.
        var previous = TableMgr.BackgroudLoadAllowCostPerFrame;
        try
        {
            env.DoString("TableMgr.BackgroudLoadAllowCostPerFrame = 12");
            Assert.Equal(12, TableMgr.BackgroudLoadAllowCostPerFrame);
            Assert.Equal<object?>([12L, "G_NoSuchKey"], env.DoString("return TableMgr.BackgroudLoadAllowCostPerFrame, StringsMgr.GetString('G_NoSuchKey')"));
            // Writing a read-only member has to be an error in the script; silently ignoring it
            // would hide the mistake.
            var refused = env.DoString("return pcall(function() TableMgr.IsFinish = true end)");
            Assert.Equal(false, refused[0]);
            Assert.Contains("TableMgr.IsFinish cannot be set", (string)refused[1]!);
        }
        finally
        {
            TableMgr.BackgroudLoadAllowCostPerFrame = previous;
        }
    }

    // A member the binding lacks must not read as an unset one: that is how a missing binding stays hidden.
    [Theory]
    [InlineData("return t.NoSuchMember", "TabFileEx has no member NoSuchMember")]
    [InlineData("return t:NoSuchMethod()", "TabFileEx has no member NoSuchMethod")]
    [InlineData("return t[3]", "TabFileEx has no member 3")]
    [InlineData("return t[{}]", "TabFileEx has no member of type table")]
    [InlineData("return FVector2.New(FScalar.New(1), FScalar.New(2)).z", "FVector2 has no member z")]
    public void Reading_a_member_a_class_does_not_bind_is_a_script_error_naming_the_class_and_the_member(string chunk, string expected)
    {
        env.SetGlobal("t", new TabFileEx("Id\tName\nint\tstring\n1\tfirst\n"u8.ToArray(), "items"));

        // The chunk runs twice, once caught by pcall and once reaching C#, because both routes
        // must carry the same message.
        var caught = env.DoString($"return pcall(function() {chunk} end)");
        var thrown = Assert.Throws<LuaException>(() => env.DoString(chunk));

        Assert.Equal(false, caught[0]);
        Assert.EndsWith(expected, (string)caught[1]!);
        Assert.Contains(expected, thrown.Message);
        // The failed reads must leave the object usable, with its bound members still readable.
        Assert.Equal("items", env.DoString("return t.Name")[0]);
    }
}

/// <summary>A record class whose number members a script writes and reads, fields and a property.</summary>
public sealed class NumberRecord
{
    public yvLockstep.FScalar Speed;
    public yvLockstep.LuaLong Wide;
    public yvLockstep.FVector2 At;
    public int Count;

    /// <summary>
    /// A property next to the fields, so the binding is tested for members reached through
    /// accessors as well.
    /// </summary>
    public yvLockstep.FScalar Turn { get; set; }
}
