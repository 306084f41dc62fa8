using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Social;

/// <summary>
/// Finds the scripts' "ChatManager". The global is shared with the hub's own script class, which has none of the
/// script's operations, so the script table is known by its members; a table of a script state that was replaced
/// would fail on every call, so it is looked up again for each new state.
/// </summary>
internal sealed class ChatScriptTable
{
    public const string ScriptTable = "ChatManager";

    private IChatManager? _instance;
    private LuaEnv? _instanceEnv;

    /// <summary>The script table, or none while no script state has one.</summary>
    public IChatManager? Find(out LuaEnv? env)
    {
        var host = LuaScriptMgr.IsLuaEnvDisposed ? null : LuaScriptMgr.Instance;
        env = host?.GlobalLuaEnv;
        if (env is null || env.IsDisposed)
        {
            env = null;
            return null;
        }

        if (!ReferenceEquals(env, _instanceEnv))
        {
            _instance = null;
            _instanceEnv = env;
        }

        if (_instance is null)
        {
            using var marker = host!.GetLuaMemberInPath<LuaFunction>(ScriptTable + "." + nameof(IChatManager.CanSend));
            _instance = marker is null ? null : host.GetLuaMemberInPath<IChatManager>(ScriptTable);
        }

        return _instance;
    }

    public IChatManager Get(out LuaEnv env)
    {
        var found = Find(out var foundEnv);
        if (found is null)
        {
            throw new InvalidOperationException(
                "The scripts have no chat manager (a \"" + ScriptTable + "\" table with CanSend): chat cannot go on without its rules.");
        }

        env = foundEnv!;
        return found;
    }
}
