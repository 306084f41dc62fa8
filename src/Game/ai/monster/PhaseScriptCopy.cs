using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>
/// The copy an inner cast phase makes for itself straight through the script host. Only the latest is held, so the
/// one held before is destroyed before copying again, and the held one when the phase is recycled.
/// </summary>
internal sealed class PhaseScriptCopy
{
    public string? Path { get; private set; }

    /// <summary>A new copy of the owner's class for the phase bound to <typeparamref name="T"/>, none without a class.</summary>
    public T? Make<T>(MonsterAIState phase, string suffix, Action<T> bindInstance, Action<T, LuaTable> bindParent)
        where T : class
    {
        Destroy();
        var owner = ScriptStateTable.Owner(phase);
        var name = owner.AIBehaviourName + suffix;
        using (var scriptClass = ScriptTable.Global(name))
        {
            if (scriptClass is null)
            {
                return null;
            }
        }

        var host = LuaScriptMgr.Instance!;
        Path = host.CopyTable(name);
        var copy = ScriptTable.AtPath(Path);
        if (copy is null)
        {
            return null;
        }

        var bound = LuaInterfaceProxy.Create<T>(copy);
        bindInstance(bound);
        if (!string.IsNullOrEmpty(owner._copiedLuaName))
        {
            using var parent = ScriptTable.AtPath(owner._copiedLuaName);
            if (parent is not null)
            {
                bindParent(bound, parent);
            }
        }

        return bound;
    }

    public void Destroy()
    {
        if (!string.IsNullOrEmpty(Path))
        {
            LuaScriptMgr.Instance?.DestroyCopiedTable(Path);
        }

        Path = null;
    }
}
