/*
 * Builds the Lua side of each LuaClass and carries C# objects across as userdata that hold an
 * integer handle. InstallClass fills a metatable for the class's values and then a global table
 * for its static members; InstallObjectMetatable prepares the one for objects of no installed
 * class. PushObject picks the metatable by the object's type and stores the handle, TryGetObject
 * turns the handle back into the object, and the __gc metamethod frees it. The metatables must be
 * in place before objects are pushed.
 */
using System.Globalization;
using Engine.Core;
using KeraLua;

namespace Client.Core.Script.Binding;

/// <summary>The script-visible classes: their global tables, and the metatables that their values and objects carry.</summary>
public sealed partial class LuaEnv
{
    private const string OpaqueMetatable = "object";
    private const string ObjectFlag = "__object";
    private const string IsNullMember = "IsNull";

    /// <summary>
    /// Holds the installed handle classes by their exact type; number types that travel as userdata
    /// values are not entered.
    /// </summary>
    private readonly Dictionary<Type, string> _metatableByType = new();
    /// <summary>
    /// Remembers the answer of MetatableFor for each runtime type, the opaque one included, so it
    /// must be emptied whenever a class is installed.
    /// </summary>
    private readonly Dictionary<Type, string> _metatableCache = new();

    /// <summary>Adds a module searcher after the preload one; <paramref name="searcher"/> returns the loader or a reason text.</summary>
    internal void AddSearcher(ScriptCall searcher)
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            PushRef(_searcherListRef);
            var list = _state.GetTop();
            PushFunction(searcher);
            // Appends behind the searchers already listed: with two entries, the new one goes to
            // index 3.
            _state.RawSetInteger(list, (long)_state.RawLen(list) + 1);
            _state.Pop(1);
        }
    }

    internal void InstallClass(LuaClass c)
    {
        var top = _state.GetTop();
        // If the registry already has this name, NewMetaTable pushes the existing table, so a
        // second install changes the metatable that live values carry.
        _state.NewMetaTable(c.MetatableName);
        var meta = _state.GetTop();
        SetField(meta, "__name", c.Name);

        _state.NewTable();
        var methods = _state.GetTop();
        foreach (var (name, function) in c.Methods)
        {
            LuaText.Push(_state, name);
            PushFunction(function);
            _state.RawSet(methods);
        }

        // A class that lists its own IsNull keeps it.
        if (!c.Methods.ContainsKey(IsNullMember) && (typeof(EngineObject).IsAssignableFrom(c.Type) || typeof(yvLockstep.LGameObject).IsAssignableFrom(c.Type)))
        {
            AddIsNull(methods);
        }

        // The function behind _makeIndexRef takes the method table and the C# fallback below, and
        // its one result becomes __index.
        PushHandler();
        PushRef(_makeIndexRef);
        _state.PushCopy(methods);
        PushFunction((env, lua) =>
        {
            // Member names repeat at every read, so each is decoded once per state.
            var key = lua.Type(2) == LuaType.String ? env.ReadText(lua, 2) : null;
            // Getter<T> enters a member in both dictionaries, so Pushers must be asked first or
            // the value would be boxed.
            if (key is not null && c.Pushers.TryGetValue(key, out var push))
            {
                return push(env, lua, 1);
            }

            if (key is not null && c.Getters.TryGetValue(key, out var get))
            {
                return env.Return(lua, get(env, lua, 1));
            }

            // Reading nil would let a member the binding lacks pass for an unset one.
            throw new ScriptArgumentException($"{c.Name} has no member {key ?? KeyText(lua, 2)}");
        });
        ProtectedCall(methods, 2, 1);
        LuaText.Push(_state, "__index");
        // RawSet wants the key below the value, but the value was on the stack first; Insert moves
        // the key under it.
        _state.Insert(-2);
        _state.RawSet(meta);
        _state.SetTop(meta);

        // Without setters there is no __newindex, and Lua itself rejects an assignment to the
        // userdata.
        if (c.Setters.Count > 0)
        {
            LuaText.Push(_state, "__newindex");
            PushFunction((env, lua) =>
            {
                var key = env.String(lua, 2);
                if (!c.Setters.TryGetValue(key, out var set))
                {
                    throw new ScriptArgumentException($"{c.Name}.{key} cannot be set");
                }

                set(env, lua, 1, 3);
                return 0;
            });
            _state.RawSet(meta);
        }

        // For handle classes AddObjectMetamethods runs after this loop, so its __gc, __eq and
        // __tostring replace entries of the same name.
        foreach (var (name, function) in c.Metamethods)
        {
            LuaText.Push(_state, name);
            PushFunction(function);
            _state.RawSet(meta);
        }

        if (!c.IsUserdataValue)
        {
            AddObjectMetamethods(meta);
            _metatableByType[c.Type] = c.MetatableName;
            // A type resolved earlier may now have a nearer class: one cached as opaque must find
            // its newly installed base.
            _metatableCache.Clear();
        }

        _state.SetTop(top);
        InstallClassTable(c);
    }

    private void InstallClassTable(LuaClass c)
    {
        var top = _state.GetTop();
        _state.NewTable();
        var table = _state.GetTop();
        foreach (var (name, function) in c.StaticFunctions)
        {
            LuaText.Push(_state, name);
            PushFunction(function);
            _state.RawSet(table);
        }

        foreach (var (name, value) in c.StaticValues)
        {
            LuaText.Push(_state, name);
            Push(_state, value());
            _state.RawSet(table);
        }

        // Lua consults these metamethods only for keys absent from the class table, so a static
        // function or constant hides a property of the same name.
        if (c.StaticProperties.Count > 0)
        {
            _state.NewTable();
            var meta = _state.GetTop();
            LuaText.Push(_state, "__index");
            PushFunction((env, lua) =>
            {
                var key = env.String(lua, 2);
                if (c.StaticProperties.TryGetValue(key, out var property))
                {
                    return property.Get(env, lua);
                }

                // An unknown static name reads as nil, unlike an unknown object member, which
                // throws.
                lua.PushNil();
                return 1;
            });
            _state.RawSet(meta);
            LuaText.Push(_state, "__newindex");
            PushFunction((env, lua) =>
            {
                var key = env.String(lua, 2);
                if (c.StaticProperties.TryGetValue(key, out var property) && property.Set is not null)
                {
                    // Dropping the key moves the new value from index 3 to 2: (table, "Speed", 5)
                    // becomes (table, 5) for the setter.
                    lua.Remove(2);
                    return property.Set(env, lua);
                }

                throw new ScriptArgumentException($"{c.Name}.{key} cannot be set");
            });
            _state.RawSet(meta);
            _state.SetMetaTable(table);
        }

        _state.PushGlobalTable();
        LuaText.Push(_state, c.Name);
        _state.PushCopy(table);
        // Index -3 is the global table, below the name and the copy; a global of the same name is
        // overwritten.
        _state.RawSet(-3);
        _state.SetTop(top);
    }

    private void InstallObjectMetatable()
    {
        var top = _state.GetTop();
        _state.NewMetaTable(OpaqueMetatable);
        var meta = _state.GetTop();
        SetField(meta, "__name", OpaqueMetatable);
        AddObjectMetamethods(meta);
        LuaText.Push(_state, "__index");
        PushFunction(static (_, lua) =>
        {
            var key = lua.Type(2) == LuaType.String ? lua.ToString(2, false) : lua.TypeName(lua.Type(2));
            if (key != IsNullMember)
            {
                throw new ScriptArgumentException($"attempt to index a object value (no member {key})");
            }

            // Finds the function that AddIsNull puts into the metatable itself, as opaque objects
            // have no method table.
            lua.GetMetaField(1, IsNullMember);
            return 1;
        });
        _state.RawSet(meta);
        AddIsNull(meta);
        _state.SetTop(top);
    }

    // A handle whose engine object the clean-up has let go reads as no object, and so as null.
    private void AddIsNull(int methods)
    {
        LuaText.Push(_state, IsNullMember);
        PushFunction(static (env, lua) =>
        {
            // The answer is ignored on purpose of the switch below: a value that is no handle
            // leaves obj null and so counts as null.
            env.TryGetObject(lua, 1, out var obj);
            lua.PushBoolean(obj switch
            {
                EngineObject e => e.IsNull(),
                yvLockstep.LGameObject g => g.IsNull(),
                _ => obj is null,
            });
            return 1;
        });
        _state.RawSet(methods);
    }

    private void AddObjectMetamethods(int meta)
    {
        // TryGetHandle recognises handles by this flag.
        LuaText.Push(_state, ObjectFlag);
        _state.PushBoolean(true);
        _state.RawSet(meta);
        LuaText.Push(_state, "__gc");
        PushFunction(static (env, lua) =>
        {
            if (env.TryGetHandle(lua, 1, out var handle))
            {
                env._objects.Free(handle);
            }

            return 0;
        });
        _state.RawSet(meta);
        LuaText.Push(_state, "__eq");
        PushFunction(static (env, lua) =>
        {
            env.TryGetObject(lua, 1, out var a);
            env.TryGetObject(lua, 2, out var b);
            // Lua asks only when the two userdata differ, as with two pushes of one opaque object.
            // Two handles whose objects are gone are not equal.
            lua.PushBoolean(a is not null && ReferenceEquals(a, b));
            return 1;
        });
        _state.RawSet(meta);
        LuaText.Push(_state, "__tostring");
        PushFunction(static (env, lua) =>
        {
            env.TryGetObject(lua, 1, out var obj);
            LuaText.Push(lua, obj is null ? "null" : obj.GetType().Name);
            return 1;
        });
        _state.RawSet(meta);
    }

    // An object of a script-visible class is pushed again at every event it takes part in, so it keeps one userdata
    // while scripts hold it (found through a weak cache by handle) instead of a new userdata and handle per push. An
    // opaque object gets a userdata per push.
    private unsafe void PushObject(Lua lua, object value)
    {
        var metatable = MetatableFor(value.GetType());
        var shared = !string.Equals(metatable, OpaqueMetatable, StringComparison.Ordinal);
        // Three slots cover the deepest point: the userdata, the cache table and the copy stored
        // in it.
        if (!lua.CheckStack(3))
        {
            throw new InvalidOperationException("the Lua stack cannot take a system object");
        }

        if (shared && _objects.TryGetShared(value, out var known))
        {
            lua.RawGetInteger(LuaRegistry.Index, _userdataCacheRef);
            // The cache is weak, so a known handle may have lost its userdata; the table and the
            // nil are then popped and a new userdata is made.
            if (lua.RawGetInteger(-1, known) == LuaType.UserData)
            {
                lua.Remove(-2);
                return;
            }

            lua.Pop(2);
        }

        var handle = _objects.Add(value, shared);
        *(int*)lua.NewUserData(sizeof(int)) = handle;
        lua.GetMetaTable(metatable);
        // Lua arranges finalisation when the metatable is set, so __gc must already be in it or
        // the handle would not be freed.
        lua.SetMetaTable(-2);
        if (shared)
        {
            lua.RawGetInteger(LuaRegistry.Index, _userdataCacheRef);
            lua.PushCopy(-2);
            lua.RawSetInteger(-2, handle);
            lua.Pop(1);
        }
    }

    /// <summary>The object behind a system-object userdata; null when the clean-up let a destroyed object go.</summary>
    internal bool TryGetObject(Lua lua, int index, out object? value)
    {
        value = null;
        if (!TryGetHandle(lua, index, out var handle))
        {
            return false;
        }

        // True means only that the value is a handle; the object may still be null.
        value = _objects.Get(handle);
        return true;
    }

    private unsafe bool TryGetHandle(Lua lua, int index, out int handle)
    {
        handle = -1;
        // GetMetaTable pushes nothing when there is no metatable, so this early return leaves the
        // stack level.
        if (lua.Type(index) != LuaType.UserData || !lua.GetMetaTable(index))
        {
            return false;
        }

        LuaText.Push(lua, ObjectFlag);
        lua.RawGet(-2);
        var isObject = lua.ToBoolean(-1);
        // Removes the flag and the metatable, so that a negative index again points at the same
        // value below.
        lua.Pop(2);
        if (isObject)
        {
            // Read only after the flag is seen, because number userdata hold their own bits, not a
            // handle.
            handle = *(int*)lua.ToUserData(index);
        }

        return isObject;
    }

    private string MetatableFor(Type type)
    {
        if (_metatableCache.TryGetValue(type, out var name))
        {
            return name;
        }

        name = OpaqueMetatable;
        // The nearest installed class wins: if C derives from B and B from A, and only A is
        // installed, C gets A's metatable. Interfaces are not searched.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_metatableByType.TryGetValue(t, out var found))
            {
                name = found;
                break;
            }
        }

        _metatableCache[type] = name;
        return name;
    }

    // A key that is no name: a number as written, anything else by its type.
    private static string KeyText(Lua lua, int index) => lua.Type(index) switch
    {
        LuaType.Number when lua.IsInteger(index) => lua.ToInteger(index).ToString(CultureInfo.InvariantCulture),
        LuaType.Number => lua.ToNumber(index).ToString(CultureInfo.InvariantCulture),
        var type => "of type " + lua.TypeName(type),
    };

    /// <summary>
    /// The table index must be absolute, since the two pushes would shift a negative one.
    /// </summary>
    private void SetField(int table, string key, string value)
    {
        LuaText.Push(_state, key);
        LuaText.Push(_state, value);
        _state.RawSet(table);
    }
}
