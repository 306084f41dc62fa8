/*
 * Pins the set of function names that scripts may call on the LuaHelper facade, checking one
 * shared list from two sides. The constructor registers the general script classes first and then
 * the three helper groups, which have to merge into a single class of the registry. One test reads
 * that registry directly; the other asks a new Lua environment what it sees. The check runs one
 * way: a listed name that is absent fails, while a function that is not listed passes.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Shell.Facade;
using Client.Tests.Core.Script;

namespace Client.Tests.Shell.Facade;

/// <summary>The facade is one script class, whatever folder each of its members comes from.</summary>
[Collection(ScriptCollection.Name)]
public sealed class LuaHelperClassTests
{
    /// <summary>
    /// Both tests look these up as exact keys, so the spelling has to be the registered one,
    /// GetUTF8BytesLengh included.
    /// </summary>
    private static readonly string[] Members =
    [
        "Instantiate", "LoadAsset", "RequestGameObject", "AddAutoRelease", "GetLuaTableName", "GetLuaGeneralItem", "GetModelDisplay",
        "GetUIFont", "BindListToTable", "InitButton", "InitToggle", "InitLabel", "InitSprite", "InitPropItem", "InitLuaAgentItem",
        "InitGeneralItem", "InitLuaGeneralItem", "InitMagicAttribItem", "InitMagicItem", "InitTransform", "InitLuaGeneralItemAsync",
        "AsyncInitItem", "GetOrRequestPropItem", "GetUTF8BytesLengh", "GetStringCharCount", "StringRemove", "StringFormat",
        "MatchesRegular", "EnumToInt", "SetJsonValueString", "SetJsonValueInt", "SetJsonValueLong", "SetJsonValueBool",
        "SetJsonValueData", "AddJsonValueString", "AddJsonValueInt", "AddJsonValueLong", "AddJsonValueBool", "AddJsonValueData",
        "String2JsonValue", "GetJsonValueString", "GetJsonValueInt", "GetJsonValueLong", "GetJsonValueBool", "GetJsonValueData",
        "GetFScalar", "FRandom", "FScalarRandom", "SDFObstacleFix", "ShowWXModal", "GetWXSetting", "OpenWXSetting",
        "GetWXPrivacySetting", "RequireWXPrivacyAuthorize", "RequireWXGameClubData", "WXOnShareAppMessage", "WXOnAddToFavorites",
        "WXOnShareTimeline",
    ];

    public LuaHelperClassTests()
    {
        ScriptLuaClasses.Register();
        LuaHelperQueries.Register();
        LuaHelperObjects.Register();
        LuaHelperLists.Register();
    }

    [Fact]
    public void The_registry_holds_one_facade_class_with_every_member()
    {
        var facade = Assert.Single(LuaClassRegistry.Classes(), c => c.Name == nameof(LuaHelper));

        // Except leaves the listed names without a registered function, so a failure prints which
        // ones are missing.
        Assert.Empty(Members.Except(facade.StaticFunctions.Keys));
    }

    [Fact]
    public void Scripts_see_every_member_as_a_function_of_the_facade()
    {
        using var env = new LuaEnv();
        env.SetGlobal("names", string.Join(",", Members));

        // The script splits the list at the commas and returns the names that are not functions,
        // joined again; an empty string therefore means that none is missing.
        var missing = env.DoString("local m = {} for n in names:gmatch('[^,]+') do if type(LuaHelper[n]) ~= 'function' then m[#m + 1] = n end end return table.concat(m, ',')");

        Assert.Equal(string.Empty, missing[0]);
    }
}
