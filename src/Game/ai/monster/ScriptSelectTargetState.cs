using Client.Ai.Tasks;
using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The built-in state unless the behaviour's script class replaces its steps or gives its tree as data.</summary>
public class ScriptSelectTargetState : MonsterSelectTargetState
{
    private readonly ScriptStateTable _script;

    public ScriptSelectTargetState() => _script = new ScriptStateTable("SelectTargetState", base.OnEnter, base.OnUpdate, base.OnExit);

    public LuaTable? LuaScriptSelectTargetState => _script.Table;

    public override void OnInitAI()
    {
        _script.Bind(this);
        RebuildBehaviourTree();
    }

    public override void InitBehaviourTree()
    {
        if (!ScriptTree.TryBuild(this, _script))
        {
            base.InitBehaviourTree();
        }
    }

    /// <summary>Ticks the tree once, for a script update that decides by itself.</summary>
    public void UpdateGraph() => UpdateTree();

    public new void ChangeState(string stateName) => base.ChangeState(stateName);

    public override void Recycle()
    {
        base.Recycle();
        _script.Clear();
    }

    protected override void OnEnter() => _script.Enter();

    protected override void OnUpdate() => _script.Update();

    protected override void OnExit() => _script.Exit();
}
