using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Shell.Bridge;
using Client.Shell.LoginRoad;
using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Shell.Store;

/// <summary>
/// The ad plugin over the app module: loads and shows by the row's platform ad id and keeps one load state per
/// platform id, so rows naming one unit share it. A load the module never answers falls back to
/// <see cref="eAdLoadState.None"/> after <see cref="LoadTimeoutSeconds"/>, so the ad can be asked for again.
/// </summary>
public sealed class U8AdPlugin : AdPluginBase
{
    private readonly Dictionary<string, eAdLoadState> _mLoadStateDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Routine> _loadTimeouts = new(StringComparer.Ordinal);

    /// <summary>Game seconds a load may wait for its answer; a setting of the build, 0 for no time-out.</summary>
    public static float LoadTimeoutSeconds { get; set; } = 60f;

    public IReadOnlyDictionary<string, eAdLoadState> mLoadStateDic => _mLoadStateDic;

    public override void Init()
    {
        NtModule.OnAdVideoPlayComplete += OnAdVideoPlayComplete;
        NtModule.OnAdVideoLoadSucc += OnAdVideoLoadSucc;
        NtModule.OnAdVideoClosed += OnAdVideoClosed;
    }

    public override void Clear()
    {
        base.Clear();
        foreach (var timeout in _loadTimeouts.Values)
        {
            timeout.Stop();
        }

        _loadTimeouts.Clear();
        _mLoadStateDic.Clear();
    }

    public override eAdLoadState GetLoadState(int id) =>
        GetAdConfig(id) is { } config ? _mLoadStateDic.GetValueOrDefault(config.PlatformId) : eAdLoadState.None;

    public override void DoLoad(int id)
    {
        if (GetAdConfig(id) is not { } config)
        {
            return;
        }

        _mLoadStateDic[config.PlatformId] = eAdLoadState.Loading;
        StartLoadTimeout(config.PlatformId);
        NtModule.LoadAdVideo(new JsonObject
        {
            ["code_id"] = config.PlatformId,
            ["user_id"] = UserId,
            ["extra"] = config.ServerCallbackUrl,
        }.ToJsonString());
    }

    public override void DoShow()
    {
        if (GetAdConfig(CurId) is not { } config)
        {
            return;
        }

        NtModule.ShowAdVideo(new JsonObject
        {
            ["code_id"] = config.PlatformId,
            ["user_id"] = UserId,
            ["orientation"] = 2,
            ["extra"] = config.ServerCallbackUrl,
        }.ToJsonString());
    }

    public void OnAdVideoLoadSucc(string platformId)
    {
        if (string.IsNullOrEmpty(platformId))
        {
            return;
        }

        StopLoadTimeout(platformId);
        _mLoadStateDic[platformId] = eAdLoadState.Loaded;
        if (GetAdConfig(CurId) is { } current && current.PlatformId == platformId)
        {
            Show(CurId);
        }
    }

    /// <summary>An empty answer is a completed view; otherwise only a true "rewardVerify" is.</summary>
    public void OnAdVideoPlayComplete(string text) => OnAdCompleted(string.IsNullOrEmpty(text) || RewardVerified(text));

    public void OnAdVideoClosed(string text)
    {
        if (CurId > 0)
        {
            OnAdCompleted(false);
        }
    }

    /// <summary>Leaves the bridge's events; the process-wide manager's plugin is replaced only when tests start afresh.</summary>
    internal void Detach()
    {
        Clear();
        NtModule.OnAdVideoPlayComplete -= OnAdVideoPlayComplete;
        NtModule.OnAdVideoLoadSucc -= OnAdVideoLoadSucc;
        NtModule.OnAdVideoClosed -= OnAdVideoClosed;
    }

    private static string UserId => GameClient.Instance?.Login.UserId ?? string.Empty;

    private static bool RewardVerified(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject answer
                && answer["rewardVerify"] is JsonValue value
                && value.GetValueKind() == JsonValueKind.True;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void StartLoadTimeout(string platformId)
    {
        StopLoadTimeout(platformId);
        if (LoadTimeoutSeconds <= 0)
        {
            return;
        }

        if (GameClient.Instance is not { } client)
        {
            Log.Warning("ad {0} loads without a time-out: there is no client root to wait on", platformId);
            return;
        }

        _loadTimeouts[platformId] = client.DelayCall(LoadTimeoutSeconds, () =>
        {
            _loadTimeouts.Remove(platformId);
            if (_mLoadStateDic.GetValueOrDefault(platformId) == eAdLoadState.Loading)
            {
                _mLoadStateDic[platformId] = eAdLoadState.None;
                Log.Warning("ad {0} got no load answer within {1} s; it may be asked for again", platformId, LoadTimeoutSeconds);
            }
        });
    }

    private void StopLoadTimeout(string platformId)
    {
        if (_loadTimeouts.Remove(platformId, out var timeout))
        {
            timeout.Stop();
        }
    }
}
