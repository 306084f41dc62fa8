/*
 * Builds a small UI tree of root, clipped scroll view, list and 12 rows, then scrolls it by hand
 * without running host frames in the timed part. Setup sets the sizes and the fill callback before
 * its single frame, so the list is laid out when timing starts. Scroll_a_frame moves the view down
 * and back by the same distance, which lets each invocation begin where the last one did.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Game.Bench.Ui;

/// <summary>
/// A vertical recycling list of 10,000 entries on 12 children under a clip ten rows high, scrolled 37 units a frame:
/// 500 frames down and 500 back, each clip move running the list's wrap pass and the owner's fill callback.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBench
{
    private const int Frames = 1000;
    /// <summary>
    /// 500 moves of 37 are 18,500 units, or 185 rows of 100, so the scroll stays far from the end
    /// of the 10,000 entries.
    /// </summary>
    private const float Step = 37f;

    private Host _host = null!;
    private UIScrollView _view = null!;
    /// <summary>
    /// Sum of the indexes handed to the callback; returning it keeps the callback's work
    /// observable. It may wrap, and its value has no meaning.
    /// </summary>
    private int _filled;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host();
        var root = new GameObject("UIRoot", _host.World);
        root.AddComponent<UIRoot>();
        var panelObject = new GameObject("View", _host.World);
        panelObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        var panel = panelObject.AddComponent<UIPanel>();
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(0, -450, 600, 1000));
        _view = panelObject.AddComponent<UIScrollView>();
        _view.Movement = UIScrollMovement.Vertical;
        var listObject = new GameObject("List", _host.World);
        listObject.Transform.SetParent(panelObject.Transform, worldPositionStays: false);
        var list = listObject.AddComponent<UIImprovedWrapContent>();
        (list.ItemSize, list.mMaxCount) = (100, 10_000);
        // Ten rows fill the clip height of 1000, and the two spare ones are there to be moved
        // round as the view scrolls.
        for (var i = 0; i < 12; i++)
        {
            var row = new GameObject($"row{i}", _host.World);
            row.Transform.SetParent(listObject.Transform, worldPositionStays: false);
            (row.AddComponent<UIWidget>().Width, row.GetComponent<UIWidget>()!.Height) = (580, 100);
        }

        list.OnUpdateItem = (_, index) => _filled += index;
        _host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Scroll_a_frame()
    {
        var down = new Vector3(0, Step, 0);
        for (var i = 0; i < Frames / 2; i++)
        {
            _view.MoveRelative(down);
        }

        for (var i = 0; i < Frames / 2; i++)
        {
            _view.MoveRelative(-down);
        }

        return _filled;
    }
}
