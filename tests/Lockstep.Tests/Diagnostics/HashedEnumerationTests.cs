/*
 * Runs the scanner over two assemblies: the one that holds Game, which must give no finding, and
 * the test assembly, where the nested Walks class supplies known cases. The methods of Walks are
 * not called, since the scan needs only their compiled form. The expected list follows their
 * declaration order, so adding, renaming or reordering an enumerating method there means updating
 * the list too.
 */
using yvLockstep;

namespace Lockstep.Tests.Diagnostics;

public sealed class HashedEnumerationTests
{
    [Fact]
    public void The_kit_never_walks_a_dictionary_or_a_hash_set()
    {
        var found = HashedEnumerationScanner.Scan(typeof(Game).Assembly, _ => true);

        Assert.True(found.Count == 0, "enumeration order of a hashed collection reaches simulation code:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_scan_names_each_method_that_walks_one()
    {
        const string walks = "Lockstep.Tests.Diagnostics.HashedEnumerationTests/Walks";
        // The dot selects the methods of Walks itself and the slash its nested types, where the
        // compiler puts lambdas. Without either, a type whose name merely begins with Walks would
        // slip in.
        var found = HashedEnumerationScanner.Scan(typeof(Walks).Assembly, ns => ns == typeof(Walks).Namespace)
            .Where(line => line.StartsWith(walks + ".", StringComparison.Ordinal) || line.StartsWith(walks + "/", StringComparison.Ordinal));

        Assert.Equal(
            [
                $"{walks}.Pairs: enumerates System.Collections.Generic.Dictionary`2",
                $"{walks}.Keys: enumerates System.Collections.Generic.Dictionary`2/KeyCollection",
                $"{walks}.Set: enumerates System.Collections.Generic.HashSet`1",
                $"{walks}.FirstValue: Enumerable.First over System.Collections.Generic.Dictionary`2/ValueCollection",
                $"{walks}.Filtered: Enumerable.Where over System.Collections.Generic.Dictionary`2",
                $"{walks}.Largest: Enumerable.Max over System.Collections.Generic.HashSet`1",
            ],
            found);
    }

    private static class Walks
    {
        private static readonly Dictionary<int, int> Map = new() { [1] = 2 };

        public static int Pairs()
        {
            int sum = 0;
            foreach (var pair in Map)
            {
                sum += pair.Value;
            }

            return sum;
        }

        public static int Keys()
        {
            int sum = 0;
            foreach (int key in Map.Keys)
            {
                sum += key;
            }

            return sum;
        }

        public static int Set(HashSet<int> set)
        {
            int sum = 0;
            foreach (int item in set)
            {
                sum += item;
            }

            return sum;
        }

        public static int FirstValue() => Map.Values.First();

        /// <summary>
        /// Gives one finding, not two: Count receives the result of Where, which is typed as an
        /// interface.
        /// </summary>
        public static int Filtered() => Map.Where(pair => pair.Key > 1).Count();

        public static int Largest(HashSet<int> set) => set.Max();

        /// <summary>
        /// Lookup and Listed must stay out of the findings: a keyed lookup walks nothing, and a
        /// list has a defined order.
        /// </summary>
        public static int Lookup() => Map.TryGetValue(1, out int value) ? value : Map.Count;

        public static int Listed(List<int> list) => list.Max();
    }
}
