using Client.Combat.Sdf;
using Lockstep.Tests.Diagnostics;

namespace Client.Tests.Combat;

public sealed class HashedEnumerationTests
{
    [Fact]
    public void Combat_code_never_walks_a_dictionary_or_a_hash_set()
    {
        var found = HashedEnumerationScanner.Scan(
            typeof(SDFMap).Assembly,
            ns => ns.StartsWith("Client.Combat", StringComparison.Ordinal));

        Assert.True(found.Count == 0, "enumeration order of a hashed collection reaches combat code:\n" + string.Join("\n", found));
    }
}
