/*
 * Exposes the basic simulation types to Lua: objects, components, transforms, behaviours, game
 * objects, time, random numbers and 2D colliders. Each builder returns a LuaClass whose handlers
 * read typed arguments from the Lua stack and push results back through env.Return. The helpers at
 * the end hold the conversions the builders share: ComponentClass turns a script class table into
 * a C# Type, Once and UntilTrue wrap script functions as task and tick callbacks and dispose them
 * when done, and Run adapts a parameterless action. TaskId and InstanceId reject values outside
 * the uint range, while Bits keeps all 64 bits of a Lua integer.
 */
using Client.Core.Script.Binding;
using KeraLua;
using yvLockstep;
using yvMath;
using LuaFunction = Client.Core.Script.Binding.LuaFunction;

namespace Client.Combat;

// The kit classes the actors are made of, with the members scripts may use.
public static partial class CombatLuaClasses
{
    /// <summary>
    /// Destroy is a single name for scripts but has two C# targets, so its handler picks one by the
    /// argument's runtime type. FindGameObjectByInstanceID takes its id at index 1 because the call
    /// is static.
    /// </summary>
    private static LuaClass LObjectClass() =>
        new LuaClass(nameof(LObject), typeof(LObject))
            .Static(nameof(LObject.Instantiate), (env, lua) => env.Return(lua, LObject.Instantiate(env.Object<LGameObject>(lua, 1))))
            .Static(nameof(LObject.Destroy), (env, lua) =>
            {
                // Asking for typeof(object) keeps the lookup neutral, so the pattern alone decides
                // whether this is a game object.
                if (env.ToObject(lua, 1, typeof(object)) is LGameObject go)
                {
                    // Overload for a whole game object, chosen when the script passes the object
                    // rather than one of its components.
                    LObject.Destroy(go);
                }
                else
                {
                    // Anything that is not an LGameObject has to be an LComponent; env.Object does
                    // that conversion.
                    LObject.Destroy(env.Object<LComponent>(lua, 1));
                }

                // Both branches meet here with nothing to hand back to the script.
                return 0;
            })
            .Static(nameof(LObject.FindGameObjectByInstanceID), (env, lua) => env.Return(lua, LObject.FindGameObjectByInstanceID(InstanceId(env, lua, 1))))
            .Field<LObject>(nameof(LObject.name), o => o.name, (o, env, lua, v) => o.name = env.String(lua, v));

    /// <summary>
    /// Task ids travel to Lua as integers: StartTask and StartTick widen them to long, and
    /// StopTask, ReduceTaskTime and ScaleTaskTime turn them back into uint through TaskId.
    /// gameObject, transform and tag have getters and no setters here.
    /// </summary>
    private static LuaClass LComponentClass() =>
        new LuaClass(nameof(LComponent), typeof(LComponent))
            .Getter(nameof(LComponent.gameObject), (env, lua, i) => env.Object<LComponent>(lua, i).gameObject)
            .Getter(nameof(LComponent.transform), (env, lua, i) => env.Object<LComponent>(lua, i).transform)
            .Getter(nameof(LComponent.tag), (env, lua, i) => env.Object<LComponent>(lua, i).tag)
            .Method(nameof(LComponent.CompareTag), (env, lua) => env.Return(lua, env.Object<LComponent>(lua, 1).CompareTag(env.String(lua, 2))))
            .Method(nameof(LComponent.Clone), (env, lua) => env.Return(lua, env.Object<LComponent>(lua, 1).Clone()))
            .Method(nameof(LComponent.StartTask), (env, lua) =>
            {
                // Stack layout of component:StartTask(time, fn): the component at 1, the time at
                // 2, the function at 3.
                var component = env.Object<LComponent>(lua, 1);
                // The wrapper disposes the Lua function after its first run, so this delegate must
                // not be invoked twice or shared between tasks.
                var action = Once(env.Object<LuaFunction>(lua, 3));
                // StartTask has an FScalar and an int overload. TryGet tests for an FScalar first
                // and leaves the argument to env.Int when it is something else, so a plain Lua
                // integer such as 30 reaches the int overload. The cast to long covers both
                // branches and gives the script an integer id.
                return env.Return(lua, (long)(LuaValueTypes.TryGet(lua, 2, out FScalar time)
                    ? component.StartTask(time, action)
                    : component.StartTask(env.Int(lua, 2), action)));
            })
            .Method(nameof(LComponent.StartTick), (env, lua) =>
                env.Return(lua, (long)env.Object<LComponent>(lua, 1).StartTick(UntilTrue(env.Object<LuaFunction>(lua, 2)))))
            .Method(nameof(LComponent.StopTask), (env, lua) => Call<LComponent>(env, lua, static (c, env, lua) => c.StopTask(TaskId(env, lua))))
            .Method(nameof(LComponent.ReduceTaskTime), (env, lua) => Call<LComponent>(env, lua, static (c, env, lua) => c.ReduceTaskTime(TaskId(env, lua), env.Value<FScalar>(lua, 3))))
            .Method(nameof(LComponent.ScaleTaskTime), (env, lua) => Call<LComponent>(env, lua, static (c, env, lua) => c.ScaleTaskTime(TaskId(env, lua), env.Value<FScalar>(lua, 3))));

