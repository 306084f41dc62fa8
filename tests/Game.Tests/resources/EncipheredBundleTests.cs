/*
 * Covers the script bundle sc, which lies enciphered on disk and is loaded through bundle requests
 * with a limited number of retries. The constructor installs the key file, starts the fixture with
 * an ordinary bundle, writes sc enciphered with the same key and registers it with the manager.
 * Tests then damage, delete or hold the file and run frames until the request is done or has
 * failed. Failed attempts are counted on the bundle's reference, not on the request.
 */
using System.Text;
using Client.Resources;
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Tests.Resources;

[Collection(ResourceCollection.Name)]
public sealed class EncipheredBundleTests : IDisposable
{
    private static readonly string DevelopmentKeyFile = Path.Combine(ResourceFixture.RepositoryRoot, "content", "keys", "bundle-key.json");
    private readonly ResourceFixture fx = new();
    private readonly object owner = new();

    public EncipheredBundleTests()
    {
        AESCryptoTextProvider.UseKeyFile(DevelopmentKeyFile);
        fx.Bundle("ui.abpack").Start();
        WriteScripts(BundleKey.FromFile(DevelopmentKeyFile));
        // The file sc was written directly and never declared with the fixture, so the manager
        // learns of it only through this call. The second argument passes on whether its content
        // is to be deciphered.
        fx.Bundles.AddUnmanagedAbRef(AssetBundleManager.AppendExtensionToAbName("sc"), AssetBundleManager.IsTextEncrypted);
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_script_bundle_is_deciphered_with_the_key_from_the_key_file_and_read_whole()
    {
        var request = fx.Assets.RequestAssetBundle("sc", owner, null, AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => request.IsDone, 20);

        // The assets come back in the order in which WriteScripts put them into the bundle.
        Assert.Equal(["assets/buildres/lua/preload.bytes", "assets/buildres/lua/main.bytes"], request.LoadAllAssets().Select(a => a.Name));
        Assert.Equal("print('main')", Encoding.UTF8.GetString(request.LoadAllTextAssets()["assets/buildres/lua/main.bytes"]));
        // A bare name without folder or extension is enough to find the asset.
        Assert.Equal("print('preload')", request.LoadAsset("preload")!.Text);
    }

    [Fact]
    public void Two_failed_reads_are_retried_and_the_budget_left_holds_for_the_reference_s_whole_life()
    {
        fx.Io.FailNextReads["sc.abpack"] = 2;
        var request = fx.Assets.RequestAssetBundle("sc", owner, null, AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => request.IsDone || request.IsFailed, 20);

        Assert.True(request.IsDone);
        // Two failing reads and a good one make three reads, with two failed attempts and one
        // warning for each of them.
        Assert.Equal(3, fx.Io.Reads["sc.abpack"]);
        Assert.Equal(2, ((AssetBundleManager.AssetBundleWebRef)fx.Ref("sc.abpack")).FailedAttempts);
        Assert.Equal(2, fx.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("sc.abpack")));

        // The immediate release unloads the bundle, but its reference lives on with the two failed
        // attempts already counted.
        request.Release(true);
        fx.Clock.RunFrames(1);
        Assert.Equal(AssetBundleManager.AssetBundleLoadState.UnLoad, fx.State("sc.abpack"));

        fx.Io.FailNextReads["sc.abpack"] = 2;
        var again = fx.Assets.RequestAssetBundle("sc", owner, null, AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => again.IsDone || again.IsFailed, 20);

        Assert.True(again.IsFailed);
        // The count goes on from 2, so two more failures make four, one above the three retries
        // allowed. The second request therefore fails after two reads, for a total of 3 + 2 = 5,
        // although a fresh reference would have survived the same faults.
        Assert.Equal(5, fx.Io.Reads["sc.abpack"]);
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("sc.abpack"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("wrong key")]
    [InlineData("not enciphered")]
    public void A_file_that_does_not_decipher_counts_as_a_failed_attempt_and_a_good_retry_loads(string damage)
    {
        var good = File.ReadAllBytes(Path.Combine(fx.Root, "sc.abpack"));
        // Three ways to spoil the file: cut off its last five bytes, encipher the plain content
        // again with a key made here, or store the plain content as it is.
        fx.WriteFile("sc.abpack", damage switch
        {
            "truncated" => good[..^5],
            "wrong key" => BundleCipher.Encrypt(AESCryptoTextProvider.DecryptBytes(good), BundleKey.Create(new byte[16], new byte[16])),
            _ => AESCryptoTextProvider.DecryptBytes(good),
        });
        // Holding the reads gives the test a gap between attempts. The first frame starts the
        // read, Finish hands over the damaged bytes, and the next frame starts the retry, which
        // then shows up in Waiting.
        fx.Io.Hold = true;
        var request = fx.Assets.RequestAssetBundle("sc", owner, null, AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(1);
        fx.Io.Finish();
        fx.Clock.RunFrames(1);
        Assert.Equal(["sc.abpack"], fx.Io.Waiting);

        // The good file has to be back before the held retry is let go, so that the second attempt
        // reads it and only one failure is counted.
        fx.WriteFile("sc.abpack", good);
        fx.Io.Finish();
        fx.Clock.RunUntil(() => request.IsDone || request.IsFailed, 20);

        Assert.True(request.IsDone);
        Assert.Equal(1, ((AssetBundleManager.AssetBundleWebRef)fx.Ref("sc.abpack")).FailedAttempts);
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("sc.abpack"));
    }

    [Fact]
    public void A_missing_file_on_the_file_system_fails_the_request_after_its_attempts_instead_of_loading_for_ever()
    {
        File.Delete(Path.Combine(fx.Root, "sc.abpack"));
        // The real file system replaces the fixture's Io here, so its read counter is of no use
        // and the attempts are taken from the reference instead.
        fx.Bundles.Io = BundleIO.Files;
        var calls = new List<BundleRequest>();
        var request = fx.Assets.RequestAssetBundle("sc", owner, calls.Add, AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => calls.Count > 0, 20);

        Assert.True(request.IsFailed);
        Assert.Contains("sc.abpack", request.Error);
        Assert.Equal(AssetBundleManager.AssetBundleLoadState.Broken, fx.State("sc.abpack"));
        // The first attempt is not a retry, hence the + 1.
        Assert.Equal(AssetBundleManager.AssetBundleWebRef.MaxRetryCount + 1, ((AssetBundleManager.AssetBundleWebRef)fx.Ref("sc.abpack")).FailedAttempts);
    }

    [Fact]
    public void A_file_that_never_deciphers_ends_failed_after_four_attempts()
    {
        fx.WriteFile("sc.abpack", new byte[33]);
        var calls = new List<BundleRequest>();
        var request = fx.Assets.RequestAssetBundle("sc", owner, calls.Add, AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => calls.Count > 0, 20);

        // The callback comes once, with the final failure, and not after each of the four
        // attempts.
        Assert.Same(request, Assert.Single(calls));
        Assert.True(request.IsFailed);
        Assert.False(request.IsDone);
        Assert.Contains("sc", request.Error);
        Assert.Equal(4, fx.Io.Reads["sc.abpack"]);
        // Asking a failed request for its assets gives an empty result and does not throw.
        Assert.Empty(request.LoadAllAssets());
    }

    [Fact]
    public void The_key_never_reaches_the_log()
    {
        // An undecipherable file takes the load through its warnings and its final error, the
        // messages most likely to carry key material.
        fx.WriteFile("sc.abpack", new byte[33]);
        var request = fx.Assets.RequestAssetBundle("sc", owner, null, AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => request.IsFailed, 20);

        var keyText = File.ReadAllText(DevelopmentKeyFile);
        // Each property value in the key file counts as a secret, so a property added there later
        // is checked too. The text of a logged exception is searched along with the message.
        var secrets = System.Text.Json.JsonDocument.Parse(keyText).RootElement.EnumerateObject().Select(p => p.Value.GetString()!);
        Assert.All(fx.Log.Entries, e => Assert.All(secrets, s => Assert.DoesNotContain(s, e.Message + e.Exception)));
    }

    private void WriteScripts(BundleKey key)
    {
        // The bundle is written and compressed first and enciphered as a whole afterwards, so a
        // reader has to decipher it before it can open it.
        var plain = AssetBundleWriter.Write("sc.abpack",
        [
            new BundleEntry("assets/buildres/lua/preload.bytes", AssetKind.Bytes, Encoding.UTF8.GetBytes("print('preload')")),
            new BundleEntry("assets/buildres/lua/main.bytes", AssetKind.Bytes, Encoding.UTF8.GetBytes("print('main')")),
        ], compress: true);
        fx.WriteFile("sc.abpack", BundleCipher.Encrypt(plain, key));
    }
}
