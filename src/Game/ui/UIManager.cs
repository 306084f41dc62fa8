using System.Numerics;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Resources;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// The one way windows open and close. A window is one template in a bundle of its own: opening asks for the bundle,
/// and the load completion instantiates the template under the UI root, closes or hides the windows it excludes and
/// hands the record to the window. A return track lets a window open another and come back when that one closes.
/// Main thread only.
/// </summary>
public sealed partial class UIManager
{
    private readonly Dictionary<string, UIInfo> _uiInfos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIInfo> _abNameUIInfoCachedDic = new(StringComparer.Ordinal);
    private List<string> _uiTrackList = [];
    private readonly List<UIInfo> _tempUIInfoList = [];
    private List<string> _uiTrackedTempList = [];

    private const string ScriptTable = "UIManager";

    private static IUIManager? _luaInstance;
    private static Client.Core.Script.Binding.LuaEnv? _luaInstanceEnv;

    public UICamera? UICamera { get; private set; }

    public UICamera? TopCamera { get; private set; }

    public UICamera? MeshCamera { get; private set; }

    public Transform? Root { get; private set; }

    public FontAsset? Font { get; private set; }

    /// <summary>
    /// The scripts' window manager at the global "UIManager"; looked up again on each use until found, and again
    /// once the script host's state is another one: a kept proxy of a disposed state would throw on every window.
    /// </summary>
    public static IUIManager? LuaInstance
    {
        get
        {
            var env = LuaScriptMgr.IsLuaEnvDisposed ? null : LuaScriptMgr.Instance?.GlobalLuaEnv;
            if (env is null || env.IsDisposed)
            {
                return null;
            }

            if (!ReferenceEquals(env, _luaInstanceEnv))
            {
                _luaInstance = null;
                _luaInstanceEnv = env;
            }

            return _luaInstance ??= IsScriptWindowManager(LuaScriptMgr.Instance) ? LuaScriptMgr.Instance!.GetLuaMemberInPath<IUIManager>(ScriptTable) : null;
        }
    }

    // The same global is also where scripts find this class's own members; that table has no script veto, and
    // taking it for the scripts' manager made every window open throw.
    private static bool IsScriptWindowManager(LuaScriptMgr? host)
    {
        using var veto = host?.GetLuaMemberInPath<Client.Core.Script.Binding.LuaFunction>(ScriptTable + "." + nameof(CanOpenUI));
        return veto is not null;
    }

