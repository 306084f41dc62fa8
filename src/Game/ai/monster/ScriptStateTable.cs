using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>
/// A script-aware state's own copy of its script class (behaviour name + suffix): made through the owner, so it goes
/// with the owner's release, and bound to the state. Its steps are optional and looked up at every call.
/// </summary>
public sealed class ScriptStateTable(string suffix, Action? builtInEnter = null, Action? builtInUpdate = null, Action? builtInExit = null)
{
    public LuaTable? Table { get; private set; }

    /// <summary>The script's enter step, or the built-in one the table was made with.</summary>
    public void Enter() => Step("OnEnter", builtInEnter);

    public void Update() => Step("OnUpdate", builtInUpdate);

    public void Exit() => Step("OnExit", builtInExit);

    /// <summary>Copies and binds the owner's class for this state, when the scripts have one.</summary>
    public void Bind(MonsterAIState state)
    {
        var owner = Owner(state);
        var name = owner.AIBehaviourName + suffix;
        using (var scriptClass = ScriptTable.Global(name))
        {
            if (scriptClass is null)
            {
                return;
            }
        }

        Table = ScriptTable.AtPath(owner.CopyTable(name));
        if (Table is not null)
        {
            ScriptTable.Bind(Table, state, owner);
        }
    }

    /// <summary>Runs the script's step of that name instead of the built-in one; false when there is none.</summary>
    public bool Run(string step) => ScriptTable.TryInvoke(Table, step);

    private void Step(string step, Action? builtIn)
    {
        if (!Run(step))
        {
            builtIn?.Invoke();
        }
    }

    /// <summary>The tree data the script gives for the state, none without "GetTreeData".</summary>
    public LuaTable? TreeData() =>
        ScriptTable.TryCall(Table, "GetTreeData", out var results) ? results is [LuaTable data, ..] ? data : throw new InvalidOperationException($"GetTreeData of {suffix} gave no table") : null;

    /// <summary>Forgets the copy; the owner destroys it at its release.</summary>
    public void Clear()
    {
        Table?.Dispose();
        Table = null;
    }

    public static LMonsterAIScript Owner(MonsterAIState state) =>
        state.OwnerAI as LMonsterAIScript ?? throw new InvalidOperationException($"{state.GetType().Name} serves script-defined AIs only");
}
