/*
 * Checks that the booted sample scripts offer what the client binds to, by name and by kind of
 * value. Members builds rows of owner, member and expected kind, partly by hand and partly by
 * reflection over the binding types; the theory evaluates each row in Lua and compares the kinds.
 * KindOf maps a C# type to the expected kind, Kind maps a value read from Lua to the actual one,
 * and Matches compares the two. Ability records are checked separately because one must first be
 * added to a container.
 */
using System.Reflection;
using Client.Ai.Monster;
using Client.Combat;
using Client.Core.Script.Binding;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon;

/// <summary>Every script member the client reads, found in the booted sample scripts with the kind the client reads it as.</summary>
[Collection(ScriptCollection.Name)]
public sealed class SampleScriptContractTests(SampleBundles bundles) : IDisposable
{
    // A fresh copy of a script class after its Init, as the client makes one.
    private const string AbilityContainerCopy = "(function() local c = setmetatable({}, { __index = AbilityContainer }) c:Init() return c end)()";

    /// <summary>
    /// Each theory row runs in its own instance, so each boots the scripts anew and no row sees
    /// what another changed.
    /// </summary>
    private readonly SampleScripts scripts = new(bundles);

    public static TheoryData<string, string, string> Members()
    {
        // This runs without an instance, before any script is booted, so rows hold only strings.
        // The owner is a Lua expression that the theory evaluates later.
        var rows = new TheoryData<string, string, string>
        {
            { "HuluManger", "GetHuluSpellRange", "function" },
            { "Team", "GetTeamMemberCount", "function" },
            { "SampleDungeon", "Enter", "function" },
            { "SampleDungeon", "EnterMultiPlayer", "function" },
            { "SystemEntry", "GameDLUpdate", "function" },
            { "LuaDungeonManager", "AddOtherInitedAbilty", "function" },
            { "WorldBoss", "RebornWorldBoss", "function" },
            { "WorldBoss", "CallBack", "function" },
            { "StalkerSelectTargetState", "GetTreeData", "function" },
            { "UIRevive", "OpenWindow", "function" },
            { "UIRevive", "OnClickEvent", "function" },
            { "UIRevive", "OnEventTriggerOnClick", "function" },
        };
        // These names are listed by hand rather than reflected, so a newly read attribute function
        // has to be added here to be checked.
        foreach (var name in new[] { "Init", "ApplyAttrib", "RemoveAttrib", "Recycle", "GetMaxHP", "GetMaxMP", "GetValue", "PrintAllAttr", "Dirty" })
        {
            rows.Add(LifeAttribute.LuaClassName, name, "function");
        }

        // Type and table names are given separately because they need not agree: ILuaLootManager
        // is read from Lua_LootManager.
        AddInterface<LuaDungeonSettingManger>(rows, "LuaDungeonSettingManager");
        AddInterface<LuaDungeonRoomSettingManager>(rows, "LuaDungeonRoomSettingManager");
        AddInterface<LuaMonsterSettingManager>(rows, "LuaMonsterSettingManager");
        AddInterface<LuaLootSettingManager>(rows, "LuaLootSettingManager");
        AddInterface<LuaMonsterLootSettingManager>(rows, "LuaMonsterLootSettingManager");
        AddInterface<LuaSurpriseSettingManager>(rows, "LuaSurpriseSettingManager");
        AddInterface<LuaDungeonManager>(rows, "LuaDungeonManager");
        AddInterface<ILuaLootManager>(rows, "Lua_LootManager");
        AddInterface<LuaHeroDefine>(rows, "HeroDefine");
        AddInterface<LuaAbilityContainer>(rows, AbilityContainerCopy);
        AddInterface<LuaMonsterAIScript>(rows, "MonsterAiStalker");
        return rows;
    }

    public void Dispose() => scripts.Dispose();

    [Theory]
    [MemberData(nameof(Members))]
    public void The_sample_scripts_have_each_member_the_client_reads_with_its_kind(string owner, string member, string kind)
    {
        // Passing the owner as an argument lets it be any expression, such as the one that builds
        // a container copy. A missing member comes back as nil, which matches no expected kind.
        var value = scripts.World.Lua($"(function(o) return o['{member}'] end)({owner})");
        // Values that hold a Lua reference are released even when the assertion fails.
        try
        {
            Assert.True(Matches(kind, Kind(value)), $"{owner}.{member} is {Kind(value)}, not {kind}");
        }
        finally
        {
            (value as IDisposable)?.Dispose();
        }
    }

    [Fact]
    public void An_ability_record_has_every_member_the_AI_reads()
    {
        foreach (var property in typeof(LuaAbilityInfo).GetProperties())
        {
            // The replacement adds the ability Shot right after Init, so the fresh copy has one
            // record and index 1 finds it. Each property gets its own copy.
            var value = scripts.World.Lua($"{AbilityContainerCopy.Replace("c:Init()", "c:Init() c:AddAbility('Shot')")}:GetAbilityInfoByIndex(1).{property.Name}");
            Assert.True(Matches(KindOf(property.PropertyType), Kind(value)), property.Name);
        }

        Assert.Equal("function", Kind(scripts.World.Lua("Ability.CanSpell")));
    }

    // Methods are functions; a property is a field of the kind its type is read as.
    private static void AddInterface<T>(TheoryData<string, string, string> rows, string owner)
    {
        // Property accessors such as get_X are special-name methods; without the filter they would
        // become rows for functions the scripts never declare.
        foreach (var method in typeof(T).GetMethods().Where(m => !m.IsSpecialName))
        {
            rows.Add(owner, method.Name, "function");
        }

        foreach (var property in typeof(T).GetProperties())
        {
            rows.Add(owner, property.Name, KindOf(property.PropertyType));
        }
    }

    // A whole number is read wherever a number is.
    private static bool Matches(string expected, string actual) => expected == actual || (expected == "number" && actual == "integer");

    /// <summary>
    /// Any type without an arm of its own is expected to be a table, so a binding with a new
    /// numeric type needs an arm here.
    /// </summary>
    private static string KindOf(Type type) => type switch
    {
        _ when type == typeof(bool) => "boolean",
        _ when type == typeof(int) || type == typeof(long) => "integer",
        _ when type == typeof(float) => "number",
        _ when type == typeof(string) => "string",
        _ when type == typeof(FScalar) => "FScalar",
        _ when type == typeof(FVector2) => "FVector2",
        _ => "table",
    };

    /// <summary>
    /// Whole numbers arrive as long: a float property holding 3 reads as integer and still matches
    /// number, while 2.5 in an int property fails. An unlisted type yields its CLR name, which then
    /// shows in the failure message.
    /// </summary>
    private static string Kind(object? value) => value switch
    {
        LuaFunction => "function",
        LuaTable => "table",
        bool => "boolean",
        long => "integer",
        double => "number",
        string => "string",
        FScalar => "FScalar",
        FVector2 => "FVector2",
        null => "nil",
        _ => value.GetType().Name,
    };
}
