/*
 * Feeds tab-separated tables to UIModelCameraInfoSetting and checks what its lookups return, what
 * it logs and what it applies to a camera. Most tests build their rows in memory through Load,
 * which puts the header in front; one reads the sample table from the content folder. Where log
 * output matters, a capturing sink is opened before the call under test.
 */
using System.Numerics;
using System.Text;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;

namespace Client.Tests.Ui;

/// <summary>The model camera table: rows by key, the default row for a missing key, and the rows a table may get wrong.</summary>
public sealed class ModelCameraTableTests
{
    private const string Header = "key\tfieldofview\tposition\trotation\nstring\tfloat\tstring\tstring\n";

    /// <summary>
    /// The constructor is not public, hence the reflection. A separate instance per test keeps rows
    /// from leaking between tests.
    /// </summary>
    private readonly UIModelCameraInfoSetting _setting = (UIModelCameraInfoSetting)Activator.CreateInstance(typeof(UIModelCameraInfoSetting), nonPublic: true)!;

    [Fact]
    public void The_sample_table_has_the_default_row_and_the_role_window_s_row()
    {
        _setting.LoadModelCameraInfo("uimodelcamerainfo", File.ReadAllBytes(Path.Combine(Repository.Content, "settings", "uimodelcamerainfo.txt")));

        Assert.NotNull(_setting.GetUIModelCameraInfo(UIModelCameraInfoSetting.DefaultKey, false));
        Assert.NotNull(_setting.GetUIModelCameraInfo("UIRoleInfo_model/role", false));
        Assert.NotNull(_setting.GetUIModelCameraInfo("UIRoleInfo_model/ui/role", false));
    }

    /// <summary>
    /// Numbers are picked out of the text around them: a semicolon separates as well as a comma
    /// does, and x-3.5y yields -3.5 for the first component.
    /// </summary>
    [Theory]
    [InlineData("1;2", 1f, 2f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("x-3.5y", -3.5f, 0f, 0f)]
    public void A_vector_cell_with_missing_numbers_reads_them_as_0(string cell, float x, float y, float z)
    {
        Load($"a\t2\t{cell}\t\n");

        Assert.Equal(new Vector3(x, y, z), _setting.GetUIModelCameraInfo("a", false)!.position);
    }

    [Fact]
    public void An_empty_key_is_dropped_and_a_repeated_one_replaces_the_first_both_logged()
    {
        using var log = new CapturingLogSink();

        Load("a\t1\t0,0,0\t\n\t2\t0,0,0\t\na\t3\t0,0,0\t\n");

        Assert.True(log.Contains(LogLevel.Error, "ModelCameraInfo line:4 is Empty"));
        Assert.True(log.Contains(LogLevel.Error, "ModelCameraInfo  line:5 a 重复了"));
        Assert.Equal(3f, _setting.GetUIModelCameraInfo("a", false)!.fieldofview);
        Assert.Single(_setting.mUIModelCameraInfo);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_missing_key_logs_and_falls_back_to_default_only_when_asked(bool hasDefault, bool logged)
    {
        Load("default\t4\t1,2,3\t\n");
        using var log = new CapturingLogSink();

        var info = _setting.GetUIModelCameraInfo("UIOther_model/other", hasDefault);

        // Without the fallback the result is null and nothing is logged, so a caller can probe for
        // a key quietly.
        Assert.Equal(hasDefault ? 4f : null, info?.fieldofview);
        Assert.Equal(logged, log.Contains(LogLevel.Error, "not find model camera info:UIOther_model/other"));
    }

    [Fact]
    public void A_camera_takes_the_row_s_size_and_place_and_keeps_its_own_without_any_row()
    {
        var host = new Host();
        var camera = new GameObject("ModelCamera", host.World).AddComponent<Camera>();
        // A starting rotation other than identity, so that the identity check at the end shows
        // that the rotation was really reset.
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        using var log = new CapturingLogSink();

        // No table is loaded yet, so there is no default row either; the camera keeps its size of
        // 5.
        _setting.SetUIModelCameraInfo("none", camera);
        Assert.True(log.Contains(LogLevel.Warning, "set camera info error : none"));
        Assert.Equal(5f, camera.OrthographicSize);

        Load("default\t4\t1,2,3\t0,90,0\n");
        _setting.SetUIModelCameraInfo("none", camera);

        // The row's rotation of 0,90,0 is not applied: the camera ends at identity, with a fully
        // transparent clear colour.
        Assert.Equal((4f, new Vector3(1, 2, 3), Quaternion.Identity, new Color(0, 0, 0, 0)),
            (camera.OrthographicSize, camera.Transform.LocalPosition, camera.Transform.LocalRotation, camera.ClearColor));
    }

    private void Load(string rows) => _setting.LoadModelCameraInfo("uimodelcamerainfo", Encoding.UTF8.GetBytes(Header + rows));
}
