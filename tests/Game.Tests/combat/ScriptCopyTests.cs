/*
 * Follows the private Lua table that each attribute set or ability container gets, from its
 * creation to its destruction. The constructor wraps the scripts' DestroyCopyedTable with a
 * counter before a test makes any copy. Tests then note the path of a copy, let go of its holder
 * by Dispose or by garbage collection, and ask Lua whether the path still exists and how often its
 * destruction was requested. The path has to be noted first, as the holder may be gone by the time
 * of the check.
 */
using System.Runtime.CompilerServices;
using Client.Combat;
using Client.Tests.Core.Script;
using Engine.Tests.Loop;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>The private script copies behind attribute sets and ability containers: who owns them and when they go.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptCopyTests : IDisposable
{
    // Counts, per copy, how often the scripts were asked to destroy it.
    private const string CountDestroys = """
        DestroyedCopies = {}
        local destroy = SystemEntry.DestroyCopyedTable
        function SystemEntry:DestroyCopyedTable(key)
          DestroyedCopies[key] = (DestroyedCopies[key] or 0) + 1
          destroy(self, key)
        end
        """;

    private readonly ActorWorld world;

    public ScriptCopyTests(SampleBundles bundles)
    {
        world = new ActorWorld(bundles);
        world.Scripts.Scripts.DoString(CountDestroys);
    }

    public void Dispose() => world.Dispose();

    public static TheoryData<string> Holders => new() { "attribute set", "ability container" };

    [Theory]
    [MemberData(nameof(Holders))]
    public void A_copy_whose_holder_is_collected_undisposed_goes_on_the_main_thread_in_a_later_frame(string holder)
    {
        string path = DropUndisposed(holder);

        // The first collection finds the dropped holder and the wait lets its finalizer finish.
        // That only queues a release, so the copy must still be there until later frames empty the
        // queue.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.True(Exists(path), "the finalizer thread must not call into the scripts");
        Assert.True(world.Scripts.Scripts.PendingCopyReleases > 0);

        world.Scripts.RunUntil(() => world.Scripts.Scripts.PendingCopyReleases == 0);

        Assert.False(Exists(path));
        Assert.Equal(1L, Destroys(path));
    }

    [Fact]
    public void Two_attribute_sets_made_from_one_script_class_stay_independent()
    {
        using var first = new SLife();
        using var second = new SLife();
        second.Attribute!.JingJie = 3;

        // Init runs on the first set after the second has been changed, so a shared table would
        // show up either way: as a JingJie of 5 instead of 3 in the second, or as an inited entry
        // there.
        first.Attribute!.Init(5, 2, new Dictionary<ushort, LuaLong>());

        Assert.NotEqual(Path(first.Attribute), Path(second.Attribute));
        Assert.Equal((5, 2, 1L), (first.Attribute.JingJie, first.Attribute.Element, first.Attribute.luaTable.Get<long>("inited")));
        Assert.Equal((3, 0, (long?)null), (second.Attribute.JingJie, second.Attribute.Element, second.Attribute.luaTable.Get<long?>("inited")));
    }

    public static TheoryData<string> Records => new() { "life", "ability container", "hero" };

    [Theory]
    [MemberData(nameof(Records))]
    public void Disposing_a_record_twice_destroys_its_copies_once(string record)
    {
        var life = new SLife();
        var abilities = new SAbilityContainer();
        // The paths are in a fixed order, life first and ability container second, which the
        // expected arrays below follow. A null there stands for a copy that was not destroyed.
        string[] paths = [Path(life.Attribute!), abilities._copiedLuaName];
        IDisposable disposable = record switch
        {
            "life" => life,
            "ability container" => abilities,
            _ => new SHero { Life = life, AbilityContainer = abilities },
        };

        disposable.Dispose();
        disposable.Dispose();

        var expected = record switch
        {
            "life" => new long?[] { 1, null },
            "ability container" => [null, 1],
            _ => [1, 1],
        };
        // A count of 0 becomes null to match the expected arrays, while a second destruction would
        // show as 2.
        Assert.Equal(expected, paths.Select(p => (long?)Destroys(p)).Select(n => n == 0 ? null : n).ToArray());
    }

    [Fact]
    public void Records_disposed_as_their_actors_die_destroy_their_copies_without_allocating()
    {
        var lives = Enumerable.Range(0, 4).Select(_ => new SLife()).ToArray();
        var abilities = Enumerable.Range(0, 4).Select(_ => new SAbilityContainer()).ToArray();
        string[] paths = [.. lives.Select(l => Path(l.Attribute!)), .. abilities.Select(a => a._copiedLuaName)];
        // The first pair is disposed outside the measurement, so that one-time costs such as
        // compiling the methods do not count.
        lives[0].Dispose();
        abilities[0].Dispose();

        int next = 1;
        // Three pairs remain, one for each run of the action. More runs would overrun the arrays,
        // and fewer would leave copies undestroyed and fail the last check.
        var windows = AllocationWindows.Measure(() =>
        {
            lives[next].Dispose();
            abilities[next++].Dispose();
        });

        Assert.Equal(0, windows.Min());
        Assert.All(paths, p => Assert.Equal((false, 1L), (Exists(p), Destroys(p))));
    }

    // The holder is made and dropped in a frame of its own, so that nothing on the test's stack keeps it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string DropUndisposed(string holder) => holder == "attribute set"
        ? Path(new SLife().Attribute!)
        : new SAbilityContainer()._copiedLuaName;

    /// <summary>
    /// The name is a private field of LifeAttribute, so it is read by reflection; renaming the
    /// field breaks this only at run time.
    /// </summary>
    private static string Path(LifeAttribute attribute) =>
        (string)typeof(LifeAttribute).GetField("_copiedLuaTableName", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(attribute)!;

    /// <summary>
    /// The path is pasted into the Lua code as an expression, so it has to be one that Lua can
    /// evaluate from its globals.
    /// </summary>
    private bool Exists(string path) => (bool)world.Lua($"{path} ~= nil")!;

    /// <summary>
    /// The scripts are given only the last part of the path as the key, so a path "A.b" is counted
    /// under "b". A path without a dot is used whole, since LastIndexOf then gives -1.
    /// </summary>
    private long Destroys(string path) => (long)(world.Lua($"DestroyedCopies['{path[(path.LastIndexOf('.') + 1)..]}'] or 0") ?? 0L);
}
