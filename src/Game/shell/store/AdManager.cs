using System.Collections;
using Client.Core.Messenger;
using Client.Core.Table;
using Client.Shell.LoginRoad;
using Client.Ui;
using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Shell.Store;

/// <summary>
/// Rewarded ads: the "ad" table, whether ads are open at all, and the one plugin that shows them. The reward is
/// "Key_AdVideoPlayComplete" with the ad id, broadcast a frame after the ad was watched (or at once skipped, where
/// ads are not supported), so a window never grants it inside the call that asked for the ad.
/// </summary>
public sealed class AdManager
{
    private static AdManager? _instance;

    private readonly Dictionary<int, AdConfig> _mAdIdsDic = [];

    private AdManager(AdPluginBase plugin)
    {
        mAdPlugin = plugin;
        plugin.Init();
    }

    public static AdManager Instance => _instance ??= new AdManager(new U8AdPlugin());

    /// <summary>Only the scripts change it; ads start unsupported, so a reward comes without one.</summary>
    public static eAdOpenState AdOpenState { get; set; } = eAdOpenState.NotSupport;

    public IReadOnlyDictionary<int, AdConfig> mAdIdsDic => _mAdIdsDic;

    public AdPluginBase mAdPlugin { get; }

    /// <summary>The handler of the table "ad": a later row with the same id replaces the earlier one.</summary>
    public void LoadConfig(string tableName, byte[] bytes)
    {
        var table = new TabFileEx(bytes, tableName);
        for (var row = 3; row <= table.Rows; row++)
        {
            var id = table.GetInt32(row, "Id");
            if (id == 0)
            {
                // Id 0 is the plugin's "no ad", so such a row could never be shown.
                Log.Error("table \"{0}\" row {1} has no Id; the row is skipped", tableName, row);
                continue;
            }

            _mAdIdsDic[id] = new AdConfig
            {
                Id = id,
                PlatformId = table.GetString(row, "AndroidId"),
                ServerCallbackUrl = table.GetString(row, "ServerCallbackUrl"),
            };
        }
    }

    public AdConfig? GetAdConfig(int id) => _mAdIdsDic.GetValueOrDefault(id);

    public AdConfig? GetAdConfigByPlatformId(string platformId)
    {
        foreach (var config in _mAdIdsDic.Values)
        {
            if (config.PlatformId == platformId)
            {
                return config;
            }
        }

        return null;
    }

    public void Preload(int id)
    {
        if (AdOpenState == eAdOpenState.Opened && _mAdIdsDic.ContainsKey(id))
        {
            mAdPlugin.Load(id);
        }
    }

    public void ShowVideoAd(int id)
    {
        if (!_mAdIdsDic.ContainsKey(id))
        {
            UIManager.PushScreenTip(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ad.txt miss Id:{0}", id));
            return;
        }

        switch (AdOpenState)
        {
            case eAdOpenState.Opened:
                mAdPlugin.Show(id);
                break;
            case eAdOpenState.NotSupport:
                OnAdCompleted(id);
                UIManager.PushScreenTip(StringsMgr.GetString("Ad_NotSupport"));
                break;
            case eAdOpenState.Skip:
                OnAdCompleted(id);
                break;
            default:
                UIManager.PushScreenTip(StringsMgr.GetString("Ad_Unavailable"));
                break;
        }
    }

    /// <summary>The reward falls due a frame later, on the client root; never while ads are unavailable.</summary>
    public void OnAdCompleted(int id)
    {
        if (AdOpenState == eAdOpenState.Unavailable)
        {
            return;
        }

        if (GameClient.Instance is not { } client)
        {
            Log.Error("the reward of ad {0} is lost: there is no client root to wait a frame on", id);
            return;
        }

        client.StartRoutine(RewardNextFrame(id));
    }

    /// <summary>Forgets the table, the plugin's state and the switch, as at start.</summary>
    internal static void Reset()
    {
        (_instance?.mAdPlugin as U8AdPlugin)?.Detach();
        _instance = null;
        AdOpenState = eAdOpenState.NotSupport;
    }

    private static IEnumerator RewardNextFrame(int id)
    {
        yield return Wait.NextFrame;
        Messenger<int>.Broadcast(MessengerKeyDefine.Key_AdVideoPlayComplete, id);
    }
}
