using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The built-in cast whose steps the behaviour's script class may replace; its wind-up and cast phases have scripts of their own.</summary>
public class ScriptSpellState : MonsterSpellState
{
    private readonly ScriptStateTable _script;

    public ScriptSpellState() => _script = new ScriptStateTable("SpellState", base.OnEnter, base.OnUpdate, base.OnExit);

    public LuaTable? LuaScriptSpellState => _script.Table;

    public override void OnInitAI()
    {
        _script.Bind(this);
        base.OnInitAI();
    }

    public override void InitFSM()
    {
        var inner = InnerGraph!;
        inner.AddState<ScriptPreSpellState>(PreSpellState)!.InitAI(OwnerAI!, inner);
        inner.AddState<ScriptSpellingState>(SpellingState)!.InitAI(OwnerAI!, inner);
        inner.AddState<MonsterPostSpellState>(PostSpellState)!.InitAI(OwnerAI!, inner);
    }

    /// <summary>Steps the inner machine once, for a script update that decides by itself.</summary>
    public void UpdateGraph() => InnerGraph!.UpdateGraph();

    public new void ChangeState(string stateName) => base.ChangeState(stateName);

    /// <summary>The phases stay with this object, but their script copies belong to the owner that goes now.</summary>
    public override void Recycle()
    {
        if (InnerGraph is { } inner)
        {
            for (int i = 0; i < inner.AllNodes.Count; i++)
            {
                (inner.AllNodes[i] as MonsterAIState)?.Recycle();
            }
        }

        base.Recycle();
        _script.Clear();
    }

    protected override void OnEnter() => _script.Enter();

    protected override void OnUpdate() => _script.Update();

    protected override void OnExit() => _script.Exit();
}
