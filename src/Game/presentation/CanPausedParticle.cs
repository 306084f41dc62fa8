/*
 * Collects the particle systems under its object once, in Awake, and pauses or plays them when the
 * pause message arrives.
 */
using Client.Core.Messenger;
using Engine.Core;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>Pauses and resumes the particle systems below it with the dungeon room, while its object is active.</summary>
public sealed class CanPausedParticle : Behaviour
{
    public const string PausedChangedEvent = "DungeonPausedChanged";

    /// <summary>
    /// Kept in a field so that OnDestroy removes the same delegate instance that Awake registered.
    /// </summary>
    private readonly Callback<bool> _onPaused;
    private List<ParticleSystem> _particles = [];
    private bool _paused;

    public CanPausedParticle() => _onPaused = OnPaused;

    public bool IsPaused => _paused;

    protected override void Awake()
    {
        // Inactive children are included, since the list is not refreshed when they are switched
        // on later.
        _particles = GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        Messenger<bool>.AddListener(PausedChangedEvent, _onPaused);
    }

    protected override void OnDisable()
    {
        // OnPaused ignores messages while the object is inactive, so a resume sent in that time
        // would be missed; the particles are resumed here instead.
        if (_paused)
        {
            Apply(false);
        }
    }

    protected override void OnDestroy() => Messenger<bool>.RemoveListener(PausedChangedEvent, _onPaused);

    private void OnPaused(bool paused)
    {
        if (GameObject.ActiveInHierarchy)
        {
            Apply(paused);
        }
    }

    private void Apply(bool paused)
    {
        foreach (var particle in _particles)
        {
            if (paused)
            {
                particle.Pause();
            }
            else
            {
                particle.Play();
            }
        }

        _paused = paused;
    }
}
