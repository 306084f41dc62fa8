using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>
/// Raw HTTP for worker threads: a GET asking for the bytes from an offset to the end, answered on the calling
/// thread. The status comes back as it is (206, 200 from a server that ignores ranges, 416 past the end) and the
/// body is read in pieces, each within the read time-out.
/// </summary>
public sealed class RangeRequest : IDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly Stream _body;
    private readonly TimeSpan _readTimeout;

    private RangeRequest(HttpResponseMessage response, Stream body, TimeSpan readTimeout)
    {
        _response = response;
        _body = body;
        _readTimeout = readTimeout;
        StatusCode = (int)response.StatusCode;
        ContentRange = response.Content.Headers.TryGetValues("Content-Range", out var values) ? string.Join(",", values) : null;
        ContentLength = response.Content.Headers.ContentLength;
    }

    public int StatusCode { get; }

    /// <summary>The "Content-Range" header; null when the server sent the whole file.</summary>
    public string? ContentRange { get; }

    public long? ContentLength { get; }

    /// <summary>Sends the request and waits for the response headers; throws <see cref="TimeoutException"/> past the response time-out.</summary>
    public static RangeRequest Send(string url, long from, TimeSpan responseTimeout, TimeSpan readTimeout)
    {
        var uri = WebAddress.ParseNetwork(url);
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(responseTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(readTimeout, TimeSpan.Zero);
        using var request = WebTransport.NewRequest(HttpMethod.Get, uri);
        request.Headers.Range = new RangeHeaderValue(from, null);
        using var headers = new CancellationTokenSource(responseTimeout);
        HttpResponseMessage response;
        try
        {
            response = WebTransport.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, headers.Token);
        }
        catch (OperationCanceledException)
        {
            throw WebFailure.TimedOut("Waiting for the response", responseTimeout);
        }
        catch (HttpRequestException e)
        {
            throw new HttpRequestException(WebFailure.Describe(e, uri), e, e.StatusCode);
        }

        try
        {
            return new RangeRequest(response, response.Content.ReadAsStream(headers.Token), readTimeout);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    /// <summary>Reads the next piece of the body; 0 at its end. Throws <see cref="TimeoutException"/> when no byte comes within the read time-out.</summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        using var read = new CancellationTokenSource(_readTimeout);
        try
        {
            return _body.ReadAsync(buffer.AsMemory(offset, count), read.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            throw WebFailure.TimedOut("Reading the body", _readTimeout);
        }
    }

    public void Dispose()
    {
        _body.Dispose();
        _response.Dispose();
    }
}
