/*
 * Checks the camera effects GreyScreen and ScreenBroken and the colour ramp of SetRamp, including
 * what scripts can see of it. The grey tests advance a manual clock in steps of a quarter second
 * and read the fade strength from the material. The broken-screen test draws one frame on a
 * recording renderer and looks at the calls, and the ramp tests need no frames, because they call
 * the component directly and decode the texture it makes.
 */
using Client.Core.Script.Binding;
using Client.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Client.Tests.Ui;

public sealed class ScreenEffectTests
{
    /// <summary>
    /// The steps are pairs of a word and a frame count: "on" and "off" set Enabled, "out" starts
    /// the fade-out. For "on 6, out 2" the clock climbs to 1.5 s and falls by 0.5 s, which leaves 1
    /// / 1.5.
    /// </summary>
    public static TheoryData<string, float, string, float> GreySteps => new()
    {
        { "not yet full after 1.25 s", 1.5f, "on 5", 1.25f / 1.5f },
        { "full strength after 1.5 s", 1.5f, "on 6", 1f },
        { "enabled again later starts at full strength", 1.5f, "on 6, off 4, on 1", 1f },
        { "a fade time of 0 is full at once", 0f, "on 1", 1f },
        { "fading out from full strength", 1.5f, "on 6, out 2", 1f / 1.5f },
        { "a fade-out with a fade time of 0 ends at once", 0f, "on 1, out 1", 0f },
    };

    /// <summary>Frames of a quarter second, so that the clock adds up exactly.</summary>
    [Theory]
    [MemberData(nameof(GreySteps))]
    public void GreyScreen_fades_in_by_its_fade_time_and_keeps_its_clock(string why, float fadeTime, string steps, float expected)
    {
        var (clock, grey) = GreyCamera(fadeTime);
        Material? material = null;
        foreach (var step in steps.Split(", "))
        {
            var (what, frames) = (step.Split(' ')[0], int.Parse(step.Split(' ')[1]));
            // An "out" step leaves the component enabled too, since the fade-out needs its frames
            // to run.
            grey.Enabled = what != "off";
            if (what == "out")
            {
                grey.Destroy();
            }

            clock.RunFrames(frames);
            // Keeps the last material seen, because the component's own reference is null after it
            // has removed itself.
            material = grey.mMaterial ?? material;
        }

        // The last frame still draws with the material that the component lets go of when it removes itself.
        var strength = material!.GetFloat(Shader.LerpProperty);
        Assert.True(MathF.Abs(expected - strength) < 1e-5f, $"{why}: {strength}");
        // Removal goes with strength 0: a fade-out that is still under way must leave the
        // component alive.
        Assert.Equal(expected == 0f, grey.IsDestroyed);
    }

    [Fact]
    public void A_cancelled_fade_out_fades_in_again_from_where_its_clock_stands()
    {
        var (clock, grey) = GreyCamera(1.5f);
        // Six frames bring the clock to 1.5 s and two frames of fading out take it to 1.0 s.
        // ReStart and one more frame make 1.25 s, so the fade resumes from there and not from
        // zero.
        clock.RunFrames(6);
        grey.Destroy();
        clock.RunFrames(2);

        grey.ReStart();
        clock.RunFrames(1);

        Assert.Equal(1.25f / 1.5f, grey.mMaterial!.GetFloat(Shader.LerpProperty), 5);
    }