    // Scripts place what they spawn by their actors' positions, so the transform an actor's component hands them needs its place and facing.
    private static LuaClass LTransform2DClass() =>
        new LuaClass(nameof(LTransform2D), typeof(LTransform2D))
            .Getter<FVector2>(nameof(LTransform2D.position), static (env, lua, i) => env.Object<LTransform2D>(lua, i).position)
            .Setter(nameof(LTransform2D.position), static (env, lua, o, v) => env.Object<LTransform2D>(lua, o).position = env.Value<FVector2>(lua, v))
            .Getter<FVector2>(nameof(LTransform2D.rotation), static (env, lua, i) => env.Object<LTransform2D>(lua, i).rotation)
            .Setter(nameof(LTransform2D.rotation), static (env, lua, o, v) => env.Object<LTransform2D>(lua, o).rotation = env.Value<FVector2>(lua, v));

    /// <summary>
    /// The 2D trigger handlers demand an LCollider2D and the 3D ones an LCollider3D at index 2, so
    /// the two families are not interchangeable. Scripts can write enabled, m_enabled and
    /// m_started, whereas isActiveAndEnabled is registered with a getter alone.
    /// </summary>
    private static LuaClass LBehaviorClass() =>
        new LuaClass(nameof(LBehavior), typeof(LBehavior))
            .Method(nameof(LBehavior.Awake), (env, lua) => Call<LBehavior>(env, lua, b => b.Awake()))
            .Method(nameof(LBehavior.OnEnable), (env, lua) => Call<LBehavior>(env, lua, b => b.OnEnable()))
            .Method(nameof(LBehavior.Start), (env, lua) => Call<LBehavior>(env, lua, b => b.Start()))
            .Method(nameof(LBehavior.Update), (env, lua) => Call<LBehavior>(env, lua, b => b.Update()))
            .Method(nameof(LBehavior.OnDisable), (env, lua) => Call<LBehavior>(env, lua, b => b.OnDisable()))
            .Method(nameof(LBehavior.OnDestroy), (env, lua) => Call<LBehavior>(env, lua, b => b.OnDestroy()))
            .Method(nameof(LBehavior.OnTriggerEnter2D), (env, lua) => Call<LBehavior>(env, lua, static (b, env, lua) => b.OnTriggerEnter2D(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LBehavior.OnTriggerStay2D), (env, lua) => Call<LBehavior>(env, lua, static (b, env, lua) => b.OnTriggerStay2D(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LBehavior.OnTriggerExit2D), (env, lua) => Call<LBehavior>(env, lua, static (b, env, lua) => b.OnTriggerExit2D(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LBehavior.OnTriggerEnter3D), (env, lua) => Call<LBehavior>(env, lua, static (b, env, lua) => b.OnTriggerEnter3D(env.Object<LCollider3D>(lua, 2))))
            .Method(nameof(LBehavior.OnTriggerStay3D), (env, lua) => Call<LBehavior>(env, lua, static (b, env, lua) => b.OnTriggerStay3D(env.Object<LCollider3D>(lua, 2))))
            .Method(nameof(LBehavior.OnTriggerExit3D), (env, lua) => Call<LBehavior>(env, lua, static (b, env, lua) => b.OnTriggerExit3D(env.Object<LCollider3D>(lua, 2))))
            .Field<LBehavior>(nameof(LBehavior.enabled), b => b.enabled, (b, env, lua, v) => b.enabled = env.Bool(lua, v))
            .Getter(nameof(LBehavior.isActiveAndEnabled), (env, lua, i) => env.Object<LBehavior>(lua, i).isActiveAndEnabled)
            .Field<LBehavior>(nameof(LBehavior.m_enabled), b => b.m_enabled, (b, env, lua, v) => b.m_enabled = env.Bool(lua, v))
            .Field<LBehavior>(nameof(LBehavior.m_started), b => b.m_started, (b, env, lua, v) => b.m_started = env.Bool(lua, v));

    /// <summary>
    /// AddComponent and GetComponent take a class table such as LLife, not a string, and resolve it
    /// through ComponentClass. Setting parent to nil assigns null, a case the setter handles before
    /// env.Object is asked for a game object. GetInstanceID widens the id to long, and
    /// FindRootGameObject narrows it again through InstanceId. BeginAddComponents and
    /// EndAddComponents ignore any arguments because they go through Run.
    /// </summary>
    private static LuaClass LGameObjectClass() =>
        new LuaClass(nameof(LGameObject), typeof(LGameObject))
            .Static(nameof(LGameObject.FindRootGameObject), (env, lua) => env.Return(lua, LGameObject.FindRootGameObject(InstanceId(env, lua, 1))))
            .Static(nameof(LGameObject.BeginAddComponents), Run(LGameObject.BeginAddComponents))
            .Static(nameof(LGameObject.EndAddComponents), Run(LGameObject.EndAddComponents))
            .Method(nameof(LGameObject.Clone), (env, lua) => env.Return(lua, env.Object<LGameObject>(lua, 1).Clone()))
            .Method(nameof(LGameObject.GetInstanceID), (env, lua) => env.Return(lua, (long)env.Object<LGameObject>(lua, 1).GetInstanceID()))
            .Method(nameof(LGameObject.CompareTag), (env, lua) => env.Return(lua, env.Object<LGameObject>(lua, 1).CompareTag(env.String(lua, 2))))
            .Method(nameof(LGameObject.SetActive), (env, lua) => Call<LGameObject>(env, lua, static (go, env, lua) => go.SetActive(env.Bool(lua, 2))))
            .Method(nameof(LGameObject.AddComponent), (env, lua) => env.Return(lua, env.Object<LGameObject>(lua, 1).AddComponent(ComponentClass(env, lua, 2))))
            .Method(nameof(LGameObject.GetComponent), (env, lua) => env.Return(lua, env.Object<LGameObject>(lua, 1).GetComponent(ComponentClass(env, lua, 2))))
            .Method(nameof(LGameObject.GetChild), (env, lua) => env.Return(lua, env.Object<LGameObject>(lua, 1).GetChild(env.Int(lua, 2))))
            .Method(nameof(LGameObject.IsChildOf), (env, lua) => env.Return(lua, env.Object<LGameObject>(lua, 1).IsChildOf(env.Object<LGameObject>(lua, 2))))
            .Field<LGameObject>(nameof(LGameObject.parent), go => go.parent, (go, env, lua, v) => go.parent = lua.IsNil(v) ? null : env.Object<LGameObject>(lua, v))
            .Getter(nameof(LGameObject.transform), (env, lua, i) => env.Object<LGameObject>(lua, i).transform)
            .Getter(nameof(LGameObject.transform3d), (env, lua, i) => env.Object<LGameObject>(lua, i).transform3d)
            .Getter(nameof(LGameObject.childCount), (env, lua, i) => env.Object<LGameObject>(lua, i).childCount)
            .Getter(nameof(LGameObject.scene), (env, lua, i) => env.Object<LGameObject>(lua, i).scene)
            .Getter(nameof(LGameObject.activeSelf), (env, lua, i) => env.Object<LGameObject>(lua, i).activeSelf)
            .Getter(nameof(LGameObject.activeInHierarchy), (env, lua, i) => env.Object<LGameObject>(lua, i).activeInHierarchy)
            .Field<LGameObject>(nameof(LGameObject.tag), go => go.tag, (go, env, lua, v) => go.tag = env.String(lua, v))
            .Field<LGameObject>(nameof(LGameObject.layer), go => go.layer, (go, env, lua, v) => go.layer = env.Int(lua, v))
            .Getter(nameof(LGameObject.started), (env, lua, i) => env.Object<LGameObject>(lua, i).started)
            .Field<LGameObject>(nameof(LGameObject.m_active), go => go.m_active, (go, env, lua, v) => go.m_active = env.Bool(lua, v))
            .Field<LGameObject>(nameof(LGameObject.m_started), go => go.m_started, (go, env, lua, v) => go.m_started = env.Bool(lua, v));

    /// <summary>
    /// Scripts can read frameIndex, time and deltaTime but not assign them here; targetFrameRate is
    /// the property with a setter.
    /// </summary>
    private static LuaClass LTimeClass() =>
        new LuaClass(nameof(LTime), typeof(LTime))
            .Static(nameof(LTime.Reset), Run(LTime.Reset))
            .StaticProperty(nameof(LTime.frameIndex), (env, lua) => env.Return(lua, LTime.frameIndex))
            .StaticProperty(nameof(LTime.time), (env, lua) => env.Return(lua, LTime.time))
            .StaticProperty(nameof(LTime.deltaTime), (env, lua) => env.Return(lua, LTime.deltaTime))
            .StaticProperty(nameof(LTime.targetFrameRate), (env, lua) => env.Return(lua, (long)LTime.targetFrameRate), (env, lua) =>
            {
                // The assigned value sits at index 2. The checked cast accepts 0 to 4294967295, so
                // 60 is stored as 60, while -1 throws OverflowException instead of becoming a huge
                // rate.
                LTime.targetFrameRate = checked((uint)env.Long(lua, 2));
                // An assignment gives Lua no result.
                return 0;
            });

    // The 64-bit seeds, streams and counts pass as Lua integers with the same bits.
    private static LuaClass PCG32RandomClass() =>
        new LuaClass(nameof(PCG32Random), typeof(PCG32Random))
            .Static("New", (env, lua) => env.Return(lua, lua.IsNoneOrNil(1) ? new PCG32Random() : new PCG32Random(Bits(env, lua, 1), Bits(env, lua, 2))))
            .StaticProperty(nameof(PCG32Random.Default), (env, lua) => env.Return(lua, PCG32Random.Default))
            .Getter(nameof(PCG32Random.InitState), (env, lua, i) => unchecked((long)env.Object<PCG32Random>(lua, i).InitState))
            .Getter(nameof(PCG32Random.InitSeq), (env, lua, i) => unchecked((long)env.Object<PCG32Random>(lua, i).InitSeq))
            .Getter(nameof(PCG32Random.Rounds), (env, lua, i) => unchecked((long)env.Object<PCG32Random>(lua, i).Rounds))
            .Method(nameof(PCG32Random.SRandom), (env, lua) => Call<PCG32Random>(env, lua, static (r, env, lua) => r.SRandom(Bits(env, lua, 2), Bits(env, lua, 3))))
            .Method(nameof(PCG32Random.Forward), (env, lua) => Call<PCG32Random>(env, lua, static (r, env, lua) => r.Forward(Bits(env, lua, 2))))
            .Method(nameof(PCG32Random.Random), (env, lua) => env.Return(lua, (long)env.Object<PCG32Random>(lua, 1).Random()))
            .Method(nameof(PCG32Random.BoundedRandom), (env, lua) => env.Return(lua, (long)env.Object<PCG32Random>(lua, 1).BoundedRandom(checked((uint)env.Long(lua, 2)))));

    /// <summary>
    /// Positions and normals cross as FVector2 values, and the collider type is cast to long so
    /// that scripts see an integer. m_NativeCollider is read with env.Long and m_NativeBindId with
    /// env.Int, so the first takes a 64-bit value and the second a 32-bit one.
    /// </summary>
    private static LuaClass LCollider2DClass() =>
        new LuaClass(nameof(LCollider2D), typeof(LCollider2D))
            .Method(nameof(LCollider2D.IsTouching), (env, lua) => env.Return(lua, env.Object<LCollider2D>(lua, 1).IsTouching(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LCollider2D.SetNativeData), (env, lua) => Call<LCollider2D>(env, lua, c => c.SetNativeData()))
            .Method(nameof(LCollider2D.OnEnable), (env, lua) => Call<LCollider2D>(env, lua, c => c.OnEnable()))
            .Method(nameof(LCollider2D.OnDestroy), (env, lua) => Call<LCollider2D>(env, lua, c => c.OnDestroy()))
            .Method(nameof(LCollider2D.OnDisable), (env, lua) => Call<LCollider2D>(env, lua, c => c.OnDisable()))
            .Method(nameof(LCollider2D.TriggerEnter), (env, lua) => Call<LCollider2D>(env, lua, static (c, env, lua) => c.TriggerEnter(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LCollider2D.TriggerStay), (env, lua) => Call<LCollider2D>(env, lua, static (c, env, lua) => c.TriggerStay(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LCollider2D.TriggerExit), (env, lua) => Call<LCollider2D>(env, lua, static (c, env, lua) => c.TriggerExit(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LCollider2D.GetPos), (env, lua) => env.Return(lua, env.Object<LCollider2D>(lua, 1).GetPos()))
            .Method(nameof(LCollider2D.GetRadius), (env, lua) => env.Return(lua, env.Object<LCollider2D>(lua, 1).GetRadius()))
            .Method(nameof(LCollider2D.GetSize), (env, lua) => env.Return(lua, env.Object<LCollider2D>(lua, 1).GetSize()))
            .Method(nameof(LCollider2D.GetCollider2DType), (env, lua) => env.Return(lua, (long)env.Object<LCollider2D>(lua, 1).GetCollider2DType()))
            .Method(nameof(LCollider2D.ClosestPointOnBounds), (env, lua) => env.Return(lua, env.Object<LCollider2D>(lua, 1).ClosestPointOnBounds(env.Value<FVector2>(lua, 2))))
            .Method(nameof(LCollider2D.GetNearestNormal), (env, lua) => env.Return(lua, env.Object<LCollider2D>(lua, 1).GetNearestNormal(env.Value<FVector2>(lua, 2))))
            .Field<LCollider2D>(nameof(LCollider2D.m_NativeCollider), c => c.m_NativeCollider, (c, env, lua, v) => c.m_NativeCollider = env.Long(lua, v))
            .Field<LCollider2D>(nameof(LCollider2D.m_NativeBindId), c => c.m_NativeBindId, (c, env, lua, v) => c.m_NativeBindId = env.Int(lua, v));

    /// <summary>
    /// A component class handed over as its script class table (as in go:AddComponent(LLife)): only the component
    /// classes scripts see can be named this way.
    /// </summary>
    private static Type ComponentClass(LuaEnv env, Lua lua, int index)
    {
        // A string, nil or component instance that is no table skips the search and ends in the
        // exception below.
        if (lua.IsTable(index))
        {
            // The table is matched against the globals of the registered classes one by one, so
            // the cost grows with the size of the registry.
            foreach (var c in LuaClassRegistry.Classes())
            {
                // Filtering on the C# type before touching Lua keeps classes such as LTime from
                // being accepted, even though they have a class table too.
                if (!typeof(LComponent).IsAssignableFrom(c.Type))
                {
                    // Skipping here happens before anything is pushed, so there is nothing to pop.
                    continue;
                }

                // Pushes the global with the class's registered name. If a script has cleared that
                // global, nil is pushed and the comparison simply fails.
                lua.GetGlobal(c.Name);
                // Compares table identity without running an __eq metamethod. The index must be
                // positive, as the callers' 2 is: the push has moved the stack top, so an index of
                // -1 would now compare the global with itself and match the first component class.
                bool same = lua.RawEqual(-1, index);
                // Popping before the test keeps the stack balanced both on the return and on the
                // next turn of the loop.
                lua.Pop(1);
                // RawEqual's answer was saved in a local because the compared value is already off
                // the stack.
                if (same)
                {
                    // The Type goes to LGameObject's AddComponent or GetComponent, which take the
                    // class at run time rather than as a type parameter.
                    return c.Type;
                }
            }
        }

        // Reached by a non-table and by a table that matches no component class. For index 2 the
        // text reads "bad argument #2 (a component class expected)".
        throw new ScriptArgumentException($"bad argument #{index} (a component class expected)");
    }

    // A task's script function runs once and is let go.
    private static Action Once(LuaFunction function) => () =>
    {
        // The using block releases the Lua function even when the call throws, so a failing task
        // does not keep its reference.
        using (function)
        {
            // Whatever the script function returns is dropped.
            function.Call();
        }
    };

    // A tick's script function runs each frame until it returns true, and is then let go.
    private static Func<bool> UntilTrue(LuaFunction function) => () =>
    {
        // The list pattern needs the first result to be the boolean true. No result, nil, false or
        // the number 1 keep the tick going, and further results after true are ignored.
        bool done = function.Call() is [true, ..];
        // Disposal waits for the last run, because the same function is called again on later
        // frames.
        if (done)
        {
            // After this the delegate must not be run again, since its Lua function is gone.
            function.Dispose();
        }

        // Returning the flag tells the ticking side that the script has finished, in step with the
        // disposal above.
        return done;
    };

    /// <summary>
    /// Turns a parameterless static method into a script handler. The action is bound once, when
    /// the class table is built, and the env and any script arguments are ignored.
    /// </summary>
    private static ScriptCall Run(Action action) => (env, lua) =>
    {
        // An exception from the action passes through to whoever invoked the handler.
        action();
        // Zero results, because an Action has no value to push.
        return 0;
    };

    /// <summary>
    /// The id is fixed at index 2, after the component at index 1. A negative number or one above
    /// 4294967295 throws OverflowException instead of wrapping round to some other task's id.
    /// </summary>
    private static uint TaskId(LuaEnv env, Lua lua) => checked((uint)env.Long(lua, 2));

    /// <summary>
    /// Takes the index as a parameter because static finders have the id at 1 and methods have it
    /// at 2 or 3. The range check is the same as for task ids.
    /// </summary>
    private static uint InstanceId(LuaEnv env, Lua lua, int index) => checked((uint)env.Long(lua, index));

    /// <summary>
    /// Reinterprets the bits instead of checking the range, since half of all ulong values appear
    /// negative in Lua: -1 becomes 18446744073709551615. The getters for InitState, InitSeq and
    /// Rounds apply the reverse cast, so a value read by a script can be passed back unchanged.
    /// </summary>
    private static ulong Bits(LuaEnv env, Lua lua, int index) => unchecked((ulong)env.Long(lua, index));
}
