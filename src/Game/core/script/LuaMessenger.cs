/*
 * Bridges script tables to the typed Messenger buses. AddListener picks a Kind by its function
 * name, lets it look the table up as that kind's interface, subscribes the interface method and
 * stores a Registration; RemoveListener and ForgetListenersOf use that record to unsubscribe the
 * very same object. The kinds table and the registrations are static, so they outlive a script
 * state, and LuaScriptMgr.Dispose has to call ForgetListenersOf before it disposes the
 * environment. Broadcasts go straight to the bus and never consult the registrations.
 */
using Client.Core.Script.Binding;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Core.Script;

// Inside the namespace, so that the class wins over its sibling namespace of the same name.
using Client.Core.Messenger;

/// <summary>
/// Script listeners on the bus: a script table, found by its dotted path, listens to an event with a callback kind;
/// one registration per (event, table). Scripts broadcast through the typed wrappers.
/// </summary>
public static class LuaMessenger
{
    /// <summary>
    /// Keyed by MakeKey's text. An entry is written only after the bus has accepted the listener,
    /// and it holds the bridged object that a later removal needs.
    /// </summary>
    private static readonly Dictionary<string, Registration> _messengerDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Callback kinds by function name. Each add and remove pair must name the same Messenger type
    /// and the same method: every use of t.CallBack builds a new delegate, and two delegates are
    /// equal only when target and method match. A name listed twice makes ToDictionary throw while
    /// the class initialises, whereas RegisterKind overwrites an existing entry.
    /// </summary>
    private static readonly Dictionary<string, Kind> _kinds = new Kind[]
    {
        Of<ILuaMessenger>("CallBack", (e, t) => Messenger.AddListener(e, t.CallBack), (e, t) => Messenger.RemoveListener(e, t.CallBack)),
        Of<ILuaMessengerBool>("BoolCallBack", (e, t) => Messenger<bool>.AddListener(e, t.BoolCallBack), (e, t) => Messenger<bool>.RemoveListener(e, t.BoolCallBack)),
        Of<ILuaMessengerInt>("IntCallBack", (e, t) => Messenger<int>.AddListener(e, t.IntCallBack), (e, t) => Messenger<int>.RemoveListener(e, t.IntCallBack)),
        Of<ILuaMessengerLong>("LongCallBack", (e, t) => Messenger<long>.AddListener(e, t.LongCallBack), (e, t) => Messenger<long>.RemoveListener(e, t.LongCallBack)),
        Of<ILuaMessengerString>("StringCallBack", (e, t) => Messenger<string>.AddListener(e, t.StringCallBack), (e, t) => Messenger<string>.RemoveListener(e, t.StringCallBack)),
        Of<ILuaMessengerLuaTable>("LuaTableCallBack", (e, t) => Messenger<LuaTable>.AddListener(e, t.LuaTableCallBack), (e, t) => Messenger<LuaTable>.RemoveListener(e, t.LuaTableCallBack)),
        Of<ILuaMessengerTransform>("TransformCallBack", (e, t) => Messenger<Transform>.AddListener(e, t.TransformCallBack), (e, t) => Messenger<Transform>.RemoveListener(e, t.TransformCallBack)),
        Of<ILuaMessengerInt_Bool>("Int_BoolCallBack", (e, t) => Messenger<int, bool>.AddListener(e, t.Int_BoolCallBack), (e, t) => Messenger<int, bool>.RemoveListener(e, t.Int_BoolCallBack)),
        Of<ILuaMessengerInt_Int>("Int_IntCallBack", (e, t) => Messenger<int, int>.AddListener(e, t.Int_IntCallBack), (e, t) => Messenger<int, int>.RemoveListener(e, t.Int_IntCallBack)),
        Of<ILuaMessengerInt_String>("Int_StringCallBack", (e, t) => Messenger<int, string>.AddListener(e, t.Int_StringCallBack), (e, t) => Messenger<int, string>.RemoveListener(e, t.Int_StringCallBack)),
        Of<ILuaMessengerLong_Int>("Long_IntCallBack", (e, t) => Messenger<long, int>.AddListener(e, t.Long_IntCallBack), (e, t) => Messenger<long, int>.RemoveListener(e, t.Long_IntCallBack)),
        Of<ILuaMessengerString_Int>("String_IntCallBack", (e, t) => Messenger<string, int>.AddListener(e, t.String_IntCallBack), (e, t) => Messenger<string, int>.RemoveListener(e, t.String_IntCallBack)),
        Of<ILuaMessengerString_Bool>("String_BoolCallBack", (e, t) => Messenger<string, bool>.AddListener(e, t.String_BoolCallBack), (e, t) => Messenger<string, bool>.RemoveListener(e, t.String_BoolCallBack)),
        Of<ILuaMessengerString_String>("String_StringCallBack", (e, t) => Messenger<string, string>.AddListener(e, t.String_StringCallBack), (e, t) => Messenger<string, string>.RemoveListener(e, t.String_StringCallBack)),
        Of<ILuaMessengerInt_Int_Int>("Int_Int_IntCallBack", (e, t) => Messenger<int, int, int>.AddListener(e, t.Int_Int_IntCallBack), (e, t) => Messenger<int, int, int>.RemoveListener(e, t.Int_Int_IntCallBack)),
    }.ToDictionary(k => k.FuncName, StringComparer.Ordinal);

