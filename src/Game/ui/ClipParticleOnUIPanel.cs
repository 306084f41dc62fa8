/*
 * Swaps materials for shared clip copies and passes the panel's world rectangle to each renderer.
 * Awake registers the component and its listener, Start finds the panel, and DoClip then runs from
 * Start and each LateUpdate but works only while a clip request is pending. The static maps share
 * shaders and material copies between components, while each component keeps its own count per
 * source material. OnDestroy subtracts those counts from the shared ones, so the two must change
 * together.
 */
using System.Numerics;
using Client.Core.Messenger;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// Clips the particle renderers below it to its clipping panel's rectangle: each material is swapped for a copy on
/// the clip variant of its shader (its name and " Clip"), which reads the rectangle from "_Area". The copies are
/// shared by every such component and counted, and go when the last holder lets go.
/// </summary>
public class ClipParticleOnUIPanel : Behaviour
{
    public const string FallbackClipShader = "Trevid/Particles Additive Area Clip";

    /// <summary>The safe-area anchors moved: clip again.</summary>
    public const string SetSafeAreaAnchorKey = "Key_SetSafeAreaAnchor";

    private const string ClipSuffix = " Clip";

    /// <summary>
    /// Keyed by the source shader's name. The fallback is stored here as well, so its warning is
    /// logged once per shader name.
    /// </summary>
    private static readonly Dictionary<string, Shader> _replaceShaderDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, MaterialRefCount> _replaceMaterialDic = [];
    private static readonly int _hashId = Shader.PropertyToID("_Area");
    private static int _liveCount;

    private UIPanel? _panel;
    private bool _reClip = true;
    private MaterialPropertyBlock? _propertyBlock;
    /// <summary>
    /// References this component took, by source material id. The shared RefCount for an id is the
    /// sum of these counts over its holders.
    /// </summary>
    private Dictionary<int, int>? _matRefCount;

    /// <summary>The shared copies in use, by the instance id of the material they replace.</summary>
    public static IReadOnlyDictionary<int, MaterialRefCount> ReplacedMaterials => _replaceMaterialDic;

    /// <summary>Clips again after the next frame.</summary>
    public void ReClip() => _reClip = true;

    protected override void Awake()
    {
        _liveCount++;
        Messenger.AddListener(SetSafeAreaAnchorKey, ReClip);
    }

    protected override void Start()
    {
        _panel = UIPanel.Find(Transform);
        DoClip();
    }

    protected override void LateUpdate() => DoClip();

    protected override void OnDestroy()
    {
        _liveCount--;
        ReleaseMats();
        // Checked after ReleaseMats, when this component's own references are gone. With no live
        // component left, a remaining entry means the counts went out of step.
        if (_liveCount == 0 && _replaceMaterialDic.Count > 0)
        {
            Log.Error("cached clip material is not cleard all when all ClipParticleOnUIPanel are destroyed");
        }

        Messenger.RemoveListener(SetSafeAreaAnchorKey, ReClip);
    }

    private static Shader? GetReplaceShader(Shader? shader, Drawable renderer)
    {
        if (shader is null)
        {
            return null;
        }

        if (_replaceShaderDic.TryGetValue(shader.Name, out var known))
        {
            return known;
        }

        // A name ending in "Clip" needs no swap. This is also what makes clipping again harmless:
        // renderers that already carry copies keep them, their counts don't rise, and just the
        // rectangle is renewed.
        if (shader.Name.EndsWith("Clip", StringComparison.Ordinal))
        {
            return null;
        }

        var replacement = ShaderManager.Find(shader.Name + ClipSuffix);
        if (replacement is null)
        {
            replacement = new Shader(FallbackClipShader);
            Log.Warning("can't find clip shader for shader:{0} ({1})", shader.Name, renderer.Transform.GetPath());
        }

        _replaceShaderDic[shader.Name] = replacement;
        return replacement;
    }

