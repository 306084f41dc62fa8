using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The built-in born state, whose enter and exit the behaviour's script class may replace.</summary>
public class ScriptBornState : MonsterBornState
{
    private readonly ScriptStateTable _script = new("BornState");

    public LuaTable? LuaScriptBornState => _script.Table;

    public override void OnInitAI() => _script.Bind(this);

    public override void Recycle()
    {
        base.Recycle();
        _script.Clear();
    }

    protected override void OnEnter()
    {
        if (!_script.Run("OnEnter"))
        {
            base.OnEnter();
        }
    }

    protected override void OnExit()
    {
        if (!_script.Run("OnExit"))
        {
            base.OnExit();
        }
    }
}