    /// <summary>
    /// Adds the callback kind of an argument type that a higher part of the client owns; that part registers it from its
    /// own folder at start-up, before the scripts run.
    /// </summary>
    internal static void RegisterKind<T>(string funcName, Action<string, T> add, Action<string, T> remove)
        where T : class, ILuaMessengerBase => _kinds[funcName] = Of(funcName, add, remove);

    /// <summary>The callback kinds a script may name.</summary>
    public static IEnumerable<string> KindNames => _kinds.Keys;

    /// <summary>
    /// Joins event and path with a dot, so event "Open" and table "UI.Bag" give "Open.UI.Bag". A
    /// null table name throws here, before either caller has changed anything.
    /// </summary>
    public static string MakeKey(string eventType, string? tableName) =>
        tableName is null
            ? throw new ArgumentException("LuaMessenger Listener tableName Is Null", nameof(tableName))
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1}", eventType, tableName);

    /// <summary>
    /// The callback function must be named by a known kind, and the table must be reachable through
    /// the current LuaScriptMgr. An unknown kind is logged and ignored, while a table that cannot
    /// be found throws.
    /// </summary>
    public static void AddListener(string eventType, string tableName, string funcName)
    {
        var key = MakeKey(eventType, tableName);
        // This test comes before the kind lookup, so a second call for the same event and table
        // does nothing, even with another funcName; the first kind stays in force until it is
        // removed.
        if (_messengerDic.ContainsKey(key))
        {
            return;
        }

        if (!_kinds.TryGetValue(funcName, out var kind))
        {
            Log.Error("LuaMessenger.AddListener funcName:" + funcName + " failed.");
            return;
        }

        // Find also yields null when there is no LuaScriptMgr instance, so adding a listener
        // before the host awakes ends in this exception too.
        var bridged = kind.Find(tableName)
            ?? throw new ArgumentException($"LuaMessenger.AddListener: no script table at \"{tableName}\"", nameof(tableName));
        // Subscribing comes first: if the bus throws, no registration is left behind to block a
        // later attempt.
        kind.Add(eventType, bridged);
        // The environment current at this moment becomes the owner, which is how ForgetListenersOf
        // later tells this state's listeners from another's.
        _messengerDic[key] = new Registration(eventType, bridged, kind, LuaScriptMgr.Instance?.GlobalLuaEnv);
    }

    /// <summary>
    /// Expects the funcName given to AddListener, because the stored object is cast to the
    /// interface of the kind named here.
    /// </summary>
    public static void RemoveListener(string eventType, string tableName, string funcName)
    {
        var key = MakeKey(eventType, tableName);
        // Takes the entry out and hands back its record in one step; a pair that was never added,
        // or was already removed, is only logged.
        if (!_messengerDic.Remove(key, out var registration))
        {
            Log.Error("LuaMessenger.RemoveListener funcName:" + funcName + " error.");
            return;
        }

        if (_kinds.TryGetValue(funcName, out var kind))
        {
            // Passes the stored object instead of looking the path up again, so removal still
            // works when the table is no longer found there.
            kind.Remove(eventType, registration.Bridged);
        }
    }

    /// <summary>
    /// Drops the registrations of a script state that ends: its tables can answer no more, and a window of the next
    /// state, whose copy takes the same name, would otherwise find its registration taken and never hear its events.
    /// </summary>
    internal static void ForgetListenersOf(LuaEnv env)
    {
        // ToArray takes a snapshot first, because the loop removes entries from the dictionary
        // being filtered. Owners are compared by reference, so only registrations made under this
        // exact environment go.
        foreach (var (key, registration) in _messengerDic.Where(r => ReferenceEquals(r.Value.Owner, env)).ToArray())
        {
            _messengerDic.Remove(key);
            // Uses the kind kept in the record, so no function name is needed and a kind replaced
            // through RegisterKind since then does not matter.
            registration.Kind.Remove(registration.EventType, registration.Bridged);
        }
    }

    public static void Broadcast(string eventType) => Messenger.Broadcast(eventType);

    public static void Broadcast_String(string eventType, string val) => Messenger<string>.Broadcast(eventType, val);

    public static void Broadcast_LuaTable(string eventType, LuaTable val) => Messenger<LuaTable>.Broadcast(eventType, val);

    public static void Broadcast_Int(string eventType, int val) => Messenger<int>.Broadcast(eventType, val);

    public static void Broadcast_Bool(string eventType, bool val) => Messenger<bool>.Broadcast(eventType, val);

    public static void Broadcast_Long(string eventType, long val) => Messenger<long>.Broadcast(eventType, val);

    public static void Broadcast_Long_Int(string eventType, long val, int val2) => Messenger<long, int>.Broadcast(eventType, val, val2);

    public static void Broadcast_Int_Bool(string eventType, int val, bool val2) => Messenger<int, bool>.Broadcast(eventType, val, val2);

    public static void Broadcast_Int_Int(string eventType, int val, int val2) => Messenger<int, int>.Broadcast(eventType, val, val2);

    public static void Broadcast_String_Int(string eventType, string str, int val) => Messenger<string, int>.Broadcast(eventType, str, val);

    /// <summary>
    /// The kinds listed above have none for a string with a long, so a script table can hear this
    /// only through a kind added with RegisterKind.
    /// </summary>
    public static void Broadcast_String_Long(string eventType, string str, long val) => Messenger<string, long>.Broadcast(eventType, str, val);

    public static void Broadcast_String_Bool(string eventType, string szVal, bool bVal) => Messenger<string, bool>.Broadcast(eventType, szVal, bVal);

    public static void Broadcast_Int_String(string eventType, int nVal, string szVal) => Messenger<int, string>.Broadcast(eventType, nVal, szVal);

    public static void Broadcast_String_String(string eventType, string szVal, string szVal2) => Messenger<string, string>.Broadcast(eventType, szVal, szVal2);

    public static void Broadcast_Transform(string eventType, Transform trans) => Messenger<Transform>.Broadcast(eventType, trans);

    internal static int RegistrationCount => _messengerDic.Count;

    /// <summary>
    /// Wraps typed delegates into an untyped Kind so that all kinds fit one dictionary. The path
    /// lookup reads LuaScriptMgr.Instance on each call, which lets the static table be built before
    /// any host exists.
    /// </summary>
    private static Kind Of<T>(string funcName, Action<string, T> add, Action<string, T> remove)
        where T : class, ILuaMessengerBase =>
        new(funcName,
            path => LuaScriptMgr.Instance?.GetLuaMemberInPath<T>(path),
            (e, t) => add(e, (T)t),
            (e, t) => remove(e, t as T ?? throw new InvalidCastException($"the listener of {e} is not a {typeof(T).Name}")));

    /// <summary>
    /// Owner is null when no environment existed at registration; ForgetListenersOf then never
    /// matches the entry.
    /// </summary>
    private sealed record Registration(string EventType, ILuaMessengerBase Bridged, Kind Kind, LuaEnv? Owner);

    private sealed record Kind(
        string FuncName,
        Func<string, ILuaMessengerBase?> Find,
        Action<string, ILuaMessengerBase> Add,
        Action<string, ILuaMessengerBase> Remove);
}