    private void DoClip()
    {
        // While the panel has no clipping the request stays pending, so clipping starts in the
        // first LateUpdate after it is switched on.
        if (!_reClip || _panel is not { HasClipping: true })
        {
            return;
        }

        _propertyBlock ??= new MaterialPropertyBlock();
        _matRefCount ??= [];
        _reClip = false;
        Clip(_panel);
    }

    private void Clip(UIPanel panel)
    {
        var area = CalcClipArea(panel);
        foreach (var renderer in GameObject.GetComponentsInChildren<Drawable>(includeInactive: true))
        {
            if (!renderer.Enabled)
            {
                // A disabled renderer is passed over and keeps its materials until a later ReClip
                // finds it enabled.
                continue;
            }

            var shared = renderer.SharedMaterials;
            var materials = new Material[shared.Length];
            for (var i = 0; i < shared.Length; i++)
            {
                var material = shared[i];
                materials[i] = GetReplaceShader(material.Shader, renderer) is { } shader ? GetReplaceMaterial(material, shader) : material;
            }

            if (materials.Length > 0)
            {
                renderer.SharedMaterials = materials;
                // The rectangle travels in the property block, not in the material, because
                // components under different panels may share one copy.
                _propertyBlock!.SetVector(_hashId, area);
                renderer.SetPropertyBlock(_propertyBlock);
            }
        }
    }

    /// <summary>
    /// Turns the region (centre x, centre y, width, height) into world (min x, min y, max x, max
    /// y). Region (10, 0, 200, 100) at position (1, 2) and scale 0.01 gives (0.1, 1.5, 2.1, 2.5).
    /// The X scale serves both axes, so the panel needs a uniform scale.
    /// </summary>
    private static Vector4 CalcClipArea(UIPanel panel)
    {
        var r = panel.FinalClipRegion;
        var p = panel.Transform.Position;
        var k = panel.Transform.LossyScale.X;
        return new Vector4(p.X + ((r.X - (r.Z / 2)) * k), p.Y + ((r.Y - (r.W / 2)) * k), p.X + ((r.X + (r.Z / 2)) * k), p.Y + ((r.Y + (r.W / 2)) * k));
    }

    private Material GetReplaceMaterial(Material source, Shader target)
    {
        var key = source.InstanceId;
        // Each use counts, in both maps: a material on three renderers here and one under another
        // component has a RefCount of 4, and destroying this component leaves 1.
        if (_matRefCount!.TryGetValue(key, out var own))
        {
            _matRefCount[key] = own + 1;
            var held = _replaceMaterialDic[key];
            held.RefCount++;
            return held.ReplacedMat;
        }

        if (_replaceMaterialDic.TryGetValue(key, out var entry))
        {
            entry.RefCount++;
        }
        else
        {
            // A found variant's name begins with the source shader's name, so the copy keeps all
            // the material's settings. The fallback is a different shader, so that copy starts
            // fresh and takes over just the main texture.
            var copy = target.Name.StartsWith(source.Shader.Name, StringComparison.Ordinal)
                ? new Material(source) { Shader = target }
                : new Material(target) { MainTexture = source.MainTexture };
            entry = new MaterialRefCount { ReplacedMat = copy, RefCount = 1 };
            _replaceMaterialDic[key] = entry;
        }

        _matRefCount[key] = 1;
        return entry.ReplacedMat;
    }

    /// <summary>
    /// A component that never clipped has no map and nothing to give back.
    /// </summary>
    private void ReleaseMats()
    {
        if (_matRefCount is null)
        {
            return;
        }

        foreach (var (key, count) in _matRefCount)
        {
            if (_replaceMaterialDic.TryGetValue(key, out var entry))
            {
                entry.RefCount -= count;
                if (entry.RefCount <= 0)
                {
                    _replaceMaterialDic.Remove(key);
                }
            }
        }

        _matRefCount.Clear();
    }

    /// <summary>A shared clip copy and how many references the components hold on it.</summary>
    public sealed class MaterialRefCount
    {
        public Material ReplacedMat = null!;

        public int RefCount;
    }
}
