/*
 * Runs LuaHelper calls and engine objects through a real LuaEnv and checks what a script gets
 * back. The mini-game calls must return no value and leave their callbacks alone, a destroyed
 * GameObject must keep answering IsNull, and an opaque object must refuse other members. The
 * constructor registers the script classes and then creates the environment that the test runs in.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Core;

namespace Client.Tests.Core.Script;

[Collection(ScriptCollection.Name)]
public sealed class LuaHelperDeviceTests : IDisposable
{
    private readonly LuaEnv env;

    public LuaHelperDeviceTests()
    {
        ScriptLuaClasses.Register();
        env = new LuaEnv();
    }

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("ShowWXModal({ title = 't' }, f, f, f)")]
    [InlineData("GetWXSetting(f, f, f)")]
    [InlineData("OpenWXSetting(f, f, f)")]
    [InlineData("GetWXPrivacySetting(f, f, f)")]
    [InlineData("RequireWXPrivacyAuthorize(f, f, f)")]
    [InlineData("RequireWXGameClubData({}, f, f, f)")]
    [InlineData("WXOnShareAppMessage('Share.OnShare')")]
    [InlineData("WXOnAddToFavorites('Share.OnFavourite')")]
    [InlineData("WXOnShareTimeline('Share.OnTimeline')")]
    public void The_mini_game_platform_calls_exist_and_do_nothing(string call)
    {
        // select('#', ...) counts returned values, so the expected 0, 0 means that the call gave
        // not even a nil and that f had not run when the chunk ended.
        var results = env.DoString($"local called = 0 local function f() called = called + 1 end return select('#', LuaHelper.{call}), called");

        Assert.Equal<object?>([0L, 0L], results);
    }

    [Fact]
    public void A_destroyed_engine_object_is_null_also_once_the_clean_up_has_let_it_go()
    {
        var host = new Engine.Loop.Host();
        var go = new GameObject("probe");
        env.SetGlobal("held", go);
        var isNull = () => env.DoString("return held:IsNull()")[0];
        Assert.Equal(false, isNull());

        EngineObject.Destroy(go);
        host.Frame(0.016f);
        Assert.Equal(true, isNull());

        // After Tick the global reads as null from C#, yet held:IsNull() still works, so the
        // script side keeps something it can index rather than nil.
        env.Tick();
        Assert.Null(env.Get<object>("held"));
        Assert.Equal(true, isNull());
        host.Quit();
    }

    [Fact]
    public void Any_other_member_of_an_opaque_object_stays_an_error()
    {
        env.SetGlobal("held", new object());

        var results = env.DoString("return pcall(function() return held.Name end)");

        Assert.Equal(false, results[0]);
        Assert.Contains("attempt to index a object value", (string)results[1]!);
    }
}
