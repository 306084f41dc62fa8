using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Client.Ui;
using ContentPacker;
using Engine.Assets;
using Engine.Platform.AppModule;

namespace Client.Tests.Shell.States;

/// <summary>
/// A <see cref="ShellWorld"/> whose boot object starts from the repository's content as the packer ships it (packed
/// once per run; a test that takes something away gets its own copy), with the privacy notice accepted and no
/// update screen.
/// </summary>
internal sealed class StartupWorld : IDisposable
{
    public const string StartupMethod = "AppStartup";

    private static readonly Lazy<string> Packed = new(Pack);

    /// <param name="alterContent">Changes a copy of the packed output.</param>
    /// <param name="alterSource">Changes a copy of the repository's content, which is then packed for this world alone.</param>
    public StartupWorld(Action<string>? alterContent = null, bool withEdition = true, Action<string>? alterSource = null)
    {
        PlayerRandName.Reset();
        Shell = new ShellWorld();
        var content = Packed.Value;
        if (alterSource is not null)
        {
            var source = Path.Combine(Shell.Folder, "source");
            CopyFolder(Repository.Content, source);
            alterSource(source);
            content = Pack(source, Path.Combine(Shell.Folder, "packed-source"));
        }

        if (alterContent is not null)
        {
            var copy = Path.Combine(Shell.Folder, "packed");
            CopyFolder(content, copy);
            alterContent(copy);
            content = copy;
        }

        ResourcePath.StreamingAssetsPath = content;
        ResourcePath.PersistentDataPath = Path.Combine(Shell.Folder, "persistent");
        TableLuaClasses.Register();
        ScriptLuaClasses.Register();
        EditionConfig.Reset();
        BuiltinResourceHolder.Resources = new BuiltinResources(withEdition ? Repository.Content : Shell.Folder);
        DynamicAtlasMgr.Reset();
        Shell.Host.Preferences!.SetInt(GameInit.PrivacyKey, 1);
        Shell.Module.Returns(StartupMethod, AppModuleResultKind.None);
        GameStateManager.Instance.Initialize();

        // Other tests put doubles in these slots; the start-up runs on fresh real states.
        GameState[] road = [new AutoUpdateState(), new LoadConfigState(), new InitNetworkingState(), new LoadNtModuleState(), new LoginState()];
        foreach (var state in road)
        {
            GameStateManager.Instance.Replace(state);
        }
    }

    public ShellWorld Shell { get; }

    public GameStateType? State => GameFSM.Instance?.CurrentState?.StateType;

    public GameInit Boot(Action<GameInit>? configure = null)
    {
        var init = Shell.Add<GameInit>(ShellWorld.BootObject);
        init.EditionType = EditionType.Localhost;
        configure?.Invoke(init);
        return init;
    }

    /// <summary>Has the app module answer its start-up call, the frame after it is made.</summary>
    public void AnswerStartup(string text) =>
        Shell.Module.AnswersWith(StartupMethod, new AppModuleAnswer(ShellWorld.BootObject, "onAppStartup", text), delayFrames: 1);

    /// <summary>Bundles load on worker threads: each frame gives them a millisecond, at most 3,000 frames.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        for (var frame = 0; !condition(); frame++)
        {
            Assert.True(frame < 3000, "the start-up did not reach " + what + " within 3,000 frames; now in " + State
                + "; errors: " + string.Join(" | ", Shell.Lines(Engine.Diagnostics.LogLevel.Error).Take(5)));
            Shell.Clock.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public void RunUntilState(GameStateType state) => RunUntil(() => State == state, state.ToString());

    public void Dispose()
    {
        (GameStateManager.Instance.GetState(GameStateType.LoadNtModule) as LoadNtModuleState)?.ForgetAppModule();

        Shell.Dispose();
        BundleSources.Current = null;
        StringsMgr.Clear();
        PlayerRandName.Reset();
        EditionConfig.Reset();
        BuiltinResourceHolder.Resources = null;
        DynamicAtlasMgr.Reset();
    }

    private static string Pack() => Pack(Repository.Content, Path.Combine(Path.GetTempPath(), "startup-content-" + Guid.NewGuid().ToString("N")));

    private static string Pack(string source, string output)
    {
        var keys = Path.Combine(Repository.Content, "keys");
        new Packer(new PackerOptions(source, output, Path.Combine(keys, "bundle-key.json"),
            CipherConstantsFile: Path.Combine(keys, ContentPacker.Program.DevelopmentCipherConstantsFile))).Run();
        return output;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
