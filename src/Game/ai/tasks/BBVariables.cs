using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Typed look-up in any blackboard's named variables; the tasks never create a variable.</summary>
internal static class BBVariables
{
    /// <summary>The variable under the name when it holds a <typeparamref name="T"/>.</summary>
    public static BBVariable<T>? Find<T>(Blackboard blackboard, string? name)
    {
        ArgumentNullException.ThrowIfNull(blackboard);
        return name is not null && blackboard.Variables.TryGetValue(name, out var variable) ? variable as BBVariable<T> : null;
    }

    /// <summary>The 64-bit game value under the name; a blank name names nothing.</summary>
    public static BBVariable<LuaLong>? FindLuaLong(Blackboard blackboard, string? name) =>
        string.IsNullOrWhiteSpace(name) ? null : Find<LuaLong>(blackboard, name);
}
