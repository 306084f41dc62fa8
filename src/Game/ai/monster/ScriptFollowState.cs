using Client.Ai.Tasks;
using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The built-in state unless the behaviour's script class replaces its steps or gives its tree as data.</summary>
public class ScriptFollowState : HeroMinionFollowState
{
    private readonly ScriptStateTable _script = new("FollowState");

    public LuaTable? LuaScriptFollowState => _script.Table;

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

    protected override void OnUpdate()
    {
        if (!_script.Run("OnUpdate"))
        {
            base.OnUpdate();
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
