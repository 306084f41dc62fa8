/*
 * Tests the camera effect that a room's FGameDL component requests when the room is instantiated
 * from a template. The fixture serves one packed effect bundle, and a CameraProxy in the same
 * world is the parent the loaded effect should get. Each test builds a room through Room, then
 * runs the fixture's clock until the request has finished or failed, because loading spans frames.
 */
using System.Numerics;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Presentation;
using Client.Resources;
using Client.Tests.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;

namespace Client.Tests.Dungeon.Host;

[Collection(ResourceCollection.Name)]
public sealed class CameraEffectTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private readonly TemplateLoader _templates;
    private readonly CameraProxy _proxy;

    public CameraEffectTests()
    {
        // The template is saved inactive, so finding the effect active later proves that the
        // loading side switched it on.
        _fx.Bundle("effect/scence/glow.abpack", null, ("glow.json", AssetKind.Template, """{"name": "Glow", "active": false}""")).Start();
        var registry = ComponentRegistry.WithEngineTypes();
        DungeonTemplateTypes.AddTo(registry);
        _templates = new TemplateLoader(registry, new LoadedBundleSource());
        _proxy = new GameObject("CameraProxy", _fx.Host.World).AddComponent<CameraProxy>();
        ScreenInfo.Instance.Init();
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_effect_hangs_under_the_follow_target_scaled_to_the_screen_and_goes_back_with_the_room()
    {
        var room = Room("Glow");
        var request = room.GetComponent<FGameDL>()!.request!;
        _fx.Clock.RunUntil(() => request.obj?.Transform.Parent == _proxy.Transform, 20);

        var effect = request.obj!;
        var screen = ScreenInfo.Instance;
        Assert.Equal("effect/scence/glow", request.AssetBundleName);
        Assert.True(effect.ActiveSelf);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (effect.Transform.LocalPosition, effect.Transform.LocalRotation));
        // Only x is stretched, by current over design aspect ratio: 2.0 on a design of 1.6 gives
        // 1.25.
        Assert.Equal(new Vector3(screen.CurScreenAspectRatio / screen.DesignScreenAspectRatio, 1, 1), effect.Transform.LocalScale);

        EngineObject.Destroy(room);
        // The effect is back under the pool only after frames have run, not at the Destroy call
        // itself.
        _fx.Clock.RunFrames(2);
        Assert.Same(_fx.Pool.Transform, effect.Transform.Parent);
        Assert.Null(room.GetComponent<FGameDL>()?.request);
    }

    [Theory]
    [InlineData("../../secrets")]
    [InlineData("missing")]
    public void A_refused_or_missing_effect_bundle_fails_with_the_bundle_named(string effect)
    {
        var request = Room(effect).GetComponent<FGameDL>()!.request!;
        _fx.Clock.RunUntil(() => request.IsFailed, 20);

        Assert.True(request.IsFailed);
        Assert.Empty(_proxy.Transform.Children);
        Assert.True(_fx.Log.Contains(LogLevel.Error, "Camera effect effect/scence/" + effect + ":" + effect + " failed to load"));
    }

    /// <summary>
    /// The effect name goes into the JSON unescaped, so it must hold no quotes. Glow ends up as
    /// bundle effect/scence/glow, in lower case.
    /// </summary>
    private GameObject Room(string effect) =>
        _templates.Parse("room", System.Text.Encoding.UTF8.GetBytes($$"""{"name": "Room", "components": [{"type": "FGameDL", "CameraEffect": "{{effect}}"}]}"""))
            .Instantiate(_fx.Host.World);
}
