using System.Numerics;
using Client.Resources;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// What the two orb views share: their one effect, where the orb seems to fly, and the end once the logic says the
/// orb arrived (the view then removes itself on its next frame).
/// </summary>
public abstract class VOrb : Behaviour
{
    /// <summary>Set by the logic when the orb reaches its hero.</summary>
    public bool Arrived;

    private GameObjectRequest? _request;

    /// <summary>The room point under the HUD element the orb seems to fly to; this client's own.</summary>
    public Vector3? Target { get; private set; }

    public GameObject? Model { get; private set; }

    protected abstract string BundleName { get; }

    protected abstract string AssetName { get; }

    public void SetTarget(float x, float y, float z) => Target = HudProjection.ToWorld(new Vector3(x, y, z));

    protected override void Start() => Preload();

    /// <summary>Asks for the effect now, before the view first runs; a pooled view shows it from its first frame.</summary>
    internal void Preload()
    {
        if (Views.Enabled && _request is null)
        {
            _request = ViewModels.Request(BundleName, AssetName, ModelArrived, GameObject.Name);
            Started();
        }
    }

    protected override void Update()
    {
        if (!Views.Enabled)
        {
            return;
        }

        if (Arrived)
        {
            Leave();
            return;
        }

        if (Model is not null)
        {
            Follow(Model);
        }
    }

    protected override void OnDestroy()
    {
        ViewModels.Release(ref _request);
        Model = null;
        Ended();
    }

    /// <summary>Runs once, right after the effect was asked for.</summary>
    protected virtual void Started()
    {
    }

    /// <summary>Runs every frame while the effect is shown.</summary>
    protected virtual void Follow(GameObject model)
    {
    }

    protected virtual void Ended()
    {
    }

    /// <summary>The orb has arrived: its view goes.</summary>
    protected virtual void Leave() => Destroy(GameObject);

    /// <summary>Readies a kept view for its next orb; its effect stays shown.</summary>
    protected void ResetOrb()
    {
        Arrived = false;
        Target = null;
    }

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is { } effect && !GameObject.IsDestroyed)
        {
            Model = ViewModels.Attach(effect, Transform);
        }
    }
}
