using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>
/// Loads built-in resources (addressed by path, not by bundle) in the background, a bounded number at a time, and
/// hands each one to its caller's callback with the caller's token. Nothing in the client adds it; code that wants it
/// puts it on a persistent object.
/// </summary>
public sealed class ResourseManager : Behaviour
{
    /// <summary>A load starts only while at most this many are in flight, so one more than this runs at once.</summary>
    private const int InFlightBeforeStart = 10;

    private static ResourseManager? _self;

    private readonly List<InitInfo> _requestLst = [];
    private int _requestCount;

    public delegate void AssetCallback(BundleAsset? asset, object? name);

    public static ResourseManager? Instance => _self is { IsDestroyed: false } self ? self : null;

    /// <summary>Loads started and not yet delivered.</summary>
    public int RequestCount => _requestCount;

    /// <summary>How a load is started; the built-in resources of the holder unless a test hands in its own.</summary>
    internal Func<string, Task<BundleAsset?>> Loader { get; set; } = LoadFromHolder;

    /// <summary>Queues a load; nothing starts before the next fixed step.</summary>
    public void InitAsset(string path, object? name, AssetCallback callback)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(callback);
        _requestLst.Add(new InitInfo(path, name, callback));
    }

    protected override void Awake() => _self = this;

    protected override void OnDestroy()
    {
        if (_self == this)
        {
            _self = null;
        }
    }

    protected override void FixedUpdate()
    {
        var i = 0;
        while (i < _requestLst.Count)
        {
            var info = _requestLst[i];
            if (info.Request is null)
            {
                if (_requestCount > InFlightBeforeStart)
                {
                    return;
                }

                info.Request = Start(info.Path);
                _requestCount++;
                i++;
            }
            else if (info.Request.IsCompleted)
            {
                _requestLst.RemoveAt(i);
                _requestCount--;
                info.Callback(info.Request.IsCompletedSuccessfully ? info.Request.Result : null, info.Name);
            }
            else
            {
                i++;
            }
        }
    }

    private Task<BundleAsset?> Start(string path)
    {
        try
        {
            return Loader(path);
        }
        catch (ArgumentException e)
        {
            // A refused path has no resource, as a missing one has none.
            Log.Error(e.Message);
            return Task.FromResult<BundleAsset?>(null);
        }
    }

    private static Task<BundleAsset?> LoadFromHolder(string path) =>
        (BuiltinResourceHolder.Resources ?? throw new InvalidOperationException($"the built-in resources are not set; \"{path}\" cannot be loaded")).LoadAsync(path);

    private sealed class InitInfo(string path, object? name, AssetCallback callback)
    {
        public string Path { get; } = path;

        public object? Name { get; } = name;

        public AssetCallback Callback { get; } = callback;

        public Task<BundleAsset?>? Request { get; set; }
    }
}
