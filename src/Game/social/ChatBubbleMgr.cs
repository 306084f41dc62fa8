using System.Numerics;
using Client.Resources;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// Lends the speech bubbles drawn around chat texts, by bubble id, from the templates of "ui/chatbubbles". UI bubbles
/// (chat windows) and scene bubbles (over characters) have pools of their own per id; a bubble left idle for a minute
/// is destroyed by a sweep that runs at most every 30 seconds of game time. It lives beside the chat hub.
/// </summary>
public sealed class ChatBubbleMgr : Behaviour
{
    public const string BubbleAbName = "ui/chatbubbles";

    /// <summary>The task group of the bubble settings.</summary>
    public const ushort GroupId = 4087;

    /// <summary>The task id of the chosen bubble within <see cref="GroupId"/>.</summary>
    public const ushort BubbleUsedTaskId = 1;

    public const int SpeakerBubbleId = -1;
    public const int RedPacketBubbleId = -2;
    public const int DefaultBubbleId = 1;

    public const float IdleTime = 60f;
    public const float IdleIntervalCheckTime = 30f;

    internal const string UiResFunction = "ChatBubbleMgr.GetBubbleResName";
    internal const string SceneResFunction = "ChatBubbleMgr.GetBubbleSceneResName";

    private readonly BubblePools _uiPools = new();
    private readonly BubblePools _scenePools = new();
    private readonly Dictionary<int, int> _instanceId2BubbleId = [];
    private readonly BubbleNameFunction _uiNames = new(UiResFunction);
    private readonly BubbleNameFunction _sceneNames = new(SceneResFunction);
    private double _lastCheckIdleTime;

    public static ChatBubbleMgr? Instance { get; private set; }

    /// <summary>The bubble bundle's request, held for the manager's life so that the bubbles stay loaded.</summary>
    public BundleRequest? BubbleRequest { get; private set; }

    /// <summary>The bubble bundle has loaded.</summary>
    public bool IsInited { get; set; }

    /// <summary>The player's chosen bubble; the default while none is chosen.</summary>
    public static int UsedBubbleId => UsedBubbleIdOf(Player.Player.me);

    /// <summary>The chosen bubble of a player record: its task value, or the default when that is 0.</summary>
    internal static int UsedBubbleIdOf(Player.Player player)
    {
        var value = (int)player.mTaskValue.GetTaskValue(GroupId, BubbleUsedTaskId);
        return value == 0 ? DefaultBubbleId : value;
    }

    /// <summary>How many free bubbles of either kind wait in the pools.</summary>
    public int FreeCount => _uiPools.Count + _scenePools.Count;

    public void LoadBubbleBundle()
    {
        var assets = AssetManager.Instance ?? throw new InvalidOperationException(
            $"\"{BubbleAbName}\" is requested through the asset manager, which does not exist yet");
        BubbleRequest = assets.RequestAssetBundle(BubbleAbName, this, OnBundleLoaded, AssetBundleLoadQueue.Normal);
    }

    /// <summary>A new instance of the named template of the loaded bundle; none while it loads or when it lacks the template.</summary>
    public GameObject? LoadBubbleRes(string resName)
    {
        if (BubbleRequest is not { IsDone: true } request || request.LoadAsset(resName) is not { } asset || GameObjectPool.Instance is not { } pool)
        {
            return null;
        }

        try
        {
            return pool.Templates.Parse($"{asset.BundleName}:{asset.Name}", asset.Bytes).Instantiate(World, Transform);
        }
        catch (Engine.Core.Templates.TemplateException e)
        {
            Log.Error("chat bubble {0} cannot be built: {1}", resName, e.Message);
            return null;
        }
    }

    public UILuaAgentComponent? RequestBubbleItem(int bubbleId, Transform parent) => Request(bubbleId, parent, _uiPools, _uiNames, false);

