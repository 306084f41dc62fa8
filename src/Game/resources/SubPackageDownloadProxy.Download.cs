/*
 * Fetches sub-package files over HTTP and reports each finished one back to whoever asked for it.
 * DownloadFile enters a DownloadInfo in the map and the waiting list and starts the thread if none
 * runs; ThreadRun then connects, reads and checks, one small step per loop. Finished files pass
 * through _downloadedQueue to FixedUpdate, where DownloadOver and OnAssetBundleRecompress remove
 * them from the map and run their callbacks. A file whose retries are used up waits in
 * _downloadFailedQueue until RequeueSetAside puts it back. The monitor of _downloadList guards the
 * list, the map, the file in flight and the thread reference; where two locks are nested, the
 * failed queue's is taken first.
 */
using System.Collections;
using System.Diagnostics;
using Client.Core.Messenger;
using Client.Core.Pool;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Web;
using Updater;

namespace Client.Resources;

/// <summary>
/// The download side: one background thread fetches the queued files one after another in steps of at least 20 ms
/// with a byte budget per step, so the speed limit holds; the main thread takes its results every fixed step. Each
/// file lands beside its target under a temporary name and replaces the target only once its size and MD5 match.
/// </summary>
public sealed partial class SubPackageDownloadProxy
{
    /// <summary>
    /// Reconnects allowed after the first attempt, so a file gets three attempts before it is set
    /// aside.
    /// </summary>
    public const int MaxRetryCount = 2;
    /// <summary>
    /// Upper bound of one step's read and the size of the read buffer; at 50 steps a second it
    /// gives 102400 * 50 = 5120000 bytes per second.
    /// </summary>
    public const int MaxUnitPackLenth = 102400;
    /// <summary>
    /// Lower bound of one step's read, so a limit below 1024 * 50 = 51200 bytes per second still
    /// runs at about that speed.
    /// </summary>
    public const int MinUnitPackLenth = 1024;
    public const int PackCountPerSec = 50;

    public static readonly int gMobileSpeed = 1048576;
    /// <summary>
    /// In milliseconds, like the next one; both are read at each connect, so a change applies from
    /// the next connection.
    /// </summary>
    public static int reponseTimeOut = 30000;
    public static int readWriteTimeout = 30000;

    /// <summary>
    /// PackCountPerSec steps of this length make one second (50 * 20 ms); changing one without the
    /// other shifts the real speed away from the limit.
    /// </summary>
    private const int StepMilliseconds = 20;
    private const float SetAsideSeconds = 10f;
    /// <summary>
    /// Bytes of verified entries after which the level walk gives up the rest of its frame.
    /// </summary>
    private const long VerifiedBytesPerFrame = 10485760;
    private const int UnpackedNamesPerStep = 5;

    /// <summary>
    /// Messages from the download thread, kept under the queue's own lock until FixedUpdate logs
    /// them.
    /// </summary>
    private readonly Queue<string> _errorQueue = new();
    private readonly Queue<DownloadInfo> _downloadedQueue = new();
    private readonly LinkedList<DownloadInfo> _downloadFailedQueue = new();
    /// <summary>
    /// Files not yet started, front first. A file in flight or set aside is not in here, though the
    /// map still holds its name.
    /// </summary>
    private readonly LinkedList<DownloadInfo> _downloadList = new();
    private readonly Queue<string> _unPackQueue = new();

    // Guarded by the lock of the waiting list, as the file in flight is: both threads touch it.
    private readonly Dictionary<string, DownloadInfo> _downLoadDic = new(StringComparer.Ordinal);

    private volatile int _downloadSpeedLimit;
    private volatile bool _isThreadRun = true;
    private volatile int _unitSpeed = MaxUnitPackLenth;
    /// <summary>
    /// Ring of the bytes read per step; _downloadFrameIndex is the slot written next.
    /// </summary>
    private int[] _downloadSize = new int[PackCountPerSec];
    private int _downloadFrameIndex;
    private RangeRequest? _downloadResponse;
    private FileStream? _fileWriteStream;
    private DownloadInfo? _curDownloadInfo;
    private byte[] _downloadBytesArr = [];
    /// <summary>
    /// Reconnects left for the file in flight; set when the file is taken from the waiting list.
    /// </summary>
    private int _failRetryCount;
    private long _randomVal;
    /// <summary>
    /// Bytes of the current attempt; a failed attempt puts it back to 0, so TotalDownloadBytes can
    /// fall.
    /// </summary>
    private long _curFileDownloadBytes;
    private long _totalDownloadBytes;
    private long _needDownloadBytes;
    private long _cycleTime = 1000;
    private static SubPackageDownloadProxy? _resolverOwner;
    private static bool _resolverRegistered;

