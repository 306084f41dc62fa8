using System.Diagnostics;
using System.Security.Cryptography;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>
/// The App's packing step as a build runs it: only its PackContent target, pointed at a throw-away content and
/// output folder, so it takes seconds and leaves the tree's own build output alone.
/// </summary>
public sealed class PackContentTargetTests : IDisposable
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(2);

    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Unchanged_inputs_skip_the_packer_and_a_changed_file_or_key_reaches_the_output()
    {
        _content.Write("packaged/Permission.txt", "first");
        _content.Write("scripts/preload.lua", "-- sealed with the key");
        Assert.Contains("ContentPacker: packed", Pack());
        var noOp = Pack();
        Assert.DoesNotContain("ContentPacker: packed", noOp);
        Assert.DoesNotContain("ContentPacker: content unchanged", noOp);

        ChangeAfterLastPack("packaged/Permission.txt", "second");
        Assert.Contains("ContentPacker: packed", Pack());
        Assert.Equal("second", File.ReadAllText(Path.Combine(_content.OutputRoot, "Permission.txt")));

        var sealedBefore = File.ReadAllBytes(Path.Combine(_content.OutputRoot, "sc.abpack"));
        var key = BundleKey.Create(RandomNumberGenerator.GetBytes(16), RandomNumberGenerator.GetBytes(16));
        ChangeAfterLastPack("keys/bundle-key.json", TempContent.KeyJson(key));
        Assert.Contains("ContentPacker: packed", Pack());
        Assert.NotEqual(sealedBefore, File.ReadAllBytes(Path.Combine(_content.OutputRoot, "sc.abpack")));
    }

    /// <summary>Writes the file and dates it after the last pack, whatever the file system's clock resolution.</summary>
    private void ChangeAfterLastPack(string relative, string text)
    {
        _content.Write(relative, text);
        var packed = File.GetLastWriteTimeUtc(Path.Combine(_content.OutputRoot, ".packstate"));
        File.SetLastWriteTimeUtc(Path.Combine(_content.ContentRoot, relative), packed.AddSeconds(1));
    }

    private string Pack()
    {
        var project = Path.Combine(Repository.Root, "src", "App", "App.csproj");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
                 {
                     "msbuild", project, "-t:PackContent", "-v:n", "-nologo", "-nodeReuse:false",
                     $"-p:Configuration={Configuration}",
                     $"-p:ContentSourceFolder={_content.ContentRoot}",
                     $"-p:ContentOutputFolder={_content.OutputRoot}",
                     $"-p:ContentKeyFile={_content.KeyFile}",
                 })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(BuildLimit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The packing target did not finish within {BuildLimit}.");
        }

        var log = output.Result + errors.Result;
        Assert.True(process.ExitCode == 0, log);
        return log;
    }
}
