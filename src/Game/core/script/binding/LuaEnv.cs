using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using KeraLua;

namespace Client.Core.Script.Binding;

/// <summary>
/// The client's one Lua environment and the only way into it. Every entry from C# takes <see cref="SyncRoot"/>, so the
/// main thread and the background table thread never run scripts at the same time, and every call into Lua is a
/// protected call with a message handler. Every C# function that Lua can call goes through one dispatcher that catches
/// all exceptions and hands them back as an error marker, which a small Lua wrapper turns into <c>error()</c>: a Lua
/// error raised from C# would unwind native frames through managed ones, which on Linux ends the process.
/// Script references are released on the thread that made the environment; others queue their releases for the
/// periodic clean-up.
/// </summary>
public sealed partial class LuaEnv : IDisposable
{
    /// <summary>How many held system objects one clean-up checks for destroyed engine objects.</summary>
    public const int SweepSliceSize = 256;

    internal static readonly IntPtr ErrorMarker = new(0x4C554145);

    // Lua keeps only the function pointer; the delegate behind it must live as long as any state that holds it.
    private static readonly KeraLua.LuaFunction _dispatchFunction = Dispatch;

    private readonly Lua _state;
    private readonly GCHandle _selfHandle;
    private readonly int _mainThreadId;
    private readonly List<ScriptCall> _functions = new();
    private readonly ConcurrentQueue<int> _droppedRefs = new();
    private readonly LuaObjectTable _objects = new();
    private readonly Dictionary<string, int> _methodNames = new(StringComparer.Ordinal);
    private readonly LuaInternedStrings _strings = new();
    // One handle per function read through LuaTable.ReadSharedFunction, by the function's address: the handle keeps
    // the function alive, so no other function takes that address while it is here.
    private readonly Dictionary<nint, LuaFunction> _sharedFunctions = new();
    private int _wrapRef;
    private int _tracebackRef;
    private int _indexPathRef;
    private int _callMethodRef;
    private int _getFieldRef;
    private int _setFieldRef;
    private int _makeIndexRef;
    private int _searcherListRef;
    private int _simulationRef;
    private int _userdataCacheRef;
    private int _sweepCursor;
    private LuaTable? _lentTable;
    private bool _tableLent;
    private bool _disposed;

    public LuaEnv()
    {
        _state = new Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        _selfHandle = GCHandle.Alloc(this, GCHandleType.Normal);
        _mainThreadId = Environment.CurrentManagedThreadId;
        Install();
    }

    /// <summary>Taken around every call into the scripts and around the clean-up.</summary>
    public object SyncRoot { get; } = new();

    public bool IsDisposed => _disposed;

    /// <summary>System objects that scripts hold at the moment.</summary>
    public int HeldObjects => _objects.Count;

    /// <summary>Script references that the system side has dropped and that the next clean-up gives back.</summary>
    public int PendingReleases => _droppedRefs.Count;

    internal Lua State => _state;

