/*
 * Describes the presentation classes to the Lua script host: which methods, static entries and
 * members a script can use, and how arguments cross. Register hands the descriptions to
 * LuaClassRegistry; the private builders only assemble them, and their lambdas run later, when a
 * script makes the call. In an instance method, stack slot 1 holds the receiver and the script's
 * arguments start at 2; in a static one they start at 1. A lambda that returns 0 leaves the script
 * no result, while env.Return pushes one. Script names come from nameof, so renaming a C# member
 * also changes what scripts must write.
 */
using System.Numerics;
using Client.Core.Script.Binding;
using Engine.Core;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// The camera rig, the number-gate scroller, a number-gate pick-up's data, the gourd's view and the knock-away hop as
/// scripts see them, and the hall's components.
/// </summary>
public static class PresentationLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register()
    {
        LuaClassRegistry.Register(HallLuaClasses.Classes());
        // The builders in this class are private and reached only from this call, so a new one
        // stays unknown to scripts until it is added here.
        LuaClassRegistry.Register(NumGateItemDataClass(), NumGateClass(), CameraProxyClass(), JumpWordControllerClass(), VHuluClass(), VModelJiFeiClass());
        LuaClassRegistry.Register(HeadInfoLuaClasses.Classes());
        LuaClassRegistry.Register(SceneLuaClasses.Classes());
    }

    /// <summary>
    /// The gourd's state crosses as its integer value in both directions, so renumbering HuluState
    /// changes what scripts read and send.
    /// </summary>
    private static LuaClass VHuluClass() =>
        new LuaClass(nameof(VHulu), typeof(VHulu))
            .Method(nameof(VHulu.GetState), (env, lua) => env.Return(lua, (int)env.Object<VHulu>(lua, 1).GetState()))
            .Method(nameof(VHulu.SetState), (env, lua) =>
            {
                env.Object<VHulu>(lua, 1).SetState((Client.Combat.HuluState)env.Int(lua, 2));
                return 0;
            })
            .Method(nameof(VHulu.Died), (env, lua) =>
            {
                env.Object<VHulu>(lua, 1).Died();
                return 0;
            })
            .Method(nameof(VHulu.Revived), (env, lua) =>
            {
                env.Object<VHulu>(lua, 1).Revived();
                return 0;
            })
            .Members(false, nameof(VHulu.Logic), nameof(VHulu.model), nameof(VHulu.skeletonAnim), nameof(VHulu.firePoint));

    private static LuaClass VModelJiFeiClass() =>
        new LuaClass(nameof(VModelJiFei), typeof(VModelJiFei))
            .Method(nameof(VModelJiFei.Init), (env, lua) =>
            {
                // Lua numbers are doubles, so the third argument is narrowed to the float that
                // Init takes.
                env.Object<VModelJiFei>(lua, 1).Init(env.Int(lua, 2), (float)env.Number(lua, 3));
                return 0;
            })
            .Members(true, nameof(VModelJiFei.durationFrame), nameof(VModelJiFei.Height), nameof(VModelJiFei.startTime), nameof(VModelJiFei.lastFrame))
            .Members(false, nameof(VModelJiFei.model));

    /// <summary>
    /// Scripts create the data with New and then fill its fields; until set, the strings are empty
    /// and nVal is 0.
    /// </summary>
    private static LuaClass NumGateItemDataClass() =>
        new LuaClass(nameof(NumGateItemData), typeof(NumGateItemData))
            .Static("New", (env, lua) => env.Return(lua, new NumGateItemData()))
            .Members(true, nameof(NumGateItemData.Text), nameof(NumGateItemData.Text2), nameof(NumGateItemData.Icon), nameof(NumGateItemData.nVal), nameof(NumGateItemData.sVal));

    /// <summary>
    /// FixMove takes its steering value as an FScalar, not a Lua number, which keeps the step in
    /// fixed-point arithmetic. It yields zero until a script sets IsStart. curSection is listed
    /// apart because it has no setter: it is computed from the room.
    /// </summary>
    private static LuaClass NumGateClass() =>
        new LuaClass(nameof(NumGate), typeof(NumGate))
            .StaticProperty(nameof(NumGate.Instance), (env, lua) => env.Return(lua, NumGate.Instance))
            .Method(nameof(NumGate.FixMove), (env, lua) => env.Return(lua, env.Object<NumGate>(lua, 1).FixMove(env.Value<FScalar>(lua, 2))))
            .Members(true, nameof(NumGate.IsStart), nameof(NumGate.MapObj), nameof(NumGate.SkyBox), nameof(NumGate.MapY), nameof(NumGate.TriggerY))
            .Members(false, nameof(NumGate.curSection));

    private static LuaClass CameraProxyClass() =>
        new LuaClass(nameof(CameraProxy), typeof(CameraProxy))
            .StaticProperty(nameof(CameraProxy.Instance), (env, lua) => env.Return(lua, CameraProxy.Instance))
            .Method(nameof(CameraProxy.SetTarget), (env, lua) =>
            {
                // A nil or omitted target becomes null here, without asking for a GameObject that
                // the stack does not hold.
                env.Object<CameraProxy>(lua, 1).SetTarget(lua.IsNoneOrNil(2) ? null : env.Object<GameObject>(lua, 2));
                return 0;
            })
            .Method(nameof(CameraProxy.SetCameraViewBounds), (env, lua) =>
            {
                env.Object<CameraProxy>(lua, 1).SetCameraViewBounds(Point(env, lua, 2), Point(env, lua, 3));
                return 0;
            })
            .Members(false, nameof(CameraProxy.Target));

    // JumpString (text, [type,] where, size): "where" is an x/y/z table or a life, whose logic position is taken.
    private static LuaClass JumpWordControllerClass() =>
        new LuaClass(nameof(JumpWordController), typeof(JumpWordController))
            .StaticProperty(nameof(JumpWordController.Instance), (env, lua) => env.Return(lua, JumpWordController.Instance))
            .Static(nameof(JumpWordController.JumpString), (env, lua) =>
            {
                // The argument count decides the layout. With three arguments the type is Normal,
                // the place is in slot 2 and the size in slot 3; with four, the type is in slot 2,
                // the place in 3 and the size in 4.
                bool typed = lua.GetTop() >= 4;
                var type = typed ? (eJumpWordType)env.Int(lua, 2) : eJumpWordType.Normal;
                int where = typed ? 3 : 2;
                // Whatever is not a table is taken as a life, so the table test has to come first.
                var point = lua.IsTable(where) ? Point(env, lua, where) : LifePoint(env.Object<Client.Combat.LLife>(lua, where));
                JumpWordController.JumpString(env.String(lua, 1), type, point, env.Int(lua, where + 1));
                return 0;
            })
            .Method(nameof(JumpWordController.DeSpawn), (env, lua) =>
            {
                env.Object<JumpWordController>(lua, 1).DeSpawn(env.Object<JumpWordItem>(lua, 2));
                return 0;
            })
            .Members(true, nameof(JumpWordController.MaxJumpCount), nameof(JumpWordController.item));

    /// <summary>
    /// The fixed-point position becomes floats with a depth of 1; a life without a transform gives
    /// the zero vector, depth included.
    /// </summary>
    private static Vector3 LifePoint(Client.Combat.LLife life) =>
        life.transform is { } t ? new Vector3(t.position.x.ToFloat(), t.position.y.ToFloat(), 1f) : Vector3.Zero;

    // UI values reach scripts as x/y/z tables; a missing axis is 0.
    private static Vector3 Point(LuaEnv env, KeraLua.Lua lua, int index)
    {
        // The table handle is released on return, after its three axes have been copied into the
        // vector.
        using var table = env.Object<LuaTable>(lua, index);
        return new Vector3(Coordinate(table, "x"), Coordinate(table, "y"), Coordinate(table, "z"));
    }

    /// <summary>
    /// Reading a nullable number tells a missing axis from a present one: a table with x 3 and y 4
    /// gives (3, 4, 0).
    /// </summary>
    private static float Coordinate(LuaTable table, string axis) => (float)(table.Get<double?>(axis) ?? 0d);
}
