using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>
/// A monster AI whose whole and whose states the scripts may change per behaviour name. Every script copy made for
/// the actor is recorded here and destroyed with the AI.
/// </summary>
public class LMonsterAIScript : LMonsterAI
{
    /// <summary>Path of this actor's copy of the AI script class; none when the class does not exist.</summary>
    public string? _copiedLuaName;

    public SortedSet<string> CopyLuaNames { get; } = new(StringComparer.Ordinal);

    public LuaMonsterAIScript? LuaMonsterAIScript { get; private set; }

    /// <summary>The prefix of the AI script class's name, before the behaviour name.</summary>
    protected virtual string ScriptClassPrefix => "MonsterAi";

    /// <summary>Copies the named script class for this actor; the copy goes when the AI is released.</summary>
    public string CopyTable(string luaClassName)
    {
        var host = LuaScriptMgr.Instance ?? throw new InvalidOperationException($"no script host to copy the script class {luaClassName}");
        var path = host.CopyTable(luaClassName);
        if (!string.IsNullOrEmpty(path))
        {
            CopyLuaNames.Add(path);
        }

        return path;
    }

    protected override void OnInit()
    {
        var className = ScriptClassPrefix + AIBehaviourName;
        using (var scriptClass = ScriptTable.Global(className))
        {
            if (scriptClass is not null)
            {
                _copiedLuaName = CopyTable(className);
                var copy = ScriptTable.AtPath(_copiedLuaName) ?? throw new InvalidOperationException($"the copy of the script class {className} is missing");
                LuaMonsterAIScript = LuaInterfaceProxy.Create<LuaMonsterAIScript>(copy);
                LuaMonsterAIScript.SetCSInstance(this);
                LuaMonsterAIScript.OnInit();
            }
        }

        InitStates();
    }

    public virtual void InitStates()
    {
        Add<ScriptBornState>(BornState);
        Add<ScriptSelectAbilityState>(SelectAbilityState);
        Add<ScriptSelectTargetState>(SelectTargetState);
        Add<ScriptPatrolState>(PatrolState);
        Add<ScriptChaseState>(ChaseState);
        Add<ScriptSpellState>(SpellState);
        Add<ScriptDodgeState>(DodgeState);
    }

    public virtual void ReleaseStates()
    {
        Release<ScriptDodgeState>(DodgeState);
        Release<ScriptSpellState>(SpellState);
        Release<ScriptChaseState>(ChaseState);
        Release<ScriptPatrolState>(PatrolState);
        Release<ScriptSelectTargetState>(SelectTargetState);
        Release<ScriptSelectAbilityState>(SelectAbilityState);
        Release<ScriptBornState>(BornState);
    }

    protected override void OnRelease()
    {
        ReleaseStates();
        try
        {
            if (LuaMonsterAIScript is { } script)
            {
                script.OnRelease();
                script.SetCSInstance(null);
            }
        }
        finally
        {
            // A script that raises at its release must not keep the actor's copies alive.
            DestroyCopies();
        }
    }

    private void DestroyCopies()
    {
        if (LuaScriptMgr.Instance is { } host)
        {
            foreach (var path in CopyLuaNames)
            {
                host.DestroyCopiedTable(path);
            }
        }

        CopyLuaNames.Clear();
        (LuaMonsterAIScript as ILuaTableBridge)?.Table.Dispose();
        LuaMonsterAIScript = null;
    }
}