    /// <summary>
    /// Unscaled seconds, written by FixedUpdate and read by the download thread to stamp a file it
    /// sets aside.
    /// </summary>
    private float _curRunTime;
    private Thread? _curThread;
    private bool _listening;

    /// <summary>The result of one step of the download thread.</summary>
    public enum eDownloadState
    {
        None = 0,
        Succ = 1,
        /// <summary>
        /// The attempt is lost but the file stays current, so the next step connects again.
        /// </summary>
        Failed = 2,
        /// <summary>
        /// The file is complete, checked and under its final name.
        /// </summary>
        Over = 3,
        ConnectSucc = 4,
        /// <summary>
        /// The retries are used up and the file has to be set aside.
        /// </summary>
        Abort = 5,
    }

    /// <summary>Where the walk of a "Key_PlayerLevelUp" gets the player's level; start-up hands it in.</summary>
    public static Func<int>? PlayerLevel { get; set; }

    /// <summary>A component exists and a file is in flight or waiting.</summary>
    public static bool IsDownloading
    {
        get
        {
            if (_instance is not { IsDestroyed: false } proxy)
            {
                return false;
            }

            lock (proxy._downloadList)
            {
                // Files set aside after failures are in neither place, so this can be false while
                // some still wait for another try.
                return proxy._curDownloadInfo is not null || proxy._downloadList.Count > 0;
            }
        }
    }

    /// <summary>Bytes per second over the last 50 steps.</summary>
    public long DownLoadSpeed => SpeedOf(_downloadSize, Interlocked.Read(ref _cycleTime));

    /// <summary>
    /// Grows by the entry's size when DownloadFile puts it on the waiting list; a file found on
    /// disk adds nothing.
    /// </summary>
    public long NeedDownloadBytes => Interlocked.Read(ref _needDownloadBytes);

    public long TotalDownloadBytes => Interlocked.Read(ref _totalDownloadBytes) + Interlocked.Read(ref _curFileDownloadBytes);

    /// <summary>Bytes read at most in one step.</summary>
    public int UnitSpeed => _unitSpeed;

    /// <summary>How long the last 50 steps took, in milliseconds.</summary>
    public long CycleMilliseconds => Interlocked.Read(ref _cycleTime);

    /// <summary>The bytes read in each of the last 50 steps, for display.</summary>
    public int[] StepBytes => [.. _downloadSize];

    /// <summary>
    /// The ring's sum divided by the cycle's milliseconds and then multiplied by 1000, in integers (so a cycle
    /// longer than the bytes read shows 0); a cycle of 0 or less counts as 1000.
    /// </summary>
    public static long SpeedOf(IReadOnlyList<int> ring, long cycleTime)
    {
        ArgumentNullException.ThrowIfNull(ring);
        if (cycleTime <= 0)
        {
            cycleTime = 1000;
        }

        long sum = 0;
        foreach (var bytes in ring)
        {
            sum += bytes;
        }

        // The division comes first and drops the remainder: 1048550 bytes in 1000 ms give 1048,
        // shown as 1048000.
        return sum / cycleTime * 1000;
    }

    /// <summary>The limit in bytes per second (0 is 5120000) and the step size that keeps to it.</summary>
    public void SetDownloadSpeed(int speed)
    {
        _downloadSpeedLimit = speed;
        // A running thread uses the new step size from its next read; the stored limit serves a
        // thread that is started later.
        _unitSpeed = UnitOf(speed);
    }

    /// <summary>The "Key_PlayerLevelUp" listener: walks up to the player's level.</summary>
    public void PlayerLvlUp() => StartDownloadFile(PlayerLevel?.Invoke() ?? 1);

    /// <summary>Queues every entry up to the level that is not on the device yet.</summary>
    public void StartDownloadFile(int targetLvl) => StartRoutine(CollectNeedDownLoadFile(targetLvl));

