/*
 * Routes enter, update and exit through a script table that is bound anew for each owner, and
 * takes the tree from the script when it supplies one.
 */
using Client.Ai.Tasks;
using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The built-in state unless the behaviour's script class replaces its steps or gives its tree as data.</summary>
public class ScriptFollowState : HeroMinionFollowState
{
    private readonly ScriptStateTable _script;

    /// <summary>
    /// Delegates made from base call the built-in steps directly, not the overrides below, so
    /// falling back to them does not loop.
    /// </summary>
    public ScriptFollowState() => _script = new ScriptStateTable("FollowState", base.OnEnter, base.OnUpdate, base.OnExit);

    public LuaTable? LuaScriptFollowState => _script.Table;

    public override void OnInitAI()
    {
        // Binding comes first because rebuilding calls InitBehaviourTree, which reads the script
        // table.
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

    protected override void OnEnter() => _script.Enter();

    protected override void OnUpdate() => _script.Update();

    protected override void OnExit() => _script.Exit();
}
