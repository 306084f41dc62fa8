/*
 * Feeds randomly damaged protobuf payloads to ProtobufPayload.MergeCleared and checks that each
 * one either decodes or raises ProtobufDecodeException. A family name selects message types; each
 * type has one filled sample as its seed and one message instance that is decoded into again and
 * again. After a successful decode the reused instance must match a fresh parse of the same bytes
 * by the generated parser, so fields left over from an earlier payload would show up.
 */
using Client.Proto;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Client.Tests.Proto;

public class FuzzDecodingTests
{
    /// <summary>
    /// The count is shared by the types of a family, so a family with more types tries fewer
    /// payloads on each.
    /// </summary>
    private const int PayloadsPerFamily = 10_000;

    // Game-server messages by group, as positions in the schema; the login and dungeon schemas are one family each.
    private static readonly Dictionary<string, int[]> GameServerGroups = new()
    {
        ["player"] = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12],
        ["item"] = [13, 14, 15, 16, 17, 18, 19, 22, 45],
        ["ui script, text and attributes"] = [20, 21, 23, 24],
        ["team"] = [25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38],
        ["interaction query"] = [39],
        ["chat"] = [40, 41, 42, 43, 44],
        ["relation lists"] = [46, 47, 48, 49, 50, 51, 52, 53, 54, 55, 56, 57],
        ["relation recommendations and groups"] = [58, 59, 60, 61, 62, 63, 64, 65, 66, 67, 68, 69, 70, 71],
        ["mail"] = [72, 73, 74, 75, 76, 77],
        ["family"] = [78, 79],
        ["item results and shown messages"] = [80, 81, 82, 83, 84, 85],
        ["wardrobe"] = [86, 87, 88, 89],
    };

    /// <summary>
    /// The two appended names are not keys of the dictionary. MessageTypes needs its own arm for
    /// each such name, or its default arm throws KeyNotFoundException.
    /// </summary>
    public static TheoryData<string> Families => new(GameServerGroups.Keys.Append("login").Append("dungeon server"));

    [Fact]
    public void Game_server_groups_cover_every_message_once()
    {
        // Comparing the sorted positions with 1 to 89 catches a missing position, a repeated one
        // and one out of range.
        Assert.Equal(Enumerable.Range(1, 89), GameServerGroups.Values.SelectMany(g => g).Order());
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Mutated_payloads_either_decode_or_raise_the_decoding_error(string family)
    {
        var types = MessageTypes(family).ToArray();
        var seeds = types.Select((t, i) => SampleMessages.Filled(t, i).ToByteArray()).ToArray();
        // These instances live through the whole loop, so a decode starts from whatever the
        // previous payload left behind, even one that was rejected.
        var reused = types.Select(t => t.Parser.ParseFrom(ByteString.Empty)).ToArray();
        // Seeded from the name, not string.GetHashCode, which changes from run to run.
        var random = new Random(family.Aggregate(17, (seed, c) => unchecked(seed * 31 + c)));
        var decoded = 0;
        var rejected = 0;

        for (var i = 0; i < PayloadsPerFamily; i++)
        {
            var k = i % types.Length;
            var payload = Mutate(seeds[k], random);
            try
            {
                Decode(reused[k], payload);
                decoded++;
            }
            catch (ProtobufDecodeException)
            {
                rejected++;
                // A rejected payload has no result to compare, and the instance goes into its next
                // decode as the failure left it.
                continue;
            }
            catch (Exception e)
            {
                // Assert.Fail throws, so the comparison below is reached only after a successful
                // decode. The hex dump lets the payload be replayed alone.
                Assert.Fail($"{types[k].FullName} payload #{i} [{Hex.Of(payload)}] raised {e.GetType()}: {e.Message}");
            }

            // If the generated parser refuses bytes that the merging decoder accepted, its
            // exception leaves the loop here and fails the test.
            var alone = types[k].Parser.ParseFrom(payload);
            Assert.Equal(alone, reused[k]);
            // The bytes also tell a field present with its default value from an absent one, such
            // as 08 00 against nothing.
            Assert.Equal(alone.ToByteArray(), reused[k].ToByteArray());
        }

        Assert.Equal(PayloadsPerFamily, decoded + rejected);
        // Both outcomes must occur at least once, so mutations that break nothing, or everything,
        // fail the test.
        Assert.InRange(rejected, 1, PayloadsPerFamily - 1);
    }

    /// <summary>
    /// Positions in the groups start at 1 while the descriptor's list starts at 0, so position 20
    /// reads MessageTypes[19].
    /// </summary>
    private static IEnumerable<MessageDescriptor> MessageTypes(string family) => family switch
    {
        "login" => SampleMessages.AllMessageTypes(Login.LoginReflection.Descriptor),
        "dungeon server" => SampleMessages.AllMessageTypes(DLProto.DLProtoReflection.Descriptor),
        _ => GameServerGroups[family]
            .Select(index => Kprotocol.KprotocolReflection.Descriptor.MessageTypes[index - 1])
            .SelectMany(SampleMessages.WithNested),
    };

    private static void Decode(IMessage message, byte[] payload) =>
        DecodeAs.Get(message.GetType())(message, payload);

    /// <summary>
    /// Works on a copy, because the same seed is mutated again on later rounds. Next excludes its
    /// upper bound, so a payload gets one to four steps.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        var steps = random.Next(1, 5);
        for (var s = 0; s < steps; s++)
        {
            // An empty buffer uses position 0, which is still valid for inserting and for removing
            // an empty range.
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            // A case whose guard fails falls through to default, so an emptied buffer can grow
            // again by noise bytes.
            switch (random.Next(7))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 3 when bytes.Count > 0:
                    bytes.RemoveAt(at);
                    break;
                case 4:
                    // Cuts the payload off at a random point, leaving nothing when that point is
                    // 0.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5 when bytes.Count > 1:
                    // Limits the run to 16 bytes and to what remains: with 20 bytes and position
                    // 15, the length is 1 to 5.
                    var length = random.Next(1, Math.Min(16, bytes.Count - at) + 1);
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, Math.Min(length, bytes.Count - at)));
                    break;
                default:
                    var noise = new byte[random.Next(1, 8)];
                    random.NextBytes(noise);
                    bytes.InsertRange(at, noise);
                    break;
            }
        }

        return bytes.ToArray();
    }

    /// <summary>The generic decode entry bound once per message type, so the fuzz loop can go through all of them.</summary>
    private static class DecodeAs
    {
        private static readonly Dictionary<Type, Action<IMessage, byte[]>> Bound = new();

        public static Action<IMessage, byte[]> Get(Type type)
        {
            if (!Bound.TryGetValue(type, out var decode))
            {
                // Bind is private, so the flags are required: GetMethod without them searches
                // public methods only and would return null.
                var method = typeof(DecodeAs).GetMethod(nameof(Bind), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
                // Reflection only builds the delegate. Later decodes call it directly, so a
                // ProtobufDecodeException reaches the loop's catch unwrapped instead of inside a
                // TargetInvocationException.
                decode = (Action<IMessage, byte[]>)method.MakeGenericMethod(type).Invoke(null, null)!;
                Bound.Add(type, decode);
            }

            return decode;
        }

        /// <summary>
        /// T has to be the message's own runtime type, as Get arranges, or the cast throws.
        /// </summary>
        private static Action<IMessage, byte[]> Bind<T>()
            where T : class, IMessage<T>, new() =>
            (message, payload) => ProtobufPayload.MergeCleared((T)message, payload);
    }
}
