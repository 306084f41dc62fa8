using Client.Core.Pool;
using Client.Core.Script.Binding;

namespace Client.Player;

/// <summary>What a script table offers to hear task-value changes of the groups it listens to.</summary>
public interface ILuaTaskValueListener
{
    void OnTaskValueChange(ushort group, ushort id, long value, long oldValue);
}

/// <summary>One script table's registration: the table, the callback the group lists hold, and the groups it listens to.</summary>
public sealed class LuaTaskValueListener : IPoolObject
{
    public ILuaTaskValueListener? LuaClass { get; private set; }

    public HashSet<ushort> GroupIdListenerTable { get; } = new();

    /// <summary>The one callback of this table in every group list, so removal finds what was added.</summary>
    internal TaskValueCallback? Callback { get; private set; }

    /// <summary>The script state whose table this is; when the state ends, the registration goes with it.</summary>
    internal LuaEnv? Owner { get; private set; }

    internal void Bind(ILuaTaskValueListener table, LuaEnv? owner)
    {
        LuaClass = table;
        Callback = table.OnTaskValueChange;
        Owner = owner;
    }

    public void Recycle()
    {
        LuaClass = null;
        Callback = null;
        Owner = null;
        GroupIdListenerTable.Clear();
    }
}