    /// <summary>Asks for one bundle now: it goes to the front of the waiting list; an earlier callback stays.</summary>
    public void DownloadFile(string abName, Action<object[]>? callback, object[]? callbackVal)
    {
        if (GetSubPackage(abName) is not { } entry)
        {
            return;
        }

        lock (_downloadList)
        {
            if (_downLoadDic.TryGetValue(abName, out var queued))
            {
                // The node is null when the file is in flight, set aside or waiting for
                // completion; then its place cannot change and just the callback may be attached.
                var node = _downloadList.Find(queued);
                if (node is not null)
                {
                    // A node must be detached before it can be added again, even to the same list.
                    _downloadList.Remove(node);
                    _downloadList.AddFirst(node);
                }

                if (queued.DownloadCallBack is null)
                {
                    queued.DownloadCallBack = callback;
                    queued.DownloadCallBackVal = callbackVal;
                }

                return;
            }
        }

        // Called outside the lock; the overload looks in the map again under its own lock.
        DownloadFile(entry, false, callback, callbackVal);
    }

    /// <summary>Queues an entry, at the end or in front; a file already on disk with its MD5 is completed on the next fixed step.</summary>
    public void DownloadFile(SubPackage subPackage, bool addToLast, Action<object[]>? callback, object[]? callbackVal)
    {
        ArgumentNullException.ThrowIfNull(subPackage);
        DownloadInfo info;
        lock (_downloadList)
        {
            // A name stays in the map from here until OnAssetBundleRecompress removes it, which
            // keeps one file from being queued twice. The callback of a refused request is
            // dropped.
            if (_downLoadDic.ContainsKey(subPackage.AbName))
            {
                return;
            }

            info = ObjectPool<DownloadInfo>.Instance.Spawn();
            info.Url = subPackage.Url;
            info.FilePath = subPackage.ResDownloadPath;
            info.Package = subPackage;
            info.DownloadCallBack = callback;
            info.DownloadCallBackVal = callbackVal;
            _downLoadDic[subPackage.AbName] = info;
        }

        // The file needs no network, so it skips the waiting list and the thread and goes straight
        // to the finished queue.
        if (subPackage.IsDownLoaded)
        {
            try
            {
                UnPack(subPackage);
            }
            catch (IOException e)
            {
                Log.Error("unpack file:{0} failed: {1}", subPackage.ResDownloadPath, e.Message);
            }

            // Completion waits for FixedUpdate, so the callback does not run inside the caller's
            // own call. A failed unpack is logged above and the entry still completes.
            lock (_downloadedQueue)
            {
                _downloadedQueue.Enqueue(info);
            }

            return;
        }

        lock (_downloadList)
        {
            if (addToLast)
            {
                _downloadList.AddLast(info);
            }
            else
            {
                _downloadList.AddFirst(info);
            }
        }

        // Must follow the insertion, because StartDownload returns without a thread when the list
        // is empty.
        StartDownload();
        Interlocked.Add(ref _needDownloadBytes, subPackage.Size);
    }

    /// <summary>Ends the thread after its current step.</summary>
    public void Close() => _isThreadRun = false;

    /// <summary>Completes a file: verified, served from its download path when recompression failed, its callback called.</summary>
    public void OnAssetBundleRecompress(ResInfo resInfo, bool succ)
    {
        ArgumentNullException.ThrowIfNull(resInfo);
        (resInfo as SubPackage)?.VerificationComplete();
        if (!succ)
        {
            // The recompressed file does not exist, so the entry is pointed at the downloaded one.
            resInfo.UseDownloadPathAsResPath();
        }

        DownloadInfo? info;
        bool empty;
        lock (_downloadList)
        {
            // Without a map entry there is no callback to run, for example after the ending thread
            // has emptied the map.
            if (!_downLoadDic.Remove(resInfo.AbName, out info))
            {
                return;
            }

            empty = _downLoadDic.Count == 0;
        }

        // Copied out first, because going back to the pool clears the fields.
        var (callback, values) = (info.DownloadCallBack, info.DownloadCallBackVal ?? []);
        ObjectPool<DownloadInfo>.Instance.Despawn(info);
        callback?.Invoke(values);
        // Uses the count taken before the callback, so the broadcast goes out even if the callback
        // has just queued another file.
        if (empty)
        {
            Messenger.Broadcast(MessengerKeyDefine.Key_SubPackageDownloadOver);
        }
    }

