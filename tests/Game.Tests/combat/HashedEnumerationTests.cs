/*
 * Scans the assembly that holds SDFMap for simulation code that enumerates hashed collections, and
 * fails with the list of findings.
 */
using Client.Combat.Sdf;
using Lockstep.Tests.Diagnostics;

namespace Client.Tests.Combat;

public sealed class HashedEnumerationTests
{
    // One row per simulation folder of the game, as the banned-symbol rule lists them.
    [Theory]
    [InlineData("Client.Combat")]
    [InlineData("Client.Dungeon")]
    [InlineData("Client.Ai")]
    public void Simulation_code_never_walks_a_dictionary_or_a_hash_set(string folderNamespace)
    {
        // The exact name or the name plus a dot must match, so a namespace that merely begins with
        // the same letters stays out.
        var found = HashedEnumerationScanner.Scan(
            typeof(SDFMap).Assembly,
            ns => ns == folderNamespace || ns.StartsWith(folderNamespace + ".", StringComparison.Ordinal));

        Assert.True(found.Count == 0, $"enumeration order of a hashed collection reaches {folderNamespace}:\n" + string.Join("\n", found));
    }
}
