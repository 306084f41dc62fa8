namespace Engine.Assets;

/// <summary>
/// A background recompression of a bundle file into the runtime form (every payload LZ4-compressed, flag bit 0),
/// on a thread of the given priority. The output is written beside its path and moved over it only when complete,
/// so a failure leaves whatever was there. Poll <see cref="IsDone"/> from the frame loop.
/// </summary>
public sealed class AssetBundleRecompressOperation
{
    private volatile bool _isDone;

    private AssetBundleRecompressOperation(string inputPath, string outputPath)
    {
        InputPath = inputPath;
        OutputPath = outputPath;
    }

    public string InputPath { get; }

    public string OutputPath { get; }

    public bool IsDone => _isDone;

    /// <summary>The output holds the recompressed bundle; meaningful once done.</summary>
    public bool Success { get; private set; }

    /// <summary>Why it failed; empty on success.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>Starts recompressing <paramref name="inputPath"/> into <paramref name="outputPath"/>.</summary>
    public static AssetBundleRecompressOperation Start(string inputPath, string outputPath, ThreadPriority priority)
    {
        ArgumentException.ThrowIfNullOrEmpty(inputPath);
        ArgumentException.ThrowIfNullOrEmpty(outputPath);
        var operation = new AssetBundleRecompressOperation(Path.GetFullPath(inputPath), Path.GetFullPath(outputPath));
        new Thread(operation.Run) { IsBackground = true, Priority = priority, Name = "AssetBundleRecompress" }.Start();
        return operation;
    }

    /// <summary>The runtime form of a bundle file's bytes: the same entries in the same order, every payload LZ4-compressed.</summary>
    public static byte[] Recompress(byte[] bundleFile, string bundleName)
    {
        var bundle = AssetBundle.LoadFromMemory(bundleFile, bundleName);
        var entries = bundle.LoadAllAssets().Select(asset => new BundleEntry(asset.Name, asset.Kind, asset.Bytes)).ToList();
        return AssetBundleWriter.Write(bundleName, entries, compress: true);
    }

    private void Run()
    {
        var temporary = OutputPath + ".recompress";
        try
        {
            var name = Path.GetFileName(InputPath).ToLowerInvariant();
            var bytes = Recompress(File.ReadAllBytes(InputPath), BundleNames.IsValid(name, out _) ? name : "bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(OutputPath)!);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, OutputPath, overwrite: true);
            Success = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetBundleException)
        {
            Message = e.Message;
            try
            {
                File.Delete(temporary);
            }
            catch (IOException)
            {
                // Nothing was moved over the output; a stray temporary file is overwritten by the next attempt.
            }
        }
        finally
        {
            _isDone = true;
        }
    }
}
