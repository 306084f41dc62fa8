/*
 * Forwards script calls on Java objects, and reads and writes of their fields, to the one bridge
 * held in JavaBridge. Each wrapper adds two choices to the caller's arguments: whether the member
 * is static, and which kind of result it expects, which must agree with the cast applied to what
 * comes back. The bridge is looked up anew on each call, so it has to be installed before the
 * first one; until then the wrappers throw NotSupportedException.
 */
using Engine.Platform.AppModule;

namespace Client.Core.Script;

/// <summary>The script facade; here, the calls into Java objects of the handheld platform.</summary>
public static partial class LuaHelper
{
    /// <summary>The platform's Java object bridge; none where there is no Java, and then every call says so.</summary>
    public static JavaBridge? JavaBridge { get; set; }

    /// <summary>
    /// With no extra arguments the bridge gets an empty array, but a lone null literal is taken as
    /// the array itself, so args is then null.
    /// </summary>
    public static JavaObject? AndroidCall(JavaObject javaObject, string methodName, params object?[] args) =>
        (JavaObject?)Bridge.Call(javaObject, methodName, false, JavaValueKind.Object, args);

    /// <summary>
    /// The number arrives boxed and is unboxed by the cast, so a null result throws here instead of
    /// reading as 0.
    /// </summary>
    public static int AndroidCallInt(JavaObject javaObject, string methodName, params object?[] args) =>
        (int)Bridge.Call(javaObject, methodName, false, JavaValueKind.Int32, args)!;

    public static string? AndroidCallString(JavaObject javaObject, string methodName, params object?[] args) =>
        (string?)Bridge.Call(javaObject, methodName, false, JavaValueKind.Text, args);

    /// <summary>
    /// Even for a static method the object is passed along; only the true flag tells the bridge to
    /// treat the member as static.
    /// </summary>
    public static JavaObject? AndroidCallStatic(JavaObject javaObject, string methodName, params object?[] args) =>
        (JavaObject?)Bridge.Call(javaObject, methodName, true, JavaValueKind.Object, args);

    public static int AndroidCallStaticInt(JavaObject javaObject, string methodName, params object?[] args) =>
        (int)Bridge.Call(javaObject, methodName, true, JavaValueKind.Int32, args)!;

    public static string? AndroidCallStaticString(JavaObject javaObject, string methodName, params object?[] args) =>
        (string?)Bridge.Call(javaObject, methodName, true, JavaValueKind.Text, args);

    public static void AndroidSet(JavaObject javaObject, string fieldName, object? value) =>
        Bridge.Set(javaObject, fieldName, false, value);

    public static void AndroidStaticSet(JavaObject javaObject, string fieldName, object? value) =>
        Bridge.Set(javaObject, fieldName, true, value);

    public static JavaObject? AndroidGet(JavaObject javaObject, string fieldName) =>
        (JavaObject?)Bridge.Get(javaObject, fieldName, false, JavaValueKind.Object);

    public static int AndroidGetInt(JavaObject javaObject, string fieldName) =>
        (int)Bridge.Get(javaObject, fieldName, false, JavaValueKind.Int32)!;

    public static string? AndroidGetString(JavaObject javaObject, string fieldName) =>
        (string?)Bridge.Get(javaObject, fieldName, false, JavaValueKind.Text);

    public static JavaObject? AndroidStaticGet(JavaObject javaObject, string fieldName) =>
        (JavaObject?)Bridge.Get(javaObject, fieldName, true, JavaValueKind.Object);

    public static int AndroidGetStaticInt(JavaObject javaObject, string fieldName) =>
        (int)Bridge.Get(javaObject, fieldName, true, JavaValueKind.Int32)!;

    public static string? AndroidGetStaticString(JavaObject javaObject, string fieldName) =>
        (string?)Bridge.Get(javaObject, fieldName, true, JavaValueKind.Text);

    /// <summary>
    /// Fails with a message that names the cause, where using the nullable property directly would
    /// give a bare null reference.
    /// </summary>
    internal static JavaBridge Bridge =>
        JavaBridge ?? throw new NotSupportedException("Java objects exist only on the handheld platform; this platform has no Java bridge");
}
