namespace Client.Resources;

/// <summary>One job of <see cref="HttpDownload"/>: where from, where to, and how far it has got.</summary>
public sealed class HttpDownloadInfo
{
    private int _cancelDownload;
    private long _curDownloadSize;

    public HttpDownloadInfo(string url, string filePath, Action<HttpDownloadInfo>? downloadCallBack)
    {
        Url = url;
        FilePath = filePath;
        DownloadCallBack = downloadCallBack;
    }

    public string Url { get; }

    /// <summary>The local path, the key of the job.</summary>
    public string FilePath { get; }

    /// <summary>Called on the main thread when the job ends, unless it was cancelled.</summary>
    public Action<HttpDownloadInfo>? DownloadCallBack { get; }

    /// <summary>Failed attempts so far.</summary>
    public int CurRetryTime { get; internal set; }

    /// <summary>Set by the caller to abandon the job; the worker reads it between pieces.</summary>
    public bool CancelDownload
    {
        get => Volatile.Read(ref _cancelDownload) != 0;
        set => Volatile.Write(ref _cancelDownload, value ? 1 : 0);
    }

    /// <summary>The resume point plus the bytes written in the current attempt.</summary>
    public long CurDownloadSize
    {
        get => Interlocked.Read(ref _curDownloadSize);
        internal set => Interlocked.Exchange(ref _curDownloadSize, value);
    }

    /// <summary>The whole answer has been written.</summary>
    public bool IsDone { get; internal set; }
}
