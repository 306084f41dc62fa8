using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Social;

/// <summary>
/// One of the scripts' "ChatBubbleMgr" functions that name a bubble's template, looked up on first use and kept while
/// the script state lasts; a replaced state's function would fail, so a new state is searched again.
/// </summary>
internal sealed class BubbleNameFunction(string path)
{
    private LuaFunction? _function;
    private LuaEnv? _env;

    /// <summary>The template name for the bubble id; empty when the scripts know none.</summary>
    public string Call(int bubbleId)
    {
        var host = LuaScriptMgr.IsLuaEnvDisposed ? null : LuaScriptMgr.Instance;
        var env = host?.GlobalLuaEnv;
        if (env is null || env.IsDisposed)
        {
            return string.Empty;
        }

        if (!ReferenceEquals(env, _env))
        {
            Forget();
            _env = env;
        }

        _function ??= host!.GetLuaMemberInPath<LuaFunction>(path);
        return _function?.Invoke<int, string>(bubbleId) ?? string.Empty;
    }

    public void Forget()
    {
        if (_env is { IsDisposed: false })
        {
            _function?.Dispose();
        }

        _function = null;
        _env = null;
    }
}
