/*
 * Checks how long a Lua function added to a life's Died event is kept, and that removing one that
 * does not match has no effect. MakeLives fills a separate LuaEnv with lives, snippets subscribe
 * and unsubscribe, and ScriptListeners.CountIn tells what is still registered for that state. The
 * weak table Weak shows whether the functions themselves could be collected, since it does not
 * keep them alive.
 */
using System.Runtime.CompilerServices;
using Client.Combat;
using Client.Core.Script.Binding;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// Script functions added to the lives' events from a script state of their own, which holds the lives as "Lives"
/// and every function it hands out in the weak-valued table "Weak".
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptListenerTests(SampleBundles bundles) : IDisposable
{
    private const string FreshPairs = """
        for i = 1, 1000 do
          local f = function() end
          Weak[i] = f
          Lives[1]:add_Died(f)
          Lives[1]:remove_Died(f)
        end
        """;

    private const string FreshOnEach = "for i, life in ipairs(Lives) do local f = function() end Weak[i] = f life:add_Died(f) end";

    private const string OnTwoRemovedFromOne = """
        F = function() Fired = Fired + 1 end
        Weak[1] = F
        Lives[1]:add_Died(F)
        Lives[2]:add_Died(F)
        Lives[1]:remove_Died(F)
        """;

    private readonly ActorWorld _world = new(bundles);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The cases end subscriptions in four ways: removal straight after adding, destruction of the
    /// lives, removal from one life and later from the other, and the end of the script state. The
    /// functions of the second case do run, but they leave Fired at 0 because their bodies are
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(1, FreshPairs, 0, "", false, false)]
    [InlineData(100, FreshOnEach, 0, "", true, false)]
    [InlineData(2, OnTwoRemovedFromOne, 1, "Lives[2]:remove_Died(F) F = nil", false, false)]
    [InlineData(1, "Lives[1]:add_Died(function() Fired = Fired + 1 end)", 1, "", false, true)]
    public void A_function_is_kept_only_while_a_subscription_uses_it(int lives, string adds, long fired, string removes, bool destroy, bool endState)
    {
        var env = new LuaEnv();
        try
        {
            MakeLives(env, lives);
            env.DoString(adds);
            env.DoString("for _, life in ipairs(Lives) do life:Die() end");
            Assert.Equal(fired, env.DoString("return Fired")[0]);
            env.DoString(removes);
            if (destroy)
            {
                env.DoString("for _, life in ipairs(Lives) do LObject.Destroy(life.gameObject) end");
                // The destruction requested above is carried through by a frame of the world, so
                // the frame has to come before the counts.
                _world.Frame();
            }

            // Dropping the table and collecting on the Lua side lets go of the lives there, and
            // only then can the .NET collection reach them.
            env.DoString("Lives = nil");
            env.FullGC();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            if (endState)
            {
                // Here the subscription is never removed, so ending the state is what must bring
                // the count to 0. The finally block then disposes the state a second time.
                env.Dispose();
                Assert.Equal(0, ScriptListeners.CountIn(env));
                return;
            }

            Assert.Equal(0, ScriptListeners.CountIn(env));
            // The functions can leave Weak only after the references held from C# are released, so
            // the state is ticked before the last Lua collection.
            env.Tick();
            env.FullGC();
            Assert.Equal(0L, env.DoString("local n = 0 for _ in pairs(Weak) do n = n + 1 end return n")[0]);
        }
        finally
        {
            env.Dispose();
        }
    }

    /// <summary>
    /// After each case F must be subscribed to the first life exactly once. The last one removes F
    /// twice and adds it again, so a remove that left a debt behind would show as a count of 0.
    /// </summary>
    [Theory]
    [InlineData("Lives[1]:remove_Died(function() end)")]
    [InlineData("Lives[2]:remove_Died(F)")]
    [InlineData("Lives[3]:remove_Died(F)")]
    [InlineData("Lives[1]:remove_Died(F) Lives[1]:remove_Died(F) Lives[1]:add_Died(F)")]
    public void A_remove_that_matches_no_subscription_changes_nothing(string removes)
    {
        using var env = new LuaEnv();
        MakeLives(env, 3);
        env.DoString("""
            F = function() Fired = Fired + 1 end
            Lives[1]:add_Died(F)
            Lives[3]:add_Died(F)
            LObject.Destroy(Lives[3].gameObject)
            """);
        // Destroying the third life takes its subscription along, which leaves one for the count
        // at the end.
        _world.Frame();

        env.DoString(removes);
        env.DoString("Lives[1]:Die() Lives[2]:Die()");

        Assert.Equal(1L, env.DoString("return Fired")[0]);
        Assert.Equal(1, ScriptListeners.CountIn(env));
    }

    [Fact]
    public void An_add_of_a_value_that_is_not_a_function_is_the_script_s_argument_error()
    {
        using var env = new LuaEnv();
        MakeLives(env, 1);

        var results = env.DoString("return pcall(function() Lives[1]:add_Died(5) end)");

        Assert.Equal(false, results[0]);
        // The colon call passes the life as the first argument, so the number 5 is the second.
        Assert.Contains("bad argument #2 (function expected, got number)", (string)results[1]!);
        Assert.Equal(0, ScriptListeners.CountIn(env));
    }

    // Out of line, so that no local of the test keeps a life alive past its destruction.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeLives(LuaEnv env, int count)
    {
        env.DoString("Lives = {} Weak = setmetatable({}, { __mode = 'v' }) Fired = 0");
        for (int i = 0; i < count; i++)
        {
            // Each life passes through the global Made, which is cleared at once, so that Lives is
            // the only script variable holding it.
            env.SetGlobal("Made", new LGameObject("life" + i).AddComponent<LLife>());
            env.DoString("Lives[#Lives + 1] = Made Made = nil");
        }
    }
}
