using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Client.Core.Messenger;
using Client.Core.Utils;
using Client.Resources;
using Client.Tests.Combat;

namespace Client.Tests.Resources;

/// <summary>
/// The hot-update world with a sub-package component on its boot object, its fixed steps one per frame, the
/// server's static folder laid out as the update server ("subpackage/{version}/{name}") and the sub-package events
/// recorded. Names carry the world's own prefix, since the resolvers of earlier worlds stay registered.
/// </summary>
internal sealed class SubPackageWorld : IAsyncDisposable
{
    public const int Version = 1010000;

    private readonly int _savedResponse = SubPackageDownloadProxy.reponseTimeOut;
    private readonly int _savedRead = SubPackageDownloadProxy.readWriteTimeout;

    private SubPackageWorld(HotUpdateWorld hot)
    {
        Hot = hot;
        hot.Shell.Clock.FrameSeconds = 0.02f;
        hot.Shell.Host.Time.FixedDeltaTime = 0.02f;
        hot.Manager.RemoteUrl = hot.Server.BaseUrl;
        Proxy = SubPackageDownloadProxy.Instance;
        Bus = new BusRecorder().Plain(
            MessengerKeyDefine.Key_SubPackageDownloadBegin, MessengerKeyDefine.Key_SubPackageDownloadOver, MessengerKeyDefine.Key_SubPackageVerifyOver);
        Frames(1);
    }

    public HotUpdateWorld Hot { get; }

    public SubPackageDownloadProxy Proxy { get; }

    public BusRecorder Bus { get; }

    public string Served => HotUpdateWorld.Served(Hot.Shell);

    public static async Task<SubPackageWorld> StartAsync() => new(await HotUpdateWorld.StartAsync());

    public string Name(string name) => Hot.Name(name);

    public static byte[] Bytes(int length, byte seed) => HotUpdateWorld.Bytes(length, seed);

    /// <summary>Serves a bundle under subpackage/{version}/ and gives its list line.</summary>
    public string Serve(string name, byte[] content, int level, int group = 0, string? groupPackage = null, string? md5 = null)
    {
        var file = Path.Combine(Served, "subpackage", Version.ToString(CultureInfo.InvariantCulture), name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return Line(name, content, level, group, groupPackage, md5);
    }

    public static string Line(string name, byte[] content, int level, int group = 0, string? groupPackage = null, string? md5 = null)
    {
        var fields = new List<string>
        {
            name, md5 ?? Utils.HashToMD5Hex(content), content.Length.ToString(CultureInfo.InvariantCulture),
            level.ToString(CultureInfo.InvariantCulture), group.ToString(CultureInfo.InvariantCulture),
        };
        if (groupPackage is not null)
        {
            fields.Add(Version.ToString(CultureInfo.InvariantCulture));
            fields.Add(groupPackage);
        }

        return string.Join('\t', fields);
    }

    /// <summary>A group pack: records of a 16-bit name length, the name, a 32-bit length and the bytes.</summary>
    public static byte[] Pack(params (string Name, byte[] Content)[] members)
    {
        using var pack = new MemoryStream();
        var head = new byte[4];
        foreach (var (name, content) in members)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteInt16LittleEndian(head, (short)nameBytes.Length);
            pack.Write(head, 0, 2);
            pack.Write(nameBytes);
            BinaryPrimitives.WriteInt32LittleEndian(head, content.Length);
            pack.Write(head);
            pack.Write(content);
        }

        return pack.ToArray();
    }

    public bool Read(params string[] lines) =>
        Proxy.Serialize(Encoding.UTF8.GetBytes(string.Join("\n", lines.Prepend(SubPackageDownloadProxy.ListTitle))));

    public string InRespath(string name) => Hot.InRespath(name);

    public void Place(string name, byte[] content) => Hot.Place(name, content);

    public IEnumerable<string> Requests(string name) =>
        Hot.Server.Requests.Select(r => r.Path).Where(p => p.EndsWith("/" + name, StringComparison.Ordinal));

    public void Frames(int count) => Hot.Shell.Clock.RunFrames(count);

    /// <summary>Frames, with real time between them for the download thread and the server, until the condition holds.</summary>
    public void RunUntil(Func<bool> done, string what) =>
        Bounded.Until(done, () => Frames(1), what, HotUpdateWorld.Limit);

    public void ShortTimeOuts(int milliseconds)
    {
        SubPackageDownloadProxy.reponseTimeOut = milliseconds;
        SubPackageDownloadProxy.readWriteTimeout = milliseconds;
    }

    public async ValueTask DisposeAsync()
    {
        Proxy.Close();
        Bus.Dispose();
        SubPackageDownloadProxy.reponseTimeOut = _savedResponse;
        SubPackageDownloadProxy.readWriteTimeout = _savedRead;
        await Hot.DisposeAsync();
    }
}
