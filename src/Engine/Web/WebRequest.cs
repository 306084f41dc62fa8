using System.Text;
using Engine.Loop;

namespace Engine.Web;

/// <summary>
/// One web request. Made and sent on the main thread, run on the thread pool; its result is handed back through
/// the host's main-thread queue, so it appears at the start of a later frame and never inside <see cref="Send()"/>.
/// A routine waits on what <see cref="Send()"/> returns. File addresses ("file://" or a fully qualified path) are
/// read from disk the same way. Disposing it before the result has arrived drops the result.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly HttpMethod _method;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly Uri _uri;
    private readonly List<(string Name, string Value)> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private static readonly IReadOnlyDictionary<string, string> _noHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    private TimeSpan _timeout;
    private TimeSpan _responseTimeout;
    private long _maxResponseBytes;
    private bool _followRedirects = true;
    private volatile bool _released;
    private bool _sent;

    private WebRequest(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        _uri = WebAddress.Parse(url);
        Url = url;
        _method = method;
        _body = body;
        _contentType = contentType;
    }

    public string Url { get; }

    /// <summary>The whole request, from sending to the last body byte; zero for none.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = NonNegative(value);
    }

    /// <summary>Until the response headers have arrived; zero for none.</summary>
    public TimeSpan ResponseTimeout
    {
        get => _responseTimeout;
        set => _responseTimeout = NonNegative(value);
    }

    /// <summary>The largest body taken; a longer one fails the request without being read further. Zero for none.</summary>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _maxResponseBytes = value;
        }
    }

    /// <summary>When off, a redirect is the response itself (its 3xx status), so the request never leaves its host.</summary>
    public bool FollowRedirects
    {
        get => _followRedirects;
        set
        {
            ThrowIfSent();
            _followRedirects = value;
        }
    }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status, 0 while none has arrived or for a file.</summary>
    public long ResponseCode { get; private set; }

    public string? Error { get; private set; }

    public byte[] Data { get; private set; } = [];

    /// <summary>The response's headers, content headers included, by name in any letter case; none for a file or a failed connection.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = _noHeaders;

    /// <summary>The response header's value (several values joined by ", "), or null when the response has none of that name.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ResponseHeaders.GetValueOrDefault(name);
    }

    public string Text => Encoding.UTF8.GetString(Data);

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>Posts <paramref name="data"/> in the escaped form of <see cref="PostEscaping"/>.</summary>
    public static WebRequest Post(string url, string data, string contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new WebRequest(url, HttpMethod.Post, PostEscaping.Escape(data), contentType);
    }

    /// <summary>Posts <paramref name="body"/> as it stands, declared with <paramref name="contentType"/>.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new WebRequest(url, HttpMethod.Post, body.ToArray(), contentType);
    }

    /// <summary>
    /// Posts a multipart form: the text <paramref name="fields"/> in their order, then one file field. Names and the file
    /// name may not hold quotes or line breaks, which would end their part's header.
    /// </summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields, MultipartFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var (body, contentType) = MultipartForm.Build(fields ?? [], file);
        return new WebRequest(url, HttpMethod.Post, body, contentType);
    }

    /// <summary>Sets a request header; "host" names the server a request sent to a bare address is meant for.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0)
        {
            throw new ArgumentException($"The header \"{name.ReplaceLineEndings(" ")}\" has a name or value that cannot be sent.", nameof(name));
        }

        ThrowIfSent();
        using var probe = new HttpRequestMessage();
        if (_body is null && !probe.Headers.TryAddWithoutValidation(name, value))
        {
            throw new ArgumentException($"\"{name}\" describes a body, and this request has none.", nameof(name));
        }

        _headers.Add((name, value));
    }

    /// <summary>Sends through the current host's main-thread queue.</summary>
    public WaitUntil Send() =>
        Send(Host.Current?.MainThread ?? throw new InvalidOperationException("A web request is sent from the host's thread."));

    public WaitUntil Send(MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ObjectDisposedException.ThrowIf(_released, this);
        ThrowIfSent();
        _sent = true;
        if (_timeout > TimeSpan.Zero)
        {
            _cancel.CancelAfter(_timeout);
        }

        _ = Task.Run(() => RunAsync(mainThread));
        return new WaitUntil(() => IsDone);
    }

    public void Dispose()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        _cancel.Cancel();
    }

    private static TimeSpan NonNegative(TimeSpan value)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
        return value;
    }

    private async Task RunAsync(MainThreadQueue mainThread)
    {
        Outcome outcome;
        try
        {
            outcome = _uri.IsFile ? await ReadFileAsync().ConfigureAwait(false) : await SendAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = Failed(e);
        }

        mainThread.Post(() => Deliver(outcome));
    }

    private async Task<Outcome> SendAsync()
    {
        var token = _cancel.Token;
        try
        {
            using var request = WebTransport.NewRequest(_method, _uri);
            if (_body is not null)
            {
                request.Content = new ByteArrayContent(_body);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
            }

            foreach (var (name, value) in _headers)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    request.Content!.Headers.Remove(name);
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using var response = await SendWithResponseTimeoutAsync(request, token).ConfigureAwait(false);
            var data = _maxResponseBytes == 0
                ? await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false)
                : await ReadCappedAsync(response.Content, token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var headers = HeadersOf(response);
            return code >= 400
                ? new Outcome(WebRequestResult.ProtocolError, code, WebFailure.StatusLine(response.StatusCode, response.ReasonPhrase), data, headers)
                : new Outcome(WebRequestResult.Success, code, null, data, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // A released request's outcome is dropped on delivery; only a time-out is left to report.
            return Failed(WebFailure.TimedOut("The request", _timeout));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or ArgumentException)
        {
            return Failed(e);
        }
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private async Task<byte[]> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > _maxResponseBytes)
        {
            throw TooLarge();
        }

        await using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var data = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (data.Length + read > _maxResponseBytes)
            {
                throw TooLarge();
            }

            data.Write(buffer, 0, read);
        }

        return data.ToArray();
    }

    private IOException TooLarge() => new($"The response of {WebAddress.Redact(_uri)} is larger than {_maxResponseBytes} bytes.");

    private async Task<HttpResponseMessage> SendWithResponseTimeoutAsync(HttpRequestMessage request, CancellationToken token)
    {
        var client = _followRedirects ? WebTransport.Client : WebTransport.NoRedirectClient;
        if (_responseTimeout == TimeSpan.Zero)
        {
            return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }

        using var headers = CancellationTokenSource.CreateLinkedTokenSource(token);
        headers.CancelAfter(_responseTimeout);
        try
        {
            return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw WebFailure.TimedOut("Waiting for the response", _responseTimeout);
        }
    }

    private async Task<Outcome> ReadFileAsync()
    {
        try
        {
            var data = await File.ReadAllBytesAsync(_uri.LocalPath, _cancel.Token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 0, null, data, _noHeaders);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            var reason = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            return new Outcome(WebRequestResult.ConnectionError, 0, $"Cannot read {_uri.LocalPath}: {reason}", [], _noHeaders);
        }
    }

    private Outcome Failed(Exception error) =>
        new(WebRequestResult.ConnectionError, 0, WebFailure.Describe(error, _uri), [], _noHeaders);

    private void Deliver(Outcome outcome)
    {
        if (_released)
        {
            return;
        }

        (Result, ResponseCode, Error, Data, ResponseHeaders) = (outcome.Result, outcome.Code, outcome.Error, outcome.Data, outcome.Headers);
        IsDone = true;
    }

    private void ThrowIfSent()
    {
        if (_sent)
        {
            throw new InvalidOperationException("The request has been sent already.");
        }
    }

    private readonly record struct Outcome(WebRequestResult Result, long Code, string? Error, byte[] Data, IReadOnlyDictionary<string, string> Headers);
}