    /// <summary>A downloaded file: a group pack, or any file while recompression is off, completes at once.</summary>
    public void DownloadOver(DownloadInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var entry = info.Package ?? throw new InvalidOperationException("a finished download has no entry");
        // With recompression on, a single bundle is completed later, once the recompression
        // manager is done with it; its name stays in the map until then.
        if (entry.Group != 0 || !ResUpdateMgr.Instance.NeedRecompressAssetBundle)
        {
            OnAssetBundleRecompress(entry, true);
        }
        else
        {
            AssetBundleRecompressMgr.Instance.RecompressAsync(entry);
        }
    }

    protected override void Awake()
    {
        // The first live component stays the instance, while the resolver below answers for the
        // newest one.
        if (_instance is not { IsDestroyed: false })
        {
            _instance = this;
        }

        Messenger.AddListener(MessengerKeyDefine.Key_PlayerLevelUp, PlayerLvlUp);
        _listening = true;
        if (NetworkStatus.Reachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            // Stores the limit alone; ThreadRun turns it into a step size when it starts: 1048576
            // / 50 = 20971 bytes.
            _downloadSpeedLimit = gMobileSpeed;
        }

        // One registration per process answering for the live component, so no list of an earlier one claims names.
        _resolverOwner = this;
        if (!_resolverRegistered)
        {
            _resolverRegistered = true;
            ResourcePath.RegisterPatchFunc(ResolveWithNewest);
        }
    }

    /// <summary>
    /// Registered once for the process and forwards to the current owner. With no owner it returns
    /// false and an empty path, and ResourcePath goes on to the next resolver or the packaged
    /// files.
    /// </summary>
    private static bool ResolveWithNewest(string abName, out string path)
    {
        path = string.Empty;
        return _resolverOwner?.GetSubpackagePathAndVerify(abName, out path) == true;
    }

    protected override void FixedUpdate()
    {
        // Written before RequeueSetAside runs, which compares the set-aside times with it.
        Volatile.Write(ref _curRunTime, (float)Engine.Loop.Time.UnscaledElapsed);
        lock (_errorQueue)
        {
            // One message per fixed step, so a burst of errors is spread over several steps.
            if (_errorQueue.TryDequeue(out var error))
            {
                Log.Error(error);
            }
        }

        DownloadInfo[] downloaded;
        lock (_downloadedQueue)
        {
            // Copied and cleared under the lock, then handled outside it: a callback may call
            // DownloadFile, which can enqueue here again and would disturb a loop over the queue
            // itself. Such a file is handled in the next step.
            downloaded = [.. _downloadedQueue];
            _downloadedQueue.Clear();
        }

        foreach (var info in downloaded)
        {
            DownloadOver(info);
        }

        HandleUnpacked();
        RequeueSetAside();
    }

    private static int UnitOf(int limit)
    {
        if (limit == 0)
        {
            limit = MaxUnitPackLenth * PackCountPerSec;
        }

        // Limit to bytes per step: 0 becomes 5120000 and gives 102400; 1048576 gives 20971; 10000
        // gives 200, raised to 1024; 10000000 gives 200000, cut to 102400.
        return Math.Min(Math.Max(limit / PackCountPerSec, MinUnitPackLenth), MaxUnitPackLenth);
    }

    private void OnDestroyDownloads()
    {
        _isThreadRun = false;
        // The flag keeps a second call from removing the listener again.
        if (_listening)
        {
            Messenger.RemoveListener(MessengerKeyDefine.Key_PlayerLevelUp, PlayerLvlUp);
            _listening = false;
        }
    }

    private void HandleUnpacked()
    {
        var names = new List<string>();
        lock (_unPackQueue)
        {
            // Takes a few names per step, which bounds the file work below; the rest stay queued.
            // The lock is released before any file is touched.
            while (names.Count < UnpackedNamesPerStep && _unPackQueue.TryDequeue(out var name))
            {
                names.Add(name);
            }
        }

        foreach (var name in names)
        {
            // A name that the sub-package list does not hold is skipped.
            if (GetSubPackage(name) is not { } entry)
            {
                continue;
            }

            if (entry.HasVerification)
            {
                try
                {
                    File.Delete(entry.ResDownloadPath);
                }
                catch (IOException)
                {
                    // The unpacked copy is only spare once the entry is verified; it may stay.
                }
            }
            else
            {
                // The unpacked file lies at the download path, so when its MD5 fits, DownloadFile
                // completes it without the network; otherwise it is fetched like any other.
                DownloadFile(entry, true, null, []);
            }
        }
    }

