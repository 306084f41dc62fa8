using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The built-in born state, whose enter and exit the behaviour's script class may replace.</summary>
public class ScriptBornState : MonsterBornState
{
    private readonly ScriptStateTable _script;

    public ScriptBornState() => _script = new ScriptStateTable("BornState", base.OnEnter, builtInExit: base.OnExit);

    public LuaTable? LuaScriptBornState => _script.Table;

    public override void OnInitAI() => _script.Bind(this);

    public override void Recycle()
    {
        base.Recycle();
        _script.Clear();
    }

    protected override void OnEnter() => _script.Enter();

    protected override void OnExit() => _script.Exit();
}
