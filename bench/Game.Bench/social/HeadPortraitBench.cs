/*
 * Times a portrait manager held at a steady 20 requests in flight, and one image crop that needs
 * no network. Setup starts the local server before the manager gets its URL, queues one record per
 * widget, then runs a first download step so that the slots are full before timing begins. Both
 * benchmarks reuse that state unchanged, and Cleanup undoes what outlives the host: the server,
 * the static request counter and the temporary folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Core.Utils;
using Client.Social;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using LocalServer.Http;

namespace Game.Bench.Social;

/// <summary>
/// The per-frame download step over 300 shown portraits with 20 downloads held open by a stalling local server
/// (every other record waits for a free slot), and the crop, quarter turn and mask of a 256 x 256 portrait.
/// </summary>
[MemoryDiagnoser]
public class HeadPortraitBench
{
    private const int Records = 300;
    private const int InFlight = 20;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portrait-bench-" + Guid.NewGuid().ToString("N"));
    private Host _host = null!;
    private LoopbackHttpServer _http = null!;
    private HeadPortraitMgr _manager = null!;
    private HeadPortraitProcessInfo _crop = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The stall must outlast the whole benchmark run: a response that ended early would free a
        // slot, and DownloadStep would then time a new start instead of 280 waiting records.
        _http = LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StallTime = TimeSpan.FromMinutes(30) }).GetAwaiter().GetResult();
        _http.Fault("/headportrait/download", HttpFault.Stall);
        Utils.PersistentDataPath = _folder;
        _host = new Host(null, new Engine.Platform.ManualInputSource());
        _manager = new GameObject("ChatManager", _host.World).AddComponent<HeadPortraitMgr>();
        _manager.HeadPortraitUrl = _http.Url("/headportrait/");
        // The check below expects 20 requests from a limit of 19, so the manager lets the count go
        // one past this value.
        _manager.MaxRequestSameTime = InFlight - 1;
        for (var i = 0; i < Records; i++)
        {
            _manager.LoadHeadPortrait("portrait-" + i, 1, new GameObject("w" + i, _host.World).AddComponent<UITexture>(), null);
        }

        // Real time must have moved past the records' (zero) retry time before a download starts.
        _host.Frame(1f / 60f);
        _manager.DownloadStep();
        if (HeadPortraitMgr.PortraitResInfo.CurRequestNum != InFlight)
        {
            throw new InvalidOperationException($"{HeadPortraitMgr.PortraitResInfo.CurRequestNum} downloads started, not {InFlight}");
        }

        var photo = new Texture("photo", 512, 512);
        photo.Fill(0, 0, 512, 512, new Color(90, 120, 200));
        var mask = new Texture("mask", 256, 256);
        mask.Fill(32, 32, 192, 192, Color.White);
        _crop = new HeadPortraitProcessInfo
        {
            OrgTex = photo, MaskTex = mask, CenterPosX = 256, CenterPosY = 240, Width = 256, Height = 256,
            Scale = new Vector2(0.8f, 0.8f), Angle = 90f,
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        _http.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // The counter is static and the stalled requests still count in it, so without the reset a
        // later Setup in this process would start from 20.
        HeadPortraitMgr.PortraitResInfo.CurRequestNum = 0;
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Benchmark]
    public void DownloadStep() => _manager.DownloadStep();

    [Benchmark]
    public Texture ProcessHeadPortrait() => HeadPortraitMgr.ProcessHeadPortrait(_crop);
}
