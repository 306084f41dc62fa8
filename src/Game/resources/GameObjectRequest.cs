using Client.Core.Pool;
using Engine.Core;

namespace Client.Resources;

/// <summary>
/// A pooled request for one scene instance of a template in a bundle. The holder releases it once; the instance
/// then waits under the pool for the next request of the same template.
/// </summary>
public sealed class GameObjectRequest : IPoolObject
{
    private Action<GameObjectRequest>? _loadCallBack;

    /// <summary>The pool's key of the (bundle, asset) pair.</summary>
    public int InteralId { get; private set; }

    public string AssetBundleName { get; private set; } = string.Empty;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>The instance; null until the callback, and for a failed request.</summary>
    public GameObject? obj { get; set; }

    public GameObject? RequestObj => obj;

    /// <summary>True while the request sits idle in the pool; false while a caller holds it.</summary>
    public bool IsIdle { get; set; } = true;

    /// <summary>The template could not be loaded or is no scene-object template; the callback still comes.</summary>
    public bool IsFailed { get; private set; }

    public string Error { get; private set; } = string.Empty;

    public void Init(int key, string abName, string resName, Action<GameObjectRequest>? callback)
    {
        InteralId = key;
        AssetBundleName = abName;
        AssetName = resName;
        _loadCallBack = callback;
        IsIdle = false;
        IsFailed = false;
        Error = string.Empty;
    }

    internal void SetFailed(string error)
    {
        IsFailed = true;
        Error = error;
    }

    public void DoGameObjectCallBack() =>
        RequestCallbacks.RunOnce(ref _loadCallBack, this, static r => $"instance callback of {r.AssetBundleName}:{r.AssetName}");

    public void Release(bool deactive) => GameObjectPool.Instance?.Release(this, deactive);

    public void Recycle()
    {
        InteralId = 0;
        AssetBundleName = string.Empty;
        AssetName = string.Empty;
        _loadCallBack = null;
        IsIdle = true;
        IsFailed = false;
        Error = string.Empty;
        if (obj is not null)
        {
            EngineObject.Destroy(obj);
            obj = null;
        }
    }
}
