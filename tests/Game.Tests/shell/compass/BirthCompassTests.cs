/*
 * Loads the UICOL window from its template and checks how its two dials turn into a pair of
 * sectors, a row of the col table and the result objects shown. Some tests call the dial's drag
 * methods directly for exact angles, others go through the screen with the UI driver. The
 * constructor builds the root, camera and driver, then fills the UIManager and COLManager
 * singletons; each test calls Load afterwards. Sounds and open requests are collected in lists,
 * and Dispose undoes the static hooks and tables before it disposes the world.
 */
using System.Numerics;
using System.Text;
using Client.Core.Messenger;
using Client.Shell;
using Client.Shell.Boot;
using Client.Shell.Compass;
using Client.Resources;
using Client.Ui;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Tests.Shell.Compass;

/// <summary>The sample "UICOL" window's template on the design screen, turned and pressed through the widget kit's test driver.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class BirthCompassTests : IDisposable
{
    private const string Window = "UIRoot/UICOL";

    private readonly ShellWorld _world = new();
    private readonly UIRoot _root;
    private readonly UITestDriver _driver;
    private readonly List<int> _sounds = [];
    private readonly List<string> _opened = [];
    private readonly Callback<string> _onOpen;

    public BirthCompassTests()
    {
        _world.Add<GameInit>(ShellWorld.BootObject);
        _world.Host.Screen.Resize(720, 1560);
        _root = _world.Add<UIRoot>("UIRoot");
        var camera = _world.Add<UICamera>("Camera");
        camera.Transform.SetParent(_root.Transform, worldPositionStays: false);
        _driver = new UITestDriver(_world.Clock, _world.Input, camera);
        // Role creation's bundle is asked for and cannot load here: these tests read what the compass hands the manager.
        var resources = _world.Add<AssetBundleManager>("ResourceLoad");
        resources.GameObject.AddComponent<AssetManager>();
        UIManager.Instance.OnConfigLoad("systemopen", File.ReadAllBytes(Path.Combine(Repository.Content, "settings", "systemopen.txt")));
        // The manager is a singleton, so rows left by an earlier test are dropped before the
        // sample table is read.
        COLManager.Reset();
        COLManager.Instance.OnConfigLoad("col", File.ReadAllBytes(Path.Combine(Repository.Content, "settings", "col.txt")));
        // Collects the sound template ids in the order they are played; Dispose resets this static
        // hook.
        CompassAudio.Play = _sounds.Add;
        _onOpen = _opened.Add;
        Messenger<string>.AddListener(MessengerKeyDefine.Key_OpenUI, _onOpen);
    }

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_OpenUI, _onOpen);
        UIManager.Instance.CloseUI("UICreateRole");
        CompassAudio.Reset();
        COLManager.Reset();
        _world.Dispose();
    }

    /// <summary>
    /// Sectors are 30 degrees wide and centred on multiples of 30, with the lower edge included. So
    /// 14.9 is still sector 0 and 15 is sector 1; 344 falls in sector 11, which ends at 345, and
    /// 345.5 wraps round to 0, as -10 does, being the same angle as 350.
    /// </summary>
    [Theory]
    [InlineData(350f, 0)]
    [InlineData(344f, 11)]
    [InlineData(345.5f, 0)]
    [InlineData(14.9f, 0)]
    [InlineData(15f, 1)]
    [InlineData(-10f, 0)]
    [InlineData(179f, 6)]
    public void A_dial_at_rest_lies_in_the_sector_centred_nearest_its_angle(float degrees, int sector)
    {
        var dial = Load().mY!;

        dial.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);

        Assert.Equal(sector, dial.Sector);
    }

    /// <summary>
    /// Crossing zero is no new sector: 10 to -10 stays within sector 0 and is silent. From 0 to 100
    /// the dial passes 15, 45 and 75, which gives three ticks and a snap back to 90. Turning down
    /// to -50 passes -15 and -45, so it ticks twice and ends in sector 10, at 300 degrees.
    /// </summary>
    [Theory]
    [InlineData(10f, -10f, 0, 0)]
    [InlineData(10f, 20f, 1, 1)]
    [InlineData(0f, 100f, 3, 3)]
    [InlineData(0f, -40f, 1, 11)]
    [InlineData(0f, -50f, 2, 10)]
    public void A_drag_ticks_once_per_sector_it_enters_and_snaps_to_the_sector_it_ends_in(float from, float to, int ticks, int sector)
    {
        var dial = Load().mY!;
        dial.Transform.LocalEulerAngles = new Vector3(0, 0, from);
        // The angle was written directly, so the last sector is brought in line with it; a stale
        // index could add a tick.
        dial.lastIndex = dial.Sector;

        Turn(dial, from, to, Math.Abs(to - from));

        Assert.Equal(Enumerable.Repeat(CompassAudio.TickTemplate, ticks), _sounds.Where(s => s == CompassAudio.TickTemplate));
        Assert.Equal(sector, dial.mNum);
        Assert.Equal(sector * CompassDrag.SectorDegrees, dial.Degrees, 0.01f);
    }

    /// <summary>
    /// The pointer moves 0.06 degrees at a time. The first move is ignored and leaves lastPos
    /// alone, so the second is measured from 0 and turns the dial by 0.12; the third and fourth
    /// repeat this up to 0.24.
    /// </summary>
    [Fact]
    public void Steps_of_a_tenth_of_a_degree_or_less_are_ignored_and_add_up_into_the_next_step()
    {
        var dial = Load().mY!;
        var turned = new List<float>();
        dial.OnDragStart();
        dial.lastPos = PointAt(dial, 0);

        foreach (var degrees in new[] { 0.06f, 0.12f, 0.18f, 0.24f })
        {
            dial.OnDrag(Vector2.Zero, PointAt(dial, degrees));
            turned.Add(dial.Degrees);
        }

        Assert.Equal([0f, 0.12f, 0.12f, 0.24f], turned, new Tolerance(0.002f));
    }

    [Fact]
    public void The_window_sounds_waits_at_its_pause_mark_and_confirming_an_undragged_compass_shows_the_results_of_sectors_0_and_0()
    {
        var window = Load();
        Assert.Equal([CompassAudio.OpenTemplate], _sounds);
        Assert.False(window.mOK!.ActiveSelf);

        // Ninety frames are enough for the director to reach its pause mark, where the OK button
        // appears; a click before that would find it inactive.
        _world.Clock.RunFrames(90);
        Assert.True(window.mPD!.IsPaused);
        Assert.True(window.mOK.ActiveSelf);
        Assert.Equal([CompassAudio.OpenTemplate, CompassAudio.PauseTemplate], _sounds);

        _driver.Click(Window + "/OK");

        Assert.False(window.mOK.ActiveSelf);
        Assert.False(window.mPD.IsPaused);
        Assert.Equal((0, 0), (window.mWX, window.mMG));
        Assert.Equal([true, false, false, false, false], window.mMGs.Select(o => o.ActiveSelf));
        Assert.Equal([true, false, false, false], window.mGGs.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void A_dial_turned_by_the_driver_picks_the_row_of_its_sector_and_enter_opens_role_creation_with_both_results()
    {
        var window = Load();
        _world.Clock.RunFrames(90);
        var centre = DialCentreUI("DialY");

        // From the right of the centre a quarter turn counter-clockwise, to above it: sector 3.
        _driver.Drag(centre + new Vector2(100, 0), new Vector2(-100, 100), steps: 20);
        _driver.Click(Window + "/OK");
        _driver.Click(Window + "/Enter");

        Assert.DoesNotContain(_world.Lines(LogLevel.Exception), line => line.Contains(nameof(UiCOLEvent.EnterCR), StringComparison.Ordinal));
        Assert.Equal((3, 0), (window.mY!.mNum, window.mSX!.mNum));
        Assert.True(COLManager.Instance.TryGetInfo(3, 0, out var info));
        // Compares with the row in the table rather than fixed numbers, so the sample data can
        // change without breaking this test.
        Assert.Equal((info.WX, info.MG), ((byte)window.mWX, (byte)window.mMG));
        Assert.True(window.mMGs[info.WX].ActiveSelf && window.mGGs[info.MG].ActiveSelf);
        // Distinct folds the repeated ticks into one and keeps first appearances in order, so this
        // also checks that ticking came before entering.
        Assert.Equal([CompassAudio.TickTemplate, CompassAudio.EnterTemplate], _sounds.Where(s => s is CompassAudio.TickTemplate or CompassAudio.EnterTemplate).Distinct());
        Assert.Equal(["UICreateRole"], _opened);
        var data = UIManager.Instance.GetUIInfo("UICreateRole")!.Data!;
        Assert.Equal((window.mWX, window.mMG), (data.WX, data.MG));
    }

    /// <summary>
    /// Each table has a name row, a type row and one data row. The first holds only the pair 1 and
    /// 1, so the lookup of 0 and 0 fails; the others give 5 and 4, each one past the last index of
    /// its object array.
    /// </summary>
    [Theory]
    [InlineData("YUE\tSX\tWU\tMG\nint\tint\tint\tint\n1\t1\t0\t0\n", "has no row for the sectors 0 and 0")]
    [InlineData("YUE\tSX\tWU\tMG\nint\tint\tint\tint\n0\t0\t5\t0\n", "lie beyond the window's 5 and 4 result objects")]
    [InlineData("YUE\tSX\tWU\tMG\nint\tint\tint\tint\n0\t0\t0\t4\n", "lie beyond the window's 5 and 4 result objects")]
    public void A_missing_pair_or_a_result_beyond_the_windows_objects_is_logged_and_shows_nothing(string table, string error)
    {
        COLManager.Reset();
        COLManager.Instance.OnConfigLoad("col", Encoding.UTF8.GetBytes(table));
        var window = Load();

        // Confirms directly, without waiting for the pause mark; the dials are undragged, so
        // sectors 0 and 0 are looked up.
        window.PDGoOn();

        Assert.Contains(_world.Lines(LogLevel.Error), line => line.Contains(error, StringComparison.Ordinal));
        Assert.DoesNotContain(window.mMGs.Concat(window.mGGs), o => o.ActiveSelf);
    }

    [Fact]
    public void The_sample_table_holds_every_pair_of_sectors_with_results_inside_the_windows_objects()
    {
        var window = Load();

        for (var month = 0; month < CompassDrag.Sectors; month++)
        {
            for (var hour = 0; hour < CompassDrag.Sectors; hour++)
            {
                Assert.True(COLManager.Instance.TryGetInfo(month, hour, out var info), $"no row for {month} and {hour}");
                Assert.InRange(info.WX, 0, window.mMGs.Length - 1);
                Assert.InRange(info.MG, 0, window.mGGs.Length - 1);
            }
        }
    }

    private static Vector3 PointAt(CompassDrag dial, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        return dial.Transform.Position + new Vector3(100 * MathF.Cos(radians), 100 * MathF.Sin(radians), 0);
    }

    // One drag step per degree, as the widget kit's drag events would give them.
    private static void Turn(CompassDrag dial, float from, float to, float steps)
    {
        dial.OnDragStart();
        // Gives the first step a known starting point, so it measures one degree from the start
        // angle.
        dial.lastPos = PointAt(dial, from);
        for (var i = 1; i <= steps; i++)
        {
            dial.OnDrag(Vector2.Zero, PointAt(dial, from + ((to - from) * i / steps)));
        }

        dial.OnDragEnd();
    }

    /// <summary>
    /// The position is relative to the dial's parent, so it serves as a driver coordinate only
    /// while the window itself adds no offset.
    /// </summary>
    private Vector2 DialCentreUI(string dial)
    {
        var node = _world.Host.World.Find(Window + "/" + dial)!;
        return new Vector2(node.Transform.LocalPosition.X, node.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Both sets of template types must be registered before loading. The frame run at the end lets
    /// the window start, so its opening sound is already recorded on return.
    /// </summary>
    private UiCOLEvent Load()
    {
        var registry = UiTemplateTypes.Registry();
        ShellTemplateTypes.AddTo(registry);
        var window = new TemplateLoader(registry, new ContentFolderSource(Repository.Content)).LoadTemplate("ui/uicol", "uicol").Instantiate(_world.Host.World);
        window.Transform.SetParent(_root.Transform, worldPositionStays: false);
        _world.Clock.RunFrames(1);
        return window.GetComponent<UiCOLEvent>()!;
    }

    /// <summary>
    /// Closeness is not transitive, so this suits pairwise comparison only; the constant hash keeps
    /// any two values that compare equal consistent.
    /// </summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= epsilon;

        public int GetHashCode(float obj) => 0;
    }
}
