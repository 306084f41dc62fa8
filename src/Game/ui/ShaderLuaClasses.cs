using Client.Core.Script.Binding;

namespace Client.Ui;

/// <summary>What scripts see of the materials and shaders: the colour ramp.</summary>
public static class ShaderLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(SetRampClass());

    internal static LuaClass SetRampClass() =>
        new LuaClass(nameof(SetRamp), typeof(SetRamp))
            .Method(nameof(SetRamp.CreateBampTexture), (env, lua) =>
            {
                env.Object<SetRamp>(lua, 1).CreateBampTexture();
                return 0;
            })
            .Method(nameof(SetRamp.SetBampColor), (env, lua) =>
            {
                env.Object<SetRamp>(lua, 1).SetBampColor(env.Int(lua, 2), env.Int(lua, 3), env.Int(lua, 4), env.Int(lua, 5));
                return 0;
            })
            .Members(writable: true, nameof(SetRamp.isOK), nameof(SetRamp.rds), nameof(SetRamp.mColors));
}
