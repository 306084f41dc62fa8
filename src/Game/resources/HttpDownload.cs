/*
 * Validates download jobs, fetches them on a worker thread and hands the finished ones back to the
 * frame loop. DownloadFile checks address and path, records the job under its full path and queues
 * it; StartDownloadFile makes sure a worker runs. Work takes jobs in order, lets ResumableAttempt
 * try each until it succeeds, is cancelled or runs out of attempts, then moves it to the complete
 * queue. Update takes it from there, frees the path and runs the callback. The dictionary, both
 * queues and the thread field are shared by the two threads and are touched only under _lockObj.
 */
using System.Globalization;
using Client.Core.Session;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Web;

namespace Client.Resources;

/// <summary>
/// Downloads files one at a time on one background thread and resumes a file already partly on disk with a range
/// request. The last bytes of the local file are compared with the first bytes of the resumed answer, so a local file
/// of another version is thrown away rather than extended. Each job ends with a callback on the main thread, at most
/// one per frame. Files are written only under the download folder of the persistent root.
/// </summary>
public sealed class HttpDownload : Behaviour
{
    public const int ReponseTimeOut = 30000;
    public const int ReadWriteTimeout = 30000;
    /// <summary>
    /// Counts attempts, not repeats: Work stops at the third failure, so a count starting at zero
    /// gives two retries.
    /// </summary>
    public const int AllowedMaxRetryTimes = 3;
    /// <summary>
    /// Bytes at the end of the local file that are requested again and compared before anything is
    /// appended.
    /// </summary>
    public const int VerificationBytesLength = 10;

    /// <summary>
    /// Buffer size of one read; cancellation is checked between reads, so also the most a cancelled
    /// job still takes in.
    /// </summary>
    private const int PieceLength = 10240;

    private static readonly object _lockObj = new();
    private static HttpDownload? _instance;

    /// <summary>
    /// Keyed by full path. An entry stays from queueing until Update takes the finished job, so no
    /// second job can write the same file meanwhile, and a count of zero tells Update it may switch
    /// itself off.
    /// </summary>
    private readonly Dictionary<string, HttpDownloadInfo> _downloadDic = new(StringComparer.Ordinal);
    private readonly Queue<HttpDownloadInfo> _downloadQueue = new();
    private readonly Queue<HttpDownloadInfo> _completeQueue = new();
    private Thread? _curThread;
    private HttpDownloadInfo? _curDownloadInfo;

    /// <summary>The downloader; the first use adds it to the boot object.</summary>
    public static HttpDownload Instance
    {
        get
        {
            // A destroyed component does not count as recorded; a new one is then added to the
            // boot object.
            if (_instance is { IsDestroyed: false } recorded)
            {
                return recorded;
            }

            var boot = ShellAccess.Boot?.Behaviour ?? throw new InvalidOperationException("The HTTP downloader lives on the boot behaviour GameInit, and there is none.");
            _instance = boot.GameObject.AddComponent<HttpDownload>();
            return _instance;
        }
    }

    /// <summary>The folder every target lies in: "resdownload" under the persistent root.</summary>
    public static string DownloadRoot => Path.Combine(ResourcePath.PersistentDataPath, ResourcePath.ResDownloadPath);

    /// <summary>Records and queues a job; null, with an error, for a refused address or path or a path already in use.</summary>
    public HttpDownloadInfo? DownloadFile(string url, string filePath, Action<HttpDownloadInfo>? callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("url is null");
            return null;
        }

        if (!url.StartsWith("https://", StringComparison.Ordinal) && !url.StartsWith("http://", StringComparison.Ordinal))
        {
            Log.Error("{0} is not a valid http url", url.Split('?', 2)[0]);
            return null;
        }

        try
        {
            // Called only for the ArgumentException it throws on a refused address; the result is
            // not used.
            WebAddress.ParseNetwork(url);
        }
        catch (ArgumentException e)
        {
            Log.Error("refused download address: {0}", e.Message);
            return null;
        }

        if (string.IsNullOrEmpty(filePath))
        {
            Log.Error("file save path is null");
            return null;
        }

