using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Game.Tests.Proto;

public class FuzzDecodingTests
{
    private const int PayloadsPerFamily = 10_000;

    public static TheoryData<string, int> Families => new()
    {
        { "game server", 0x5EED_0001 },
        { "login", 0x5EED_0002 },
        { "dungeon server", 0x5EED_0003 },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Mutated_payloads_either_decode_or_raise_the_decoding_error(string family, int seed)
    {
        var types = SampleMessages.AllMessageTypes(File(family)).ToArray();
        var seeds = types.Select((t, i) => SampleMessages.Filled(t, i).ToByteArray()).ToArray();
        var reused = types.Select(t => t.Parser.ParseFrom(ByteString.Empty)).ToArray();
        var random = new Random(seed);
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
                continue;
            }
            catch (Exception e)
            {
                Assert.Fail($"{types[k].FullName} payload #{i} [{Hex.Of(payload)}] raised {e.GetType()}: {e.Message}");
            }

            var alone = types[k].Parser.ParseFrom(payload);
            Assert.Equal(alone, reused[k]);
            Assert.Equal(alone.ToByteArray(), reused[k].ToByteArray());
        }

        Assert.Equal(PayloadsPerFamily, decoded + rejected);
        Assert.InRange(rejected, 1, PayloadsPerFamily - 1);
    }

    private static FileDescriptor File(string family) => family switch
    {
        "game server" => Kprotocol.KprotocolReflection.Descriptor,
        "login" => Login.LoginReflection.Descriptor,
        _ => DLProto.DLProtoReflection.Descriptor,
    };

    private static void Decode(IMessage message, byte[] payload) =>
        DecodeAs.Get(message.GetType())(message, payload);

    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        var steps = random.Next(1, 5);
        for (var s = 0; s < steps; s++)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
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
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5 when bytes.Count > 1:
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
                var method = typeof(DecodeAs).GetMethod(nameof(Bind), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
                decode = (Action<IMessage, byte[]>)method.MakeGenericMethod(type).Invoke(null, null)!;
                Bound.Add(type, decode);
            }

            return decode;
        }

        private static Action<IMessage, byte[]> Bind<T>()
            where T : class, IMessage<T>, new() =>
            (message, payload) => ProtobufPayload.MergeCleared((T)message, payload);
    }
}
