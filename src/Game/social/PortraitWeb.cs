using System.Globalization;
using System.Text;
using Client.Shell.Store;
using Engine.Diagnostics;
using Engine.Web;

namespace Client.Social;

/// <summary>
/// The portrait service's requests. The base address comes from the scripts, so it must be http or https and pass
/// the transport rule; the query is built by escaping each value; answers are capped and never follow a redirect,
/// and every request goes through the HTTP DNS resolver's host mapping.
/// </summary>
internal static class PortraitWeb
{
    /// <summary>The operation's address, or null (logged, nothing sent) when the base address is not an http or https address.</summary>
    public static Uri? Operation(string? baseUrl, string operation, IEnumerable<(string Name, string Value)> query)
    {
        if (!Uri.TryCreate(baseUrl + operation, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("head portrait service address is not an http or https address; nothing is sent");
            return null;
        }

        var text = new StringBuilder();
        foreach (var (name, value) in query)
        {
            text.Append(text.Length == 0 ? string.Empty : "&").Append(name).Append('=').Append(value);
        }

        return new UriBuilder(uri) { Query = text.ToString() }.Uri;
    }

    /// <summary>A query value escaped and then lower-cased, as the service compares them.</summary>
    public static string Escaped(string? value) => Uri.EscapeDataString(value ?? string.Empty).ToLowerInvariant();

    public static string Seconds(double gameTime) => ((long)gameTime).ToString(CultureInfo.InvariantCulture);

    /// <summary>A GET of the address, or null (logged) when the transport rule refuses it.</summary>
    public static WebRequest? Get(Uri uri) => Guarded(uri, () => WebRequest.Get(uri.AbsoluteUri));

    public static WebRequest? PostForm(Uri uri, IEnumerable<KeyValuePair<string, string>>? fields, MultipartFile file) =>
        Guarded(uri, () => WebRequest.PostForm(uri.AbsoluteUri, fields, file));

    /// <summary>The read of a cached file through the same request type, so its answer is handled like the service's.</summary>
    public static WebRequest FileRead(string path) => WebRequest.Get(new Uri(path).AbsoluteUri);

    private static WebRequest? Guarded(Uri uri, Func<WebRequest> make)
    {
        WebRequest? request = null;
        try
        {
            request = make();
            request.MaxResponseBytes = HeadPortraitMgr.MaxResponseBytes;
            request.FollowRedirects = false;
            return HttpDns.Instance.ParseWebRequest(request);
        }
        catch (ArgumentException e)
        {
            request?.Dispose();
            Log.Error("head portrait request to {0} refused: {1}", WebAddress.Redact(uri), e.Message);
            return null;
        }
    }
}
