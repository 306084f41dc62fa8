using Client.Core.Utils;
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Resources;

public sealed partial class AssetBundleManager
{
    /// <summary>The manager's record of one bundle: holds, load state, free time and, once loaded, the bundle.</summary>
    public abstract class AssetBundleRef
    {
        internal int mRefCnt;
        private readonly AssetBundleManager _owner;
        private AssetBundleRef[]? _dependencies;

        protected AssetBundleRef(AssetBundleManager owner, string abName, string[]? dependencies)
        {
            _owner = owner;
            AssetBundleName = abName;
            AllDependencies = dependencies ?? [];
        }

        public string AssetBundleName { get; }

        public AssetBundle? Bundle { get; protected set; }

        public virtual bool IsDone => false;

        public AssetBundleLoadState LoadState { get; internal set; } = AssetBundleLoadState.UnLoad;

        public string[] AllDependencies { get; private set; }

        /// <summary>Engine game time at which the last hold was given back; 0 while held.</summary>
        public double FreeTime { get; private set; }

        /// <summary>Why the last load ended without a bundle; what the failed requests are told.</summary>
        public string LoadError { get; protected set; } = string.Empty;

        public int RefCount => mRefCnt;

        /// <summary>The dependencies as references, looked up once; the names are dropped afterwards.</summary>
        public AssetBundleRef[] AllDependenciesRef
        {
            get
            {
                if (_dependencies is null)
                {
                    var refs = new List<AssetBundleRef>(AllDependencies.Length);
                    foreach (var name in AllDependencies)
                    {
                        if (_owner._assetBundleRefsDic.TryGetValue(name, out var dependency))
                        {
                            refs.Add(dependency);
                        }
                        else
                        {
                            Log.Error("AssetBundle:{0} needs {1}, which is not registered", AssetBundleName, name);
                        }
                    }

                    _dependencies = [.. refs];
                    AllDependencies = [];
                }

                return _dependencies;
            }
        }

        protected BundleIO Io => _owner.Io;

        public void IncreaseRef()
        {
            FreeTime = 0;
            mRefCnt = mRefCnt < 1 ? 1 : mRefCnt + 1;
        }

        public void DecreaseRef(double now)
        {
            if (mRefCnt < 2)
            {
                FreeTime = now;
            }

            mRefCnt = Math.Max(0, mRefCnt - 1);
        }

        public bool IsUnused() => mRefCnt <= 0;

        /// <summary>Unloads the bundle and every asset read from it.</summary>
        public virtual void ReleaseBundle()
        {
            LoadState = AssetBundleLoadState.UnLoad;
            if (Bundle is not null)
            {
                Bundle.Unload();
                Bundle = null;
                FreeTime = 0;
            }
        }

        public abstract void StartLoadBundle(string path);

        internal void MarkUnavailable() => LoadError = "a path resolver claims it but has no file for it on this device";

        public override string ToString() => $"{AssetBundleName} ({LoadState}, {mRefCnt} holds)";
    }

    /// <summary>A plain bundle file, read with one asynchronous load and no retry.</summary>
    public sealed class AssetBundleFileRef(AssetBundleManager owner, string abName, string[]? dependencies)
        : AssetBundleRef(owner, abName, dependencies)
    {
        private Task<AssetBundle>? _request;

        public override bool IsDone
        {
            get
            {
                if (_request is null)
                {
                    return Bundle is not null;
                }

                if (!_request.IsCompleted)
                {
                    return false;
                }

                if (_request.IsCompletedSuccessfully)
                {
                    Bundle = _request.Result;
                }
                else
                {
                    LoadError = FailureOf(_request);
                }

                _request = null;
                return true;
            }
        }

        public override void StartLoadBundle(string path)
        {
            if (Bundle is not null || _request is not null)
            {
                return;
            }

            LoadError = string.Empty;
            _request = Io.LoadFromFileAsync(path, AssetBundleName);
        }
    }

    /// <summary>
    /// A bundle read whole and loaded from memory, deciphered first when it is enciphered. A failed read, a
    /// failed deciphering or bytes that are no bundle count as one failed attempt; the reference makes at most
    /// <see cref="MaxRetryCount"/> more attempts in its whole life.
    /// </summary>
    public sealed class AssetBundleWebRef(AssetBundleManager owner, string abName, string[]? dependencies, bool isEncrypted)
        : AssetBundleRef(owner, abName, dependencies)
    {
        public static int MaxRetryCount = 3;

        private Task<byte[]>? _webRequest;
        private int _failRetryCount;

        public bool IsEncrypted { get; } = isEncrypted;

        /// <summary>The path of the last load.</summary>
        public string Url { get; private set; } = string.Empty;

        public string RandomUrl => Utils.GetFileUrl(Url);

        public int FailedAttempts => _failRetryCount;

        public override bool IsDone
        {
            get
            {
                if (_webRequest is null)
                {
                    return Bundle is not null;
                }

                if (!_webRequest.IsCompleted)
                {
                    return false;
                }

                var request = _webRequest;
                _webRequest = null;
                if (!request.IsCompletedSuccessfully)
                {
                    LoadError = FailureOf(request);
                    Log.Warning("AssetBundleWebRef file:{0} download error:{1}", Url, LoadError);
                }
                else
                {
                    Bundle = Open(request.Result);
                }

                if (Bundle is not null)
                {
                    return true;
                }

                var before = _failRetryCount++;
                if (before < MaxRetryCount)
                {
                    StartLoadBundle(Url);
                    return false;
                }

                Log.Error("AssetBundleWebRef file:{0} download error:{1}", Url, LoadError);
                return true;
            }
        }

        public override void StartLoadBundle(string path)
        {
            if (Bundle is not null || _webRequest is not null)
            {
                return;
            }

            Url = path;
            _webRequest = StartRead(RandomUrl);
        }

        // A read that fails before it starts (a missing file throws at once) counts as a failed attempt like any
        // other; thrown from here it would leave the reference Loading with no read to wait for.
        private Task<byte[]> StartRead(string url)
        {
            try
            {
                return Io.ReadAllBytesAsync(url);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return Task.FromException<byte[]>(e);
            }
        }

        private AssetBundle? Open(byte[] bytes)
        {
            try
            {
                // The plain bytes live only in memory; they are never written anywhere.
                var plain = IsEncrypted ? AESCryptoTextProvider.DecryptBytes(bytes, AssetBundleName) : bytes;
                return AssetBundle.LoadFromMemory(plain, AssetBundleName);
            }
            catch (Exception e) when (e is AssetBundleException or InvalidOperationException)
            {
                LoadError = e.Message;
                Log.Warning("AssetBundleWebRef file:{0} could not be opened: {1}", Url, e.Message);
                return null;
            }
        }
    }

    private static string FailureOf(Task task) =>
        task.Exception?.GetBaseException().Message ?? "the load was cancelled";
}
