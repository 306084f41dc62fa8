using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Client.Shell.Facade;

/// <summary>
/// The script facade's members that load assets and instances for script components, find their copies and
/// models, and load fonts: they handle the resources' and windows' types, which the facade's own folder may not
/// name, and join the facade's script class under its name.
/// </summary>
public static class LuaHelperObjects
{
    private static readonly Dictionary<string, FontAsset> _fonts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds these members to the facade's script class.</summary>
    public static void Register() =>
        LuaClassRegistry.RegisterMembers(new LuaClass(nameof(LuaHelper), typeof(LuaHelper))
            .Static(nameof(LoadAsset), (env, lua) => env.Return(lua, LoadAsset(OptComponent(env, lua), env.String(lua, 2), env.String(lua, 3),
                (AssetBundleLoadQueue)env.Int(lua, 4))))
            .Static(nameof(RequestGameObject), (env, lua) => env.Return(lua, RequestGameObject(OptComponent(env, lua), env.String(lua, 2),
                env.String(lua, 3), (AssetBundleLoadQueue)env.Int(lua, 4))))
            .Static(nameof(AddAutoRelease), (env, lua) =>
            {
                AddAutoRelease(env.Object<GameObjectRequest>(lua, 1), (float)env.Number(lua, 2));
                return 0;
            })
            .Static(nameof(GetLuaTableName), (env, lua) => env.Return(lua, GetLuaTableName(env.Object<GameObject>(lua, 1))))
            .Static(nameof(GetModelDisplay), (env, lua) => env.Return(lua, GetModelDisplay(env.Object<GameObject>(lua, 1))))
            .Static(nameof(GetUIFont), (env, lua) => env.Return(lua, GetUIFont(env.String(lua, 1)))));

    /// <summary>
    /// One asset loaded for a script window or script component, whose copy hears the finished request. Any other
    /// component (or none) loads nothing and gives none.
    /// </summary>
    public static AssetRequest? LoadAsset(Component? component, string abName, string resName, AssetBundleLoadQueue loadQueue)
    {
        Action<AssetRequest>? callback = component switch
        {
            UILuaAgent window => window.OnAssetLoaded,
            LuaAgent agent => agent.OnAssetLoaded,
            _ => null,
        };
        return callback is null ? null : Assets().LoadAsset(abName, resName, callback, loadQueue);
    }

    /// <summary>A pooled instance requested for a script window or script component, as <see cref="LoadAsset"/>.</summary>
    public static GameObjectRequest? RequestGameObject(Component? component, string abName, string resName, AssetBundleLoadQueue loadQueue)
    {
        Action<GameObjectRequest>? callback = component switch
        {
            UILuaAgent window => window.OnGameObjectRequestBack,
            LuaAgent agent => agent.OnGameObjectRequestBack,
            _ => null,
        };
        return callback is null ? null : Instances().Request(abName, resName, callback, loadQueue);
    }

    /// <summary>Gives the request's instance back to its pool <paramref name="seconds"/> of game time from now.</summary>
    public static void AddAutoRelease(GameObjectRequest request, float seconds)
    {
        ArgumentNullException.ThrowIfNull(request);
        var instance = request.obj ?? throw new InvalidOperationException($"the request of {request.AssetBundleName}:{request.AssetName} has no instance");
        var release = instance.GetComponent<AutoRelease>() ?? instance.AddComponent<AutoRelease>();
        release.releaseTime = seconds;
        release.SetRequest(request);
    }

    /// <summary>The path of the object's window copy, or else of its script component's copy; logged and empty when there is none.</summary>
    public static string GetLuaTableName(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var path = gameObject.GetComponent<UILuaAgent>() is { } window ? window.LuaTableName : gameObject.GetComponent<LuaAgent>()?.LuaTableName;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Not find lua agent component or lua agent component is not awake on {0}", gameObject.Transform.GetPath());
            return string.Empty;
        }

        return path;
    }

    public static UIModelDisplay? GetModelDisplay(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<UIModelDisplay>();
    }

    /// <summary>The built-in font at the path, the same object on every call; none when there is no font there.</summary>
    public static FontAsset? GetUIFont(string path)
    {
        lock (_fonts)
        {
            if (_fonts.TryGetValue(path, out var known))
            {
                return known;
            }

            var asset = BuiltinResourceHolder.Resources?.Load(path);
            if (asset is not { Kind: AssetKind.Font })
            {
                return null;
            }

            var font = new FontAsset(asset.Name, asset.Bytes);
            _fonts.Add(path, font);
            return font;
        }
    }

    private static Component? OptComponent(LuaEnv env, KeraLua.Lua lua) => lua.IsNoneOrNil(1) ? null : env.Object<Component>(lua, 1);

    private static AssetManager Assets() =>
        AssetManager.Instance ?? throw new InvalidOperationException("there is no asset manager to load with");

    private static GameObjectPool Instances() =>
        GameObjectPool.Instance ?? throw new InvalidOperationException("there is no instance pool to request from");
}