    /// <summary>Opens, re-shows or retargets the window of a window or tab class name.</summary>
    public void OpenUI(string uiClassName, UIData? data = null, AssetBundleLoadQueue loadQueue = AssetBundleLoadQueue.Quick)
    {
        if (!CanOpenUI(uiClassName) || GetOrAddUIInfo(uiClassName) is not { } info)
        {
            return;
        }

        var owner = info.DetailInfo.ClassName;
        var isTab = uiClassName != owner;
        if (info.OpenState == eUIState.Opened)
        {
            if (!EngineObject.IsAlive(info.RootUI))
            {
                Log.Error("The ui : {0} closed,but the state open", owner);
                return;
            }

            info.RootUI!.GameObject.SetActive(true);
            if (isTab && info.RootUI.BaseWindow is { } tabs)
            {
                tabs.SelectTab(uiClassName);
            }

            return;
        }

        if (data is not null)
        {
            info.Data?.Release();
            info.Data = data;
        }

        info.Entrance = isTab ? uiClassName : string.Empty;
        if (info.OpenState != eUIState.Closed)
        {
            return;
        }

        if (EngineObject.IsAlive(info.RootUI))
        {
            Log.Error("The ui : {0} not close,but the state is closed", owner);
            return;
        }

        Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenUI, owner);
        var assets = AssetManager.Instance ?? throw new InvalidOperationException(
            "windows load through the asset manager, which sits on the \"ResourceLoad\" object");
        info.OpenState = eUIState.WaitingForLoad;
        info.SetBundleRequest(assets.RequestAssetBundle(info.DetailInfo.AssetBundleName, this, OnUIResLoadCallback, loadQueue));
    }

    /// <summary>Opens a window that returns to the requesting one when it closes.</summary>
    public void OpenUITrack(UIBase? requestTrackUI, string uiClassName, UIData? uidata = null)
    {
        if (!EngineObject.IsAlive(requestTrackUI))
        {
            OpenUI(uiClassName, uidata);
            return;
        }

        if (!CanOpenUI(uiClassName) || GetUISystemDetailInfo(uiClassName) is not { } target)
        {
            return;
        }

        var requester = requestTrackUI!.GetInfo()?.DetailInfo.ClassName ?? string.Empty;
        if (requester == target.ClassName)
        {
            return;
        }

        if (_uiTrackList.Count > 0 && _uiTrackList[0] != requester)
        {
            _uiTrackList.Clear();
        }

        if (_uiTrackList.Count == 0)
        {
            _uiTrackList.Insert(0, requester);
        }

        _uiTrackList.Insert(0, target.ClassName);
        if (IsOpened(target.ClassName) && IsUIMutex(requester, target.ClassName))
        {
            requestTrackUI.GameObject.SetActive(false);
        }

        OpenUI(uiClassName, uidata);
    }

    /// <summary>The load completion of a window's bundle.</summary>
    public void OnUIResLoadCallback(BundleRequest bundleRequest)
    {
        ArgumentNullException.ThrowIfNull(bundleRequest);
        if (!_abNameUIInfoCachedDic.TryGetValue(bundleRequest.AssetBundleName, out var info))
        {
            bundleRequest.Release(false);
            return;
        }

        var detail = info.DetailInfo;
        var root = Root ?? throw new InvalidOperationException("windows open under the UI root, which InitUI sets at boot");
        if (info.Instantiate(detail.PrefabName, root) is not { } instance)
        {
            Close(info, stopTrack: false);
            return;
        }

        instance.Transform.LocalPosition = new Vector3(0, 0, -10f * detail.StartOrder);
        if (instance.GetComponent<UIBase>() is not { } window)
        {
            Close(info, stopTrack: false);
            EngineObject.Destroy(instance);
            Log.Error("UI {0} has no UIBase", detail.ClassName);
            return;
        }

        window.Transform.LocalScale = Vector3.One;
        if (Volatile.Read(ref _mutexDict).ContainsKey(detail.ClassName))
        {
            ExcludeOthers(detail.ClassName);
        }

        // A window whose row excludes itself has just been closed by its own pass.
        if (info.OpenState == eUIState.Closed)
        {
            EngineObject.Destroy(instance);
            return;
        }

        info.RootUI = window;
        info.OpenState = eUIState.Opened;
        Guarded(() => window.OpenWindow(Font, info), "OpenWindow of {0}", detail.ClassName);
        ApplyFontSymbols(window.Transform);
        if (info.OpenState != eUIState.Opened)
        {
            return;
        }

        window.BaseWindow?.Init(info);
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_UIOpened, detail.ClassName);
    }

    /// <summary>Closes a loading or open window by its own or a tab's class name.</summary>
    public void CloseUI(string uiClassName, bool stopTrack = false)
    {
        var owner = GetUISystemDetailInfo(uiClassName)?.ClassName ?? uiClassName;
        if (_uiInfos.TryGetValue(owner, out var info))
        {
            Close(info, stopTrack);
        }
    }

    /// <summary>Closes every window the table lets a close-all close, and clears the track.</summary>
    public void CloseAllUI()
    {
        _uiTrackList.Clear();
        var closing = new List<UIInfo>();
        foreach (var info in _uiInfos.Values)
        {
            if (info.DetailInfo.CanDestroyByCloseAll && IsLoadingOrOpen(info))
            {
                closing.Add(info);
            }
        }

        foreach (var info in closing)
        {
            Close(info, stopTrack: false);
        }

        Messenger.Broadcast(MessengerKeyDefine.Key_CloseAllUI);
    }

    /// <summary>Ends the return track, closing the tracked windows the named window excludes.</summary>
    public void StopTrack(string uiClassName)
    {
        if (!_uiTrackList.Contains(uiClassName))
        {
            return;
        }

        var old = _uiTrackList;
        _uiTrackList = _uiTrackedTempList;
        _uiTrackList.Clear();
        _uiTrackedTempList = old;
        foreach (var entry in old)
        {
            if (IsUIMutex(uiClassName, entry))
            {
                CloseUI(entry);
            }
        }

        old.Clear();
    }

    /// <summary>The scripts' veto; every window may open while there are no scripts.</summary>
    public bool CanOpenUI(string uiClassName) => LuaInstance?.CanOpenUI(uiClassName) ?? true;

    public bool IsOpened(string uiClassName) => _uiInfos.TryGetValue(uiClassName, out var info) && info.OpenState == eUIState.Opened;

    /// <summary>Whether the window is open or its bundle is still on the way to opening it.</summary>
    public bool IsLoadingOrOpened(string uiClassName) => _uiInfos.TryGetValue(uiClassName, out var info) && IsLoadingOrOpen(info);

    public bool IsTracking(string uiClassName) => _uiTrackList.Contains(uiClassName);

    public UIInfo? GetUIInfo(string uiClassName) => _uiInfos.GetValueOrDefault(uiClassName);

    /// <summary>The owning window's record, made Closed on first need; null for a name no table describes.</summary>
    public UIInfo? GetOrAddUIInfo(string uiClassName)
    {
        if (_uiInfos.TryGetValue(uiClassName, out var info))
        {
            return info;
        }

        if (GetUISystemDetailInfo(uiClassName) is not { } detail)
        {
            Log.Error("{0} not config in systemopen.txt or systemtab.txt", uiClassName);
            return null;
        }

        if (!_uiInfos.TryGetValue(detail.ClassName, out info))
        {
            info = new UIInfo(detail);
            _uiInfos[detail.ClassName] = info;
            _abNameUIInfoCachedDic[detail.AssetBundleName] = info;
        }

        return info;
    }

    public UIInfo?[] GetUIInfos(string[] uiClassNames) => Array.ConvertAll(uiClassNames, GetOrAddUIInfo);

    public UIBase? GetUIByName(string uiClassName) => GetUIInfo(uiClassName)?.RootUI;

    public List<string> GetOpenedUiNameList()
    {
        var names = new List<string>();
        foreach (var (name, info) in _uiInfos)
        {
            if (IsLoadingOrOpen(info))
            {
                names.Add(name);
            }
        }

        return names;
    }

    public bool HasUIData(string uiClassName) => GetUIData(uiClassName) is not null;

    public UIData? GetUIData(string uiClassName) =>
        GetUISystemDetailInfo(uiClassName) is { } detail ? GetUIInfo(detail.ClassName)?.Data : null;

    public void AddUIData(string uiClassName, UIData? data)
    {
        if (GetOrAddUIInfo(uiClassName) is { } info)
        {
            info.Data?.Release();
            info.Data = data;
        }
    }

    public void RemoveUIData(string uiClassName)
    {
        if (GetUIInfo(uiClassName) is { } info)
        {
            info.Data?.Release();
            info.Data = null;
        }
    }

    public string GetUISystemNameIncludingTabs(string uiClassName) => GetUISystemDetailInfo(uiClassName) switch
    {
        null => string.Empty,
        var detail when detail.ClassName == uiClassName => detail.DisplayName,
        var detail => detail.GetSystemTabInfo(uiClassName)?.TabDisplayName ?? string.Empty,
    };

    /// <summary>A window's root, or with "/" the child of the window named before the first "/".</summary>
    public Transform? FindTransformByPath(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var window = GetUIByName(slash < 0 ? path : path[..slash]);
        if (!EngineObject.IsAlive(window))
        {
            return null;
        }

        return slash < 0 ? window!.Transform : window!.Transform.Find(path[(slash + 1)..]);
    }

    public void SetTipState(string uiClassName, eRedTipsState state) => GetUISystemDetailInfo(uiClassName)?.SetTipState(uiClassName, state);

    public eRedTipsState GetTipStateByClassName(string uiClassName) =>
        GetUISystemDetailInfo(uiClassName)?.GetTipState(uiClassName) ?? eRedTipsState.None;

    /// <summary>Clears the tips of one description, or of every description for an empty name.</summary>
    public void ClearTipsState(string uiClassName)
    {
        if (uiClassName.Length > 0)
        {
            GetUISystemDetailInfo(uiClassName)?.ClearTipsState();
            return;
        }

        foreach (var detail in _systemInfoDic.Values)
        {
            detail.ClearTipsState();
        }
    }

    private static bool IsLoadingOrOpen(UIInfo info) => info.OpenState is eUIState.WaitingForLoad or eUIState.Opened;

    // Windows the opening one excludes close, or only hide while the track will bring them back. Closing changes
    // the records, so the pass walks a copy.
    private void ExcludeOthers(string opening)
    {
        if (_uiTrackList.Count > 0 && _uiTrackList[0] != opening)
        {
            _uiTrackList.Clear();
        }

        _tempUIInfoList.Clear();
        _tempUIInfoList.AddRange(_uiInfos.Values);
        foreach (var other in _tempUIInfoList)
        {
            var name = other.DetailInfo.ClassName;
            if (other.OpenState is not (eUIState.Opened or eUIState.WaitingForLoad) || !IsUIMutex(opening, name))
            {
                continue;
            }

            if (!IsTracking(name))
            {
                Close(other, stopTrack: false);
            }
            else if (other.OpenState == eUIState.Opened && EngineObject.IsAlive(other.RootUI))
            {
                other.RootUI!.GameObject.SetActive(false);
            }
        }

        _tempUIInfoList.Clear();
    }

    private void Close(UIInfo info, bool stopTrack)
    {
        if (!IsLoadingOrOpen(info))
        {
            return;
        }

        var owner = info.DetailInfo.ClassName;
        if (info.RootUI is { } window)
        {
            Messenger<UIBase>.Broadcast(MessengerKeyDefine.Key_CloseUI, window);
            Guarded(() => window.GameObject.SetActive(false), "hiding {0}", owner);
            Guarded(window.CloseWindow, "CloseWindow of {0}", owner);
            if (window.BaseWindow is { IsInited: true } tabs)
            {
                tabs.DeInit();
            }

            EngineObject.Destroy(window.GameObject);
            info.RootUI = null;
        }

        if (info.DetailInfo.RemoveUIDataWhenClose && info.Data is not null)
        {
            info.Data.Release();
            info.Data = null;
        }

        info.OpenState = eUIState.Closed;
        info.SetBundleRequest(null);
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_UIClosed, owner);
        if (stopTrack)
        {
            StopTrack(owner);
        }

        PopTrack(owner);
    }

    // The window below a closed one on the track comes back; windows above it leave the track, closed when the
    // window they sit on excludes them.
    private void PopTrack(string closed)
    {
        if (_uiTrackList.Count == 0)
        {
            return;
        }

        string? back = null;
        if (_uiTrackList[0] == closed)
        {
            back = _uiTrackList.Count > 1 ? _uiTrackList[1] : null;
            _uiTrackList.RemoveAt(0);
        }
        else if (_uiTrackList.Contains(closed))
        {
            while (_uiTrackList.Count > 1)
            {
                var top = _uiTrackList[0];
                var below = _uiTrackList[1];
                _uiTrackList.RemoveAt(0);
                if (IsUIMutex(below, top))
                {
                    CloseUI(top);
                }

                if (below == closed)
                {
                    break;
                }
            }

            if (_uiTrackList.Count > 0 && _uiTrackList[0] == closed)
            {
                back = _uiTrackList.Count > 1 ? _uiTrackList[1] : null;
                _uiTrackList.RemoveAt(0);
            }
        }

        if (back is not null)
        {
            OpenUI(back, null, AssetBundleLoadQueue.Quick);
        }

        if (_uiTrackList.Count == 1)
        {
            _uiTrackList.Clear();
        }
    }

    private static void Guarded(Action action, string what, string window)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e.InnerException ?? e, string.Format(System.Globalization.CultureInfo.InvariantCulture, what, window));
        }
    }
}