    internal bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs a chunk of text; a load or run error is thrown as a <see cref="LuaException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a chunk of bytes named <paramref name="chunkName"/> in error messages.</summary>
    public object?[] DoBuffer(byte[] chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            var top = _state.GetTop();
            PushHandler();
            var status = _state.LoadBuffer(chunk, chunkName, "bt");
            if (status != LuaStatus.OK)
            {
                var message = _state.ToString(-1, false) ?? status.ToString();
                _state.SetTop(top);
                throw new LuaException(message, string.Empty);
            }

            return CallAt(top, 0);
        }
    }

    /// <summary>The value at a dotted path below the globals ("SettingManager.GetBgm"), or null when absent.</summary>
    public T? Get<T>(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            var top = _state.GetTop();
            try
            {
                PushHandler();
                PushRef(_indexPathRef);
                LuaText.Push(_state, path);
                ProtectedCall(top, 1, 1);
                return (T?)ToObject(_state, -1, typeof(T));
            }
            finally
            {
                _state.SetTop(top);
            }
        }
    }

    /// <summary>Sets a global (a plain field of the global table).</summary>
    public void SetGlobal(string name, object? value)
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            var top = _state.GetTop();
            try
            {
                _state.PushGlobalTable();
                LuaText.Push(_state, name);
                Push(_state, value);
                _state.RawSet(-3);
            }
            finally
            {
                _state.SetTop(top);
            }
        }
    }

    /// <summary>A new empty script table.</summary>
    public LuaTable NewTable()
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            _state.NewTable();
            return new LuaTable(this, _state.Ref(LuaRegistry.Index));
        }
    }

    /// <summary>
    /// Marks the lockstep simulation running until the scope is disposed: scripts called meanwhile cannot draw from
    /// Lua's own generator, which is seeded from the clock and differs between peers.
    /// </summary>
    public SimulationScope Simulation()
    {
        StepSimulation(1);
        return new SimulationScope(this);
    }

    private void StepSimulation(int delta)
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            var top = _state.GetTop();
            PushHandler();
            PushRef(_simulationRef);
            _state.PushInteger(delta);
            ProtectedCall(top, 1, 0);
            _state.SetTop(top);
        }
    }

    /// <summary>
    /// Ends the mark its <see cref="Simulation"/> set, once. A struct, so that the guard around every logic tick's
    /// frames allocates nothing; a copy of it is a second key to the same mark and must not be disposed as well.
    /// </summary>
    public struct SimulationScope : IDisposable
    {
        private LuaEnv? _env;

        internal SimulationScope(LuaEnv env) => _env = env;

        public void Dispose()
        {
            var env = _env;
            _env = null;
            if (env is { IsDisposed: false })
            {
                env.StepSimulation(-1);
            }
        }
    }

    /// <summary>
    /// The periodic clean-up: gives back the script references dropped since the last one, checks a bounded slice of
    /// the system objects held by scripts and lets go of destroyed engine objects, and runs one collector step.
    /// Main thread only.
    /// </summary>
    public void Tick()
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            ThrowIfNotMainThread();
            while (_droppedRefs.TryDequeue(out var reference))
            {
                _state.Unref(LuaRegistry.Index, reference);
            }

            _sweepCursor = _objects.SweepDestroyed(_sweepCursor, SweepSliceSize, o => o is EngineObject e && e.IsDestroyed);
            _state.GarbageCollector(LuaGC.Step, 0);
        }
    }

    /// <summary>A full collection of the script state; for the pauses between rooms, when a long stop is not seen. Main thread only.</summary>
    public void FullGC()
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            ThrowIfNotMainThread();
            _state.GarbageCollector(LuaGC.Collect, 0);
        }
    }

    public void Dispose()
    {
        lock (SyncRoot)
        {
            if (_disposed)
            {
                return;
            }

            ThrowIfNotMainThread();
            _disposed = true;
            _state.Close();
            _objects.Clear();
            _sharedFunctions.Clear();
            _selfHandle.Free();
        }
    }

    /// <summary>Registers a global function implemented in C#; it reaches Lua through the error-marker wrapper.</summary>
    internal void RegisterGlobal(string name, ScriptCall function)
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            _state.PushGlobalTable();
            LuaText.Push(_state, name);
            PushFunction(function);
            _state.RawSet(-3);
            _state.Pop(1);
        }
    }

    /// <summary>Pushes a Lua function that calls <paramref name="function"/>; errors reach the script as Lua errors.</summary>
    internal void PushFunction(ScriptCall function)
    {
        var top = _state.GetTop();
        PushHandler();
        PushRef(_wrapRef);
        PushRawFunction(function);
        ProtectedCall(top, 1, 1);
        _state.Remove(top + 1);
    }

    /// <summary>Called by a script reference's Dispose or finalizer; only the main thread touches the registry.</summary>
    internal void Release(int reference)
    {
        if (reference is LuaRegistryRefNil or LuaRegistryNoRef)
        {
            return;
        }

        if (OnMainThread && Monitor.TryEnter(SyncRoot))
        {
            try
            {
                if (!_disposed)
                {
                    _state.Unref(LuaRegistry.Index, reference);
                }
            }
            finally
            {
                Monitor.Exit(SyncRoot);
            }

            return;
        }

        if (!_disposed)
        {
            _droppedRefs.Enqueue(reference);
        }
    }

    internal int GetFieldReference => _getFieldRef;

    internal int SetFieldReference => _setFieldRef;

    internal int CallMethodReference => _callMethodRef;

    internal void PushHandler() => PushRef(_tracebackRef);

    /// <summary>
    /// Makes room for <paramref name="values"/> more values. Lua checks no push against the stack's size, so a call
    /// with more arguments than the free slots would write past the stack's end.
    /// </summary>
    internal void EnsureStack(int values)
    {
        if (!_state.CheckStack(values))
        {
            throw new InvalidOperationException($"the Lua stack cannot take {values} more values");
        }
    }

    internal void PushRef(int reference) => _state.RawGetInteger(LuaRegistry.Index, reference);

    /// <summary>Whether the value on top is the very script table or string that <paramref name="held"/> refers to.</summary>
    internal bool IsHeld(Lua lua, LuaRef? held)
    {
        if (held is null || held.IsReleased || lua.Type(-1) is not (LuaType.Table or LuaType.String))
        {
            return false;
        }

        held.PushTo(lua);
        var same = lua.RawEqual(-1, -2);
        lua.Pop(1);
        return same;
    }

    /// <summary>
    /// Pushes a method name that calls use every frame. Pushing a C# string encodes it into a new buffer each time,
    /// so each name is made a Lua string once and read back from the registry afterwards; the names are the
    /// operations of system interfaces, a short fixed set.
    /// </summary>
    /// <summary>The string or number at <paramref name="index"/> as text; short texts are decoded once per state.</summary>
    internal string ReadText(Lua lua, int index) => _strings.Read(lua, index);

    /// <summary>The environment's handle for the function at <paramref name="index"/>, made when it has none yet.</summary>
    internal LuaFunction SharedFunction(Lua lua, int index)
    {
        var address = lua.ToPointer(index);
        if (!_sharedFunctions.TryGetValue(address, out var function))
        {
            function = ToValue<LuaFunction>(lua, index)!;
            _sharedFunctions.Add(address, function);
        }

        return function;
    }

    internal void PushMethodName(string name)
    {
        if (!_methodNames.TryGetValue(name, out var reference))
        {
            LuaText.Push(_state, name);
            reference = _state.Ref(LuaRegistry.Index);
            _methodNames.Add(name, reference);
        }

        PushRef(reference);
    }

    /// <summary>
    /// Calls the function at <c>top + 2</c> with its arguments above it; the message handler is at <c>top + 1</c>.
    /// Leaves the stack at <paramref name="top"/> and returns the results.
    /// </summary>
    internal object?[] CallAt(int top, int argumentCount)
    {
        ProtectedCall(top, argumentCount, LuaMultiResults);
        try
        {
            var count = _state.GetTop() - top - 1;
            if (count == 0)
            {
                return [];
            }

            var results = new object?[count];
            for (var i = 0; i < count; i++)
            {
                results[i] = ToObject(_state, top + 2 + i, typeof(object));
            }

            return results;
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    /// <summary>
    /// pcall of the function at <c>top + 2</c> with the handler at <c>top + 1</c>; on failure the stack goes back to
    /// <paramref name="top"/> and the error is thrown in C#. On success the handler stays at <c>top + 1</c>.
    /// </summary>
    internal void ProtectedCall(int top, int argumentCount, int resultCount)
    {
        var status = _state.PCall(argumentCount, resultCount, top + 1);
        if (status == LuaStatus.OK)
        {
            return;
        }

        var raw = _state.ToString(-1, false) ?? $"error object is a {_state.TypeName(-1)} value";
        _state.SetTop(top);
        throw LuaException.FromHandled(raw);
    }

    internal void ThrowIfDisposed()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(LuaEnv), "the Lua environment has been disposed");
        }
    }

    private const int LuaMultiResults = -1;
    private const int LuaRegistryRefNil = -1;
    private const int LuaRegistryNoRef = -2;

    private void ThrowIfNotMainThread()
    {
        if (!OnMainThread)
        {
            throw new InvalidOperationException("the Lua environment is cleaned up and disposed on the thread that made it");
        }
    }

    private void PushRawFunction(ScriptCall function)
    {
        _functions.Add(function);
        _state.PushLightUserData(GCHandle.ToIntPtr(_selfHandle));
        _state.PushInteger(_functions.Count - 1);
        _state.PushCClosure(_dispatchFunction, 2);
    }

    private static int Dispatch(IntPtr luaState)
    {
        Lua? lua = null;
        try
        {
            lua = Lua.FromIntPtr(luaState);
            var env = (LuaEnv)GCHandle.FromIntPtr(lua.ToUserData(Lua.UpValueIndex(1))).Target!;
            var function = env._functions[(int)lua.ToInteger(Lua.UpValueIndex(2))];
            return function(env, lua);
        }
        catch (Exception exception)
        {
            return ReportError(lua, exception);
        }
    }

    private static int ReportError(Lua? lua, Exception exception)
    {
        // Pushing can only fail on a full stack or when memory runs out; neither may turn into an unwinding here.
        try
        {
            if (lua is null || !lua.CheckStack(2))
            {
                return 0;
            }

            lua.PushLightUserData(ErrorMarker);
            LuaText.Push(lua, exception is ScriptArgumentException ? exception.Message : $"{exception.GetType().Name}: {exception.Message}");
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    private void Install()
    {
        var top = _state.GetTop();
        var status = _state.LoadString(BootstrapChunk, "=binding");
        if (status != LuaStatus.OK)
        {
            throw new InvalidOperationException("the binding chunk does not load: " + _state.ToString(-1, false));
        }

        _state.PushLightUserData(ErrorMarker);
        status = _state.PCall(1, 1, 0);
        if (status != LuaStatus.OK)
        {
            throw new InvalidOperationException("the binding chunk does not run: " + _state.ToString(-1, false));
        }

        _wrapRef = TakeHelper("wrap");
        _tracebackRef = TakeHelper("handler");
        _indexPathRef = TakeHelper("indexpath");
        _callMethodRef = TakeHelper("callmethod");
        _getFieldRef = TakeHelper("getfield");
        _setFieldRef = TakeHelper("setfield");
        _makeIndexRef = TakeHelper("makeindex");
        _searcherListRef = TakeHelper("searchers");
        _simulationRef = TakeHelper("simulation");
        _state.SetTop(top);
        _userdataCacheRef = NewWeakValueTable();
        InstallObjectMetatable();
        LuaClassRegistry.Install(this);
    }

    // Everything that may meet a script's metatables (indexing, method lookup) runs here, inside protected calls.
    private const string BootstrapChunk = """
        local MARK = ...
        local error, type, tostring, traceback, find, sub, rawequal = error, type, tostring, debug.traceback, string.find, string.sub, rawequal
        local function check(...)
          if rawequal((...), MARK) then
            local _, message = ...
            error(message, 2)
          end
          return ...
        end
        local function wrap(f)
          return function(...) return check(f(...)) end
        end
        local function handler(message)
          if type(message) ~= "string" then message = tostring(message) end
          return traceback(message, 2)
        end
        -- Each run of characters between dots is a part, empty runs skipped; a plain find takes no closure or
        -- pattern match per lookup, which a copy's path pays at every birth.
        local function indexpath(path)
          local value, start = _G, 1
          while true do
            local dot = find(path, ".", start, true)
            local part = sub(path, start, (dot or 0) - 1)
            if part ~= "" then
              if type(value) ~= "table" and type(value) ~= "userdata" then return nil end
              value = value[part]
              if value == nil then return nil end
            end
            if not dot then return value end
            start = dot + 1
          end
        end
        local function callmethod(t, name, ...)
          local f = t[name]
          if type(f) ~= "function" then error("no such function " .. name, 0) end
          return f(t, ...)
        end
        local function getfield(t, k) return t[k] end
        local function setfield(t, k, v) t[k] = v end
        local function makeindex(methods, get)
          return function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            return get(self, k)
          end
        end
        -- The simulation must come out the same on every peer: inside it, Lua's clock-seeded generator is refused.
        local random, randomseed, simulating = math.random, math.randomseed, 0
        local function guarded(f)
          return function(...)
            if simulating > 0 then
              error("math.random is not deterministic; simulation code draws from the run's generator", 2)
            end
            return f(...)
          end
        end
        math.random, math.randomseed = guarded(random), guarded(randomseed)
        local function simulation(delta) simulating = simulating + delta end
        -- Modules come from the script bundle only: keep the preload searcher, drop the file-system ones.
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        return { wrap = wrap, handler = handler, indexpath = indexpath, callmethod = callmethod,
                 getfield = getfield, setfield = setfield, makeindex = makeindex, searchers = searchers,
                 simulation = simulation }
        """;

    private int NewWeakValueTable()
    {
        _state.NewTable();
        _state.NewTable();
        LuaText.Push(_state, "__mode");
        LuaText.Push(_state, "v");
        _state.RawSet(-3);
        _state.SetMetaTable(-2);
        return _state.Ref(LuaRegistry.Index);
    }

    private int TakeHelper(string name)
    {
        LuaText.Push(_state, name);
        _state.RawGet(-2);
        return _state.Ref(LuaRegistry.Index);
    }
}

/// <summary>A C# function as Lua calls it: the arguments are on the stack, the result is the number of values it pushed.</summary>
internal delegate int ScriptCall(LuaEnv env, Lua state);
