using System.Numerics;
using Client.Core.Script.Binding;
using Client.Resources;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The scene as the hall's scripts build it: objects and their placement (the script class "SceneObjects"),
/// components by the names templates use, pooled template instances delivered to a script function, and the stick's
/// direction. Component names resolve through the instance pool's template registry, so a script adds only what a
/// template could carry.
/// </summary>
public static class SceneLuaClasses
{
    /// <summary>The script class of the operations on scene objects, which reach scripts as opaque handles.</summary>
    public const string ScriptName = "SceneObjects";

    internal static IEnumerable<LuaClass> Classes() => [SceneObjectsClass(), PoolClass(), RequestClass(), JoystickClass()];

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

    // Objects stay opaque handles in scripts: every operation on them is a static of this one class.
    private static LuaClass SceneObjectsClass() =>
        new LuaClass(ScriptName, typeof(SceneLuaClasses))
            .Static("New", (env, lua) => env.Return(lua, new GameObject(env.String(lua, 1))))
            .Static("Destroy", (env, lua) =>
            {
                if (!lua.IsNoneOrNil(1))
                {
                    EngineObject.Destroy(env.Object<EngineObject>(lua, 1));
                }

                return 0;
            })
            .Static("AddComponent", (env, lua) =>
                env.Return(lua, env.Object<GameObject>(lua, 1).AddComponent(ComponentType(env.String(lua, 2)))))
            .Static("GetComponent", (env, lua) =>
                env.Return(lua, env.Object<GameObject>(lua, 1).GetComponent(ComponentType(env.String(lua, 2)))))
            .Static("GetComponentInChildren", (env, lua) =>
                env.Return(lua, InChildren(env.Object<GameObject>(lua, 1), ComponentType(env.String(lua, 2)))))
            .Static("SetActive", (env, lua) =>
            {
                env.Object<GameObject>(lua, 1).SetActive(env.Bool(lua, 2));
                return 0;
            })
            .Static("Find", (env, lua) =>
                env.Return(lua, env.Object<GameObject>(lua, 1).Transform.Find(env.String(lua, 2))?.GameObject))
            .Static("TransformOf", (env, lua) => env.Return(lua, env.Object<GameObject>(lua, 1).Transform))
            .Static("SetPosition", (env, lua) =>
            {
                env.Object<GameObject>(lua, 1).Transform.Position = new Vector3((float)env.Number(lua, 2), (float)env.Number(lua, 3), (float)env.Number(lua, 4));
                return 0;
            })
            .Static("GetPosition", (env, lua) =>
            {
                var position = env.Object<GameObject>(lua, 1).Transform.Position;
                lua.PushNumber(position.X);
                lua.PushNumber(position.Y);
                lua.PushNumber(position.Z);
                return 3;
            });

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