    public UILuaAgentComponent? RequestSceneBubbleItem(int bubbleId, Transform parent) =>
        Request(bubbleId, parent, _scenePools, _sceneNames, true);

    public void ReleaseBubbleItem(UILuaAgentComponent bubble) => Release(bubble, _uiPools);

    public void ReleaseSceneBubbleItem(UILuaAgentComponent bubble) => Release(bubble, _scenePools);

    protected override void Awake() => Instance = this;

    protected override void FixedUpdate()
    {
        var now = World.Time.Elapsed;
        if (now - _lastCheckIdleTime <= IdleIntervalCheckTime)
        {
            return;
        }

        _lastCheckIdleTime = now;
        _uiPools.Sweep(now, IdleTime);
        _scenePools.Sweep(now, IdleTime);
    }

    protected override void OnDestroy()
    {
        _uiNames.Forget();
        _sceneNames.Forget();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void OnBundleLoaded(BundleRequest request)
    {
        if (request.IsFailed)
        {
            Log.Error("the chat bubbles \"{0}\" did not load: {1}", BubbleAbName, request.Error);
            return;
        }

        IsInited = ReferenceEquals(request, BubbleRequest);
    }

    private UILuaAgentComponent? Request(int bubbleId, Transform parent, BubblePools pools, BubbleNameFunction names, bool overParentPanel)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var bubble = pools.Take(bubbleId) ?? Make(bubbleId, names);
        if (bubble is null && bubbleId != DefaultBubbleId)
        {
            bubble = pools.Take(DefaultBubbleId) ?? Make(DefaultBubbleId, names);
        }

        if (bubble is null)
        {
            // Bubble 1 is the fallback of every other id; when it cannot be made either there is nothing to give.
            Log.Error("no chat bubble can be made for id {0}: the default bubble is not there", bubbleId);
            return null;
        }

        var go = bubble.GameObject;
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        SetLayerTree(go.Transform, parent.GameObject.Layer);
        if (overParentPanel)
        {
            DrawOverParent(go, parent);
        }

        go.SetActive(true);
        return bubble;
    }

    private UILuaAgentComponent? Make(int bubbleId, BubbleNameFunction names)
    {
        var resName = names.Call(bubbleId);
        if (string.IsNullOrEmpty(resName))
        {
            Log.Error("error chat bubble id:{0}", bubbleId);
            return null;
        }

        if (LoadBubbleRes(resName) is not { } go)
        {
            Log.Error("not find chat bubble res:{0}", resName);
            return null;
        }

        if (go.GetComponent<UILuaAgentComponent>() is not { } bubble)
        {
            Log.Error("chat bubble:{0} res missing component 'UILuaAgentComponent'", resName);
            Destroy(go);
            return null;
        }

        bubble.LuaTable?.CallMethod("Init", bubbleId);
        _instanceId2BubbleId[bubble.InstanceId] = bubbleId;
        return bubble;
    }

    private void Release(UILuaAgentComponent bubble, BubblePools pools)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        if (!_instanceId2BubbleId.TryGetValue(bubble.InstanceId, out var bubbleId))
        {
            Log.Error("bubble item not cached");
            return;
        }

        bubble.GameObject.SetActive(false);
        bubble.Transform.SetParent(Transform, worldPositionStays: false);
        pools.Add(bubbleId, bubble, World.Time.Elapsed);
    }

    /// <summary>A scene bubble's own panel sorts just above the panel it hangs under (or level with one of order 0).</summary>
    private static void DrawOverParent(GameObject bubble, Transform parent)
    {
        if (UIPanel.Find(parent) is not { } parentPanel || bubble.GetComponent<UIPanel>() is not { } panel)
        {
            return;
        }

        var order = parentPanel.SortingOrder;
        panel.SortingOrder = order > 0 ? order + 1 : order;
    }

    private static void SetLayerTree(Transform transform, int layer)
    {
        transform.GameObject.Layer = layer;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            SetLayerTree(transform.GetChild(i), layer);
        }
    }
}
