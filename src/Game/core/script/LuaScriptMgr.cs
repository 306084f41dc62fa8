using System.Collections;
using System.Diagnostics;
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Core.Table;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using KeraLua;

namespace Client.Core.Script;

/// <summary>
/// The owner of the client's one Lua environment. It boots the scripts from the bundle "sc" ("preload", then every
/// module of <c>tbLoadScript</c>, in 30 ms slices across frames), then calls the scripts' <c>SystemEntry</c> every
/// frame and tick. No module loads after the boot.
/// </summary>
public sealed class LuaScriptMgr : Behaviour, IDisposable
{
    public const string LuaAssetNamePrefix = "Assets/BuildRes/Lua/";
    public const string ScriptBundleName = "sc";
    public const float SliceMilliseconds = 30f;
    public const int YieldEvery = 36;

    public const float GCInterval = 1.0f;

    private LuaEnv? _luaEnv;
    private HashSet<string> _fileLoadedList = new(StringComparer.Ordinal);
    private IBundleLoad? _luaBundleRequest;
    private ILuaSystemEntry? _systemEntry;
    private LuaCommonMessenger? _commonMessenger;
    private float _lastGCTime;
    private bool _disposed;

    // Paths of copies whose holders were collected without being disposed; the next frame destroys them here.
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _abandonedCopies = new();

    // Holders whose owners were collected without disposing them; the next frame disposes them here.
    private readonly System.Collections.Concurrent.ConcurrentQueue<IDisposable> _abandonedHolders = new();

    // What higher parts forget of a script state when it ends (their own script registrations), added at start-up.
    private static readonly List<Action<LuaEnv>> _stateEndHandlers = new();

    public static LuaScriptMgr? Instance { get; private set; }

    /// <summary>
    /// Runs <paramref name="forget"/> with each script state as it ends, after the bus has dropped its listeners;
    /// adding the same handler again changes nothing.
    /// </summary>
    public static void OnStateEnd(Action<LuaEnv> forget)
    {
        ArgumentNullException.ThrowIfNull(forget);
        lock (_stateEndHandlers)
        {
            if (!_stateEndHandlers.Contains(forget))
            {
                _stateEndHandlers.Add(forget);
            }
        }
    }

    public static bool IsLuaEnvDisposed { get; private set; }

    /// <summary>The milliseconds clock of the boot's slices; tests put a clock of their own here.</summary>
    internal static Func<long> MillisecondClock { get; set; } = () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public bool IsInitialized { get; private set; }

    /// <summary>Set when a module failed to load or run: the boot stopped there and will not finish.</summary>
    public Exception? BootFailure { get; private set; }

    public LuaEnv? GlobalLuaEnv => _luaEnv;

    internal ILuaSystemEntry? SystemEntry => _systemEntry;

    public object?[]? DoString(string chunk) => Env.DoString(chunk, "chunk");

    /// <summary>Runs one module through the module loader; a module run before, or one the loader cannot supply, yields null.</summary>
    public object?[]? DoFile(string fileName)
    {
        if (_fileLoadedList.Contains(fileName))
        {
            return null;
        }

        var chunk = LoadModule(fileName);
        return chunk is null ? null : Env.DoBuffer(chunk.Value.Bytes, "@" + chunk.Value.ChunkName);
    }

    public T? GetLuaMember<T>(string name) => _luaEnv is null ? default : _luaEnv.Get<T>(name);

    public T? GetLuaMemberInPath<T>(string path) => _luaEnv is null ? default : _luaEnv.Get<T>(path);

    public string CopyTable(string luaClassName) => _systemEntry?.CopyTable(luaClassName) ?? string.Empty;

    /// <summary>
    /// A new copy of a script class: its path (empty when there is no such class) and the copy, taken from the
    /// script's answer when it comes with one, else looked up at the path.
    /// </summary>
    public (string Path, LuaTable? Copy) CopyClass(string luaClassName)
    {
        var (path, copy) = _systemEntry is LuaSystemEntry entry ? entry.CopyClass(luaClassName) : (CopyTable(luaClassName), null);
        if (copy is null && !string.IsNullOrWhiteSpace(path))
        {
            copy = GetLuaMemberInPath<LuaTable>(path);
        }

        return (path, copy);
    }

    public void DestroyCopiedTable(string luaTableName)
    {
        if (_systemEntry is null)
        {
            return;
        }

        // Copies are destroyed as their owners die mid-fight: the key goes to the script as part of the path.
        _systemEntry.DestroyCopyedTable(luaTableName.AsMemory(luaTableName.LastIndexOf('.') + 1));
    }

