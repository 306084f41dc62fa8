/*
 * Assembles the sample role in a UIModelDisplay and checks where its parts hang and whether its
 * model camera sees it whole. The constructor loads the wardrobe and weapon-kind tables, turns
 * each content folder into a bundle of the same path, starts the fixture and then gives the pool a
 * loader that knows UI and presentation components. The display loads over several frames, so a
 * test first runs the clock until the actor, and where needed its parts, are there.
 */
using System.Numerics;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Resources;
using Client.Tests.Player;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>
/// The sample's UI model and its part templates, read from the content folder into bundles of the names the display
/// derives from the wardrobe and weapon-kind tables.
/// </summary>
[Collection(ResourceCollection.Name)]
public sealed class SampleModelTests : IDisposable
{
    /// <summary>
    /// Serves as both the content folder and the ModelAbName given to the display; the ".abpack"
    /// ending is added only when the bundle is made.
    /// </summary>
    private const string Role = "model/ui/role";

    private readonly ResourceFixture _fx = new();

    public SampleModelTests()
    {
        SampleTables.LoadWardrobe();
        WeaponSetting.LoadWeaponType("weaponType", SampleTables.Bytes("weapontype"));
        foreach (var bundle in new[] { Role, "model/weapon/sword/sword_4001_ui", "model/back/back_3001_ui", "model/xianqi/xianqi_8001_ui" })
        {
            var folder = Path.Combine(Repository.Content, bundle);
            // Each file of the folder becomes one template asset under its own file name. The
            // bundles are declared before Start.
            _fx.Bundle(bundle + ".abpack", null, [.. Directory.GetFiles(folder).Select(f => (Path.GetFileName(f), AssetKind.Template, File.ReadAllText(f)))]);
        }

        _fx.Start();
        // The presentation components are added to the UI registry so that one loader can build
        // templates that use either.
        var types = UiTemplateTypes.Registry();
        PresentationTemplateTypes.AddTo(types);
        _fx.Pool.Templates = new TemplateLoader(types, new LoadedBundleSource());
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_sample_role_wears_the_sword_the_cape_and_the_spirit_on_its_own_bones()
    {
        var display = new GameObject("Display", _fx.Host.World).AddComponent<UIModelDisplay>();
        var widget = new GameObject("ModelTex", _fx.Host.World).AddComponent<UITexture>();
        (widget.Width, widget.Height) = (360, 640);

        display.LoadModelAndEffect(new UIModelDisplayData
        {
            ClassName = "UIRoleInfo", ModelAbName = Role, ModelResName = "role", ModelTex = widget, PlayAnimTrigger = "show",
        });
        // The parts are requested straight after the body, without waiting for the actor, so the
        // display has to attach them once both have arrived. The ids turn up in the part names:
        // 4001 gives "sword_4001_ui" and 3001 gives "back_3001_ui".
        display.LoadWeaponModel((byte)Client.Player.KE_WardrobeType.emWARDROBE_SWORD, 4001);
        display.LoadBackModel(3001);
        display.LoadXianQiModel(8001, new Vector2(0.1f, 0.2f), Vector2.One);
        // Part also finds inactive objects, so being found isn't enough: the wait goes on until
        // all three parts are switched on.
        _fx.Clock.RunUntil(() => display.Actor is not null && Part(display, "xianqi_8001_ui")?.ActiveSelf == true
            && Part(display, "sword_4001_ui")?.ActiveSelf == true && Part(display, "back_3001_ui")?.ActiveSelf == true, 60);

        var body = display.Actor!.Transform.Find("Body")!;
        Assert.Same(body.Find("weapon"), Part(display, "sword_4001_ui")!.Transform.Parent);
        Assert.Same(body.Find("back"), Part(display, "back_3001_ui")!.Transform.Parent);
        // The spirit has no bone of its own here; it shares "back" with the cape.
        Assert.Same(body.Find("back"), Part(display, "xianqi_8001_ui")!.Transform.Parent);
        Assert.Equal("show", display.anim!.CurrentAnimationName());
        // Neither a missing skeleton nor a failed weapon lookup may have been logged, even though
        // the parts ended up in place.
        Assert.False(_fx.Log.Contains(LogLevel.Error, "Not Find Actor Skeleton"));
        Assert.False(_fx.Log.Contains(LogLevel.Error, "GetWeaponData"));
    }

    [Fact]
    public void The_sample_role_stands_whole_inside_its_model_camera_s_view()
    {
        // The camera table goes into a shared setting, so it is loaded inside this test and
        // replaced again in the finally block.
        UIModelCameraInfoSetting.Instance.LoadModelCameraInfo("uimodelcamerainfo", SampleTables.Bytes("uimodelcamerainfo"));
        try
        {
            var display = new GameObject("Display", _fx.Host.World).AddComponent<UIModelDisplay>();
            var widget = new GameObject("ModelTex", _fx.Host.World).AddComponent<UITexture>();
            (widget.Width, widget.Height) = (360, 640);
            display.LoadModelAndEffect(new UIModelDisplayData { ClassName = "UIRoleInfo", ModelAbName = Role, ModelResName = "role", ModelTex = widget });
            _fx.Clock.RunUntil(() => display.Actor is not null, 60);

            var camera = display.ModelCamera!;
            var body = display.Actor!.Transform.Find("Body")!.GetComponent<PlaceholderModel>()!;
            var rect = camera.PixelRect;
            // Four of the box's eight corners, chosen so that both ends of each axis occur.
            foreach (var corner in new[] { new Vector3(-1, -1, -1), new Vector3(1, 1, 1), new Vector3(-1, 1, 1), new Vector3(1, -1, -1) })
            {
                // The corner factors are -1 or 1, so half the size leads from the body's position
                // to the corner. The Z of the result is the depth, which is compared with the clip
                // planes.
                var seen = camera.WorldToScreenPoint(body.Transform.Position + (corner * body.Size * 0.5f));
                Assert.InRange(seen.X, rect.X, rect.XMax);
                Assert.InRange(seen.Y, rect.Y, rect.YMax);
                Assert.InRange(seen.Z, camera.NearClip, camera.FarClip);
            }

            Assert.False(_fx.Log.Contains(LogLevel.Error, "not find model camera info"));
        }
        finally
        {
            // This table has the column names and types but no data rows. It is loaded whether the
            // test passed or failed.
            UIModelCameraInfoSetting.Instance.LoadModelCameraInfo("uimodelcamerainfo", System.Text.Encoding.UTF8.GetBytes("key\tfieldofview\tposition\trotation\nstring\tfloat\tstring\tstring\n"));
        }
    }

    /// <summary>
    /// Gives null until the actor exists and holds such a part, so it can be polled while loading.
    /// Inactive objects count as found.
    /// </summary>
    private static GameObject? Part(UIModelDisplay display, string name) =>
        display.Actor?.GameObject.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.Name == name)?.GameObject;
}
