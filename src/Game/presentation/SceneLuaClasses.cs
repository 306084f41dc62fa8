using System.Numerics;
using Client.Core.Script.Binding;
using Client.Resources;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The scene as the hall's scripts build it: objects and their placement, components by the names templates use,
/// pooled template instances delivered to a script function, and the stick's direction. Component names resolve
/// through the instance pool's template registry, so a script adds only what a template could carry.
/// </summary>
public static class SceneLuaClasses
{
    internal static IEnumerable<LuaClass> Classes() => [GameObjectClass(), TransformClass(), PoolClass(), RequestClass(), JoystickClass()];

    /// <summary>The component type a template would name so; unknown names are a script error.</summary>
    public static Type ComponentType(string name) =>
        GameObjectPool.TemplateTypes.Find(name) ?? throw new ArgumentException($"no component type is registered as \"{name}\"", nameof(name));

    /// <summary>The first component of the type on the object or below it, active objects only, depth first.</summary>
    public static Component? InChildren(GameObject root, Type type)
    {
        if (!root.ActiveInHierarchy)
        {
            return null;
        }

        if (root.GetComponent(type) is { } own)
        {
            return own;
        }

        foreach (var child in root.Transform.Children)
        {
            if (InChildren(child.GameObject, type) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static LuaClass GameObjectClass() =>
        new LuaClass(nameof(GameObject), typeof(GameObject))
            .Static("New", (env, lua) => env.Return(lua, new GameObject(env.String(lua, 1))))
            .Static(nameof(EngineObject.Destroy), (env, lua) =>
            {
                if (!lua.IsNoneOrNil(1))
                {
                    EngineObject.Destroy(env.Object<EngineObject>(lua, 1));
                }

                return 0;
            })
            .Method(nameof(GameObject.AddComponent), (env, lua) =>
                env.Return(lua, env.Object<GameObject>(lua, 1).AddComponent(ComponentType(env.String(lua, 2)))))
            .Method(nameof(GameObject.GetComponent), (env, lua) =>
                env.Return(lua, env.Object<GameObject>(lua, 1).GetComponent(ComponentType(env.String(lua, 2)))))
            .Method(nameof(GameObject.GetComponentInChildren), (env, lua) =>
                env.Return(lua, InChildren(env.Object<GameObject>(lua, 1), ComponentType(env.String(lua, 2)))))
            .Method(nameof(GameObject.SetActive), (env, lua) =>
            {
                env.Object<GameObject>(lua, 1).SetActive(env.Bool(lua, 2));
                return 0;
            })
            .Getter("transform", (env, lua, i) => env.Object<GameObject>(lua, i).Transform)
            .Getter("name", (env, lua, i) => env.Object<GameObject>(lua, i).Name)
            .Getter("activeSelf", (env, lua, i) => env.Object<GameObject>(lua, i).ActiveSelf);

    private static LuaClass TransformClass() =>
        new LuaClass(nameof(Transform), typeof(Transform))
            .Method("SetPosition", (env, lua) =>
            {
                env.Object<Transform>(lua, 1).Position = new Vector3((float)env.Number(lua, 2), (float)env.Number(lua, 3), (float)env.Number(lua, 4));
                return 0;
            })
            .Method("GetPosition", (env, lua) =>
            {
                var position = env.Object<Transform>(lua, 1).Position;
                lua.PushNumber(position.X);
                lua.PushNumber(position.Y);
                lua.PushNumber(position.Z);
                return 3;
            })
            .Method(nameof(Transform.SetParent), (env, lua) =>
            {
                var parent = lua.IsNoneOrNil(2) ? null : env.Object<Transform>(lua, 2);
                env.Object<Transform>(lua, 1).SetParent(parent, lua.IsNoneOrNil(3) || env.Bool(lua, 3));
                return 0;
            })
            .Method(nameof(Transform.Find), (env, lua) => env.Return(lua, env.Object<Transform>(lua, 1).Find(env.String(lua, 2))))
            .Getter("gameObject", (env, lua, i) => env.Object<Transform>(lua, i).GameObject);

    // Request (bundle, asset, function): the function gets the request in the frame its instance is delivered,
    // failed or not; the script keeps the request and releases it when it is done with the instance.
    private static LuaClass PoolClass() =>
        new LuaClass(nameof(GameObjectPool), typeof(GameObjectPool))
            .StaticProperty(nameof(GameObjectPool.Instance), (env, lua) => env.Return(lua, GameObjectPool.Instance))
            .Method(nameof(GameObjectPool.Request), (env, lua) =>
            {
                var pool = env.Object<GameObjectPool>(lua, 1);
                var function = env.Object<LuaFunction>(lua, 4);
                return env.Return(lua, pool.Request(env.String(lua, 2), env.String(lua, 3), request =>
                {
                    using (function)
                    {
                        function.Call(request);
                    }
                }, AssetBundleLoadQueue.Normal));
            });

    private static LuaClass RequestClass() =>
        new LuaClass(nameof(GameObjectRequest), typeof(GameObjectRequest))
            .Getter(nameof(GameObjectRequest.obj), (env, lua, i) => env.Object<GameObjectRequest>(lua, i).obj)
            .Getter(nameof(GameObjectRequest.IsFailed), (env, lua, i) => env.Object<GameObjectRequest>(lua, i).IsFailed)
            .Getter(nameof(GameObjectRequest.Error), (env, lua, i) => env.Object<GameObjectRequest>(lua, i).Error)
            .Method(nameof(GameObjectRequest.Release), (env, lua) =>
            {
                env.Object<GameObjectRequest>(lua, 1).Release(lua.IsNoneOrNil(2) || env.Bool(lua, 2));
                return 0;
            });

    // The direction as two numbers, read every frame by the hall's scripts without a table per frame.
    private static LuaClass JoystickClass() =>
        new LuaClass(nameof(UIJoystick), typeof(UIJoystick))
            .Method("GetMoveDir", (env, lua) =>
            {
                var direction = env.Object<UIJoystick>(lua, 1).m_lastMoveDir;
                lua.PushNumber(direction.X);
                lua.PushNumber(direction.Y);
                return 2;
            });
}