    /// <summary>
    /// Destroys a component's copy at its path when there is one and a host to ask; returns the path the component
    /// keeps afterwards (empty once destroyed).
    /// </summary>
    public static string DestroyCopyAt(string luaTableName)
    {
        if (luaTableName.Length == 0 || Instance is not { } host)
        {
            return luaTableName;
        }

        host.DestroyCopiedTable(luaTableName);
        return string.Empty;
    }

    /// <summary>
    /// Destroys a copy in a later frame, on the main thread: for the finalizer of a holder that was never disposed,
    /// which must not call into the scripts from its own thread.
    /// </summary>
    public void DestroyCopiedTableLater(string luaTableName)
    {
        if (!string.IsNullOrWhiteSpace(luaTableName) && !_disposed)
        {
            _abandonedCopies.Enqueue(luaTableName);
        }
    }

    /// <summary>
    /// Disposes a holder of script state in a later frame, on the main thread: for the finalizer of an owner that was
    /// never disposed, when the holder itself stays reachable from the scripts and so would never be collected.
    /// </summary>
    public void DisposeLater(IDisposable holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!_disposed)
        {
            _abandonedHolders.Enqueue(holder);
        }
    }

    /// <summary>Copies and holders that wait for their frame.</summary>
    public int PendingCopyReleases => _abandonedCopies.Count + _abandonedHolders.Count;

    public void GameDLUpdate() => _systemEntry?.GameDLUpdate();

    /// <summary>The load handler of the tables that the scripts registered.</summary>
    public static void OnConfigLoad(string configName, byte[] bytes)
    {
        var entry = Instance?._systemEntry;
        entry?.OnConfigLoad(configName, new TabFileEx(bytes, configName));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (_luaEnv is not null)
        {
            try
            {
                _systemEntry?.OnDestroy();
            }
            finally
            {
                _systemEntry = null;
                _commonMessenger?.UnRegisterEvent();
                _commonMessenger = null;
                LuaMessenger.ForgetListenersOf(_luaEnv);
                ForgetStateInHigherParts(_luaEnv);
                _luaEnv.Dispose();
                _luaEnv = null;
                IsLuaEnvDisposed = true;
            }
        }

        _disposed = true;
    }

    private static void ForgetStateInHigherParts(LuaEnv env)
    {
        Action<LuaEnv>[] handlers;
        lock (_stateEndHandlers)
        {
            handlers = [.. _stateEndHandlers];
        }

        foreach (var forget in handlers)
        {
            forget(env);
        }
    }

    protected override void Awake()
    {
        Instance = this;
        IsLuaEnvDisposed = false;
        _luaEnv = new LuaEnv();
        _fileLoadedList = new HashSet<string>(StringComparer.Ordinal);
        _luaEnv.AddSearcher(SearchModule);
        LuaLogger.Register(_luaEnv);
        LuaClassRegistry.InstallGlobals(_luaEnv);
        _luaBundleRequest = BundleSources.Current?.RequestBundle(ScriptBundleName, this);
    }

    protected override void Start() => StartRoutine(Boot());

    protected override void Update()
    {
        if (_luaEnv is null)
        {
            return;
        }

        while (_abandonedHolders.TryDequeue(out var holder))
        {
            holder.Dispose();
        }

        while (_abandonedCopies.TryDequeue(out var copy))
        {
            DestroyCopiedTable(copy);
        }

        var now = (float)Time.Elapsed;
        if (TableMgr.Instance is { IsFinish: true } && now - _lastGCTime > GCInterval)
        {
            _luaEnv.Tick();
            _lastGCTime = now;
        }

        _systemEntry?.Update();
    }

    // The environment goes with the host object, on the main thread; it is never closed from a finalizer.
    protected override void OnDestroy()
    {
        Dispose();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private LuaEnv Env => _luaEnv ?? throw new ObjectDisposedException(nameof(LuaScriptMgr), "the Lua environment has been disposed");

    private IEnumerator Boot()
    {
        while (!BundleReady())
        {
            if (BootFailure is not null)
            {
                yield break;
            }

            yield return null;
        }

        var total = MillisecondClock();
        var slice = MillisecondClock();
        if (!TryRun("preload"))
        {
            yield break;
        }

        var modules = ReadLoadList();
        var loadTime = MillisecondClock() - slice;
        slice = MillisecondClock();
        var progress = 0f;
        for (var i = 0; i < modules.Count; i++)
        {
            if (!TryRun(modules[i]))
            {
                yield break;
            }

            var sliceTime = MillisecondClock() - slice;
            if (sliceTime < SliceMilliseconds)
            {
                continue;
            }

            loadTime += sliceTime;
            progress = (i + 1) / (float)modules.Count;
            if (i % YieldEvery == 0)
            {
                yield return null;
                Messenger<float>.Broadcast(MessengerKeyDefine.Key_LoadingFakeProgress, progress * 0.5f);
            }

            slice = MillisecondClock();
        }

        if (!TryWakeSystemEntry())
        {
            yield break;
        }

        IsInitialized = true;
        _luaBundleRequest?.Release(false);
        _luaBundleRequest = null;
        loadTime += MillisecondClock() - slice;
        Log.Info("load lua cost {0}ms,total cost {1}ms", loadTime, MillisecondClock() - total);
    }

    private bool BundleReady()
    {
        try
        {
            return _luaBundleRequest is null || _luaBundleRequest.IsDone;
        }
        catch (Exception exception)
        {
            BootFailure = exception;
            Log.Error("Script boot failed: the bundle {0} did not load: {1}", ScriptBundleName, exception.Message);
            Log.Exception(exception);
            return false;
        }
    }

    /// <summary>
    /// A module that does not load or run leaves the scripts half made; the boot stops with a fatal error that the
    /// loading state can show, instead of waiting for an initialisation that never comes.
    /// </summary>
    private bool TryRun(string module)
    {
        try
        {
            // The boot keeps nothing a module returns: the references go back now, not whenever a collection finds them.
            foreach (var result in DoFile(module) ?? [])
            {
                (result as LuaRef)?.Dispose();
            }

            return true;
        }
        catch (Exception exception)
        {
            BootFailure = exception;
            Log.Error("Script boot failed in module {0}: {1}", module, exception.Message);
            Log.Exception(exception);
            return false;
        }
    }

    // The entry object wakes after the last module: an error there ends the boot like a module's, not the routine alone.
    private bool TryWakeSystemEntry()
    {
        try
        {
            _systemEntry = GetLuaMember<ILuaSystemEntry>("SystemEntry");
            if (_systemEntry is not null)
            {
                _systemEntry.Awake();
                _commonMessenger = new LuaCommonMessenger(_systemEntry);
                _commonMessenger.RegisterEvent();
            }

            return true;
        }
        catch (Exception exception)
        {
            BootFailure = exception;
            Log.Error("Script boot failed in SystemEntry.Awake: {0}", exception.Message);
            Log.Exception(exception);
            return false;
        }
    }

    private List<string> ReadLoadList()
    {
        var names = new List<string>();
        using var list = GetLuaMember<LuaTable>("tbLoadScript");
        if (list is null)
        {
            Log.Warning("tbLoadScript is not a list of module names; only preload runs");
            return names;
        }

        for (var i = 1; i <= list.Length; i++)
        {
            if (list.Get<object>((long)i) is string name)
            {
                names.Add(name);
            }
        }

        return names;
    }

    /// <summary>The module loader: the module's bytes and the chunk name its errors carry, or null when there are none.</summary>
    internal (byte[] Bytes, string ChunkName)? LoadModule(string name)
    {
        if (IsInitialized)
        {
            Log.Error("not allowed load lua:{0} after lua is initialized", name);
            return null;
        }

        _fileLoadedList.Add(name);
        var path = ModulePath(name);
        if (_luaBundleRequest is null)
        {
            Log.Error("Script AssetBundle null!");
            return null;
        }

        var asset = _luaBundleRequest.LoadAsset(path.ToLowerInvariant());
        var bytes = asset is { Kind: Engine.Assets.AssetKind.Bytes } ? asset.Bytes : null;
        var parts = path.Split('/');
        var chunkName = parts.Length >= 2 ? parts[^2] + "/" + parts[^1] : path;
        return bytes is null ? null : (bytes, chunkName);
    }

    /// <summary>"common/util", "common/util.lua" and "common/util.LUA" all name "Assets/BuildRes/Lua/common/util.bytes".</summary>
    internal static string ModulePath(string name)
    {
        var slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        var lastPart = name[(slash + 1)..];
        var dot = lastPart.LastIndexOf('.');
        if (dot < 0 || dot == lastPart.Length - 1)
        {
            name += ".bytes";
        }
        else if (lastPart[dot..].Equals(".lua", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..(slash + 1 + dot)] + ".bytes";
        }

        if (!name.Contains("Assets", StringComparison.Ordinal))
        {
            name = (LuaAssetNamePrefix + name).Replace('\\', '/');
        }

        return name;
    }

    private int SearchModule(LuaEnv env, Lua lua)
    {
        var name = env.String(lua, 1);
        var chunk = LoadModule(name);
        if (chunk is null)
        {
            lua.PushString($"\n\tno module '{name}' in the script bundle");
            return 1;
        }

        var (bytes, chunkName) = chunk.Value;
        if (lua.LoadBuffer(bytes, "@" + chunkName, "bt") != LuaStatus.OK)
        {
            throw new ScriptArgumentException(lua.ToString(-1, false) ?? "error loading module " + name);
        }

        lua.PushString(chunkName);
        return 2;
    }
}
