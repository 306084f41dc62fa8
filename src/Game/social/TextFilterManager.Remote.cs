using System.Globalization;
using Client.Core.Pool;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Core.Session;
using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Social;

/// <summary>
/// Remote moderation: every request is answered exactly once (unless cancelled) with the service's verdict combined
/// with the local filter, or with the local filter alone when the service is off, not configured, slow or failing.
/// One chain of requests runs on the client root at a time and serves the queue in order.
/// </summary>
public sealed partial class TextFilterManager
{
    public const string ScriptFilterName = "LuaTextFilter";

    private readonly Dictionary<int, TextContext> _requestDic = [];
    private readonly Queue<int> _filterQueue = new();
    private int _idIndex;
    private int _requestCount;
    private ITextFilter? _luaFilter;
    private LuaEnv? _luaFilterEnv;

    /// <summary>The service's endpoints, from the edition; none answers every request with the local filter.</summary>
    public static IReadOnlyList<string> FilterUrls { get; set; } = [];

    /// <summary>The account's access key, from the edition. It goes into the request body only, which is never logged.</summary>
    public static string AccessKey { get; set; } = string.Empty;

    public static string AppId { get; set; } = "default";

    public static string EventId { get; set; } = "GROUPCHAT";

    public static string Type { get; set; } = "DEFAULT";

    /// <summary>The language of the texts; the service detects it, so it is not sent.</summary>
    public static string Lang { get; set; } = "auto";

    public static int SameTimeRequestMaxCount { get; set; } = 1;

    /// <summary>False answers every request with the local filter, one rendered frame later.</summary>
    public static bool EnableRemoteTextFilter { get; set; } = true;

    /// <summary>True hands requests and cancellations to the script filter <see cref="ScriptFilterName"/>.</summary>
    public static bool UseLuaFilter { get; set; }

    /// <summary>Requests not yet answered or cancelled.</summary>
    internal int PendingCount => _requestDic.Count;

    /// <summary>Web requests made and not yet disposed.</summary>
    internal int OpenWebRequests { get; private set; }

    /// <summary>Filters with the local player's role id as the user id.</summary>
    public int RequestFilterSelf(string text, Action<int, string>? callback) =>
        RequestFilter(Client.Player.Player.me.RoleId.ToString(CultureInfo.InvariantCulture), text, callback);

    /// <summary>Queues the text for moderation; the callback gets the id returned here and the text to use.</summary>
    public int RequestFilter(string userId, string text, Action<int, string>? callback)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(text);
        if (UseLuaFilter)
        {
            return ScriptFilter().RequestFilter(userId, text, callback ?? ((_, _) => { }));
        }

        var context = ObjectPool<TextContext>.Instance.Spawn();
        var id = ++_idIndex;
        context.Init(id, userId, text, callback);
        _requestDic[id] = context;
        if (_requestCount < SameTimeRequestMaxCount)
        {
            _requestCount++;
            StartChain(context);
        }
        else
        {
            _filterQueue.Enqueue(id);
        }

        return id;
    }

    /// <summary>The request's callback will not be called; an unknown id does nothing.</summary>
    public void CancelRequestFilter(int requestId)
    {
        if (UseLuaFilter)
        {
            ScriptFilter().CancelRequestFilter(requestId);
            return;
        }

        if (_requestDic.Remove(requestId, out var context))
        {
            ObjectPool<TextContext>.Instance.Despawn(context);
        }
    }

    internal void WebRequestOpened() => OpenWebRequests++;

    internal void WebRequestDisposed() => OpenWebRequests--;

    /// <summary>Calls back, then forgets the request; a callback that throws is logged and the chain goes on.</summary>
    internal void Answer(TextContext context, Action<TextContext> complete)
    {
        var id = context.RequestId;
        try
        {
            complete(context);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "text filter callback");
        }

        _requestDic.Remove(id);
        ObjectPool<TextContext>.Instance.Despawn(context);
    }

    /// <summary>The next queued request not cancelled, none when the queue is empty.</summary>
    internal TextContext? NextQueued()
    {
        while (_filterQueue.TryDequeue(out var id))
        {
            if (_requestDic.TryGetValue(id, out var context))
            {
                return context;
            }
        }

        return null;
    }

    /// <summary>
    /// A chain has ended. When it ended because the client root went away and it was the last one, nothing is left to
    /// serve the queue, so the queued requests are answered by the local filter now.
    /// </summary>
    internal void ChainEnded(bool rootGone)
    {
        _requestCount--;
        if (!rootGone || _requestCount > 0)
        {
            return;
        }

        while (NextQueued() is { } context)
        {
            Answer(context, static c => c.DoCompleteImmediately());
        }
    }

    private void StartChain(TextContext context)
    {
        var chain = new TextFilterChain(this);
        Routine? routine;
        try
        {
            routine = ShellAccess.Status?.StartRoutine(chain.Run(context), chain.RootDestroyed);
        }
        catch (InvalidOperationException)
        {
            // A client root on its way out (a callback of its last answers asking again) takes no new routine.
            routine = null;
        }

        if (routine is null)
        {
            _requestCount--;
            _requestDic.Remove(context.RequestId);
            ObjectPool<TextContext>.Instance.Despawn(context);
            throw new InvalidOperationException("remote text moderation runs on the client root, which does not exist");
        }
    }

    // Looked up once per script state: a kept proxy of a state that was replaced would fail on every call.
    private ITextFilter ScriptFilter()
    {
        var host = LuaScriptMgr.IsLuaEnvDisposed ? null : LuaScriptMgr.Instance;
        var env = host?.GlobalLuaEnv;
        if (env is null || env.IsDisposed)
        {
            throw new InvalidOperationException("Text filtering goes to the script filter \"" + ScriptFilterName + "\", and no script host is running.");
        }

        if (!ReferenceEquals(env, _luaFilterEnv))
        {
            _luaFilter = null;
            _luaFilterEnv = env;
        }

        _luaFilter ??= host!.GetLuaMemberInPath<ITextFilter>(ScriptFilterName);
        return _luaFilter ?? throw new InvalidOperationException(
            "The scripts have no text filter (a \"" + ScriptFilterName + "\" table): the request is refused.");
    }
}
