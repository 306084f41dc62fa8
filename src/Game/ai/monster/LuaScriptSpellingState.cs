using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>A cast phase's script copy as the phase calls it; every member must exist in the table.</summary>
public interface LuaScriptSpellingState
{
    void SetCSInstance(ScriptSpellingState state);

    void SetParentTable(LuaTable parent);

    void OnEnter();

    void OnExit();
}
