using System.Collections;
using System.Text;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Shell.LoginRoad;
using Engine.Web;
using KeraLua;
using LuaFunction = Client.Core.Script.Binding.LuaFunction;

namespace Client.Shell.Facade;

/// <summary>
/// The script facade's web requests, run as routines of the client root: GET, and POST of a text's UTF-8 bytes,
/// optionally with a bearer of the script's own key. Only http and https addresses are taken, and those only under
/// the transport rule. Every request carries the time-out below, so it always finishes and its callback always runs;
/// the request is disposed after the callback, also when the callback fails, whose error the routine then raises.
/// Neither the bodies nor any header value is logged.
/// </summary>
public static class LuaHelperWeb
{
    private static TimeSpan _timeout = TimeSpan.FromSeconds(30);

    /// <summary>The whole request, from sending to the last body byte; always above zero.</summary>
    public static TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a script's web request needs a time-out above zero");
    }

    /// <summary>Adds the web members to the facade's script class and the finished request's class.</summary>
    public static void Register()
    {
        LuaClassRegistry.Register(RequestClass());
        LuaClassRegistry.RegisterMembers(new LuaClass(nameof(LuaHelper), typeof(LuaHelper))
            .Static(nameof(HttpGet), (env, lua) =>
            {
                HttpGet(env.String(lua, 1), Callback(env, lua, 2), Flag(env, lua, 3));
                return 0;
            })
            .Static(nameof(HttpPost), (env, lua) =>
            {
                HttpPost(env.String(lua, 1), env.String(lua, 2), env.String(lua, 3), Callback(env, lua, 4), Flag(env, lua, 5));
                return 0;
            })
            .Static(nameof(AIChatPost), (env, lua) =>
            {
                AIChatPost(env.String(lua, 1), env.String(lua, 2), env.String(lua, 3), env.String(lua, 4), Callback(env, lua, 5), Flag(env, lua, 6));
                return 0;
            }));
    }

    /// <summary><paramref name="sendByDomain"/> is taken and has no effect.</summary>
    public static void HttpGet(string url, LuaFunction? callback, bool sendByDomain) =>
        Start(WebRequest.Get(Checked(url)), callback);

    /// <summary><paramref name="sendByDomain"/> is taken and has no effect.</summary>
    public static void HttpPost(string url, string postData, string contentType, LuaFunction? callback, bool sendByDomain) =>
        Start(Post(url, postData, contentType), callback);

    /// <summary>The same POST with "Content-Type" and "Authorization" set as given; the key is held nowhere.</summary>
    public static void AIChatPost(string url, string postData, string contentType, string APIKey, LuaFunction? callback, bool sendByDomain)
    {
        ArgumentNullException.ThrowIfNull(APIKey);
        var request = Post(url, postData, contentType);
        try
        {
            request.SetRequestHeader("Content-Type", contentType);
            request.SetRequestHeader("Authorization", APIKey);
        }
        catch
        {
            request.Dispose();
            throw;
        }

        Start(request, callback);
    }

    private static WebRequest Post(string url, string postData, string contentType)
    {
        ArgumentNullException.ThrowIfNull(postData);
        return WebRequest.Post(Checked(url), Encoding.UTF8.GetBytes(postData), contentType);
    }

    // A script's address is a network address under the transport rule, never a file.
    private static string Checked(string url)
    {
        WebAddress.ParseNetwork(url);
        return url;
    }

    private static void Start(WebRequest request, LuaFunction? callback)
    {
        if (GameClient.Instance is not { } client)
        {
            request.Dispose();
            callback?.Dispose();
            throw new InvalidOperationException("there is no client root to run the web request on");
        }

        request.Timeout = _timeout;
        client.StartRoutine(Run(request, callback));
    }

    private static IEnumerator Run(WebRequest request, LuaFunction? callback)
    {
        try
        {
            yield return request.Send();
            callback?.Call(request);
        }
        finally
        {
            request.Dispose();
            callback?.Dispose();
        }
    }

    private static LuaFunction? Callback(LuaEnv env, Lua lua, int index) =>
        lua.IsNoneOrNil(index) ? null : env.Object<LuaFunction>(lua, index);

    private static bool Flag(LuaEnv env, Lua lua, int index) => !lua.IsNoneOrNil(index) && env.Bool(lua, index);

    // What the callback reads of the finished request: the outcome and the response.
    private static LuaClass RequestClass() =>
        new LuaClass(nameof(WebRequest), typeof(WebRequest))
            .Getter(nameof(WebRequest.Result), (env, lua, i) => env.Object<WebRequest>(lua, i).Result.ToString())
            .Getter(nameof(WebRequest.ResponseCode), (env, lua, i) => env.Object<WebRequest>(lua, i).ResponseCode)
            .Getter(nameof(WebRequest.Error), (env, lua, i) => env.Object<WebRequest>(lua, i).Error)
            .Getter(nameof(WebRequest.Text), (env, lua, i) => env.Object<WebRequest>(lua, i).Text);
}
