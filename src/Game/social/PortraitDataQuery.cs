using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Social;

/// <summary>Asks the game server, through whoever knows how, for the portrait data of one identifier; the answer comes back later.</summary>
public interface IPortraitDataQuery
{
    /// <summary>False when nobody can ask (the scripts lack the function): the query is dropped.</summary>
    bool Query(string identifier);
}

/// <summary>
/// The scripts' function "HeadPortraitMgr.QueryHeadPortraitDataFromServer", looked up once per script host and kept
/// until it is disposed.
/// </summary>
internal sealed class ScriptPortraitDataQuery : IPortraitDataQuery, IDisposable
{
    private LuaFunction? _function;
    private LuaScriptMgr? _host;

    public bool Query(string identifier)
    {
        var host = LuaScriptMgr.Instance;
        if (host is null)
        {
            return false;
        }

        if (!ReferenceEquals(host, _host))
        {
            _function?.Dispose();
            _function = host.GetLuaMemberInPath<LuaFunction>(HeadPortraitMgr.QueryFunctionPath);
            _host = host;
        }

        if (_function is null)
        {
            return false;
        }

        _function.Call(identifier);
        return true;
    }

    public void Dispose()
    {
        _function?.Dispose();
        _function = null;
        _host = null;
    }
}
