using System.Globalization;
using System.Text;
using Client.Core.Utils;
using Client.Resources;
using Client.Shell.Boot;
using Client.Tests.Shell;
using Engine.Core;
using LocalServer.Http;
using Updater;

namespace Client.Tests.Resources;

/// <summary>
/// A boot object on the manual clock, a packaged folder with its "version.json", a persistent folder and the local
/// server's static folder holding the patch list and the files under patch/{version}/. The hot update is the
/// process's one manager, whose table is never emptied, so each world uses bundle names of its own (<see cref="Name"/>).
/// </summary>
internal sealed class HotUpdateWorld : IAsyncDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly string _prefix = "hu" + Guid.NewGuid().ToString("N")[..10];

    private HotUpdateWorld(ShellWorld shell, LoopbackHttpServer server)
    {
        Shell = shell;
        Server = server;
        Boot = new GameObject(ShellWorld.BootObject, shell.Host.World).AddComponent<GameInit>();
        ResourcePath.StreamingAssetsPath = Packaged;
        ResourcePath.PersistentDataPath = Persistent;
    }

    public ShellWorld Shell { get; }

    public LoopbackHttpServer Server { get; }

    public GameInit Boot { get; }

    public ResUpdateMgr Manager => ResUpdateMgr.Instance;

    public string Packaged => Path.Combine(Shell.Folder, "packaged");

    public string Persistent => Path.Combine(Shell.Folder, "persistent");

    public static string Served(ShellWorld shell) => Path.Combine(shell.Folder, "served");

    public List<(enUpdateState State, string Info)> States { get; } = [];

    public List<(enUpdateErrCode Code, string Info)> Errors { get; } = [];

    public List<long> Asked { get; } = [];

    /// <summary>What the confirmation answers.</summary>
    public bool Confirm { get; set; } = true;

    public static async Task<HotUpdateWorld> StartAsync(int packagedVersion = 1)
    {
        var shell = new ShellWorld();
        Directory.CreateDirectory(Served(shell));
        var server = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StaticFolder = Served(shell), StallTime = TimeSpan.FromSeconds(2) });
        var world = new HotUpdateWorld(shell, server);
        world.WriteVersionJson($"{{\"version\":{packagedVersion},\"updateurl\":\"{server.BaseUrl}\"}}");
        return world;
    }

    /// <summary>A bundle name of this world's own, so entries of other worlds in the manager's table never meet it.</summary>
    public string Name(string name) => _prefix + "/" + name;

    public void WriteVersionJson(string text)
    {
        Directory.CreateDirectory(Packaged);
        File.WriteAllText(Path.Combine(Packaged, ResUpdateMgr.OrgConfigName), text);
    }

    /// <summary>The patch list with its title line and one line per entry.</summary>
    public void WriteList(string title, params string[] entries)
    {
        var patch = Path.Combine(Served(Shell), "patch");
        Directory.CreateDirectory(patch);
        File.WriteAllText(Path.Combine(patch, ResUpdateMgr.RemoteConfigName), string.Join("\n", entries.Prepend(title)));
    }

    public static string Title(int version, int? adV = null) =>
        adV is { } v ? $"{{\"Title\":\"morvek\",\"AdV\":{v},\"Version\":{version}}}" : $"{{\"Title\":\"morvek\",\"Version\":{version}}}";

    /// <summary>Serves a file under patch/{remoteVersion}/ and gives its list line at <paramref name="entryVersion"/>.</summary>
    public string Serve(int remoteVersion, string name, byte[] content, int entryVersion)
    {
        var file = Path.Combine(Served(Shell), "patch", remoteVersion.ToString(CultureInfo.InvariantCulture), name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return Line(name, content, entryVersion);
    }

    public static string Line(string name, byte[] content, int entryVersion) =>
        string.Join('\t', name, Utils.HashToMD5Hex(content), content.Length.ToString(CultureInfo.InvariantCulture), entryVersion.ToString(CultureInfo.InvariantCulture));

    public static byte[] Bytes(int length, byte seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed)).ToArray();

    public string InRespath(string name) => Path.Combine(Persistent, "respath", name);

    /// <summary>Puts a file where an earlier update would have left it.</summary>
    public void Place(string name, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(InRespath(name))!);
        File.WriteAllBytes(InRespath(name), content);
    }

    public void Check() =>
        Manager.CheckUpdate((state, info) => States.Add((state, info)), (code, info) => Errors.Add((code, info)), (bytes, answer) =>
        {
            Asked.Add(bytes);
            answer(Confirm);
        });

    /// <summary>Runs frames until the update finishes or fails.</summary>
    public void RunToEnd() => RunUntil(() => Errors.Count > 0 || States.Any(s => s.State == enUpdateState.Finished));

    /// <summary>Runs frames, with real time between them for the server's threads, until the condition holds.</summary>
    public void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The hot update did not get there in time; states: " +
                    string.Join(" ", States.Select(s => s.State)) + ", errors: " + string.Join(" ", Errors));
            }

            Shell.Clock.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public IEnumerable<enUpdateState> StateNames => States.Select(s => s.State).Where(s => s != enUpdateState.DownloadRes).Distinct();

    public IEnumerable<string> FileRequests => Server.Requests.Select(r => r.Path).Where(p => p.Contains(_prefix, StringComparison.Ordinal));

    public string Text(string name) => Encoding.UTF8.GetString(File.ReadAllBytes(InRespath(name)));

    public async ValueTask DisposeAsync()
    {
        DownLoadMgr.Instance.StopAllTask();
        Manager.Reset();
        await Server.DisposeAsync();
        Shell.Dispose();
    }
}