    [Fact]
    public void ScreenBroken_draws_the_image_through_its_material_into_a_lent_texture_and_gives_it_back()
    {
        var renderer = new NullRenderer();
        var host = new Host(renderer);
        var camera = new GameObject("Camera", host.World).AddComponent<Camera>();
        var broken = camera.GameObject.AddComponent<ScreenBroken>();
        broken.mat = new Material(new Shader(Shader.RenderTexEffectsName));

        host.Frame(1f / 60f);

        // The order matters: the draw through the effect's material comes first, then two plain
        // copies.
        Assert.Equal(["blit:720x1560:" + Shader.RenderTexEffectsName, "blit:720x1560:copy", "blit:720x1560:copy"], renderer.Calls.Select(c => c.What));
        // The material must read from the very texture the camera's view was drawn into.
        Assert.Same(renderer.Views[0].Target, broken.mat.GetTexture(Shader.MainTexProperty));
        // A count of 0 after the frame shows that the borrowed texture went back to the pool.
        Assert.Equal(0, RenderTexturePool.Of(renderer).LentCount);
    }

    [Theory]
    [InlineData(0, 255, 255, 255)]
    [InlineData(44, 255, 32, 32)]
    [InlineData(45, 255, 0, 0)]
    [InlineData(63, 255, 0, 0)]
    public void SetBampColor_255_0_0_on_the_last_key_makes_the_ramp_red_from_x_45(int x, int r, int g, int b)
    {
        var renderer = new GameObject("Model", new World()).AddComponent<SpriteRenderer>();
        var shared = new Material("toon", new Shader(Shader.DefaultName));
        renderer.SharedMaterial = shared;
        var ramp = renderer.GameObject.AddComponent<SetRamp>();
        ramp.rds = [renderer];

        // Index 4 is the last of five colours. It has to be set before CreateBampTexture, which
        // turns the colours into pixels.
        ramp.SetBampColor(255, 0, 0, 4);
        ramp.CreateBampTexture();

        var texture = Assert.IsType<Texture>(renderer.Material!.GetTexture(SetRamp.RampTexProperty));
        var image = Image.DecodePng(texture.Png);
        Assert.Equal((64, 64), (image.Width, image.Height));
        // The colour depends on x alone, so the whole column of 64 pixels is compared. White
        // blends into red, with green and blue at 32 for x = 44 and at 0 from x = 45 on.
        Assert.All(Enumerable.Range(0, 64), y => Assert.Equal(new Color((byte)r, (byte)g, (byte)b), image.GetPixel(x, y)));
        // The ramp belongs on the renderer's own material; on the shared one it would reach other
        // renderers using it.
        Assert.Null(shared.GetTexture(SetRamp.RampTexProperty));
    }

    [Fact]
    public void A_ramp_colour_outside_the_five_is_refused_by_name()
    {
        var ramp = new GameObject("Model", new World()).AddComponent<SetRamp>();

        // Valid indexes run from 0 to 4, so 5 is the first one past the end.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ramp.SetBampColor(1, 2, 3, 5));

        Assert.Contains("colours 0 to 4", error.Message);
    }

    [Fact]
    public void Scripts_see_SetRamp_with_exactly_its_members()
    {
        ShaderLuaClasses.Register();

        var ramp = Assert.Single(LuaClassRegistry.Classes(), c => c.Name == nameof(SetRamp));

        // Names are sorted before comparing, so the registration order does not matter, but an
        // added or missing member fails the test.
        Assert.Equal(["CreateBampTexture", "SetBampColor"], ramp.Methods.Keys.Order());
        Assert.Equal(["isOK", "mColors", "rds"], ramp.Getters.Keys.Order());
        Assert.Equal(["isOK", "mColors", "rds"], ramp.Setters.Keys.Order());
        Assert.Empty(ramp.StaticFunctions);
    }

    private static (ManualClock Clock, GreyScreen Grey) GreyCamera(float fadeTime)
    {
        var host = new Host();
        // The limit on a frame's time is raised far above the 0.25 s step, so that it cannot
        // shorten a step and upset the expected sums.
        host.Time.MaximumDeltaTime = 100f;
        var camera = new GameObject("ModelCamera", host.World).AddComponent<Camera>();
        var grey = camera.GameObject.AddComponent<GreyScreen>();
        grey.mGradientTime = fadeTime;
        return (new ManualClock(host, 0.25f), grey);
    }
}
