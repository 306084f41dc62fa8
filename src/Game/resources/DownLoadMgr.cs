using Engine.Diagnostics;
using Engine.Web;

namespace Updater;

/// <summary>
/// The download queue: files are fetched one after another, in the order added, each task with its progress and
/// completion function. Both functions are called on the web client's event thread. The web client exists only
/// while tasks are worked.
/// </summary>
public sealed class DownLoadMgr : Singleton<DownLoadMgr>
{
    // One lock over the waiting list, the working flag and the client: tasks are added on one thread and the next
    // one is started, or everything stopped, on the web client's.
    private readonly object _gate = new();
    private FileDownloader? _webClient;
    private bool _bWorking;
    private readonly List<Task> _taskSet = [];

    /// <summary>A download is running.</summary>
    public bool IsWorking
    {
        get
        {
            lock (_gate)
            {
                return _bWorking;
            }
        }
    }

    /// <summary>Tasks waiting, the running one not counted.</summary>
    public int WaitingCount
    {
        get
        {
            lock (_gate)
            {
                return _taskSet.Count;
            }
        }
    }

    public void AddTask(string url, string localPath, Action<Task, DownloadProgress>? progressFun, Action<bool, Task>? completeFun)
    {
        lock (_gate)
        {
            _taskSet.Add(new Task(url, localPath, progressFun, completeFun));
            if (!_bWorking)
            {
                popUpDownLoad();
            }
        }
    }

    /// <summary>Drops every waiting task and releases the web client; the running download ends cancelled, its completion reporting false.</summary>
    public void StopAllTask()
    {
        lock (_gate)
        {
            _taskSet.Clear();
            ReleaseWebClient();
        }
    }

    /// <summary>Starts the first waiting task unless a download runs or nothing waits.</summary>
    public void popUpDownLoad()
    {
        lock (_gate)
        {
            if (_bWorking || _taskSet.Count == 0)
            {
                return;
            }

            _bWorking = true;
            var task = _taskSet[0];
            _taskSet.RemoveAt(0);
            DownLoad(task);
        }
    }

    public void DownLoad(Task task)
    {
        lock (_gate)
        {
            if (_webClient is null)
            {
                _webClient = new FileDownloader();
                _webClient.ProgressChanged += DownloadProgressChanged;
                _webClient.Completed += DownloadFileCompleted;
            }

            var client = _webClient;
            try
            {
                // The downloader makes the target's folder and creates or overwrites the file.
                client.DownloadFileAsync(task._url, task._localPath, task);
            }
            catch (ArgumentException refused)
            {
                // An address the transport rule refuses fails like any download, and the queue goes on, on a thread
                // of its own: the completion function may take this lock again, and here it is held.
                ThreadPool.QueueUserWorkItem(_ => DownloadFileCompleted(new DownloadCompletion(task, refused, false)));
            }
        }
    }

    public void DownloadProgressChanged(DownloadProgress e)
    {
        if (e.Token is Task { _progressFun: { } progress } task)
        {
            progress(task, e);
        }
    }

    public void DownloadFileCompleted(DownloadCompletion e)
    {
        lock (_gate)
        {
            _bWorking = false;
        }

        if (e.Token is not Task task)
        {
            return;
        }

        var success = e.Succeeded;
        if (!success)
        {
            task.Failure = e.Error?.Message ?? "cancelled";
            Log.Error("down load fail! url={0}, error={1})", Shown(task._url), e.Error?.Message ?? "null");
        }

        task._completeFun?.Invoke(success, task);
        lock (_gate)
        {
            // The completion function may have added a task and so started the next download; that one stays.
            if (_bWorking)
            {
                return;
            }

            if (_taskSet.Count == 0)
            {
                ReleaseWebClient();
            }
            else
            {
                popUpDownLoad();
            }
        }
    }

    // Addresses reach the log without their query, which may carry tokens.
    private static string Shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? WebAddress.Redact(uri) : url.Split('?', 2)[0];

    private void ReleaseWebClient()
    {
        if (_webClient is null)
        {
            return;
        }

        _webClient.CancelAsync();
        _webClient.Dispose();
        _webClient = null;
    }

    /// <summary>One file to fetch: its address, its target and the two functions.</summary>
    public sealed class Task(string url, string localPath, Action<Task, DownloadProgress>? progressFun, Action<bool, Task>? completeFun)
    {
        public string _url { get; } = url;

        public string _localPath { get; } = localPath;

        public Action<Task, DownloadProgress>? _progressFun { get; } = progressFun;

        public Action<bool, Task>? _completeFun { get; } = completeFun;

        /// <summary>Why the download failed (the server's status line, the transport's reason), once it has; set before the completion function runs.</summary>
        public string? Failure { get; internal set; }
    }
}
