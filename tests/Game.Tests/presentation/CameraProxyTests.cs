/*
 * Checks in a bare engine host, without a dungeon or scripts, that the camera proxy copies its
 * target's position during a frame and that its static instance lasts as long as the host.
 */
using System.Numerics;
using Client.Presentation;
using Engine.Core;
using Engine.Loop;

namespace Client.Tests.Presentation;

public sealed class CameraProxyTests
{
    [Fact]
    public void The_proxy_stands_where_its_target_stands_after_each_frame_and_stays_put_without_one()
    {
        var host = new Host();
        try
        {
            var proxy = new GameObject("CameraProxy", host.World).AddComponent<CameraProxy>();
            var hero = new GameObject("hero", host.World);
            Assert.Same(proxy, CameraProxy.Instance);

            proxy.SetTarget(hero);
            hero.Transform.Position = new Vector3(3, 4, 0);
            host.Frame(1f / 60f);
            Assert.Equal(new Vector3(3, 4, 0), proxy.Transform.Position);

            // Clearing the target leaves the proxy where the last frame put it, at (3, 4, 0),
            // although the hero moves on.
            proxy.SetTarget(null);
            hero.Transform.Position = new Vector3(9, 9, 0);
            host.Frame(1f / 60f);
            Assert.Equal(new Vector3(3, 4, 0), proxy.Transform.Position);
        }
        finally
        {
            // Quitting destroys the world, which must clear the static instance; the finally block
            // does it even when an assertion fails, so no proxy leaks into another test.
            host.Quit();
        }

        Assert.Null(CameraProxy.Instance);
    }
}
