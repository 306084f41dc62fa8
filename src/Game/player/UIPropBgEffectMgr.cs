/*
 * Lends animated glow objects to item icons and takes them back for reuse. GetBgEffectItem takes a
 * living glow from the queue or clones the template, hangs it under the given parent and notes its
 * id under the icon's id. ReleaseAll follows those ids through the map of made glows and passes
 * each glow to GiveBack, which queues or destroys it. UIPropItem calls both and finds its glow in
 * bgEffectObj. Start can fill the queue ahead of use, spread over frames by MakeInAdvance.
 */
using System.Collections;
using System.Numerics;
using Client.Core.Session;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Client.Player;

/// <summary>
/// The pool of the animated glows laid behind icons of orange and higher qualities; at most 60 free glows wait. The
/// last manager made is <see cref="Instance"/>.
/// </summary>
public sealed class UIPropBgEffectMgr : Behaviour
{
    public const int mMaxCount = 60;

    public GameObject? mTemp;
    public int mInitCount;
    public int mInitCountPerframe = 5;

    private readonly Dictionary<int, GameObject> _mAllItem = [];
    private readonly Queue<GameObject> _mPools = new();
    private readonly Dictionary<int, List<int>> _mUseItems = [];

    public static UIPropBgEffectMgr? Instance { get; private set; }

    public int FreeCount => _mPools.Count;

    public GameObject? GetBgEffectItem(UIPropItem? widget, Transform? parent, float x, float y, float z, string name, string layerName)
    {
        if (widget is null || parent is null)
        {
            return null;
        }

        GameObject? effect = null;
        // Glows destroyed while they waited are dropped here, so the loop ends with a living one
        // or an empty queue, and a clone is made just in the second case.
        while (effect is null && _mPools.TryDequeue(out var free))
        {
            effect = EngineObject.IsAlive(free) ? free : null;
        }

        effect ??= Make();
        if (effect is null)
        {
            return null;
        }

        effect.Name = name;

        // SetLayerTree ignores a negative index, so a layer name that gives one leaves the glow on
        // the layer it had.
        UIPropItemMgr.SetLayerTree(effect.Transform, effect.World.Layers.IndexOf(layerName));
        effect.Transform.SetParent(parent, worldPositionStays: false);
        effect.Transform.LocalPosition = new Vector3(x, y, z);
        effect.Transform.LocalScale = Vector3.One;
        effect.Transform.LocalRotation = Transform.LocalRotation;
        effect.SetActive(true);
        if (!_mUseItems.TryGetValue(widget.InstanceId, out var ids))
        {
            _mUseItems[widget.InstanceId] = ids = [];
        }

        ids.Add(effect.InstanceId);
        widget.bgEffectObj = effect;
        if (effect.GetComponent<UISprite>() is { } sprite)
        {
            sprite.Enabled = true;
        }

        if (effect.GetComponent<UISpriteAnimation>() is { } animation)
        {
            animation.Enabled = true;
        }

        return effect;
    }

    /// <summary>Takes back every glow of the widget; nothing happens before the login has ended.</summary>
    public void ReleaseAll(UIPropItem? widget)
    {
        // A missing status counts as not logged in, since null is not equal to true; the icon then
        // keeps its glow in bgEffectObj.
        if (widget is null || ShellAccess.Status?.IsLoginEnd != true)
        {
            return;
        }

        if (_mUseItems.Remove(widget.InstanceId, out var ids))
        {
            foreach (var id in ids)
            {
                if (_mAllItem.TryGetValue(id, out var effect))
                {
                    GiveBack(effect);
                }
            }

            widget.bgEffectObj = null;
        }
        else if (widget.bgEffectObj is { } orphan)
        {
            // This manager has no record of lending to the icon, so the glow is destroyed and not
            // queued.
            Destroy(orphan);
            widget.bgEffectObj = null;
        }
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (mInitCount > 0 && mTemp is not null)
        {
            StartRoutine(MakeInAdvance());
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private IEnumerator MakeInAdvance()
    {
        var perFrame = Math.Max(1, mInitCountPerframe);
        for (var i = 0; i < mInitCount; i++)
        {
            // With a step of 5, i = 0 to 3 make four glows, the wait comes at i = 4, and five
            // follow in the next frame. Math.Max above keeps a step of 0 from dividing by zero.
            if ((i + 1) % perFrame == 0)
            {
                yield return Wait.NextFrame;
            }

            if (Make() is { } effect)
            {
                effect.SetActive(false);
                _mPools.Enqueue(effect);
            }
        }
    }

    private GameObject? Make()
    {
        if (mTemp is null)
        {
            return null;
        }

        var effect = ObjectCloner.Clone(mTemp, Transform);
        _mAllItem[effect.InstanceId] = effect;
        return effect;
    }

    private void GiveBack(GameObject effect)
    {
        // With 60 glows waiting the next one is destroyed, and its id leaves the map so that no
        // later lookup finds it.
        if (_mPools.Count >= mMaxCount || !EngineObject.IsAlive(effect))
        {
            _mAllItem.Remove(effect.InstanceId);
            Destroy(effect);
            return;
        }

        effect.SetActive(false);
        effect.Transform.SetParent(Transform, worldPositionStays: false);
        UIPropItemMgr.SetLayerTree(effect.Transform, Math.Max(0, effect.World.Layers.IndexOf(UIPropItemMgr.UILayerName)));
        _mPools.Enqueue(effect);
    }
}