    private void RequeueSetAside()
    {
        lock (_downloadFailedQueue)
        {
            var node = _downloadFailedQueue.First;
            while (node is not null)
            {
                // Read before the removal, which clears the node's links.
                var next = node.Next;
                // A file set aside at second 100 goes back in the first fixed step after second
                // 110, behind the files already waiting.
                if (node.Value.LastDownloadFialedTime < _curRunTime - SetAsideSeconds)
                {
                    _downloadFailedQueue.Remove(node);
                    // Taken inside the failed queue's lock; code that needs both must keep this
                    // order, or the two threads could block each other.
                    lock (_downloadList)
                    {
                        _downloadList.AddLast(node.Value);
                    }
                }

                node = next;
            }
        }
    }

    private void StartDownload()
    {
        lock (_downloadList)
        {
            // Counts waiting files alone, so the message also goes out when a file joins a list
            // the thread has just emptied.
            if (_downloadList.Count == 1)
            {
                Messenger.Broadcast(MessengerKeyDefine.Key_SubPackageDownloadBegin);
            }

            // One thread at a time: _curThread is reset under this same lock when the thread
            // leaves its loop.
            if (_downloadList.Count == 0 || _curThread is not null)
            {
                return;
            }

            // The clock gives a later run other starting values for the request addresses than an
            // earlier one had.
            _randomVal = DateTime.Now.Ticks;
            // Set before the start, since an earlier Close leaves it false and the loop would end
            // at once.
            _isThreadRun = true;
            _curThread = new Thread(ThreadRun) { IsBackground = true, Name = "SubPackageDownload" };
            _curThread.Start();
        }
    }

    private IEnumerator CollectNeedDownLoadFile(int lvl)
    {
        long counter = 0;
        // The walk can span several frames, so it goes over a copy that changes to the list cannot
        // disturb.
        foreach (var entry in _packageList.ToArray())
        {
            // The first entry above the level ends the walk, which relies on the list being in
            // ascending NeedLvl order.
            if (entry.NeedLvl > lvl)
            {
                Messenger.Broadcast(MessengerKeyDefine.Key_SubPackageVerifyOver);
                yield break;
            }

            if (entry.HasVerification || IsQueued(entry.AbName))
            {
                continue;
            }

            // A name the update manager already holds counts as verified here and is not
            // downloaded.
            if (ResUpdateMgr.Instance.TryGetValue(entry.AbName, out _))
            {
                entry.VerificationComplete();
                continue;
            }

            if (entry.CheckVerification())
            {
                counter += entry.Size;
                // Testing files takes time, so the walk pauses for a frame after enough bytes:
                // with entries of 4194304 bytes, after the third (12582912).
                if (counter >= VerifiedBytesPerFrame)
                {
                    yield return null;
                    counter = 0;
                }
            }
            else
            {
                // Added at the end, so the files are fetched in list order unless one is asked for
                // by name.
                DownloadFile(entry, true, null, []);
            }
        }
    }

    private bool IsQueued(string abName)
    {
        lock (_downloadList)
        {
            // True for files in flight, set aside or awaiting completion too, not just for waiting
            // ones.
            return _downLoadDic.ContainsKey(abName);
        }
    }

    private void ThreadRun()
    {
        // As large as the biggest step size, so a speed change in mid-file cannot ask for more
        // than the buffer holds.
        _downloadBytesArr = new byte[MaxUnitPackLenth];
        _downloadSize = new int[PackCountPerSec];
        _downloadFrameIndex = 0;
        ClearDownloadData();
        lock (_downloadList)
        {
            _curDownloadInfo = null;
        }

        _unitSpeed = UnitOf(_downloadSpeedLimit);
        var cycle = new Stopwatch();
        // Stands in as one second until the first 50 steps have been timed.
        Interlocked.Exchange(ref _cycleTime, 1000);
        var step = new Stopwatch();
        while (_isThreadRun)
        {
            // The index is back at 0 after 50 steps, so the stopwatch now holds the length of the
            // cycle just ended and starts on the next.
            if (_downloadFrameIndex == 0)
            {
                if (cycle.IsRunning)
                {
                    cycle.Stop();
                    Interlocked.Exchange(ref _cycleTime, cycle.ElapsedMilliseconds);
                    cycle.Reset();
                }

                cycle.Start();
            }

            step.Start();
            var (state, read) = DownloadStep();
            // None, Succ and ConnectSucc need no follow-up; the next step simply carries on.
            switch (state)
            {
                case eDownloadState.Failed:
                    ClearDownloadData();
                    break;
                case eDownloadState.Abort:
                    SetAside();
                    break;
                case eDownloadState.Over:
                    Finish();
                    break;
            }

            // Steps without data are recorded as 0, so the shown speed falls while the thread is
            // idle or connecting.
            _downloadSize[_downloadFrameIndex] = read;
            _downloadFrameIndex = (_downloadFrameIndex + 1) % PackCountPerSec;
            step.Stop();
            // A step that took 7 ms sleeps another 13. At most one unit is read per step, so this
            // wait is what holds the speed limit.
            if (step.ElapsedMilliseconds < StepMilliseconds)
            {
                Thread.Sleep(StepMilliseconds - (int)step.ElapsedMilliseconds);
            }

            step.Reset();
        }

        ClearDownloadData();
        ClearDownloadQueue();
    }

