using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Client.Net.Wire;
using Client.Shell.Boot;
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

    [Fact]
    public void The_output_holds_nothing_of_the_keys_folder_but_the_two_settings_of_its_settings_file()
    {
        var constantsFile = Path.Combine(Repository.Root, "content", "keys", ContentPacker.Program.DevelopmentCipherConstantsFile);
        _content.Write("keys/" + ContentPacker.Program.DevelopmentCipherConstantsFile, File.ReadAllBytes(constantsFile));
        _content.Write("keys/notes.txt", "a file beside the keys");
        _content.Write("scripts/preload.lua", "-- sealed with the key");

        Pack(withConstants: false);

        var files = Directory.GetFiles(_content.OutputRoot, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_content.OutputRoot, f).Replace('\\', '/')).ToArray();
        Assert.DoesNotContain(files, f => f.StartsWith("keys/", StringComparison.Ordinal) || Path.GetFileName(f) is "bundle-key.json" or "notes.txt"
            || Path.GetFileName(f) == ContentPacker.Program.DevelopmentCipherConstantsFile);
        var keyText = Convert.ToBase64String(_content.Key.Key);
        Assert.Equal([PackagedSettings.FileName], files.Where(f => File.ReadAllText(Path.Combine(_content.OutputRoot, f)).Contains(keyText, StringComparison.Ordinal)));

        using var settings = JsonDocument.Parse(_content.ReadOutput(PackagedSettings.FileName));
        Assert.Equal([PackagedSettings.BundleKeySetting, PackagedSettings.WireCipherConstantsSetting], settings.RootElement.EnumerateObject().Select(p => p.Name));
        var read = PackagedSettings.Read(_content.OutputRoot);
        Assert.Equal(_content.Key.Key, read.BundleKey.Key);
        Assert.Equal(_content.Key.Iv, read.BundleKey.Iv);
        var expected = PwCipherConstants.Load(constantsFile);
        Assert.Equal(expected.Table, read.WireCipherConstants.Table);
        Assert.Equal((expected.ScramblerA, expected.ScramblerB, expected.KeystreamC),
            (read.WireCipherConstants.ScramblerA, read.WireCipherConstants.ScramblerB, read.WireCipherConstants.KeystreamC));
    }

    /// <summary>Writes the file and dates it after the last pack, whatever the file system's clock resolution.</summary>
    private void ChangeAfterLastPack(string relative, string text)
    {
        _content.Write(relative, text);
        var packed = File.GetLastWriteTimeUtc(Path.Combine(_content.OutputRoot, ".packstate"));
        File.SetLastWriteTimeUtc(Path.Combine(_content.ContentRoot, relative), packed.AddSeconds(1));
    }

    /// <summary>Packs as the App build does; the tree's development constants unless the content brings its own.</summary>
    private string Pack(bool withConstants = true)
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
        if (withConstants)
        {
            start.ArgumentList.Add($"-p:ContentCipherConstantsFile={Path.Combine(Repository.Root, "content", "keys", ContentPacker.Program.DevelopmentCipherConstantsFile)}");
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
