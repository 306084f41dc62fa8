namespace Engine.Platform.AppModule;

/// <summary>What a module method returns; a call names the kind it expects, as a static call names its signature.</summary>
public enum AppModuleResultKind
{
    None,
    Bool,
    Int32,
    Text,
    Float,
}

/// <summary>
/// The handheld device's app module: static methods called by name with text arguments. Answers that come later
/// arrive as text messages through an <see cref="AppModuleMessenger"/>. Main thread only.
/// </summary>
public interface IAppModule
{
    /// <summary>
    /// The method's result boxed as its kind (null for <see cref="AppModuleResultKind.None"/> and for no text).
    /// An unknown method, a kind the method does not return or a fault inside it throws <see cref="AppModuleException"/>;
    /// <see cref="AppModuleCall"/> turns that into the neutral result.
    /// </summary>
    object? Call(string method, AppModuleResultKind kind, params string[] args);
}

public sealed class AppModuleException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One call as a module received it.</summary>
public sealed record AppModuleCallRecord(string Method, AppModuleResultKind Kind, IReadOnlyList<string> Args);
