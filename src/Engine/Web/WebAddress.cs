using System.Net;

namespace Engine.Web;

/// <summary>
/// The transport rule, the one gate every request, download and range request of the client passes: "https" is
/// sent with the platform's certificate validation, "http" only to a loopback host (127.0.0.0/8, ::1, "localhost"),
/// anything else fails here, before a byte is sent. Update and backend addresses are settings, so a deployment
/// points them at https without a change of code.
/// </summary>
public static class WebAddress
{
    /// <summary>Parses a network address and applies the rule; throws <see cref="ArgumentException"/> naming the fault.</summary>
    public static Uri ParseNetwork(string url)
    {
        var uri = ParseAbsolute(url);
        Check(uri);
        return uri;
    }

    /// <summary>A network address as <see cref="ParseNetwork"/>, or a local file: a "file://" URL or a fully qualified path.</summary>
    public static Uri Parse(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (Path.IsPathFullyQualified(url))
        {
            return new Uri(Path.GetFullPath(url));
        }

        var uri = ParseAbsolute(url);
        if (!uri.IsFile)
        {
            Check(uri);
        }

        return uri;
    }

    /// <summary>Applies the rule to an address already parsed, such as one a redirect leads to.</summary>
    public static void Check(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return;
        }

        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            throw new ArgumentException($"The scheme \"{uri.Scheme}\" of {Redact(uri)} is not supported; use https.", nameof(uri));
        }

        if (!IsLoopback(uri))
        {
            throw new ArgumentException(
                $"Plain http is sent only to a loopback host; \"{uri.IdnHost}\" needs https ({Redact(uri)}).", nameof(uri));
        }
    }

    public static bool IsLoopback(Uri uri) =>
        string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase) ||
        (IPAddress.TryParse(uri.IdnHost, out var address) && IPAddress.IsLoopback(address));

    /// <summary>The address without its query or fragment, which may carry tokens: the only form that goes into a log or an error.</summary>
    public static string Redact(Uri uri) =>
        uri.IsAbsoluteUri ? uri.GetLeftPart(UriPartial.Path) : "(relative address)";

    private static Uri ParseAbsolute(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsUnc)
        {
            var shown = url.Split('?', 2)[0];
            throw new ArgumentException($"\"{shown}\" is not an absolute URL.", nameof(url));
        }

        return uri;
    }
}
