namespace Client.Core.Script.Binding;

/// <summary>
/// The system classes that scripts may see, and nothing else: the number types, the callbacks handed to scripts,
/// and the classes each part of the client registers from its own folder at start-up, each with the members offered
/// to scripts. Any other object reaches a script only as an opaque handle. A script environment installs the classes registered before it starts.
/// </summary>
internal static class LuaClassRegistry
{
    private static readonly object _gate = new();
    private static readonly List<LuaClass> _registered = new();
    private static readonly List<(string Name, ScriptCall Function)> _globals = new();
    private static readonly List<LuaClass> _extensions = new();

    /// <summary>Offers the classes to every later script environment; a class registered again replaces its entry.</summary>
    internal static void Register(params IEnumerable<LuaClass> classes)
    {
        lock (_gate)
        {
            foreach (var c in classes)
            {
                var at = _registered.FindIndex(known => known.Name == c.Name);
                if (at >= 0 && _registered[at].Type != c.Type)
                {
                    throw new InvalidOperationException($"script class {c.Name} is already registered for {_registered[at].Type}");
                }

                if (at >= 0)
                {
                    _registered[at] = c;
                }
                else
                {
                    _registered.Add(c);
                }
            }
        }
    }

    /// <summary>
    /// Adds members (object members and static functions) to a class that a lower part registers, for a higher part
    /// whose types the members handle (the lower part must not name them). The class's own members win over added ones of the same name; the members
    /// join the class whenever it is registered, before or after this call. The same members registered again replace.
    /// </summary>
    internal static void RegisterMembers(LuaClass members)
    {
        ArgumentNullException.ThrowIfNull(members);
        lock (_gate)
        {
            _extensions.RemoveAll(known => known.Name == members.Name && MemberNames(known).SequenceEqual(MemberNames(members)));
            _extensions.Add(members);
        }
    }

    /// <summary>
    /// Offers a global function to the script host, which installs the registered globals when it starts; the parts
    /// of the client that implement a host global register it from their own folder. Registered again, it replaces.
    /// </summary>
    internal static void RegisterGlobal(string name, ScriptCall function)
    {
        ArgumentNullException.ThrowIfNull(function);
        lock (_gate)
        {
            _globals.RemoveAll(known => known.Name == name);
            _globals.Add((name, function));
        }
    }

    private static IEnumerable<string> MemberNames(LuaClass c) => c.Methods.Keys.Concat(c.StaticFunctions.Keys).Order();

    internal static void InstallGlobals(LuaEnv env)
    {
        (string Name, ScriptCall Function)[] globals;
        lock (_gate)
        {
            globals = _globals.ToArray();
        }

        foreach (var (name, function) in globals)
        {
            env.RegisterGlobal(name, function);
        }
    }

    internal static void Install(LuaEnv env)
    {
        foreach (var c in Classes())
        {
            env.InstallClass(c);
        }
    }

    internal static IEnumerable<LuaClass> Classes()
    {
        LuaClass[] registered;
        lock (_gate)
        {
            foreach (var members in _extensions)
            {
                var target = _registered.Find(known => known.Name == members.Name && known.Type == members.Type);
                target?.Inherit(members);
                foreach (var (member, function) in members.StaticFunctions)
                {
                    target?.StaticFunctions.TryAdd(member, function);
                }
            }

            registered = _registered.ToArray();
        }

        return LuaNumberClasses.All().Append(ScriptCallback.Build()).Concat(registered);
    }
}
