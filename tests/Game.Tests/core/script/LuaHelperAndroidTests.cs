/*
 * Checks how Lua scripts reach Java members through LuaHelper, with a JavaBridge made of canned
 * answers in place of a real Java runtime. The constructor installs that bridge in a static
 * property, and Dispose puts the earlier one back. Answers wrapped by Record log each call in a
 * list, which lets a test inspect the target and arguments as well as the result the script saw.
 * Two tests swap in another bridge setting after the environment exists, one with null and one
 * backed by an app module.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Loop;
using Engine.Platform.AppModule;

namespace Client.Tests.Core.Script;

[Collection(ScriptCollection.Name)]
public sealed class LuaHelperAndroidTests : IDisposable
{
    private const string Build = "android.os.Build";
    private const string Locale = "java.util.Locale";
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the bridge that was in
    /// place before the constructor replaces it.
    /// </summary>
    private readonly JavaBridge? saved = LuaHelper.JavaBridge;
    /// <summary>
    /// Filled by Record in call order; the call a script makes to obtain its L object is logged
    /// too.
    /// </summary>
    private readonly List<JavaCall> calls = [];
    private readonly LuaEnv env;

    public LuaHelperAndroidTests()
    {
        ScriptLuaClasses.Register();
        // What is registered here is also the allow-list, keyed by class, name and member kind, so
        // getDefault is reachable as a static method but not as an instance one. getDefault and
        // stripExtensions create a new object per call, which is why a result can be told apart
        // from L. BOARD and parent start without a value.
        LuaHelper.JavaBridge = new JavaBridge()
            .Method(Locale, "getDefault", JavaMemberKind.StaticMethod, Record(_ => JavaObject.NewInstance(Locale)))
            .Method(Locale, "toString", JavaMemberKind.Method, Record(_ => "en_GB"))
            .Method(Locale, "hashCode", JavaMemberKind.Method, Record(_ => 42))
            .Method(Locale, "stripExtensions", JavaMemberKind.Method, Record(_ => JavaObject.NewInstance(Locale)))
            .Method(Locale, "forLanguageTag", JavaMemberKind.StaticMethod, Record(c => JavaObject.NewInstance(Locale)))
            .Method(Build, "count", JavaMemberKind.StaticMethod, Record(c => c.Args.Count))
            .Method(Build, "join", JavaMemberKind.StaticMethod, Record(c => string.Join("|", c.Args)))
            .Field(Build, "MODEL", JavaMemberKind.StaticField, "desk")
            .Field(Build, "SDK_INT", JavaMemberKind.StaticField, 34)
            .Field(Build, "BOARD", JavaMemberKind.StaticField)
            .Field(Locale, "country", JavaMemberKind.Field, "GB")
            .Field(Locale, "variant", JavaMemberKind.Field, 0)
            .Field(Locale, "parent", JavaMemberKind.Field);
        env = new LuaEnv();
    }

    public void Dispose()
    {
        // The environment goes first, while the test's bridge is still installed, and then the
        // static property is restored for whichever test runs next.
        env.Dispose();
        LuaHelper.JavaBridge = saved;
    }

    /// <summary>
    /// Returns a wrapper, so nothing is logged while the bridge is being set up. The call is added
    /// before the answer is computed.
    /// </summary>
    private Func<JavaCall, object?> Record(Func<JavaCall, object?> answer) => call =>
    {
        calls.Add(call);
        return answer(call);
    };

    /// <summary>
    /// Integers come back from Lua as long, so the bridge's int 42 is expected as 42L. The join row
    /// shows how arguments arrive in C#: Lua true becomes a bool, which prints as "True". The set
    /// rows read the value back in the same script, since each case starts with a fresh bridge.
    /// </summary>
    public static TheoryData<string, object?> Calls => new()
    {
        // script (H is LuaHelper, L an object from getDefault) -> what it returns
        { "return H.AndroidCallString(L, 'toString', {})", "en_GB" },
        { "return H.AndroidCallInt(L, 'hashCode')", 42L },
        { "return H.AndroidCall(L, 'stripExtensions', {}) ~= L", true },
        { "return H.AndroidCallStatic('java.util.Locale', 'getDefault', {}) ~= nil", true },
        { "return H.AndroidCallStaticInt('android.os.Build', 'count', {1, 'a', true, 2.5})", 4L },
        { "return H.AndroidCallStaticString('android.os.Build', 'join', {1, 'a', true, 2.5, L == nil})", "1|a|True|2.5|False" },
        { "return H.AndroidGetStaticString('android.os.Build', 'MODEL')", "desk" },
        { "return H.AndroidGetStaticInt('android.os.Build', 'SDK_INT')", 34L },
        { "return H.AndroidStaticGet('android.os.Build', 'BOARD')", null },
        { "H.AndroidStaticSet('android.os.Build', 'MODEL', 'set') return H.AndroidGetStaticString('android.os.Build', 'MODEL')", "set" },
        { "return H.AndroidGetString(L, 'country')", "GB" },
        { "H.AndroidSet(L, 'variant', 7) return H.AndroidGetInt(L, 'variant')", 7L },
        { "H.AndroidSet(L, 'parent', L) return H.AndroidGet(L, 'parent') == L", true },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_reaches_its_allowed_member_and_returns_its_answer(string script, object? expected)
    {
        var results = env.DoString("local H = LuaHelper local L = H.AndroidCallStatic('java.util.Locale', 'getDefault') " + script);

        Assert.Equal(expected, results[0]);
    }

    [Fact]
    public void A_static_call_through_an_object_goes_to_its_class_and_an_instance_call_gets_the_object()
    {
        // Logs three calls: getDefault on the class, hashCode on the object, then forLanguageTag,
        // which is given the object L but must arrive with the class as its target.
        env.DoString("local L = LuaHelper.AndroidCallStatic('java.util.Locale', 'getDefault') LuaHelper.AndroidCallInt(L, 'hashCode') LuaHelper.AndroidCallStatic(L, 'forLanguageTag', {'x'})");

        Assert.True(calls[0].Target.IsClass);
        Assert.False(calls[1].Target.IsClass);
        Assert.True(calls[2].Target.IsClass);
        Assert.Equal<object?>(["x"], calls[2].Args);
    }

    /// <summary>
    /// The rows fail at different stages: unknown class, unknown member, right name with the wrong
    /// kind, a class name where an object is needed, an answer that is not an int, and arguments
    /// that cannot be converted. In the count rows, {{}} is a valid array holding a table, while
    /// 'x' is no array at all.
    /// </summary>
    [Theory]
    // script -> the error the script sees
    [InlineData("H.AndroidCallStatic('java.lang.Runtime', 'getRuntime', {})", "the Java class \"java.lang.Runtime\" is not on the bridge's allow-list")]
    [InlineData("H.AndroidCallStatic('java.util.Locale', 'setDefault', {})", "static method java.util.Locale.setDefault is not on the bridge's allow-list")]
    [InlineData("H.AndroidCall(L, 'getDefault', {})", "method java.util.Locale.getDefault is not on the bridge's allow-list")]
    [InlineData("H.AndroidGetString(L, 'MODEL')", "field java.util.Locale.MODEL is not on the bridge's allow-list")]
    [InlineData("H.AndroidSet('android.os.Build', 'SDK_INT', 1)", "field android.os.Build.SDK_INT is not on the bridge's allow-list")]
    [InlineData("H.AndroidCallString('java.util.Locale', 'toString', {})", "an instance member; it needs an object of the class")]
    [InlineData("H.AndroidCallInt(L, 'toString', {})", "java.util.Locale.toString gives String, not an int")]
    [InlineData("H.AndroidGetInt(L, 'country')", "java.util.Locale.country gives String, not an int")]
    [InlineData("H.AndroidCallStaticInt('android.os.Build', 'count', {{}})", "a table cannot be passed to Java")]
    [InlineData("H.AndroidCallStaticInt('android.os.Build', 'count', 'x')", "argument array expected")]
    [InlineData("H.AndroidCall({}, 'toString', {})", "JavaObject expected")]
    public void Any_other_name_or_kind_is_a_script_error_naming_it(string script, string error)
    {
        // L is obtained outside pcall, so a failure in that setup makes DoString throw instead of
        // passing for the expected script error.
        var results = env.DoString($"local H = LuaHelper local L = H.AndroidCallStatic('java.util.Locale', 'getDefault') return pcall(function() {script} end)");

        Assert.Equal(false, results[0]);
        Assert.Contains(error, (string)results[1]!);
    }

    [Fact]
    public void Without_a_bridge_every_call_says_the_platform_has_no_Java()
    {
        // The environment already exists at this point, so the test also depends on LuaHelper
        // looking up the bridge at call time.
        LuaHelper.JavaBridge = null;

        var results = env.DoString("return pcall(LuaHelper.AndroidGetStaticInt, 'android.os.Build', 'SDK_INT')");

        Assert.Equal(false, results[0]);
        Assert.Contains("NotSupportedException: Java objects exist only on the handheld platform", (string)results[1]!);
    }

    [Fact]
    public void The_app_module_class_answers_its_static_methods_through_the_module_with_texts()
    {
        var module = new ScriptedAppModule(new AppModuleMessenger(new MainThreadQueue(), []))
            .Returns("GetHotfixState", AppModuleResultKind.Int32, 3)
            .Returns("callSpecailFunc", AppModuleResultKind.None);
        LuaHelper.JavaBridge = JavaBridge.ForAppModule("com.zerk.NtModule", module, ["GetHotfixState", "callSpecailFunc"]);

        // select(2, pcall(...)) drops the success flag and keeps the message, so the chunk returns
        // exactly five values: two answers, then three errors.
        var results = env.DoString("""
            local M = 'com.zerk.NtModule'
            return LuaHelper.AndroidCallStaticInt(M, 'GetHotfixState', {}), LuaHelper.AndroidCallStatic(M, 'callSpecailFunc', {'c1'}),
                   select(2, pcall(LuaHelper.AndroidCallStatic, M, 'callSpecailFunc', {1})), select(2, pcall(LuaHelper.AndroidCallStaticString, M, 'GetHotfixState', {})),
                   select(2, pcall(LuaHelper.AndroidCallStatic, M, 'restartApp', {}))
            """);

        Assert.Equal(3L, results[0]);
        Assert.Null(results[1]);
        Assert.Contains("callSpecailFunc: the app module takes texts only", (string)results[2]!);
        Assert.Contains("\"GetHotfixState\" returns Int32, not Text", (string)results[3]!);
        Assert.Contains("static method com.zerk.NtModule.restartApp is not on the bridge's allow-list", (string)results[4]!);
        // Of the five script calls three reach the module. The number argument and the unlisted
        // restartApp are refused beforehand, whereas the string request for GetHotfixState is
        // logged and fails only because its result is an Int32.
        Assert.Equal(["GetHotfixState", "callSpecailFunc", "GetHotfixState"], module.Calls.Select(c => c.Method));
        Assert.Equal(["c1"], module.Calls[1].Args);
    }
}
