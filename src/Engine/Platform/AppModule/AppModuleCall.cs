using Engine.Diagnostics;

namespace Engine.Platform.AppModule;

/// <summary>
/// Calls that never fail: any failure is logged as an error with its description (never the arguments, which can
/// hold payment records) and the caller gets the neutral result: nothing, false, 0, no text or 0.0.
/// </summary>
public static class AppModuleCall
{
    public static void CallVoid(this IAppModule module, string method, params string[] args) =>
        Call<object?>(module, method, AppModuleResultKind.None, null, args);

    public static bool CallBool(this IAppModule module, string method, params string[] args) =>
        Call(module, method, AppModuleResultKind.Bool, false, args);

    public static int CallInt32(this IAppModule module, string method, params string[] args) =>
        Call(module, method, AppModuleResultKind.Int32, 0, args);

    public static string? CallText(this IAppModule module, string method, params string[] args) =>
        Call<string?>(module, method, AppModuleResultKind.Text, null, args);

    public static float CallFloat(this IAppModule module, string method, params string[] args) =>
        Call(module, method, AppModuleResultKind.Float, 0f, args);

    private static T Call<T>(IAppModule module, string method, AppModuleResultKind kind, T neutral, string[] args)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(method);
        try
        {
            return module.Call(method, kind, args) is T value ? value : neutral;
        }
        catch (Exception ex) when (ex is AppModuleException or NotSupportedException)
        {
            Log.Error("app module call {0} failed: {1}", method, ex.Message);
            return neutral;
        }
    }
}
