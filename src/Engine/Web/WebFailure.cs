/*
 * Sorts a failure by walking its chain of inner exceptions, since the HTTP client wraps the cause
 * that matters. Describe tries the specific causes first and falls back to the innermost message.
 * TimedOut builds the exceptions whose text Describe later passes through unchanged, and
 * StatusLine covers servers that did answer. No state is held, so calls may come from any thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Engine.Web;

/// <summary>Turns what went wrong on the way to a server into the error text callers show and log; never holds a query.</summary>
internal static class WebFailure
{
    public static string Describe(Exception error, Uri uri)
    {
        var endPoint = $"{uri.IdnHost}:{uri.Port}";
        // Only the outermost exception is tested here; a wrapped time-out falls through to the
        // checks below.
        if (error is TimeoutException)
        {
            return error.Message;
        }

        // Tested before the socket error, so a chain holding both is reported as a TLS failure.
        if (Find<AuthenticationException>(error) is { } tls)
        {
            return $"Secure connection to {endPoint} failed: {tls.Message}";
        }

        if (Find<SocketException>(error) is { } socket)
        {
            return socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => $"Cannot connect to {endPoint}: connection refused",
                SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => $"Cannot resolve host {uri.IdnHost}",
                _ => $"Connection to {endPoint} failed: {socket.SocketErrorCode}",
            };
        }

        // Catches a failed lookup whose chain holds no SocketException.
        if (error is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError })
        {
            return $"Cannot resolve host {uri.IdnHost}";
        }

        return $"Connection to {endPoint} failed: {Innermost(error).Message}";
    }

    /// <summary>
    /// With no reason phrase the enum name stands in: 404 gives "HTTP/1.1 404 NotFound".
    /// </summary>
    public static string StatusLine(HttpStatusCode code, string? reason) =>
        $"HTTP/1.1 {(int)code} {(string.IsNullOrEmpty(reason) ? code.ToString() : reason)}";

    /// <summary>The time-out that ended a request, told apart from a caller's cancellation.</summary>
    public static TimeoutException TimedOut(string what, TimeSpan limit) =>
        new($"{what} timed out after {limit.TotalMilliseconds:0} ms");

    /// <summary>
    /// Starts at the error itself; the outermost match wins.
    /// </summary>
    private static T? Find<T>(Exception error)
        where T : Exception
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }
        }

        return null;
    }

    private static Exception Innermost(Exception error)
    {
        while (error.InnerException is not null)
        {
            error = error.InnerException;
        }

        return error;
    }
}
