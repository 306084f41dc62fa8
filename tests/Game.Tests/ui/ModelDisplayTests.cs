/*
 * Tests how UIModelDisplay loads a model from a bundle, places it under a root object and shows it
 * through a widget, and how AutoDisplayModelOnUI does this for a window. The constructor registers
 * small JSON templates as bundles, and Data describes which of them to load. Loading finishes on
 * later frames, so a test calls the display and then uses Arrive to run the clock until the wanted
 * object exists. Slot ids are static and outlast a single display, so code that allocates them
 * must give them back.
 */
using System.Numerics;
using Client.Player;
using Client.Resources;
using Client.Tests.Player;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>A model on the UI: one model at a time under its own root and camera, and the parts that hang from its bones.</summary>
[Collection(ResourceCollection.Name)]
public sealed class ModelDisplayTests : IDisposable
{
    private const string Role = "model/role";
    private const string Back = "model/back/back_3001_ui";
    private const string XianQi = "model/xianqi/xianqi_8001_ui";

    private readonly ResourceFixture _fx = new();
    private readonly UIModelDisplay _display;
    private readonly UITexture _widget;

    public ModelDisplayTests()
    {
        SampleTables.LoadWardrobe();
        // Three models for different needs: role has a skeleton animation of its own, knight has
        // no components, and split keeps its skeleton on a child and draws it through two part
        // renderers.
        _fx.Bundle(Role + ".abpack", null,
                ("role.json", AssetKind.Template, """{"name": "role", "components": [{"type": "SkeletonAnimation"}]}"""),
                ("knight.json", AssetKind.Template, """{"name": "knight"}"""),
                ("split.json", AssetKind.Template, """
                    {"name": "split", "components": [{"type": "SkeletonPartSplitter", "Skeleton": "#Body:SkeletonAnimation",
                        "PartRenderers": ["#Body/Lower:SkeletonPartRenderer", "#Body/Upper:SkeletonPartRenderer"]}],
                     "children": [{"name": "Body", "components": [{"type": "SkeletonAnimation"}], "children": [
                        {"name": "Lower", "components": [{"type": "SkeletonPartRenderer"}]},
                        {"name": "Upper", "components": [{"type": "SkeletonPartRenderer"}]}]}]}
                    """))
            .Bundle(Back + ".abpack", null, ("back_3001_ui.json", AssetKind.Template, """{"name": "back_3001_ui"}"""))
            .Bundle(XianQi + ".abpack", null, ("xianqi_8001_ui.json", AssetKind.Template, """{"name": "xianqi_8001_ui"}"""))
            .Start();
        // The templates name their components by type, so the pool needs a loader whose registry
        // knows the UI types.
        _fx.Pool.Templates = new TemplateLoader(UiTemplateTypes.Registry(), new LoadedBundleSource());
        var world = _fx.Host.World;
        _display = new GameObject("Display", world).AddComponent<UIModelDisplay>();
        _widget = new GameObject("ModelTex", world).AddComponent<UITexture>();
        (_widget.Width, _widget.Height) = (360, 640);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Releasing_an_empty_display_does_nothing_and_a_second_load_shows_only_the_second_model()
    {
        _display.ReleaseModelAndEffect();
        Assert.Null(_display.RootNodeObj);

        // No frame runs between the two loads, so the second one replaces a model that is still on
        // its way. The root object already exists when the call returns.
        _display.LoadModelAndEffect(Data("role"));
        var first = _display.RootNodeObj!;
        _display.LoadModelAndEffect(Data("knight"));
        // The camera is already one child of the root, so a second child means that the model has
        // arrived.
        Arrive(() => _display.RootNodeObj!.Transform.ChildCount > 1);

        Assert.True(first.IsDestroying || first.IsDestroyed);
        // Ordinal order puts upper case first, which makes the expected list independent of the
        // order of the children. The absence of role shows that the late first load was dropped.
        Assert.Equal(["Camera", "knight"], _display.RootNodeObj!.Transform.Children.Select(c => c.Name).Order(StringComparer.Ordinal));
        Assert.True(_widget.Enabled);
        Assert.NotNull(_widget.RenderTexture);
    }

    /// <summary>
    /// The key is the class name, an underscore and the bundle name in lower case. An empty custom
    /// key counts as not set.
    /// </summary>
    [Theory]
    [InlineData("UIRoleInfo", "Model/Role", null, "UIRoleInfo_model/role")]
    [InlineData("UIRoleInfo", "Model/Role", "custom", "custom")]
    [InlineData("UIRoleInfo", "Model/Role", "", "UIRoleInfo_model/role")]
    public void The_camera_key_is_the_window_class_and_the_lower_case_bundle_unless_a_custom_key_is_set(string className, string bundle, string? custom, string key)
    {
        Assert.Equal(key, new UIModelDisplayData { ClassName = className, ModelAbName = bundle, CustomCameraKey = custom }.CameraKey);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_back_ornament_hangs_from_the_back_bone_whether_it_arrives_before_or_after_the_model(bool backFirst)
    {
        // Holding file loading lets the test choose which of the two bundles completes first.
        _fx.Io.Hold = true;
        _display.LoadModelAndEffect(Data("role"));
        _display.LoadBackModel(3001);
        _fx.Clock.RunFrames(2);

        _fx.Io.Finish(backFirst ? Back + ".abpack" : Role + ".abpack");
        // These frames let the first arrival be handled alone, before the other bundle is
        // released.
        _fx.Clock.RunFrames(5);
        _fx.Io.Finish();
        Arrive(() => _display.Actor is not null && BackPart() is not null);

        var back = BackPart()!;
        Assert.Same(_display.Actor!.GetSkeleton("back").Transform, back.Transform.Parent);
        Assert.True(back.ActiveSelf);
    }

    [Fact]
    public void A_floating_ornament_keeps_a_depth_scale_of_1()
    {
        _display.LoadModelAndEffect(Data("role"));
        _display.LoadXianQiModel(8001, new Vector2(3, 4), new Vector2(1.2f, 1.2f));
        // While the actor is null the comparison is false, so this waits for the actor and then
        // for the ornament on its bone.
        Arrive(() => _display.Actor?.GetSkeleton("back").Transform.ChildCount > 0);

        var ornament = _display.Actor!.GetSkeleton("back").Transform.GetChild(0);
        // The two-part offset and scale are widened with z = 0 for the position and z = 1 for the
        // scale; a z scale of 0 would flatten the ornament.
        Assert.Equal((new Vector3(3, 4, 0), new Vector3(1.2f, 1.2f, 1f)), (ornament.LocalPosition, ornament.LocalScale));
    }

    [Fact]
    public void Hiding_the_model_is_written_into_the_held_data_and_the_release_writes_it_back()
    {
        var data = Data("role");
        _display.LoadModelAndEffect(data);
        Arrive(() => _display.anim is not null);

        _display.SetActorModelEnable(false);
        // The display works on the caller's own data object, so the change is visible here.
        // Without the restore on release, loading again with the same object would start hidden.
        Assert.False(data.InitialEnabled);
        Assert.False(_display.anim!.Enabled);

        _display.ReleaseModelAndEffect();
        Assert.True(data.InitialEnabled);
        Assert.Equal(0, _display.ModelId);
    }

    [Fact]
    public void Hiding_a_split_model_switches_its_parts_off_and_leaves_the_skeleton_playing()
    {
        var data = Data("split");
        // Set before the load, so the parts must already be off when the model arrives, without a
        // call to SetActorModelEnable.
        data.InitialEnabled = false;
        _display.LoadModelAndEffect(data);
        Arrive(() => _display.anim is not null);

        var parts = _display.Actor!.GameObject.GetComponentInChildren<SkeletonPartSplitter>()!.PartRenderers;
        Assert.All(parts, p => Assert.False(p.Enabled));
        // Unlike a plain model, where the animation component itself is disabled, a split model is
        // hidden only through its part renderers.
        Assert.True(_display.anim!.Enabled);

        _display.SetActorModelEnable(true);
        Assert.All(parts, p => Assert.True(p.Enabled));
        Assert.True(data.InitialEnabled);
    }

    [Fact]
    public void A_missing_animation_is_a_warning_with_the_object_s_name()
    {
        _display.LoadModelAndEffect(Data("role"));
        Arrive(() => _display.anim is not null);
        // The role template brings no clips, so one is added by hand to have a name that can be
        // found.
        _display.anim!.AddClip("idle", 1f);

        _display.PlayAnimation("run", true);
        _display.PlayAnimation("idle", true);

        Assert.True(_fx.Log.Contains(LogLevel.Warning, "role Animation not found:run"));
        Assert.Equal("idle", _display.anim.CurrentAnimationName());
    }

    [Fact]
    public void A_2d_model_sits_under_its_widget_and_draws_one_step_above_the_widget_s_panel()
    {
        var panel = new GameObject("Window", _fx.Host.World).AddComponent<UIPanel>();
        (panel.SortingOrder, panel.UseSortingOrder) = (40, true);
        // The widget goes under the panel before the load, so that the display can find the
        // panel's sorting order: 40 + 1 = 41.
        _widget.Transform.SetParent(panel.Transform, false);
        var data = Data("role");
        data.Is2dModel = true;

        _display.LoadModelAndEffect(data);
        Arrive(() => _display.anim is not null);

        Assert.Same(_widget.Transform, _display.RootNodeObj!.Transform.Parent);
        // A 2D model is drawn directly in the UI, so no model camera is made for it.
        Assert.Null(_display.ModelCamera);
        Assert.Equal(41, _display.RootNodeObj!.GetComponent<SortingGroup>()!.SortingOrder);
    }

    [Fact]
    public void A_model_missing_from_its_bundle_leaves_the_widget_disabled()
    {
        _display.LoadModelAndEffect(Data("nobody"));
        // A failed load gives no condition to wait for, so a fixed number of frames is run
        // instead.
        _fx.Clock.RunFrames(10);

        Assert.False(_widget.Enabled);
        Assert.Equal(0, _display.RootNodeObj!.Transform.Children.Count(c => c.Name != "Camera"));
    }

    [Fact]
    public void A_display_beyond_the_hundredth_takes_its_own_slot_above_100()
    {
        // Uses up 100 ids first, which forces the display to take one from beyond that range.
        var taken = Enumerable.Range(0, 100).Select(_ => UIModelDisplay.AllocModelId()).ToList();
        try
        {
            _display.LoadModelAndEffect(Data("role"));
            var slot = _display.ModelId;
            Assert.True(slot > 100);
            Assert.DoesNotContain(slot, taken);
            // Each slot has its own height, 200 units from the next, which keeps models apart in
            // the world. Slot 101, for example, would sit at 1000 + 200 * 101 = 21200.
            Assert.Equal(1000 + (200 * slot), _display.RootNodeObj!.Transform.LocalPosition.Y);

            _display.ReleaseModelAndEffect();
            // Getting the same id again shows that the release returned it. This allocation
            // belongs to the test, so the next line hands it back.
            Assert.Equal(slot, UIModelDisplay.AllocModelId());
            UIModelDisplay.DeallocModelId(slot);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the 100 ids would stay taken for later
            // tests in the process.
            taken.ForEach(UIModelDisplay.DeallocModelId);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_s_model_shows_when_the_window_starts_and_goes_with_the_component(bool templateSetsDisplay)
    {
        // The fragment starts with a comma because it is spliced in after the ModelDisplayData
        // object; the empty string leaves the field unset.
        var display = templateSetsDisplay ? """, "ModelDisplay": "#Display:UIModelDisplay" """ : string.Empty;
        var json = $$"""
            { "name": "RoleInfo",
              "components": [ { "type": "AutoDisplayModelOnUI", "ModelDisplayData":
                { "ClassName": "UIRoleInfo", "ModelAbName": "{{Role}}", "ModelResName": "role", "ModelTex": "#ModelTex:UITexture", "PlayAnimTrigger": "idle" }
                {{display}} } ],
              "children": [
                { "name": "ModelTex", "components": [ { "type": "UITexture", "Width": 360, "Height": 640 } ] },
                { "name": "Display", "components": [ { "type": "UIModelDisplay" } ] } ] }
            """;
        var window = new TemplateLoader(UiTemplateTypes.Registry(), new OneAsset(json)).LoadTemplate("ui", "roleinfo").Instantiate(_fx.Host.World);
        var auto = window.GetComponent<AutoDisplayModelOnUI>()!;
        Arrive(() => auto.ModelDisplay?.anim is not null);

        var shown = auto.ModelDisplay!;
        // With the field unset, the component uses a display on the window itself, although the
        // Display child carries one too.
        Assert.Same(templateSetsDisplay ? window.Transform.Find("Display")!.GameObject : window, shown.GameObject);
        Assert.Same(window.Transform.Find("ModelTex")!.GetComponent<UITexture>(), shown.CurLoadData!.ModelTex);
        Assert.True(shown.CurLoadData.ModelTex!.Enabled);

        Component.Destroy(auto);
        // Destruction takes effect during the next frame, and the display's root and slot are
        // checked only after it.
        _fx.Clock.RunFrames(1);
        Assert.Null(shown.RootNodeObj);
        Assert.Equal(0, shown.ModelId);
    }

    [Fact]
    public void Reloading_before_the_start_waits_for_it_and_after_it_shows_the_data_again()
    {
        var auto = new GameObject("RoleInfo", _fx.Host.World).AddComponent<AutoDisplayModelOnUI>();
        auto.ModelDisplayData = Data("role");
        // Called before any frame has run, so the component has not started and must not create a
        // display yet.
        auto.Reload();
        Assert.Null(auto.ModelDisplay);

        Arrive(() => auto.ModelDisplay?.anim is not null);
        auto.ModelDisplay!.ReleaseModelAndEffect();
        auto.Reload();
        Arrive(() => auto.ModelDisplay.anim is not null);

        // A second component here would mean that Reload added a new display instead of reusing
        // the first.
        Assert.Single(auto.GameObject.GetComponents<UIModelDisplay>());
        Assert.Same(auto.ModelDisplayData, auto.ModelDisplay.CurLoadData);
    }

    /// <summary>
    /// Searches inside the actor only, so it stays null until the ornament has been attached;
    /// inactive objects are included so that a hidden ornament is found too.
    /// </summary>
    private GameObject? BackPart() =>
        _display.Actor?.GameObject.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.Name == "back_3001_ui")?.GameObject;

    /// <summary>
    /// Each call makes a new data object, but they share the one widget.
    /// </summary>
    private UIModelDisplayData Data(string model) => new() { ClassName = "UIRoleInfo", ModelAbName = Role, ModelResName = model, ModelTex = _widget };

    private void Arrive(Func<bool> done) => _fx.Clock.RunUntil(done, 50);

    private sealed class OneAsset(string json) : IAssetSource
    {
        /// <summary>
        /// Ignores both names and returns the same JSON, so the names passed to LoadTemplate have
        /// no influence on what is loaded.
        /// </summary>
        public byte[]? LoadBytes(string bundle, string asset) => System.Text.Encoding.UTF8.GetBytes(json);
    }
}
