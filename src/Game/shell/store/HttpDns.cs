using System.Collections;
using System.Globalization;
using IPAddress = System.Net.IPAddress;
using Client.Shell.Boot;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Web;

namespace Client.Shell.Store;

/// <summary>
/// Host names resolved through an HTTP DNS resolver instead of the system's. A plain-http loopback URL gets the
/// resolved address in place of its host; any other URL keeps its host name, which stays the TLS server name and
/// the name its certificate is checked against, and is connected to the address through
/// <see cref="WebHostAddresses"/>. Requests to a rewritten address carry the host name in their "host" header.
/// The resolver's address and token are settings of the build and appear in no log line.
/// </summary>
public sealed class HttpDns
{
    public const string ErrorAnswer = "Error";

    private static HttpDns? _instance;

    private readonly Dictionary<string, string> _ipToHost = new(StringComparer.OrdinalIgnoreCase);

    public static HttpDns Instance => _instance ??= new HttpDns();

    /// <summary>The resolver's access token, sent with every query; a setting, never logged.</summary>
    public static int Token { get; set; }

    /// <summary>The resolver's base address (its scheme and address); a setting, never logged. Empty: no resolver.</summary>
    public static string ResolverUrl { get; set; } = string.Empty;

    /// <summary>Seconds a query may take before it counts as failed.</summary>
    public static float QueryTimeoutSeconds { get; set; } = 10f;

    /// <summary>Address to the first host name resolved to it; never emptied.</summary>
    public IReadOnlyDictionary<string, string> IPToHost => _ipToHost;

    /// <summary>Resolves across frames on the boot behaviour; <paramref name="callBack"/> gets the address, or the domain when resolution fails.</summary>
    public void GetIpByDomain(string domain, Action<string>? callBack)
    {
        ArgumentException.ThrowIfNullOrEmpty(domain);
        Host().StartRoutine(Resolve(domain, callBack));
    }

    /// <summary>
    /// <paramref name="callBack"/> gets <paramref name="target"/> with only its host changed where it is plain-http
    /// loopback; nothing happens for an empty target, and a relative one throws the URL parser's error at once.
    /// </summary>
    public void ParseAddrByUrl(string target, Action<string>? callBack)
    {
        if (string.IsNullOrEmpty(target))
        {
            return;
        }

        var uri = new Uri(target, UriKind.Absolute);
        if (uri.IdnHost.Length == 0)
        {
            throw new ArgumentException("the address has no host to resolve", nameof(target));
        }

        GetIpByDomain(uri.IdnHost, address =>
        {
            var url = Retarget(uri, address).ToString();
            Log.Info("ParseAddrByUrl:" + WebAddress.Redact(new Uri(url)));
            callBack?.Invoke(url);
        });
    }

    /// <summary>A request to a resolved address names the host it was resolved for, with the URL's port.</summary>
    public WebRequest ParseWebRequest(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) && _ipToHost.TryGetValue(uri.IdnHost, out var host))
        {
            request.SetRequestHeader("host", string.Format(CultureInfo.InvariantCulture, "{0}:{1}", host, uri.Port));
        }

        return request;
    }

    public WebRequest ParseWebRequestGet(string url) => ParseWebRequest(WebRequest.Get(url));

    /// <summary>Forgets every resolution and the settings, as at start.</summary>
    internal static void Reset()
    {
        _instance = null;
        Token = 0;
        ResolverUrl = string.Empty;
    }

    /// <summary>The host part alone is replaced, so the same text in the path or the query stays as it is.</summary>
    internal static Uri Retarget(Uri uri, string address)
    {
        if (!IPAddress.TryParse(address, out var ip) || address == uri.IdnHost)
        {
            return uri;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && IPAddress.IsLoopback(ip))
        {
            return new UriBuilder(uri) { Host = address }.Uri;
        }

        WebHostAddresses.Override(uri.IdnHost, ip);
        return uri;
    }

    private static Behaviour Host() =>
        (Behaviour?)GameInit.Instance ?? throw new InvalidOperationException("HTTP DNS runs on the boot behaviour, which does not exist");

    private IEnumerator Resolve(string domain, Action<string>? callBack)
    {
        var answer = ErrorAnswer;
        WebRequest? request = null;
        try
        {
            request = WebRequest.Get(QueryUrl(domain));
            request.Timeout = TimeSpan.FromSeconds(QueryTimeoutSeconds);
            request.MaxResponseBytes = 4096;
            request.FollowRedirects = false;
        }
        catch (ArgumentException)
        {
            Log.Error("GetHttpDnsUrlError:the resolver address setting is missing or not allowed");
            request?.Dispose();
            request = null;
        }

        if (request is not null)
        {
            using (request)
            {
                yield return request.Send();
                if (request.Result != WebRequestResult.Success)
                {
                    Log.Error("GetHttpDnsUrlError:" + WithoutResolver(request.Error ?? request.Result.ToString()));
                }
                else
                {
                    var body = request.Text;
                    Log.Info("GetHttpDnsUrl=" + body);
                    var end = body.IndexOf(';', StringComparison.Ordinal);
                    answer = end < 0 ? body : body[..end];
                }
            }
        }

        callBack?.Invoke(Record(domain, answer));
    }

    // An answer that is no address is a failed resolution: the caller goes on to the name as usual.
    private string Record(string domain, string answer)
    {
        if (answer == ErrorAnswer || !IPAddress.TryParse(answer, out _))
        {
            Log.Error("ParseHostError:{0}", domain);
            return domain;
        }

        if (_ipToHost.TryAdd(answer, domain))
        {
            Log.Info("AddHost:{0}/{1}", answer, domain);
        }

        return answer;
    }

    private static string QueryUrl(string domain) =>
        ResolverUrl.TrimEnd('/') + "/d?dn=" + Uri.EscapeDataString(domain) + "&token=" + Token.ToString(CultureInfo.InvariantCulture);

    private static string WithoutResolver(string error)
    {
        if (!Uri.TryCreate(ResolverUrl, UriKind.Absolute, out var resolver))
        {
            return error;
        }

        return error
            .Replace(resolver.IdnHost + ":" + resolver.Port.ToString(CultureInfo.InvariantCulture), "the resolver", StringComparison.OrdinalIgnoreCase)
            .Replace(resolver.IdnHost, "the resolver", StringComparison.OrdinalIgnoreCase);
    }
}
