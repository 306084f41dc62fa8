using System.Net;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>
/// The one HTTP client every request, download and range request shares. Certificates get the platform's
/// standard validation: no callback is ever installed. Each connection applies the transport rule again, so a
/// redirect cannot lead a request to plain http on another host, and honours <see cref="WebHostAddresses"/>.
/// </summary>
internal static class WebTransport
{
    public static HttpClient Client { get; } = NewClient(allowRedirects: true);

    /// <summary>For requests that must stay on the host they name.</summary>
    public static HttpClient NoRedirectClient { get; } = NewClient(allowRedirects: false);

    /// <summary>A request with the handshake for large bodies off: the body goes with the headers.</summary>
    public static HttpRequestMessage NewRequest(HttpMethod method, Uri uri)
    {
        var request = new HttpRequestMessage(method, uri) { Version = HttpVersion.Version11 };
        request.Headers.ExpectContinue = false;
        return request;
    }

    private static HttpClient NewClient(bool allowRedirects) => new(new SocketsHttpHandler
    {
        ConnectCallback = ConnectAsync,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = allowRedirects,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        if (context.InitialRequestMessage.RequestUri is { } uri)
        {
            WebAddress.Check(uri);
        }

        var target = context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (WebHostAddresses.TryGet(target.Host, out var address))
            {
                await socket.ConnectAsync(new IPEndPoint(address, target.Port), token).ConfigureAwait(false);
            }
            else
            {
                await socket.ConnectAsync(target, token).ConfigureAwait(false);
            }

            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
