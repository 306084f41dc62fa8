using Engine.Core;

namespace Client.Resources;

/// <summary>Gives an instance back to the pool (deactivated) a set time after <see cref="SetRequest"/>.</summary>
public sealed class AutoRelease : Behaviour
{
    /// <summary>Seconds of game time; set before <see cref="SetRequest"/>.</summary>
    public float releaseTime;

    /// <summary>Engine game time at which the request is released.</summary>
    public double curTime;

    public GameObjectRequest? request;

    public void SetRequest(GameObjectRequest req)
    {
        request = req;
        curTime = World.Time.Elapsed + releaseTime;
    }

    protected override void FixedUpdate()
    {
        if (request is not null && World.Time.Elapsed - curTime > 0)
        {
            var held = request;
            request = null;
            held.Release(true);
        }
    }
}