    private void SetAside()
    {
        // The state Abort is returned just when a file is current, so this is not null. Its name
        // stays in the map, which keeps the level walk from queueing it a second time.
        var info = _curDownloadInfo!;
        lock (_downloadFailedQueue)
        {
            info.LastDownloadFialedTime = Volatile.Read(ref _curRunTime);
            if (!_downloadFailedQueue.Contains(info))
            {
                _downloadFailedQueue.AddLast(info);
            }
        }

        lock (_downloadList)
        {
            _curDownloadInfo = null;
        }

        ClearDownloadData();
    }

    private void Finish()
    {
        var info = _curDownloadInfo!;
        if (info.Package is { Group: > 0 } pack)
        {
            try
            {
                // A pack is unpacked here on the download thread, so the main thread does not wait
                // for it. A failure is reported and the pack is still handed over.
                UnPack(pack);
            }
            catch (IOException e)
            {
                Report($"{e.GetType().Name}: {e.Message}\n{HttpDownload.Shown(info.Url)}");
            }
        }

        lock (_downloadedQueue)
        {
            _downloadedQueue.Enqueue(info);
        }

        // Must come before ClearDownloadData, which sets the current count to 0.
        Interlocked.Add(ref _totalDownloadBytes, Interlocked.Read(ref _curFileDownloadBytes));
        lock (_downloadList)
        {
            _curDownloadInfo = null;
        }

        ClearDownloadData();
    }

    /// <summary>Leaving the thread empties the waiting list and the map under their lock.</summary>
    private void ClearDownloadQueue()
    {
        lock (_downloadList)
        {
            _downloadList.Clear();
            _downLoadDic.Clear();
            _curDownloadInfo = null;
            // Reset together with the list and the map, so the next StartDownload sees an empty
            // state and may start a new thread.
            _curThread = null;
        }
    }

    private void ClearDownloadData()
    {
        _downloadResponse?.Dispose();
        _downloadResponse = null;
        // A stream still open here belongs to an unfinished file, so its temporary file is
        // deleted. After a finished file ReadStep has already set the stream to null.
        if (_fileWriteStream is { } file)
        {
            var temporary = file.Name;
            // Closed before the deletion, because the file was opened without sharing.
            file.Dispose();
            TryDelete(temporary);
        }

        _fileWriteStream = null;
        Interlocked.Exchange(ref _curFileDownloadBytes, 0);
    }

    private (eDownloadState State, int Read) DownloadStep()
    {
        var info = _curDownloadInfo;
        // With a connection open, the step reads. A current file without a connection means its
        // last attempt failed, and the code below connects again.
        if (_downloadResponse is not null && info is not null)
        {
            return ReadStep(info);
        }

        lock (_downloadList)
        {
            if (_curDownloadInfo is null && _downloadList.Count == 0)
            {
                return (eDownloadState.None, 0);
            }

            if (_curDownloadInfo is not null)
            {
                // Starting from 2, the failures leave 1, then 0, and both reconnect; the third
                // gives -1 and aborts.
                _failRetryCount--;
                if (_failRetryCount < 0)
                {
                    return (eDownloadState.Abort, 0);
                }
            }
            else
            {
                _curDownloadInfo = _downloadList.First!.Value;
                _downloadList.RemoveFirst();
                _failRetryCount = MaxRetryCount;
            }

            info = _curDownloadInfo;
        }

        // Outside the lock, since connecting can last as long as the timeout and the main thread
        // needs the same lock.
        return (Connect(info), 0);
    }

