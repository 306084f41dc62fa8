using System.Net;
using Engine.Diagnostics;

namespace Engine.Web;

/// <summary>Bytes of the current file received so far; <see cref="TotalBytes"/> is -1 when the server named no length.</summary>
public sealed record DownloadProgress(object? Token, long BytesReceived, long TotalBytes);

/// <summary>How a download ended: <see cref="Error"/> is null on success and on cancellation.</summary>
public sealed record DownloadCompletion(object? Token, Exception? Error, bool Cancelled)
{
    public bool Succeeded => Error is null && !Cancelled;
}

/// <summary>
/// Downloads one file at a time into a local path on a thread of its own, which also raises the progress and
/// completion events with the caller's token. The target's folder is created; the target is created or
/// overwritten once the server has answered with success, and removed again when the body breaks off, so a half
/// file never stands in for the whole one.
/// </summary>
public sealed class FileDownloader : IDisposable
{
    private const int PieceSize = 1 << 16;

    private readonly object _gate = new();
    private CancellationTokenSource? _cancel;
    private bool _disposed;

    public event Action<DownloadProgress>? ProgressChanged;

    public event Action<DownloadCompletion>? Completed;

    public bool IsBusy
    {
        get
        {
            lock (_gate)
            {
                return _cancel is not null;
            }
        }
    }

    public void DownloadFileAsync(string url, string localPath, object? token)
    {
        var uri = WebAddress.ParseNetwork(url);
        ArgumentException.ThrowIfNullOrEmpty(localPath);
        var target = Path.GetFullPath(localPath);
        CancellationTokenSource cancel;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_cancel is not null)
            {
                throw new InvalidOperationException("A download is running; one file at a time.");
            }

            cancel = _cancel = new CancellationTokenSource();
        }

        new Thread(() => Run(uri, target, token, cancel)) { IsBackground = true, Name = "file download" }.Start();
    }

    /// <summary>Ends the running download; its completion reports it cancelled.</summary>
    public void CancelAsync()
    {
        lock (_gate)
        {
            _cancel?.Cancel();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _cancel?.Cancel();
        }
    }

    private void Run(Uri uri, string target, object? token, CancellationTokenSource cancel)
    {
        Exception? error = null;
        try
        {
            Download(uri, target, token, cancel.Token);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            error = e is HttpRequestException { StatusCode: not null } ? e : new IOException(WebFailure.Describe(e, uri), e);
        }

        lock (_gate)
        {
            _cancel = null;
        }

        var cancelled = error is null && cancel.IsCancellationRequested;
        cancel.Dispose();
        Raise(Completed, new DownloadCompletion(token, error, cancelled));
    }

    private void Download(Uri uri, string target, object? token, CancellationToken cancel)
    {
        using var request = WebTransport.NewRequest(HttpMethod.Get, uri);
        using var response = WebTransport.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        if ((int)response.StatusCode >= 400)
        {
            throw new HttpRequestException(WebFailure.StatusLine(response.StatusCode, response.ReasonPhrase), null, response.StatusCode);
        }

        var total = response.Content.Headers.ContentLength ?? -1;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var complete = false;
        try
        {
            using (var body = response.Content.ReadAsStream(cancel))
            using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, PieceSize))
            {
                var buffer = new byte[PieceSize];
                long received = 0;
                int read;
                while ((read = body.ReadAsync(buffer, cancel).AsTask().GetAwaiter().GetResult()) > 0)
                {
                    file.Write(buffer, 0, read);
                    received += read;
                    Raise(ProgressChanged, new DownloadProgress(token, received, total));
                }
            }

            complete = true;
        }
        finally
        {
            if (!complete)
            {
                File.Delete(target);
            }
        }
    }

    private static void Raise<T>(Action<T>? handler, T args)
    {
        try
        {
            handler?.Invoke(args);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"download event {typeof(T).Name}");
        }
    }
}
