using Engine.Diagnostics;
using Engine.Platform.AppModule;

namespace Client.Shell.Bridge;

/// <summary>
/// Static calls into the app module by method name. A failure, a missing module included, is an error line naming
/// the method (never the arguments, which can carry payment records) and the neutral result.
/// </summary>
public static class NtModuleCall
{
    public static void CallVoid(string method, params string[] args)
    {
        if (Module(method) is { } module)
        {
            module.CallVoid(method, args);
        }
    }

    public static bool CallBool(string method, params string[] args) => Module(method)?.CallBool(method, args) ?? false;

    public static int CallInt32(string method, params string[] args) => Module(method)?.CallInt32(method, args) ?? 0;

    public static string? CallText(string method, params string[] args) => Module(method)?.CallText(method, args);

    public static float CallFloat(string method, params string[] args) => Module(method)?.CallFloat(method, args) ?? 0f;

    private static IAppModule? Module(string method)
    {
        var module = NtModule.Platform.Module;
        if (module is null)
        {
            Log.Error("NtModule: there is no app module; {0} was not called", method);
        }

        return module;
    }
}
