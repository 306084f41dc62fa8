using Engine.Core;
using Engine.Diagnostics;

namespace Client.Presentation;

/// <summary>
/// The bone lookup of a character model. A name the model does not carry never fails: it logs and falls back to one
/// "Default" anchor at the model's origin, made on first need and shared by every missing name.
/// </summary>
public sealed class Actor : Behaviour
{
    public GameObject? model;

    public GameObject? moveEffect;

    public GameObject? shadow;

    /// <summary>The model's named anchors as authored; the map is built from them when the component is created.</summary>
    public List<SkeletonObj> SkeletonObjects { get; set; } = [];

    public Dictionary<string, SkeletonObj> SkeletonMap { get; } = new(StringComparer.Ordinal);

    public GameObject? Default { get; private set; }

    /// <summary>Adds an anchor after creation; a later entry of a name replaces the earlier one.</summary>
    public void AddSkeleton(string name, GameObject skeleton)
    {
        var entry = new SkeletonObj { Name = name, Skeleton = skeleton };
        SkeletonObjects.Add(entry);
        SkeletonMap[name] = entry;
    }

    public GameObject GetSkeleton(string name)
    {
        if (SkeletonMap.TryGetValue(name, out var entry) && entry.Skeleton is { } skeleton)
        {
            return skeleton;
        }

        Log.Error("<" + GameObject.Name + "> Not Find Actor Skeleton:" + name);
        if (Default is null)
        {
            Default = new GameObject("Default", GameObject.World);
            Default.Transform.SetParent(Transform, false);
            Default.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }

        return Default;
    }

    protected override void Awake()
    {
        foreach (var entry in SkeletonObjects)
        {
            SkeletonMap[entry.Name] = entry;
        }
    }
}
