using Client.Core.Script.Binding;
using Client.Core.Table;

namespace Client.Core.Script;

/// <summary>
/// The scripts' entry object over its table, written out because the host calls it every frame and every tick:
/// each operation is a method call on the table with its arguments pushed as they are, so a call without arguments
/// allocates nothing. A missing function raises "no such function " + name here, as through the general proxy.
/// </summary>
public sealed class LuaSystemEntry(LuaTable table) : ILuaSystemEntry, ILuaTableBridge
{
    public LuaTable Table { get; } = table ?? throw new ArgumentNullException(nameof(table));

    public bool IsLoginEnd
    {
        get => Table.Get<bool>(nameof(IsLoginEnd));
        set => Table.Set(nameof(IsLoginEnd), value);
    }

    public void Awake() => Table.InvokeMethod(nameof(Awake));

    public void OnDestroy() => Table.InvokeMethod(nameof(OnDestroy));

    public void Update() => Table.InvokeMethod(nameof(Update));

    public void FixedUpdate() => Table.InvokeMethod(nameof(FixedUpdate));

    public void GameDLUpdate() => Table.InvokeMethod(nameof(GameDLUpdate));

    // Every copy has a path of its own: read as a varying text, it takes no slot among the names decoded once.
    public string CopyTable(string luaClassName) => Table.InvokeMethod<string, LuaVaryingText>(nameof(CopyTable), luaClassName).Value!;

    /// <summary>
    /// As <see cref="CopyTable(string)"/>, with the copy itself when the scripts answer with it after the path, so
    /// that the caller need not look the path up again; none when they answer with the path alone.
    /// </summary>
    public (string Path, LuaTable? Copy) CopyClass(string luaClassName)
    {
        var (path, copy) = Table.InvokeMethodForTwo<string, LuaVaryingText, LuaTable>(nameof(CopyTable), luaClassName);
        return (path.Value!, copy);
    }

    public void DestroyCopyedTable(string key) => Table.InvokeMethod(nameof(DestroyCopyedTable), key);

    public void DestroyCopyedTable(ReadOnlyMemory<char> key) => Table.InvokeMethod(nameof(DestroyCopyedTable), key);

    public void OnConfigLoad(string configName, TabFileEx table) => Table.InvokeMethod(nameof(OnConfigLoad), configName, table);

    public void OnLoginEnd() => Table.InvokeMethod(nameof(OnLoginEnd));

    public void OnLevelUp(int oldLevel, int newLevel) => Table.InvokeMethod(nameof(OnLevelUp), oldLevel, newLevel);

    public override bool Equals(object? obj) => obj is LuaSystemEntry other && Table.Equals(other.Table);

    public override int GetHashCode() => Table.GetHashCode();
}
