/*
 * Holds the game's code to a table that says which folder may use which. The facts come from the
 * compiled assemblies, read through ArchUnitNET, from the source folders on disk, from
 * .editorconfig and from the rows of another test; NamespaceOf ties them together by turning a
 * folder into its namespace. Some tests check the code against the table, others check the table
 * itself, so that rows, reasons and listed exceptions go when the code no longer needs them.
 * FindUses supplies the type pairs for the tests on edges, layer order and mutual use.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using Client.Core.Table;
using Client.Tests.Combat;
using static ArchUnitNET.Fluent.ArchRuleDefinition;
using Assembly = System.Reflection.Assembly;

namespace Client.Tests;

/// <summary>
/// The folders of the game client, the folders each may use, and the namespace each folder's types live in. The
/// folders are layered (<see cref="Layers"/>): a folder uses folders of lower layers and the other sub-folders of its
/// own top folder. A use against the layer order is one from a folder to a folder of another top folder whose layer is
/// not lower: a higher layer, or the same layer (combat and dungeon, say). Such a use needs its reason in its folder's
/// row, and each type pair behind it is listed in the known-violations file, which only shrinks; so does the list of
/// folders that use each other both ways, whichever their layers.
/// </summary>
[Trait("Ratchet", "architecture")]
public sealed class ArchitectureTests
{
    /// <summary>
    /// Names a section of the known-violations file. The same words stand in brackets in the header
    /// text below, so a rename has to change the constant, that text and the file together.
    /// </summary>
    private const string Upward = "upward types";

    private const string Mutual = "mutual folders";

    /// <summary>
    /// Shared by two tests, each of which holds the code to one section: the layer-order test to
    /// the upward types, the mutual-use test to the folder pairs.
    /// </summary>
    private static readonly RatchetFile Violations = new(
        "tests/Game.Tests/architecture/known-violations.txt",
        """
        What the game's folders still do against the layering; ArchitectureTests holds the code to this file.
        [upward types]: every type dependency against the layer order, as "Origin -> Target" (full type names). Its
        reason is in its folder's row of ArchitectureTests.Dependencies. A new pair fails the test, and so does a
        listed pair that the code no longer has: delete its line, the list only shrinks.
        [mutual folders]: every pair of table folders that use each other both ways, as "a <-> b  # reason".
        A new pair fails, a listed pair no longer used both ways fails, and a pair without its reason fails.
        """);

    /// <summary>
    /// One row per folder: the folders it may use and, where one of them goes against the layer order or the two use
    /// each other, why. A folder always uses itself; a folder it may use includes the folders below it. A simulation
    /// folder's code is held to the banned-symbol rule (.editorconfig) and to the hashed-enumeration scan.
    /// </summary>
    private static readonly Row[] Dependencies =
    [
        Folder("core/collections", []),
        Folder("core/messenger", []),
        Folder("core/utils", []),
        Folder("core/pool", []),
        Folder("core/session", []),
        Folder("core/script/binding", []),
        Folder("core/table", ["core/messenger", "core/utils", "core/script/binding"]),
        Folder("core/script", ["core/messenger", "core/utils", "core/table", "core/script/binding"]),
        Folder("proto", ["core"]),
        Folder("resources", ["core"]),
        Folder("net/messages", ["core"]),
        Folder("net/wire", ["net/messages"]),
        Folder("net/connection", ["core", "proto", "net/messages", "net/wire"]),
        Folder("net/rpc", ["core", "net/messages", "net/connection"]),
        SimulationFolder("combat/random", []),
        SimulationFolder("combat/sdf", ["combat", "dungeon/run", "dungeon/rooms"],
            "the wall-map step reads the current room's map through the run's room access"),
        SimulationFolder("combat", ["core", "proto", "combat/sdf", "combat/random", "dungeon", "dungeon_link", "player", "presentation", "ai/monster", "ai/hero"],
            "actors read the current run and room (blackboards, settings, the host's view root), take the player's pooled attribute "
            + "records, and keep and create their paired views, which the logic writes but never waits for; a monster asks "
            + "its AI whether it may turn; the hero factory adds the hero's and companions' AIs, and a companion reads its AI's target; "
            + "the room's game component builds the local player's actions as dungeon-schema messages and uploads them through the dungeon-server link"),
        SimulationFolder("ai/monster", ["core", "combat", "ai/tasks", "dungeon/settings", "dungeon/run", "dungeon/rooms", "dungeon/host", "presentation"],
            "an AI keeps how its monster plays each ability, as the monster records give it; a protecting AI keeps the life it guards; "
            + "the states build their trees of tasks, the frame step skips the room's frozen layers, the patrol timers draw from the run's generator, and the born state puts the view's model back at its origin"),
        SimulationFolder("ai/hero", ["core", "combat", "ai/tasks", "dungeon/run", "dungeon/rooms", "dungeon/settings"],
            "a hero's or companion's AI keeps the life it attacks; "
            + "the hero and companion tasks pick their targets among the current room's actors (by lanes in a number-gate run) with the monster tasks' bodies and ability lists"),
        SimulationFolder("ai/tasks", ["core", "ai/monster", "combat", "dungeon/settings", "dungeon/rooms", "dungeon/run", "dungeon/host"],
            "a task steers its AI's actor, picks its targets among the current room's actors by their monster type, and draws way points inside the room from the run's generator"),
        SimulationFolder("dungeon/settings", ["core", "dungeon/host", "player"],
            "converting a room draws its pool born points and loot rolls from the host's run generator; "
            + "the local player's pets are read from the player's task values and a weapon's model from the wardrobe tables"),
        SimulationFolder("dungeon/rooms", ["core", "ai/tasks", "combat", "combat/sdf", "dungeon/settings", "dungeon/run", "dungeon/host", "dungeon/tasks"],
            "a room holds its actors (lives, heroes, monsters, fixtures), its game component and its wall map, and knows its run and the state that plays it; "
            + "the room's converter hands each object's authoring components the logic object made for it; "
            + "a generic room builds its rules as a tree of the room tasks; "
            + "boss rooms test the scripts' close and wait values with the 64-bit blackboard tasks"),
        SimulationFolder("dungeon/run", ["core", "proto", "resources", "combat", "dungeon/rooms", "dungeon/settings", "dungeon/host", "dungeon_link", "player", "ui"],
            "the run's access hands the actors their room's game component and player hero; "
            + "a forced stop of the run and the game server's lost or replaced session close the dungeon-server link; "
            + "the hero build looks for the local player's record under the player's role name; "
            + "the run's end closes the fighting window"),
        SimulationFolder("dungeon/tasks", ["core", "combat", "dungeon/rooms", "dungeon/run", "dungeon/settings", "dungeon/host", "presentation", "player", "ui"],
            "a room action reads the room's heroes and their run records; "
            + "the spawning tasks read the room record's births and waves, give each entrance portal its view under the host's "
            + "object root, and make the local player's hero the room's player hero; "
            + "a room's surprise drops the loot of its records at points drawn from the run's generator; "
            + "room actions open windows and point the camera at the hero being watched"),
        SimulationFolder("dungeon/host", ["core", "proto", "resources", "combat", "combat/random", "combat/sdf", "dungeon/run", "dungeon/rooms", "dungeon/settings", "dungeon_link", "player", "presentation"],
            "the host keeps the run's random generator; "
            + "the frame feed builds the local frame from the current room's game component and hands it each frame's actions; "
            + "the frame feed uploads through the dungeon-server link while it is connected and leaves the local player's own actions out of a merge; "
            + "the authoring components give the room's logic objects their game component, points, obstacles and wall map, list the "
            + "room's air walls, and join the instance pool's template types; "
            + "a room's camera effect hangs under the camera's follow target"),
        Folder("dungeon_link", ["core", "proto", "net/messages", "dungeon_link/transport"],
            "the dungeon server's fixed-layout messages share the wire codec of the game server's"),
        Folder("dungeon_link/transport", ["net/wire"],
            "the WebSocket transport runs over the game server's WebSocket client, which brings its events to the caller's thread"),
        Folder("player", ["core", "proto", "net", "net/messages", "resources", "ui"],
            "a client task value goes out as the wire's protobuf message, whose class keeps the schema namespace of net/messages; "
            + "the item icon widgets join the instance pool's template types, are lent to the window manager's windows, draw the "
            + "common atlas's frames and runtime-atlas icons, count with the shared helpers and open the window manager's item tips, "
            + "and the scripts lend them to windows"),
        Folder("social", ["core", "proto", "resources", "net/messages", "net/connection", "player", "shell/store", "ui"],
            "remote moderation names the local player's role id as the user of a text it sends; "
            + "the head portraits read the local player's record and task values, listen to the frame task group and read item indexes and attribute names; "
            + "their web requests take the HTTP DNS resolver's host mapping; "
            + "the chat hub files the own lines and confirmations with the local player's data and bubble task value, names the history files "
            + "after the own role, carries items inside links, and shows the System channel's lines as the window manager's screen tips; "
            + "the portrait widget shows an NPC icon through the runtime atlases and the frame table reads attribute columns with the UI helpers; "
            + "the speech bubbles are the windows' script components, the broadcast line is a window item that rewrites its colours "
            + "for the light set and hears its tween through the shared helpers, and a timed announcement reads the server clock "
            + "handed to the player's part"),
        Folder("ui", ["core", "resources", "dungeon/run", "dungeon/settings", "social", "player", "presentation"],
            "the window manager stays silent while a run exists, and its broadcast lines are the social part's messages; "
            + "the shared helpers count the bag's items, name a short item, read attribute columns and fill lists with item icons; "
            + "a model on the UI hangs its weapon (the weapon records) and wardrobe ornaments from its actor's bones"),
        Folder("presentation", ["core", "combat", "ai/hero", "dungeon/settings", "dungeon/run", "dungeon/rooms", "dungeon/host", "ui", "resources", "player"],
            "scene behaviours hear the bus and scripts see the rig; the camera rig and the number-gate map read the room's "
            + "margins and section, and views project through the window manager's UI camera and take icons from the "
            + "bundles its runtime atlases hold; the boss bar follows the local hero AI's attack target; hero views dress by "
            + "the wardrobe and mark heroes other than the own role, monster views move the host's target-selection marker"),
        Folder("shell", ["core", "resources", "net/connection", "player"]),
        Folder("shell/states",
            ["core", "proto", "resources", "net/messages", "net/wire", "net/connection", "dungeon/settings", "dungeon/rooms", "dungeon/run",
                "dungeon/host", "dungeon_link", "player", "social", "ui", "presentation", "shell/boot", "shell/login_road", "shell/bridge"]),
        Folder("shell/boot", ["core", "resources", "net/wire", "social", "ui", "shell/states", "shell/reports", "shell/bridge"],
            "the edition's sources also name the text-moderation service's settings"),
        Folder("shell/login_road",
            ["core", "net/messages", "net/connection", "player", "ui", "shell/states", "shell/boot", "shell/reports", "shell/bridge"]),
        Folder("shell/handlers",
            ["core", "proto", "net/messages", "net/wire", "net/connection", "net/rpc", "player", "social", "ui", "shell/states", "shell/boot",
                "shell/login_road"]),
        Folder("shell/reports", ["core", "player", "shell/boot", "shell/login_road", "shell/handlers", "shell/bridge"]),
        Folder("shell/facade",
            ["core", "resources", "combat", "combat/random", "combat/sdf", "dungeon/rooms", "dungeon/run", "dungeon/host", "player", "ui",
                "shell/login_road"]),
        Folder("shell/bridge", ["core", "shell/boot"]),
        Folder("shell/compass", ["core", "resources", "ui"]),
        Folder("shell/store", ["core", "net/connection", "player", "ui", "shell/boot", "shell/login_road", "shell/reports", "shell/bridge"]),
    ];

    // Lower never uses higher; top folders of one layer do not use each other either unless a row says why.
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

        // The head-top overlay's classes keep the namespace the scripts reach them by through reflection.
        ["presentation"] = ["HeadInfo"],
    };

    // The kit's namespaces, which the scripts and the kit's own documentation name.
    private static readonly string[] KitNamespaces = ["yvLockstep", "yvMath"];

    /// <summary>
    /// TableMgr serves as a handle here: any type of the game would give the same assembly.
    /// </summary>
    private static readonly Assembly GameAssembly = typeof(TableMgr).Assembly;

    private static readonly Assembly KitAssembly = typeof(yvLockstep.Game).Assembly;

    /// <summary>
    /// Static initializers run from top to bottom, so this field has to stay below the two
    /// assemblies it loads. The model is built once and shared by the tests, as reading three
    /// assemblies for each theory case would be slow.
    /// </summary>
    private static readonly Architecture Client = new ArchLoader()
        .LoadAssemblies(GameAssembly, KitAssembly, typeof(Engine.Loop.Host).Assembly)
        .Build();

    /// <summary>
    /// Computed when a test first asks for it and then shared by the three tests that look at
    /// single uses.
    /// </summary>
    private static readonly Lazy<TypeUse[]> Uses = new(FindUses);

    /// <summary>
    /// One theory case per row, so a failure names the folder whose row or code is wrong.
    /// </summary>
    public static TheoryData<string> Folders => new(Dependencies.Select(row => row.Folder));

    /// <summary>
    /// Looks at the types whose namespace is exactly the folder's; sub-folders have rows of their
    /// own. The forbidden targets are limited to the game assembly, so the framework, the kit and
    /// the engine may be used freely. For net/rpc a use of Client.Core.Table passes, because "core"
    /// includes what lies below it, while a use of Client.Net.Wire fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_uses_only_the_folders_its_row_names(string folder)
    {
        // The folder itself is added, and AtOrBelow widens it to its sub-folders, so this rule
        // lets a folder use what lies below it without naming it in the row.
        var mayUse = RowOf(folder).MayUse.Append(folder);
        var rule = Types().That().ResideInNamespaceMatching(Exactly(folder))
            .Should().NotDependOnAny(Types().That().ResideInAssembly(GameAssembly).And().DoNotResideInNamespaceMatching(AtOrBelow(mayUse)))
            .Because($"{folder} may use only {string.Join(", ", mayUse)}");

        rule.Check(Client);
    }

    /// <summary>
    /// Compares the rows with the disk in both directions and also reports duplicate rows, which
    /// RowOf could not handle. Each problem says how to repair the table.
    /// </summary>
    [Fact]
    public void The_table_has_one_row_for_each_folder_with_code()
    {
        // SourceFolders also returns an empty name for src/Game itself, which has no row.
        var withCode = SourceFolders("src/Game").Where(folder => folder.Length > 0).ToHashSet(StringComparer.Ordinal);
        var problems = Dependencies.GroupBy(row => row.Folder).Where(rows => rows.Count() > 1)
            .Select(rows => $"{rows.Key} has {rows.Count()} rows: merge them into one, keeping every reason")
            .Concat(withCode.Where(folder => Dependencies.All(row => row.Folder != folder)).Order(StringComparer.Ordinal)
                .Select(folder => $"src/Game/{folder} has no row: add one (folder, may use, why)"))
            .Concat(Dependencies.Where(row => !withCode.Contains(row.Folder))
                .Select(row => $"{row.Folder} has a row but no code in src/Game/{row.Folder}: remove the row"));

        AssertNone(problems, "ArchitectureTests.Dependencies and the folders of src/Game disagree");
    }

    /// <summary>
    /// A row without a reason passes as long as its entries lie in lower layers or under its own
    /// top folder: shell/states may name shell/boot freely. The row of player names ui, which is in
    /// the same layer, so its reason cannot be left out. The test asks that a reason exists and
    /// does not judge what it says.
    /// </summary>
    [Fact]
    public void Every_row_without_a_reason_follows_the_layering()
    {
        var against = Dependencies
            .Where(row => row.Why.Length == 0)
            .SelectMany(row => row.MayUse.Where(used => IsAgainstTheLayering(row.Folder, used)).Select(used => $"{row.Folder} -> {used}"));

        AssertNone(against, "these edges go against the layer order in a row that gives no reason: give the row its reason, or drop the edge");
    }

    /// <summary>
    /// Keeps the table from allowing more than the code needs. The user has to be exactly the row's
    /// folder, while the target may lie deeper: an entry "core" counts as used when a type uses
    /// core/table.
    /// </summary>
    [Fact]
    public void Every_allowed_edge_is_used_by_a_type()
    {
        var unused = Dependencies
            .SelectMany(row => row.MayUse.Where(used => !Uses.Value.Any(use => use.FromFolder == row.Folder && IsAtOrBelow(use.ToFolder, used)))
                .Select(used => $"row {row.Folder}: no type of {row.Folder} uses {used}; remove \"{used}\" from the row (and what its reason says of it)"));

        AssertNone(unused, "ArchitectureTests.Dependencies allows edges that no type uses");
    }

    /// <summary>
    /// A reason in a row is not enough for an edge against the layer order: each type pair behind
    /// it must also be listed. The comparison runs both ways, so a listed pair that the code has
    /// dropped fails as well.
    /// </summary>
    [Fact]
    public void Every_type_dependency_against_the_layer_order_is_a_known_violation()
    {
        // Keyed by the pair's text, because that is what the file lists; the use behind it
        // supplies the folder names for the message. Grouping first keeps ToDictionary from
        // throwing on a repeated key.
        var against = Uses.Value.Where(use => IsAgainstTheLayering(use.FromFolder, use.ToFolder))
            .GroupBy(use => use.Pair, StringComparer.Ordinal)
            .ToDictionary(pair => pair.Key, pair => pair.First(), StringComparer.Ordinal);

        // No reason is asked for here, since the reason for an upward use stands in its folder's
        // row.
        var difference = Violations.Hold(Upward, against.Keys, reasonRequired: false);

        RatchetFile.AssertNone(
            (difference.Added.Select(pair => $"{pair}  ({against[pair].FromFolder} uses {against[pair].ToFolder})"),
                $"new type dependencies against the layer order: remove each, or, where its folder's row in ArchitectureTests.Dependencies "
                + $"gives the reason, add its line under [{Upward}] in {Violations.RelativePath}"),
            (difference.Gone,
                $"listed type dependencies against the layer order that the code no longer has: delete their lines under [{Upward}] in {Violations.RelativePath}"));
    }

    /// <summary>
    /// Layers play no part here, and sub-folders of one top folder count too: combat and combat/sdf
    /// using each other need a listed pair even though the layering allows both directions.
    /// </summary>
    [Fact]
    public void No_two_folders_use_each_other_unless_listed_with_their_reason()
    {
        // Keeps one type pair per directed edge as the example for the message. Taking the first
        // in ordinal order gives the same example in each run.
        var examples = Uses.Value
            .GroupBy(use => (use.FromFolder, use.ToFolder))
            .ToDictionary(edge => edge.Key, edge => edge.Select(use => use.Pair).Order(StringComparer.Ordinal).First());
        // An edge is kept when its reverse exists and its first name sorts first, so each pair
        // appears once. For combat and dungeon/rooms the key is "combat <-> dungeon/rooms", and
        // the line in the file has to use that order.
        var mutual = examples.Keys
            .Where(edge => string.CompareOrdinal(edge.FromFolder, edge.ToFolder) < 0 && examples.ContainsKey((edge.ToFolder, edge.FromFolder)))
            .ToDictionary(
                edge => $"{edge.FromFolder} <-> {edge.ToFolder}",
                edge => $"{examples[edge]} and {examples[(edge.ToFolder, edge.FromFolder)]}",
                StringComparer.Ordinal);

        // Reasons are required in this section, so a listed pair with none comes back as
        // Unreasoned and fails.
        var difference = Violations.Hold(Mutual, mutual.Keys, reasonRequired: true);

        RatchetFile.AssertNone(
            (difference.Added.Select(pair => $"{pair}  (e.g. {mutual[pair]})"),
                $"new pairs of folders that use each other: remove one direction, or list the pair with its reason under [{Mutual}] in {Violations.RelativePath}"),
            (difference.Gone,
                $"listed pairs of folders that no longer use each other both ways: delete their lines under [{Mutual}] in {Violations.RelativePath}"),
            (difference.Unreasoned,
                $"listed pairs of folders without their reason: after the pair's \"#\" in {Violations.RelativePath}, say why the two use each other"));
    }

    /// <summary>
    /// The simulation mark in the table and the severity in .editorconfig are two statements of one
    /// fact. The test compares both sets in each direction, so neither can be changed alone.
    /// </summary>
    [Fact]
    public void The_simulation_folders_are_the_folders_held_to_the_banned_symbols()
    {
        var config = EditorConfig.Read(Path.Combine(Repository.Root, ".editorconfig"));
        // Any.cs need not exist: it is a sample path for finding out which sections apply to a C#
        // file directly in the folder. The value must be exactly "error"; a warning does not count
        // as held.
        var held = Dependencies.Select(row => row.Folder)
            .Where(folder => config.Value($"src/Game/{folder}/Any.cs", "dotnet_diagnostic.RS0030.severity") == "error")
            .ToHashSet(StringComparer.Ordinal);
        var simulation = Dependencies.Where(row => row.Simulation).Select(row => row.Folder).ToHashSet(StringComparer.Ordinal);

        var problems = simulation.Except(held).Order(StringComparer.Ordinal)
            .Select(folder => $"{folder} is a simulation folder, but .editorconfig does not hold src/Game/{folder} to RS0030 = error: "
                + $"add a section [src/Game/{folder}/**.cs] (or one of a folder above it) with dotnet_diagnostic.RS0030.severity = error")
            .Concat(held.Except(simulation).Order(StringComparer.Ordinal)
                .Select(folder => $".editorconfig holds src/Game/{folder} to RS0030 = error, but its row is not a simulation folder: "
                    + "make the row a SimulationFolder, or take the folder out of the section"));

        AssertNone(problems, "the simulation folders of ArchitectureTests.Dependencies and the banned-symbol sections of .editorconfig disagree");
    }

    /// <summary>
    /// Reads the scanned namespaces from the attributes of the other test, so the list is kept in
    /// one place. A simulation folder must be covered by a row, and a row must cover at least one
    /// simulation folder.
    /// </summary>
    [Fact]
    public void Every_simulation_folder_is_scanned_for_hashed_enumeration()
    {
        // GetMethod finds public methods; nameof makes the compiler catch a rename of the scan.
        var scan = typeof(HashedEnumerationTests).GetMethod(nameof(HashedEnumerationTests.Simulation_code_never_walks_a_dictionary_or_a_hash_set))!;
        // The first value of each InlineData row has to be the namespace as a string, or the cast
        // throws.
        var rows = scan.GetCustomAttributes<InlineDataAttribute>().SelectMany(row => row.GetData(scan)).Select(data => (string)data[0]).ToList();
        var simulation = Dependencies.Where(row => row.Simulation).Select(row => NamespaceOf("Client", row.Folder)).ToList();

        // The dot keeps whole name parts together: "Client.Dungeon" covers "Client.Dungeon.Run"
        // but not "Client.DungeonLink".
        static bool Covers(string row, string ns) => ns == row || ns.StartsWith(row + ".", StringComparison.Ordinal);
        var problems = simulation.Where(ns => !rows.Any(row => Covers(row, ns)))
            .Select(ns => $"simulation namespace {ns} is not scanned: add its row to HashedEnumerationTests")
            .Concat(rows.Where(row => !simulation.Any(ns => Covers(row, ns)))
                .Select(row => $"HashedEnumerationTests scans {row}, which holds no simulation folder: remove the row or mark the folder's row"));

        AssertNone(problems, "the simulation folders and the rows of HashedEnumerationTests disagree");
    }

    /// <summary>
    /// The kit and the engine sit beneath the game, so no row of the table describes them; this
    /// rule fixes the direction instead.
    /// </summary>
    [Fact]
    public void The_simulation_kit_and_the_engine_use_no_game_type()
    {
        var rule = Types().That().ResideInAssembly(KitAssembly, typeof(Engine.Loop.Host).Assembly)
            .Should().NotDependOnAnyTypesThat().ResideInAssembly(GameAssembly);

        rule.Check(Client);
    }

    /// <summary>
    /// Accepts a kit namespace or anything below it. Types with names starting with "&lt;" come
    /// from the compiler, and a nested type shares the namespace of its outer type, so both are
    /// skipped.
    /// </summary>
    [Fact]
    public void Every_kit_type_lives_in_the_kit_s_namespaces()
    {
        var strays = KitAssembly.GetTypes()
            .Where(type => !type.Name.StartsWith('<') && !type.IsNested && !IsCompilerEmitted(type))
            .Where(type => type.Namespace is null || !KitNamespaces.Any(kit => type.Namespace == kit || type.Namespace.StartsWith(kit + ".", StringComparison.Ordinal)))
            .Select(type => $"{type.FullName} ({type.Namespace ?? "global namespace"})");

        AssertNone(strays, $"kit types outside the kit's namespaces ({string.Join(", ", KitNamespaces)}): give each its file-scoped namespace");
    }

    /// <summary>
    /// Unlike the kit's test this one wants an exact match: a namespace below a known one is a
    /// stray unless a folder with code stands for it. It matters for the rest of the class, because
    /// FindUses leaves out types whose namespace it cannot map to a folder.
    /// </summary>
    [Fact]
    public void Every_game_type_lives_in_a_folder_s_namespace()
    {
        // The top folder's empty name becomes plain "Client", so types directly in src/Game are
        // accepted.
        var known = SourceFolders("src/Game").Select(folder => NamespaceOf("Client", folder))
            .Concat(SchemaNamespaces.Values.SelectMany(names => names))
            .ToHashSet(StringComparer.Ordinal);

        var strays = GameAssembly.GetTypes()
            .Where(type => !type.Name.StartsWith('<') && !type.IsNested && !IsCompilerEmitted(type))
            .Where(type => type.Namespace is null || !known.Contains(type.Namespace))
            .Select(type => type.FullName);

        Assert.Empty(strays);
    }

    /// <summary>
    /// Checks the source text, where the test above checks the compiled types, and so can name the
    /// file. It also covers the test project, whose namespaces begin with Client.Tests.
    /// </summary>
    [Theory]
    [InlineData("src/Game", "Client")]
    [InlineData("tests/Game.Tests", "Client.Tests")]
    public void Every_file_declares_its_folder_s_namespace(string project, string root)
    {
        // GetFiles looks at one folder without going deeper, because SourceFolders lists each
        // sub-folder itself. A file that declares a schema namespace passes whatever its folder
        // is.
        var wrong = SourceFolders(project)
            .SelectMany(folder => Directory.GetFiles(Path.Combine(Repository.Root, project, folder), "*.cs")
                .Select(file => (File: Path.GetRelativePath(Repository.Root, file), Expected: NamespaceOf(root, folder), Declared: DeclaredNamespace(file))))
            .Where(file => file.Declared != file.Expected && !IsSchemaNamespace(file.Declared))
            .Select(file => $"{file.File}: {file.Declared ?? "no namespace"}, expected {file.Expected}");

        Assert.Empty(wrong);
    }

    /// <summary>
    /// Leaving out the reason stores an empty string, which the layering test reads as "gives no
    /// reason".
    /// </summary>
    private static Row Folder(string folder, string[] mayUse, string why = "") => new(folder, mayUse, why, Simulation: false);

    private static Row SimulationFolder(string folder, string[] mayUse, string why = "") => new(folder, mayUse, why, Simulation: true);

    /// <summary>
    /// Single throws when the folder has no row or has two.
    /// </summary>
    private static Row RowOf(string folder) => Dependencies.Single(row => row.Folder == folder);

    /// <summary>
    /// Runs the query once and keeps the result, then reports the problems together with their
    /// count, so that one run shows all there is to repair.
    /// </summary>
    private static void AssertNone(IEnumerable<string> problems, string what)
    {
        var found = problems.ToList();
        Assert.True(found.Count == 0, $"{what} ({found.Count}):\n  " + string.Join("\n  ", found));
    }

    // Every dependency of a game type on a game type of another folder, once per type pair.
    private static TypeUse[] FindUses()
    {
        // Maps a namespace back to its folder. ToDictionary throws if two folders give the same
        // namespace, as dungeon_link and a folder named dungeonLink would.
        var folderOf = SourceFolders("src/Game").ToDictionary(folder => NamespaceOf("Client", folder), StringComparer.Ordinal);
        foreach (var (folder, names) in SchemaNamespaces)
        {
            foreach (var name in names)
            {
                // Types in a schema namespace count for the folder that holds their code:
                // "Networking" leads to net/messages.
                folderOf[name] = folder;
            }
        }

        var game = GameAssembly.GetName().Name;
        // Applied to both ends of a dependency. Type parameters belong to no folder, other
        // assemblies are outside the table, and a namespace missing from the map would make the
        // lookups below throw.
        bool InGame(IType type) => type is not GenericParameter && type.Assembly.Name == game && folderOf.ContainsKey(type.Namespace.FullName);

        // A type can depend on another through many members, so the same pair comes up repeatedly.
        // TypeUse is a record of strings, compared by value, which lets Distinct reduce them to
        // one. Uses within one folder are dropped before that.
        return Client.Types.Where(InGame)
            .SelectMany(type => type.Dependencies.Select(dependency => dependency.Target).Where(InGame)
                .Select(target => new TypeUse(type.FullName, folderOf[type.Namespace.FullName], target.FullName, folderOf[target.Namespace.FullName])))
            .Where(use => use.FromFolder != use.ToFolder)
            .Distinct()
            .ToArray();
    }

    /// <summary>
    /// Each path segment becomes a name part and each word between underscores gets a capital:
    /// "shell/login_road" gives "Client.Shell.LoginRoad", and the empty folder gives the root. A
    /// word must not be empty: a double underscore would make word[0] throw.
    /// </summary>
    private static string NamespaceOf(string root, string folder) =>
        folder.Length == 0
            ? root
            : root + "." + string.Join('.', folder.Split('/').Select(segment =>
                string.Concat(segment.Split('_').Select(word => char.ToUpperInvariant(word[0]) + word[1..]))));

    /// <summary>
    /// Matches the folder's own namespaces and nothing below them. For net/messages the pattern is
    /// ^(Client\.Net\.Messages|Networking)$, with the dots escaped so that they match dots alone.
    /// </summary>
    private static string Exactly(string folder) =>
        "^(" + string.Join('|', NamespacesOf(folder).Select(Regex.Escape)) + ")$";

    /// <summary>
    /// The optional tail has to begin with a dot, so "core" matches Client.Core and
    /// Client.Core.Table but not a name that merely starts with Client.Core.
    /// </summary>
    private static string AtOrBelow(IEnumerable<string> folders) =>
        "^(" + string.Join('|', folders.SelectMany(NamespacesOf).Select(ns => Regex.Escape(ns) + @"(\..+)?")) + ")$";

    /// <summary>
    /// Schema namespaces belong to the exact folder that lists them. A row that names "net" covers
    /// Client.Net and below but not "Networking", which is why the row of player names net/messages
    /// as well.
    /// </summary>
    private static IEnumerable<string> NamespacesOf(string folder) =>
        SchemaNamespaces.GetValueOrDefault(folder, []).Prepend(NamespaceOf("Client", folder));

    /// <summary>
    /// The slash keeps neighbours apart: dungeon/run lies below "dungeon", while dungeon_link does
    /// not.
    /// </summary>
    private static bool IsAtOrBelow(string folder, string above) =>
        folder == above || folder.StartsWith(above + "/", StringComparison.Ordinal);

    // Another top folder whose layer is not below the user's; the sub-folders of one top folder are not layered.
    private static bool IsAgainstTheLayering(string user, string used)
    {
        var (userTop, usedTop) = (user.Split('/')[0], used.Split('/')[0]);
        // Combat using dungeon/run goes against the order, because both are in layer 3 and equal
        // counts. Dungeon_link, in layer 4, may use dungeon. Combat/sdf using combat is never
        // against it, as the top folder is the same.
        return userTop != usedTop && LayerOf(usedTop) >= LayerOf(userTop);
    }

    /// <summary>
    /// The layer is the position in Layers, with core at 0. A folder that is not listed throws,
    /// because FindIndex's -1 would rank below each layer and let uses of that folder pass
    /// unnoticed.
    /// </summary>
    private static int LayerOf(string topFolder) =>
        Array.FindIndex(Layers, layer => layer.Contains(topFolder)) is var at and >= 0
            ? at
            : throw new InvalidOperationException($"folder {topFolder} has no layer");

    /// <summary>
    /// Null gives false, so a file without a recognised namespace is still reported.
    /// </summary>
    private static bool IsSchemaNamespace(string? ns) => ns is not null && SchemaNamespaces.Values.Any(names => names.Contains(ns));

    // The compiler adds its own attribute types to the assembly (nullable metadata and the like).
    private static bool IsCompilerEmitted(System.Type type) =>
        type.Namespace is "System.Runtime.CompilerServices" or "Microsoft.CodeAnalysis" or "System.Text.RegularExpressions.Generated";

    /// <summary>
    /// Returns the folders that directly hold a .cs file, as paths relative to the project with
    /// forward slashes on each platform. A folder with nothing but sub-folders is left out, so it
    /// needs no row in the table. The empty name for the project's top folder is put first without
    /// a check for files there.
    /// </summary>
    private static IEnumerable<string> SourceFolders(string project)
    {
        var top = Path.Combine(Repository.Root, project);
        return Directory.GetDirectories(top, "*", SearchOption.AllDirectories)
            .Select(dir => Path.GetRelativePath(top, dir).Replace('\\', '/'))
            .Where(dir => dir.Split('/')[0] is not ("bin" or "obj"))
            .Where(dir => Directory.GetFiles(Path.Combine(top, dir), "*.cs").Length > 0)
            .Prepend(string.Empty);
    }

    /// <summary>
    /// Recognises the file-scoped form, at the start of a line and closed by a semicolon. A
    /// namespace with braces gives null and is reported as "no namespace". Lines are read lazily,
    /// so reading stops at the first match.
    /// </summary>
    private static string? DeclaredNamespace(string file) =>
        File.ReadLines(file).Select(line => Regex.Match(line, @"^namespace\s+([\w.]+)\s*;")).FirstOrDefault(m => m.Success)?.Groups[1].Value;

    /// <summary>
    /// MayUse holds the entries as written, without the folder itself, which the rule adds. An
    /// empty Why means that no reason is given.
    /// </summary>
    private sealed record Row(string Folder, string[] MayUse, string Why, bool Simulation);

    /// <summary>
    /// From and To are full type names. Value equality over all four strings is what Distinct in
    /// FindUses relies on.
    /// </summary>
    private sealed record TypeUse(string From, string FromFolder, string To, string ToFolder)
    {
        /// <summary>
        /// This is the text of a line in the known-violations file, so a change of format would
        /// make each listed pair look gone and each existing one look new.
        /// </summary>
        public string Pair => $"{From} -> {To}";
    }
}
