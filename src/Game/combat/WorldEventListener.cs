using Client.Core.Messenger;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// A logic component's listener on a one-bool event of the bus, removed when the component is destroyed. A world
/// reset drops objects without destroying them; a listener whose object has left the world then stops listening at
/// the next event instead of acting on an object of a world that no longer runs.
/// </summary>
internal sealed class WorldEventListener(string eventType, LComponent owner, Callback<bool> handler)
{
    private bool _listening;

    public void Add()
    {
        if (!_listening)
        {
            _listening = true;
            Messenger<bool>.AddListener(eventType, OnEvent);
        }
    }

    public void Remove()
    {
        if (_listening)
        {
            _listening = false;
            Messenger<bool>.RemoveListener(eventType, OnEvent);
        }
    }

    private void OnEvent(bool value)
    {
        if (owner.gameObject is { } go && ReferenceEquals(Game.FindGameObjectByInstanceID(go.GetInstanceID()), go))
        {
            handler(value);
        }
        else
        {
            Remove();
        }
    }
}
