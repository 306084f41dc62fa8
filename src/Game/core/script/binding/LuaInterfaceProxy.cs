/*
 * Lets C# hold a script table as an ordinary interface instance. Create finds or builds a maker
 * for the interface: either the bridge class its attribute names, or a DispatchProxy whose
 * interface calls land in Invoke. Invoke looks up the cached Operation of the called method, then
 * reads a field, writes a field or calls a table function, and fits the first result to the
 * declared return type. The two static caches serve all tables, so they hold only facts about
 * types and methods, no table.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Client.Core.Script.Binding;

/// <summary>A system interface whose implementation is a script table.</summary>
public interface ILuaTableBridge
{
    LuaTable Table { get; }
}

/// <summary>
/// Makes a script table implement a system interface: an operation is a method call on the table (the table goes
/// first, the first result is the return value), a property reads or writes the table's field of the same name. A
/// missing function raises "no such function " + name in the calling code.
/// </summary>
public class LuaInterfaceProxy : DispatchProxy, ILuaTableBridge
{
    private static readonly ConcurrentDictionary<MethodInfo, Operation> _operations = new();
    private static readonly ConcurrentDictionary<Type, Func<LuaTable, object>> _makers = new();

    /// <summary>
    /// Set by the maker straight after DispatchProxy.Create, which uses a parameterless constructor
    /// and so cannot take the table; until then Table throws.
    /// </summary>
    private LuaTable? _table;

    public LuaTable Table => _table ?? throw new InvalidOperationException("the proxy has no table");

    public static T Create<T>(LuaTable table)
        where T : class => (T)Create(typeof(T), table);

    public static object Create(Type interfaceType, LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!interfaceType.IsInterface)
        {
            throw new ArgumentException($"{interfaceType.Name} is not an interface", nameof(interfaceType));
        }

        // When MakerOf throws, nothing is stored, so each later Create for that interface runs the
        // checks and fails again.
        return _makers.GetOrAdd(interfaceType, MakerOf)(table);
    }

    /// <summary>
    /// Proxies are equal when their tables are, whichever interfaces they were made for;
    /// GetHashCode uses the table too, to stay consistent.
    /// </summary>
    public override bool Equals(object? obj) => obj is LuaInterfaceProxy other && Table.Equals(other.Table);

    public override int GetHashCode() => Table.GetHashCode();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        // An interface that extends ILuaTableBridge has its Table getter routed here as well;
        // without this branch it would be read as a script field named "Table".
        if (targetMethod.DeclaringType == typeof(ILuaTableBridge))
        {
            return Table;
        }

        var operation = _operations.GetOrAdd(targetMethod, Describe);
        switch (operation.Kind)
        {
            case OperationKind.Get:
                return Read(operation);
            case OperationKind.Set:
                Table.Set(operation.Name, args![0]);
                return null;
            // The pattern binds tighter than &&, so this means void and (args null or empty). A
            // void call with arguments goes to the default case, which drops the results.
            case OperationKind.Call when operation.ReturnType == typeof(void) && args is null or []:
                Table.InvokeMethod(operation.Name);
                return null;
            default:
                var results = Table.CallMethod(operation.Name, args ?? []);
                return operation.ReturnType == typeof(void) ? null : ConvertResult(operation, results);
        }
    }

    private object? Read(Operation operation)
    {
        try
        {
            if (operation.ListItemType is null)
            {
                return Table.Get(operation.Name, operation.ReturnType);
            }

            var list = Table.Get<LuaTable>(operation.Name);
            // The item type is known only at run time, so ReadList is closed over it by
            // reflection. A missing list stays null rather than becoming empty.
            return list is null ? null : _listRead.MakeGenericMethod(operation.ListItemType).Invoke(null, [list]);
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException is ScriptArgumentException inner)
        {
            // Reflection wraps what ReadList throws, so the script error is taken out here, and
            // its message follows the field name with no separator. Other exceptions leave still
            // wrapped.
            throw new ScriptArgumentException($"{operation.Name}{inner.Message}");
        }
        catch (ScriptArgumentException e)
        {
            throw new ScriptArgumentException($"{operation.Name}: {e.Message}");
        }
    }

    private static readonly MethodInfo _listRead = typeof(LuaInterfaceProxy).GetMethod(nameof(ReadList), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static IReadOnlyList<T?> ReadList<T>(LuaTable list)
    {
        // Read fetched this handle for this one read, so it is released here, also when an item
        // cannot be converted.
        using (list)
        {
            return list.OrderedValues<T>();
        }
    }

    /// <summary>The interface's own bridge class where it names one (<see cref="LuaTableBridgeAttribute"/>), otherwise the general proxy.</summary>
    private static Func<LuaTable, object> MakerOf(Type interfaceType)
    {
        var bridge = interfaceType.GetCustomAttribute<LuaTableBridgeAttribute>()?.Implementation;
        if (bridge is null)
        {
            return table =>
            {
                var proxy = DispatchProxy.Create(interfaceType, typeof(LuaInterfaceProxy));
                ((LuaInterfaceProxy)proxy)._table = table;
                return proxy;
            };
        }

        var constructor = bridge.GetConstructor([typeof(LuaTable)]);
        if (constructor is null || !interfaceType.IsAssignableFrom(bridge) || !typeof(ILuaTableBridge).IsAssignableFrom(bridge))
        {
            throw new InvalidOperationException($"{bridge.Name} must implement {interfaceType.Name} and {nameof(ILuaTableBridge)} and take the table as its constructor argument");
        }

        return table => constructor.Invoke([table]);
    }

    private static object? ConvertResult(Operation operation, object?[] results)
    {
        // No result and a nil first result are treated alike: int gives 0, bool gives false, a
        // reference type gives null.
        var first = results.Length > 0 ? results[0] : null;
        if (first is null)
        {
            return Default(operation.ReturnType);
        }

        if (operation.ReturnType.IsInstanceOfType(first))
        {
            return first;
        }

        if (operation.ReturnType.IsInterface && first is LuaTable table)
        {
            return Create(operation.ReturnType, table);
        }

        // A real bool has already returned above, so any value that gets here for a bool is true,
        // as in Lua, even 0. Numbers use ChangeType: 7 as long becomes int 7, 2.5 becomes int 2
        // (halves go to the even number), and a value out of range throws OverflowException.
        return operation.ReturnType == typeof(bool) ? first is not false : Convert.ChangeType(first, operation.ReturnType, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static object? Default(Type type) => type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;

    private static Operation Describe(MethodInfo method)
    {
        // IsSpecialName keeps an ordinary method that happens to be named get_X a call.
        // "get_Items" gives the field "Items", and only a return type of exactly IReadOnlyList
        // gets an item type, which selects the list path in Read.
        if (method.IsSpecialName && method.Name.StartsWith("get_", StringComparison.Ordinal))
        {
            var type = method.ReturnType;
            var item = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) ? type.GetGenericArguments()[0] : null;
            return new Operation(OperationKind.Get, method.Name[4..], type, item);
        }

        if (method.IsSpecialName && method.Name.StartsWith("set_", StringComparison.Ordinal))
        {
            return new Operation(OperationKind.Set, method.Name[4..], typeof(void));
        }

        return new Operation(OperationKind.Call, method.Name, method.ReturnType);
    }

    private enum OperationKind
    {
        Call,
        Get,
        Set,
    }

    private sealed record Operation(OperationKind Kind, string Name, Type ReturnType, Type? ListItemType = null);
}
