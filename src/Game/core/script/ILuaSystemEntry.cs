using Client.Core.Script.Binding;
using Client.Core.Table;

namespace Client.Core.Script;

/// <summary>
/// What the scripts' global <c>SystemEntry</c> implements. The host calls it at the end of the boot, every frame,
/// every logic tick, for the tables the scripts registered, for per-object copies of script classes and for the
/// relayed bus events.
/// </summary>
[LuaTableBridge(typeof(LuaSystemEntry))]
public interface ILuaSystemEntry
{
    bool IsLoginEnd { get; set; }

    void Awake();

    void OnDestroy();

    void Update();

    void FixedUpdate();

    void GameDLUpdate();

    string CopyTable(string luaClassName);

    void DestroyCopyedTable(string key);

    /// <summary>As <see cref="DestroyCopyedTable(string)"/>, the key given as the tail of a copy's path.</summary>
    void DestroyCopyedTable(ReadOnlyMemory<char> key);

    void OnConfigLoad(string configName, TabFileEx table);

    void OnLoginEnd();

    void OnLevelUp(int oldLevel, int newLevel);
}
