using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The built-in phase, whose entry the behaviour's script copy may replace; its update stays built in.</summary>
public class ScriptPreSpellState : MonsterPreSpellState
{
    private readonly PhaseScriptCopy _copy = new();

    public LuaScriptPreSpellState? LuaScriptPreSpellState { get; private set; }

    /// <summary>Path of the copy this phase holds.</summary>
    public string? _copiedLuaName => _copy.Path;

    public override void OnInitAI() =>
        LuaScriptPreSpellState = _copy.Make<LuaScriptPreSpellState>(this, "PreSpellState", s => s.SetCSInstance(this), (s, parent) => s.SetParentTable(parent));

    /// <summary>The built-in entry, for a script entry that adds to it.</summary>
    public void OnBaseEnter() => base.OnEnter();

    public override void Recycle()
    {
        base.Recycle();
        _copy.Destroy();
        (LuaScriptPreSpellState as ILuaTableBridge)?.Table.Dispose();
        LuaScriptPreSpellState = null;
    }

    protected override void OnEnter()
    {
        if (LuaScriptPreSpellState is { } script)
        {
            script.OnEnter();
        }
        else
        {
            base.OnEnter();
        }
    }
}