    private eDownloadState Connect(DownloadInfo info)
    {
        try
        {
            // The value differs in each attempt, so a retry does not ask for the same address
            // again.
            var url = CacheBreaker.Append(info.Url, _randomVal++);
            _downloadResponse = RangeRequest.Send(url, 0, TimeSpan.FromMilliseconds(reponseTimeOut), TimeSpan.FromMilliseconds(readWriteTimeout));
            if (_downloadResponse.StatusCode is not (200 or 206))
            {
                Report($"the server answered {_downloadResponse.StatusCode}\n{HttpDownload.Shown(info.Url)}");
                // The response stays open here; ThreadRun closes it through ClearDownloadData on
                // Failed.
                return eDownloadState.Failed;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(info.FilePath)!);
            // Create empties any left-over temporary file, so an attempt writes the file from its
            // beginning.
            _fileWriteStream = new FileStream(info.FilePath + ResUpdateMgr.DownloadingSuffix, FileMode.Create, FileAccess.Write, FileShare.None);
            return eDownloadState.ConnectSucc;
        }
        catch (Exception e) when (e is IOException or HttpRequestException or TimeoutException or UnauthorizedAccessException or ArgumentException)
        {
            Report($"{e.GetType().Name}: {e.Message}\n{HttpDownload.Shown(info.Url)}");
            return eDownloadState.Failed;
        }
    }

    private (eDownloadState State, int Read) ReadStep(DownloadInfo info)
    {
        try
        {
            // May return fewer bytes than asked for; 0 means the server's data has ended.
            var read = _downloadResponse!.Read(_downloadBytesArr, 0, _unitSpeed);
            if (read > 0)
            {
                _fileWriteStream!.Write(_downloadBytesArr, 0, read);
                Interlocked.Add(ref _curFileDownloadBytes, read);
                return (eDownloadState.Succ, read);
            }

            var temporary = _fileWriteStream!.Name;
            // Closing writes out buffered data and releases the file, which the check and the move
            // below need.
            _fileWriteStream.Dispose();
            _fileWriteStream = null;
            if (!MatchesEntry(temporary, info.Package!))
            {
                Report(string.Format(System.Globalization.CultureInfo.InvariantCulture, "The md5 for {0} is not equal", info.FilePath));
                // Deleted here, because the stream is already null and ClearDownloadData would
                // leave the file. The failure uses up one retry like a lost connection.
                TryDelete(temporary);
                return (eDownloadState.Failed, 0);
            }

            // Both names lie in the same folder, so the target is replaced by a rename and not by
            // a slow copy.
            File.Move(temporary, info.FilePath, overwrite: true);
            return (eDownloadState.Over, 0);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or TimeoutException or UnauthorizedAccessException)
        {
            Report($"{e.GetType().Name}: {e.Message}\n{HttpDownload.Shown(info.Url)}");
            // If the stream is still open, ClearDownloadData closes it and deletes the partial
            // file.
            return (eDownloadState.Failed, 0);
        }
    }

    private void Report(string message)
    {
        lock (_errorQueue)
        {
            // Queued instead of logged, so the download thread leaves logging to the main thread.
            _errorQueue.Enqueue(message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A temporary file left behind is truncated by the next attempt.
        }
    }

    /// <summary>One queued file, pooled; going back to the pool clears every field.</summary>
    public sealed class DownloadInfo : IPoolObject
    {
        public string Url { get; set; } = string.Empty;

        public string FilePath { get; set; } = string.Empty;

        public SubPackage? Package { get; set; }

        /// <summary>
        /// Runs on the main thread when the file completes, with DownloadCallBackVal or an empty
        /// array if that is null.
        /// </summary>
        public Action<object[]>? DownloadCallBack { get; set; }

        public object[]? DownloadCallBackVal { get; set; }

        /// <summary>
        /// In the seconds of _curRunTime; it has a meaning only while the file is set aside.
        /// </summary>
        public float LastDownloadFialedTime { get; set; }

        /// <summary>
        /// Dropping the references keeps an idle pooled object from holding an entry or a callback
        /// alive.
        /// </summary>
        public void Recycle()
        {
            (Url, FilePath, Package, DownloadCallBack, DownloadCallBackVal, LastDownloadFialedTime) = (string.Empty, string.Empty, null, null, null, 0f);
        }
    }
}
