using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>
/// A pooled effect's trail starts afresh when the effect is enabled again: cleared, and emitting only from the
/// next frame on, so it draws no streak from where the effect was before.
/// </summary>
public sealed class TrailReset : Behaviour
{
    private TrailRenderer? _trail;

    protected override void Awake() => _trail = GameObject.GetComponent<TrailRenderer>();

    public void OpenEmit()
    {
        if (_trail is { } trail)
        {
            trail.Emitting = true;
        }
    }

    protected override void OnEnable()
    {
        if (_trail is not { } trail)
        {
            return;
        }

        trail.Clear();
        trail.Emitting = false;
        StartRoutine(OpenEmitAfter(Engine.Loop.Time.DeltaTime));
    }

    private IEnumerator OpenEmitAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        OpenEmit();
    }
}
