using BenchmarkDotNet.Attributes;
using Client.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

namespace Game.Bench.Ui;

/// <summary>
/// Icons shown through the atlas manager from an icon bundle in memory: 500 distinct icons (100 filling the
/// 100-pixel grid, 36 the 170-pixel grid, 314 cycling through a third grid on 50 sprites, so that cached cells are
/// evicted, and 50 too wide for any grid in the packed atlas), then re-shows of cached icons, then re-packs of a
/// packed atlas of 50 textures. Each figure is per operation.
/// </summary>
[MemoryDiagnoser]
public class DynamicAtlasBench
{
    private const int Reshows = 10_000;
    private static readonly (string Prefix, int Count, int Width, int Height)[] Sets =
        [("a", 100, 90, 90), ("b", 36, 150, 150), ("c", 314, 64, 64), ("w", 50, 180, 100)];

    private Host host = null!;
    private AssetBundle bundle = null!;
    private UISprite[] sprites = null!;
    private UISprite reshown = null!;
    private DynAtlasInfo packed = null!;
    private Texture lastPacked = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new Host();
        var entries = Sets.SelectMany(set => Enumerable.Range(0, set.Count)
            .Select(i => new BundleEntry($"icon1/{set.Prefix}{i}.png", AssetKind.Texture, Png(set.Width, set.Height, (byte)i))));
        bundle = AssetBundle.LoadFromMemory(AssetBundleWriter.Write("icon1.abpack", entries.ToArray(), compress: false), "icon1.abpack");
        packed = new DynAtlasInfo("packed", DynAtlasInfo.icon_size, 1024, DynAtlasType.Once);
        var textures = Enumerable.Range(0, 50).Select(i => new Texture($"w{i}", Png(180, 100, (byte)i))).ToArray();
        foreach (var texture in textures)
        {
            packed.FillSprite(texture.Name, texture);
        }

        lastPacked = textures[^1];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Quit();

    [IterationSetup(Target = nameof(Place_500_distinct_icons))]
    public void FreshManager()
    {
        DynamicAtlasMgr.Reset();
        DynamicSpriteHooks.Register(host.World);
        sprites = Enumerable.Range(0, 236).Select(i => new GameObject($"s{i}", host.World).AddComponent<UISprite>()).ToArray();
        reshown = new GameObject("reshown", host.World).AddComponent<UISprite>();
        var mgr = DynamicAtlasMgr.Instance;
        mgr.CreateOftenUseDynAtlas(DynAtlasInfo.icon_size, 1024);
        mgr.CreateOftenUseDynAtlas(170, 1024);
        var request = new BundleRequest();
        request.Init("icon1", mgr);
        request.SetAssetBundle(bundle);
        mgr.OnBundleLoaded(request);
    }

    [Benchmark(OperationsPerInvoke = 500)]
    [InvocationCount(1)]
    public void Place_500_distinct_icons()
    {
        var mgr = DynamicAtlasMgr.Instance;
        var at = 0;
        for (var i = 0; i < 100; i++)
        {
            mgr.SetUISprite(sprites[at++], $"icon1/a{i}");
        }

        for (var i = 0; i < 36; i++)
        {
            mgr.SetUISprite(sprites[at++], $"icon1/b{i}");
        }

        for (var i = 0; i < 314; i++)
        {
            mgr.SetUISprite(sprites[at + (i % 50)], $"icon1/c{i}");
        }

        for (var i = 0; i < 50; i++)
        {
            mgr.SetUISprite(sprites[at + 50 + i], $"icon1/w{i}");
        }
    }

    [IterationSetup(Target = nameof(Reshow_cached_icons))]
    public void CachedIcons()
    {
        FreshManager();
        for (var i = 0; i < 100; i++)
        {
            DynamicAtlasMgr.Instance.SetUISprite(reshown, $"icon1/a{i}");
        }
    }

    /// <summary>Each re-show takes a cached cell back and lets the icon shown before go into its cell's cache.</summary>
    [Benchmark(OperationsPerInvoke = Reshows)]
    [InvocationCount(1)]
    public void Reshow_cached_icons()
    {
        var mgr = DynamicAtlasMgr.Instance;
        for (var i = 0; i < Reshows; i++)
        {
            mgr.SetUISprite(reshown, Names.Cached[i % 100]);
        }
    }

    /// <summary>A removal and an addition: two re-packs of 49 and 50 textures.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void Repack_50_textures()
    {
        packed.DelSprite(lastPacked.Name);
        packed.FillSprite(lastPacked.Name, lastPacked);
    }

    private static byte[] Png(int width, int height, byte shade)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (shade, (byte)(255 - shade), (byte)(i / 4 % 251), 255);
        }

        return new Image(width, height, rgba).EncodePng();
    }

    private static class Names
    {
        public static readonly string[] Cached = Enumerable.Range(0, 100).Select(i => $"icon1/a{i}").ToArray();
    }
}