        var fullPath = Path.GetFullPath(filePath);
        // Both paths are made absolute first, so ".." segments are resolved before the comparison.
        // The closing separator matters: without it a sibling such as "resdownload2" would pass as
        // a path under "resdownload".
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DownloadRoot)) + Path.DirectorySeparatorChar;
        if (!fullPath.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Error("file save path:{0} is outside the download folder {1}", filePath, root);
            return null;
        }

        var info = new HttpDownloadInfo(url, fullPath, callback);
        lock (_lockObj)
        {
            if (_downloadDic.ContainsKey(fullPath))
            {
                Log.Error("file save path:{0} has be used", filePath);
                return null;
            }

            _downloadDic.Add(fullPath, info);
            _downloadQueue.Enqueue(info);
        }

        StartDownloadFile();
        return info;
    }

    /// <summary>Enables the per-frame delivery and starts the worker when none runs.</summary>
    public void StartDownloadFile()
    {
        // Update disables the component once no job is left, so each new job has to enable it
        // again.
        Enabled = true;
        lock (_lockObj)
        {
            // The worker clears this field in the same lock in which it finds the queue empty. A
            // job queued before that is seen by the running worker; one queued after it finds null
            // here and starts a new thread.
            if (_curThread is not null)
            {
                return;
            }

            _curThread = new Thread(Work) { IsBackground = true, Name = "HttpDownload" };
            _curThread.Start();
        }
    }

    protected override void Update()
    {
        HttpDownloadInfo info;
        lock (_lockObj)
        {
            if (_downloadDic.Count == 0)
            {
                Enabled = false;
                return;
            }

            if (!_completeQueue.TryDequeue(out info!))
            {
                return;
            }

            // The path is freed before the callback runs, so the callback may queue the same file
            // again. The callback itself runs outside the lock and does not hold up the worker.
            _downloadDic.Remove(info.FilePath);
        }

        // Failed jobs get their callback as well, so the receiver has to look at IsDone; cancelled
        // ones end silently.
        if (!info.CancelDownload)
        {
            info.DownloadCallBack?.Invoke(info);
        }
    }

    protected override void OnDestroy()
    {
        lock (_lockObj)
        {
            // The flag also reaches the running job, whose entry is still in the dictionary. Its
            // attempt stops at the next check, and the worker then finds the queue empty and ends
            // by itself.
            foreach (var info in _downloadDic.Values)
            {
                info.CancelDownload = true;
            }

            _downloadDic.Clear();
            _downloadQueue.Clear();
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void Work()
    {
        while (true)
        {
            HttpDownloadInfo info;
            lock (_lockObj)
            {
                // Jobs cancelled while waiting are dropped without a request or callback, and
                // their path becomes free at once.
                while (_downloadQueue.TryPeek(out var next) && next.CancelDownload)
                {
                    _downloadQueue.Dequeue();
                    _downloadDic.Remove(next.FilePath);
                }

                if (!_downloadQueue.TryDequeue(out info!))
                {
                    _curThread = null;
                    _curDownloadInfo = null;
                    return;
                }

                _curDownloadInfo = info;
            }

            // Run returns true for a finished or a cancelled job, so only a failed attempt enters
            // the loop body.
            while (!info.CancelDownload && !ResumableAttempt.Run(info))
            {
                info.CurRetryTime++;
                if (info.CurRetryTime >= AllowedMaxRetryTimes)
                {
                    break;
                }

                Log.Error("try request {0}", Shown(info.Url));
            }

            lock (_lockObj)
            {
                // Finished, failed and cancelled jobs all go this way, because Update is what
                // removes their path from the dictionary.
                _completeQueue.Enqueue(info);
            }
        }
    }

    internal static string Shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? WebAddress.Redact(uri) : url.Split('?', 2)[0];

    /// <summary>One attempt of a job: resume from the local length less the overlap, compare the overlap, write the rest.</summary>
    private static class ResumableAttempt
    {
        /// <summary>
        /// False asks for another attempt. That one measures the local file afresh, so it resumes
        /// behind whatever this one managed to write.
        /// </summary>
        public static bool Run(HttpDownloadInfo info)
        {
            var shown = Shown(info.Url);
            var path = info.FilePath;
            FileStream? file = null;
            try
            {
                var localLength = File.Exists(path) ? new FileInfo(path).Length : 0;
                if (localLength >= 1)
                {
                    Log.Info("file:{0} is existed, length:{1}", path, localLength);
                }

                // A local file of 100 bytes resumes at 90, one of 4 bytes at 0. Stepping back also
                // leaves a complete file a range to ask for: its last 10 bytes match, nothing is
                // written, and the job is done.
                var resumeAt = Math.Max(0, localLength - VerificationBytesLength);
                var url = CacheBreaker.Append(info.Url, DateTime.Now.Ticks);
                using var answer = RangeRequest.Send(url, resumeAt, TimeSpan.FromMilliseconds(ReponseTimeOut), TimeSpan.FromMilliseconds(ReadWriteTimeout));
                // The start lies beyond the server's file, as when 100 local bytes ask from 90 and
                // the server has only 50. With the local file deleted, the next attempt starts at
                // 0.
                if (answer.StatusCode == 416)
                {
                    Log.Error("server:{0} not support breakpoint.delete local file:{1}", shown, path);
                    File.Delete(path);
                    Log.Error("{0} answered 416 Range Not Satisfiable", shown);
                    return false;
                }

                if (answer.StatusCode is not (200 or 206))
                {
                    Log.Error("{0} answered {1}", shown, answer.StatusCode);
                    return false;
                }

                long toCompare;
                // The header decides, not the status code. Without it the body is taken as the
                // whole file, so the local one is deleted and writing starts at 0 with nothing to
                // compare.
                if (!string.IsNullOrEmpty(answer.ContentRange))
                {
                    Log.Info("{0} breakpoint continuation[Content-Range:{1}]", shown, answer.ContentRange);
                    if (RangeStart(answer.ContentRange) != resumeAt)
                    {
                        Log.Error("{0} answered the range {1}, not one from byte {2}", shown, answer.ContentRange, resumeAt);
                        return false;
                    }

                    // Equals the local length less resumeAt: 10 for a file of 100 bytes, 4 for one
                    // of 4.
                    toCompare = Math.Min(localLength, VerificationBytesLength);
                }
                else
                {
                    File.Delete(path);
                    resumeAt = 0;
                    toCompare = 0;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // OpenOrCreate keeps the existing bytes, which the comparison reads and the rest
                // is appended to.
                file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                file.Position = resumeAt;
                info.CurDownloadSize = resumeAt;
                var piece = new byte[PieceLength];
                while (true)
                {
                    if (info.CancelDownload)
                    {
                        // True keeps Work from retrying. IsDone is not set here, and the partial
                        // file stays for a later resume.
                        return true;
                    }

                    var read = answer.Read(piece, 0, piece.Length);
                    if (read == 0)
                    {
                        info.IsDone = true;
                        var finalLength = file.Length;
                        Log.Info("file:{0} download from:{1} is done.[Content-Range:bytes {2}-{3}]", path, shown, resumeAt, finalLength);
                        return true;
                    }

                    var start = 0;
                    // The overlap may arrive over several reads, so toCompare carries over while
                    // start begins anew with each piece. Each ReadByte also moves the file
                    // position, which therefore stands at the old end of the file when the overlap
                    // is used up.
                    while (toCompare > 0 && start < read)
                    {
                        if (file.ReadByte() != piece[start])
                        {
                            Log.Error("cur request file:{0} is not same as the local file:{1}, will delete local file", shown, path);
                            // The stream is closed before the delete, since an open handle without
                            // delete sharing can block it; the null keeps the finally block from
                            // disposing it again.
                            file.Dispose();
                            file = null;
                            File.Delete(path);
                            return false;
                        }

                        start++;
                        toCompare--;
                    }

                    file.Write(piece, start, read - start);
                    info.CurDownloadSize += read - start;
                }
            }
            catch (Exception e) when (e is IOException or HttpRequestException or TimeoutException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error((e.InnerException ?? e).Message);
                return false;
            }
            finally
            {
                file?.Dispose();
            }
        }

        /// <summary>The first byte of "bytes N-M/L"; -1 when the header is not of that form.</summary>
        private static long RangeStart(string contentRange)
        {
            const string unit = "bytes ";
            if (!contentRange.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
            {
                return -1;
            }

            var dash = contentRange.IndexOf('-', unit.Length);
            return dash > unit.Length && long.TryParse(contentRange.AsSpan(unit.Length, dash - unit.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var start)
                ? start
                : -1;
        }
    }
}
