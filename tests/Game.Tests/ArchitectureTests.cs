using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using Client.Core.Table;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Client.Tests;

/// <summary>
/// The folders of the game client, the folders each may use, and the namespace each folder's types live in. The
/// folders are layered, a lower one never using a higher one; an edge against that order needs its reason in its row.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>
    /// (folder, may use, why). A folder always uses itself; a folder it may use includes the folders below it. Only
    /// a row that goes against the layering (a higher folder's type on a lower one's member) carries a reason.
    /// </summary>
    private static readonly (string Folder, string[] MayUse, string Why)[] Dependencies =
    [
        ("core/collections", [], ""),
        ("core/messenger", [], ""),
        ("core/utils", [], ""),
        ("core/pool", [], ""),
        ("core/session", [], ""),
        ("core/script/binding", ["core/collections", "core/utils"], ""),
        ("core/table", ["core/collections", "core/messenger", "core/utils", "core/script/binding"], ""),
        ("core/script", ["core/collections", "core/messenger", "core/utils", "core/table", "core/script/binding"], ""),
        ("proto", ["core"], ""),
        ("resources", ["core"], ""),
        ("net/messages", ["core"], ""),
        ("net/wire", ["net/messages"], ""),
        ("net/connection", ["core", "proto", "net/messages", "net/wire"], ""),
        ("net/rpc", ["core", "net/messages", "net/connection"], ""),
        ("combat/random", [], ""),
        ("combat/sdf", ["core", "combat", "dungeon/run", "dungeon/rooms"],
            "the wall-map step reads the current room's map through the run's room access"),
        ("combat", ["core", "combat/sdf", "combat/random", "dungeon", "player", "presentation", "ai/monster"],
            "actors read the current run and room (blackboards, settings, the host's view root), take the player's pooled attribute "
            + "records, and keep and create their paired views, which the logic writes but never waits for; a monster asks "
            + "its AI whether it may turn"),
        ("ai/monster", ["core", "dungeon/settings"], "an AI keeps how its monster plays each ability, as the monster records give it"),
        ("ai/monster", ["combat"], "a protecting AI keeps the life it guards"),
        ("ai/monster", ["ai/tasks", "dungeon/run", "dungeon/rooms", "dungeon/host", "presentation"],
            "the states build their trees of tasks, the frame step skips the room's frozen layers, the patrol timers draw from the run's generator, and the born state puts the view's model back at its origin"),
        ("ai/hero", ["core", "combat"], "a hero's or companion's AI keeps the life it attacks"),
        ("ai/hero", ["ai/tasks", "dungeon/run", "dungeon/rooms", "dungeon/settings"],
            "the hero and companion tasks pick their targets among the current room's actors (by lanes in a number-gate run) with the monster tasks' bodies and ability lists"),
        ("ai/tasks", ["core", "ai/monster", "combat", "dungeon/settings", "dungeon/rooms", "dungeon/run", "dungeon/host"],
            "a task steers its AI's actor, picks its targets among the current room's actors by their monster type, and draws way points inside the room from the run's generator"),
        ("combat", ["ai/hero"], "the hero factory adds the hero's and companions' AIs, and a companion reads its AI's target"),
        ("dungeon/settings", ["core", "dungeon/host"],
            "converting a room draws its pool born points and loot rolls from the host's run generator"),
        ("dungeon/settings", ["player"],
            "the local player's pets are read from the player's task values and a weapon's model from the wardrobe tables"),
        ("dungeon/rooms", ["core", "combat", "combat/sdf", "dungeon/settings", "dungeon/run"],
            "a room holds its actors (lives, heroes, monsters, fixtures), its game component and its wall map, and knows its run and the state that plays it"),
        ("dungeon/run", ["core", "proto", "combat", "dungeon/rooms", "dungeon/settings", "dungeon/host"],
            "the run's access hands the actors their room's game component and player hero"),
        ("dungeon/run", ["dungeon_link"],
            "a forced stop of the run and the game server's lost or replaced session close the dungeon-server link"),
        ("dungeon/run", ["player"],
            "the hero build looks for the local player's record under the player's role name"),
        ("dungeon/run", ["resources"], ""),
        ("dungeon/run", ["ui"], "the run's end closes the fighting window"),
        ("dungeon/tasks", ["core", "combat", "dungeon/rooms", "dungeon/run"],
            "a room action reads the room's heroes and their run records"),
        ("dungeon/tasks", ["dungeon/settings", "dungeon/host", "presentation", "player"],
            "the spawning tasks read the room record's births and waves, give each entrance portal its view under the host's "
            + "object root, and make the local player's hero the room's player hero"),
        ("dungeon/tasks", ["dungeon/settings", "dungeon/host"],
            "a room's surprise drops the loot of its records at points drawn from the run's generator"),
        ("dungeon/tasks", ["ui", "presentation"], "room actions open windows and point the camera at the hero being watched"),
        ("dungeon/tasks", ["resources"], ""),
        ("dungeon/host", ["core", "combat/random", "dungeon/run"],
            "the host keeps the run's random generator"),
        ("dungeon/host", ["proto"], ""),
        ("dungeon/host", ["combat", "dungeon/rooms"],
            "the frame feed builds the local frame from the current room's game component and hands it each frame's actions"),
        ("dungeon/host", ["dungeon_link", "player"],
            "the frame feed uploads through the dungeon-server link while it is connected and leaves the local player's own actions out of a merge"),
        ("dungeon/rooms", ["dungeon/host"], "the room's converter hands each object's authoring components the logic object made for it"),
        ("dungeon/rooms", ["dungeon/tasks"], "a generic room builds its rules as a tree of the room tasks"),
        ("dungeon/rooms", ["ai/tasks"], "boss rooms test the scripts' close and wait values with the 64-bit blackboard tasks"),
        ("dungeon/host", ["combat", "combat/sdf", "dungeon/rooms", "dungeon/settings", "resources"],
            "the authoring components give the room's logic objects their game component, points, obstacles and wall map, list the "
            + "room's air walls, and join the instance pool's template types"),
        ("dungeon/host", ["presentation"], "a room's camera effect hangs under the camera's follow target"),
        ("player", ["core", "proto", "net"], ""),
        ("social", ["core"], ""),
        ("ui", ["resources"], ""),
        ("ui", ["core", "dungeon/run", "social"],
            "the window manager stays silent while a run exists, and its broadcast lines are the social part's messages"),
        ("ui", ["player"],
            "the shared helpers count the bag's items, name a short item, read attribute columns and fill lists with item icons"),
        ("shell", ["core", "resources", "net/connection"], ""),
        ("shell/states",
            ["core", "proto", "resources", "net/messages", "net/wire", "net/connection", "dungeon/settings", "dungeon/rooms", "dungeon/run",
                "dungeon/host", "dungeon_link", "player", "social", "ui", "presentation", "shell/boot", "shell/login_road", "shell/bridge"], ""),
        ("shell/boot", ["core", "resources", "net/wire", "ui", "shell/states", "shell/reports", "shell/bridge"], ""),
        ("shell/login_road",
            ["core", "net/messages", "net/connection", "player", "ui", "shell/states", "shell/boot", "shell/reports", "shell/bridge"], ""),
        ("shell/handlers",
            ["core", "proto", "net/messages", "net/wire", "net/connection", "net/rpc", "player", "ui", "shell/states", "shell/boot",
                "shell/login_road"], ""),
        ("shell/reports", ["core", "player", "shell/boot", "shell/login_road", "shell/handlers", "shell/bridge"], ""),
        ("shell/facade",
            ["core", "resources", "combat", "combat/random", "combat/sdf", "dungeon/rooms", "dungeon/run", "dungeon/host", "player", "ui",
                "shell/boot", "shell/login_road"], ""),
        ("shell/bridge", ["core", "shell/boot"], ""),
        ("presentation", ["core", "combat", "dungeon/settings"], ""),
        ("presentation", ["dungeon/run"], ""),
        ("dungeon_link", ["core", "proto"], ""),
        ("social", ["resources"], ""),
        ("combat", ["proto", "dungeon_link"], "the room's game component builds the local player's actions as dungeon-schema messages and uploads them through the dungeon-server link"),
    ];

    // Lower never uses higher; folders of one layer do not use each other either unless a row says why.
    private static readonly string[][] Layers =
    [
        ["core"],
        ["proto", "resources"],
        ["net"],
        ["combat", "ai", "dungeon"],
        ["dungeon_link"],
        ["player", "social", "ui", "presentation"],
        ["shell"],
    ];

    // The generated schema code and the wire's protobuf message keep the namespaces their schemas give them.
    private static readonly Dictionary<string, string[]> SchemaNamespaces = new(StringComparer.Ordinal)
    {
        ["proto"] = ["Kprotocol", "Login", "DLProto"],
        ["net/messages"] = ["Networking"],

        // The updater's classes keep theirs too: the main-thread queue's object is named after its full type name.
        ["resources"] = ["Updater"],
    };

    private static readonly System.Reflection.Assembly GameAssembly = typeof(TableMgr).Assembly;

    private static readonly Architecture Client = new ArchLoader()
        .LoadAssemblies(GameAssembly, typeof(yvLockstep.Game).Assembly, typeof(Engine.Loop.Host).Assembly)
        .Build();

    // A folder may have several rows (each edge against the layering with its own reason); it is checked once.
    public static TheoryData<string> Folders => new(Dependencies.Select(row => row.Folder).Distinct());

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_uses_only_the_folders_its_row_names(string folder)
    {
        var mayUse = Dependencies.Where(row => row.Folder == folder).SelectMany(row => row.MayUse).Append(folder);
        var rule = Types().That().ResideInNamespaceMatching(Exactly(folder))
            .Should().NotDependOnAny(Types().That().ResideInAssembly(GameAssembly).And().DoNotResideInNamespaceMatching(AtOrBelow(mayUse)))
            .Because($"{folder} may use only {string.Join(", ", mayUse)}");

        rule.Check(Client);
    }

    [Fact]
    public void Every_row_without_a_reason_follows_the_layering()
    {
        var against = Dependencies
            .Where(row => row.Why.Length == 0)
            .SelectMany(row => row.MayUse.Where(used => !IsBelowOrBeside(used, row.Folder)).Select(used => $"{row.Folder} -> {used}"));

        Assert.Empty(against);
    }

    [Fact]
    public void The_simulation_kit_and_the_engine_use_no_game_type()
    {
        var rule = Types().That().ResideInAssembly(typeof(yvLockstep.Game).Assembly, typeof(Engine.Loop.Host).Assembly)
            .Should().NotDependOnAnyTypesThat().ResideInAssembly(GameAssembly);

        rule.Check(Client);
    }

    [Fact]
    public void Every_game_type_lives_in_a_folder_s_namespace()
    {
        var known = SourceFolders("src/Game").Select(folder => NamespaceOf("Client", folder))
            .Concat(SchemaNamespaces.Values.SelectMany(names => names))
            .ToHashSet(StringComparer.Ordinal);

        var strays = GameAssembly.GetTypes()
            .Where(type => !type.Name.StartsWith('<') && !type.IsNested && !IsCompilerEmitted(type))
            .Where(type => type.Namespace is null || !known.Contains(type.Namespace))
            .Select(type => type.FullName);

        Assert.Empty(strays);
    }

    [Theory]
    [InlineData("src/Game", "Client")]
    [InlineData("tests/Game.Tests", "Client.Tests")]
    public void Every_file_declares_its_folder_s_namespace(string project, string root)
    {
        var wrong = SourceFolders(project)
            .SelectMany(folder => Directory.GetFiles(Path.Combine(Repository.Root, project, folder), "*.cs")
                .Select(file => (File: Path.GetRelativePath(Repository.Root, file), Expected: NamespaceOf(root, folder), Declared: DeclaredNamespace(file))))
            .Where(file => file.Declared != file.Expected && !IsSchemaNamespace(file.Declared))
            .Select(file => $"{file.File}: {file.Declared ?? "no namespace"}, expected {file.Expected}");

        Assert.Empty(wrong);
    }

    private static string NamespaceOf(string root, string folder) =>
        folder.Length == 0
            ? root
            : root + "." + string.Join('.', folder.Split('/').Select(segment =>
                string.Concat(segment.Split('_').Select(word => char.ToUpperInvariant(word[0]) + word[1..]))));

    private static string Exactly(string folder) =>
        "^(" + string.Join('|', NamespacesOf(folder).Select(Regex.Escape)) + ")$";

    private static string AtOrBelow(IEnumerable<string> folders) =>
        "^(" + string.Join('|', folders.SelectMany(NamespacesOf).Select(ns => Regex.Escape(ns) + @"(\..+)?")) + ")$";

    private static IEnumerable<string> NamespacesOf(string folder) =>
        SchemaNamespaces.GetValueOrDefault(folder, []).Prepend(NamespaceOf("Client", folder));

    private static bool IsBelowOrBeside(string used, string folder)
    {
        var (usedTop, folderTop) = (used.Split('/')[0], folder.Split('/')[0]);
        return usedTop == folderTop || LayerOf(usedTop) < LayerOf(folderTop);
    }

    private static int LayerOf(string topFolder) =>
        Array.FindIndex(Layers, layer => layer.Contains(topFolder)) is var at and >= 0
            ? at
            : throw new InvalidOperationException($"folder {topFolder} has no layer");

    private static bool IsSchemaNamespace(string? ns) => ns is not null && SchemaNamespaces.Values.Any(names => names.Contains(ns));

    // The compiler adds its own attribute types to the assembly (nullable metadata and the like).
    private static bool IsCompilerEmitted(System.Type type) =>
        type.Namespace is "System.Runtime.CompilerServices" or "Microsoft.CodeAnalysis" or "System.Text.RegularExpressions.Generated";

    private static IEnumerable<string> SourceFolders(string project)
    {
        var top = Path.Combine(Repository.Root, project);
        return Directory.GetDirectories(top, "*", SearchOption.AllDirectories)
            .Select(dir => Path.GetRelativePath(top, dir).Replace('\\', '/'))
            .Where(dir => dir.Split('/')[0] is not ("bin" or "obj"))
            .Where(dir => Directory.GetFiles(Path.Combine(top, dir), "*.cs").Length > 0)
            .Prepend(string.Empty);
    }

    private static string? DeclaredNamespace(string file) =>
        File.ReadLines(file).Select(line => Regex.Match(line, @"^namespace\s+([\w.]+)\s*;")).FirstOrDefault(m => m.Success)?.Groups[1].Value;
}
