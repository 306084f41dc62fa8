using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The built-in phase, whose entry the behaviour's script copy may replace; its update stays built in.</summary>
public class ScriptSpellingState : MonsterSpellingState
{
    private readonly PhaseScriptCopy _copy = new();

    public LuaScriptSpellingState? LuaScriptSpellingState { get; private set; }

    /// <summary>Path of the copy this phase holds.</summary>
    public string? _copiedLuaName => _copy.Path;

    public override void OnInitAI() =>
        LuaScriptSpellingState = _copy.Make<LuaScriptSpellingState>(this, "SpellingState", s => s.SetCSInstance(this), (s, parent) => s.SetParentTable(parent));

    /// <summary>The built-in entry, for a script entry that adds to it.</summary>
    public void OnBaseEnter() => base.OnEnter();

    public override void Recycle()
    {
        base.Recycle();
        _copy.Destroy();
        (LuaScriptSpellingState as ILuaTableBridge)?.Table.Dispose();
        LuaScriptSpellingState = null;
    }

    protected override void OnEnter()
    {
        if (LuaScriptSpellingState is { } script)
        {
            script.OnEnter();
        }
        else
        {
            base.OnEnter();
        }
    }

    protected override void OnExit()
    {
        if (LuaScriptSpellingState is { } script)
        {
            script.OnExit();
        }
        else
        {
            base.OnExit();
        }
    }
}
