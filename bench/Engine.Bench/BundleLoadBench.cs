using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Engine.Bench;

/// <summary>Opening a bundle of 200 script-sized assets and reading all of them, plain and enciphered, with and without LZ4.</summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private const string Name = "sc.abpack";
    private BundleKey key = null!;
    private byte[] file = null!;
    private byte[] enciphered = null!;

    [Params(false, true)]
    public bool Compressed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        var entries = Enumerable.Range(0, 200).Select(i =>
        {
            // Script-like text: repetitive words with some noise, about 4 KB each.
            var words = Enumerable.Range(0, 600).Select(_ => random.Next(40) switch { 0 => "function", 1 => "local", 2 => "end", var n => "v" + n });
            return new BundleEntry($"assets/buildres/lua/module{i:D3}.bytes", AssetKind.Bytes, System.Text.Encoding.UTF8.GetBytes(string.Join(' ', words)));
        }).ToArray();
        key = BundleKey.Create(new byte[16], new byte[16]);
        file = AssetBundleWriter.Write(Name, entries, Compressed);
        enciphered = BundleCipher.Encrypt(file, key);
    }

    [Benchmark(Baseline = true)]
    public int OpenAndReadAll() => AssetBundle.LoadFromMemory(file, Name).LoadAllAssets().Count;

    [Benchmark]
    public int DecipherOpenAndReadAll() => AssetBundle.LoadFromMemory(enciphered, Name, key).LoadAllAssets().Count;
}
