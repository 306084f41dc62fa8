/*
 * Checks that Lua keeps a destroyed lockstep object it still holds. The lockstep world is static,
 * so it is reset before and after the test.
 */
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Tests.Core.Script;

[Collection(LockstepWorldCollection.Name)]
public sealed class LogicObjectNullTests : IDisposable
{
    private readonly LuaEnv env = new();

    public LogicObjectNullTests() => LockStepManager.Reset();

    public void Dispose()
    {
        env.Dispose();
        LockStepManager.Reset();
    }

    [Fact]
    public void A_destroyed_logic_object_that_is_still_held_is_not_null()
    {
        var go = new LGameObject("logic");
        env.SetGlobal("held", go);
        LObject.Destroy(go);
        // The update and the tick give both sides their chance to drop the object.
        Game.Update();
        env.Tick();

        Assert.Same(go, env.Get<object>("held"));
        Assert.Equal(false, env.DoString("return held:IsNull()")[0]);
    }
}
