/*
 * Records lifecycle calls so that tests can check their order and disturb them. Each override
 * passes its name to Note, which writes "object.call" to Journal, runs Hook and then throws if
 * ThrowIn names that call. Probes that are given the same Journal list show the order across
 * objects.
 */
using Engine.Core;

namespace Engine.Tests;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared journal and can run a hook in any of them.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Journal { get; set; } = [];

    public Action<Probe, string>? Hook { get; set; }

    /// <summary>
    /// Compared with the whole text of the call, argument included: "OnApplicationPause(True)"
    /// matches, while "OnApplicationPause" alone does not.
    /// </summary>
    public string? ThrowIn { get; set; }

    protected internal override void Awake() => Note(nameof(Awake));

    protected internal override void OnEnable() => Note(nameof(OnEnable));

    protected internal override void Start() => Note(nameof(Start));

    protected internal override void FixedUpdate() => Note(nameof(FixedUpdate));

    protected internal override void Update() => Note(nameof(Update));

    protected internal override void LateUpdate() => Note(nameof(LateUpdate));

    protected internal override void OnDisable() => Note(nameof(OnDisable));

    protected internal override void OnDestroy() => Note(nameof(OnDestroy));

    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"{nameof(OnApplicationFocus)}({hasFocus})");

    protected internal override void OnApplicationPause(bool paused) => Note($"{nameof(OnApplicationPause)}({paused})");

    protected internal override void OnApplicationQuit() => Note(nameof(OnApplicationQuit));

    /// <summary>
    /// The entry is written before the hook and the throw, so a call that fails still shows in the
    /// journal.
    /// </summary>
    private void Note(string call)
    {
        Journal.Add($"{GameObject.Name}.{call}");
        Hook?.Invoke(this, call);
        if (ThrowIn == call)
        {
            throw new InvalidOperationException($"{GameObject.Name} fails in {call}");
        }
    }
}
