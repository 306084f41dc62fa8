/// <summary>
/// The system classes that scripts may see, and nothing else: the number types, and the managers whose members
/// are offered to scripts by name. Any other object reaches a script only as an opaque handle.
/// </summary>
internal static class LuaClassRegistry
{
    public static void Install(LuaEnv env)
    {
        foreach (var c in Classes())
        {
            env.InstallClass(c);
        }
    }

    public static IEnumerable<LuaClass> Classes()
    {
        foreach (var c in LuaNumberClasses.All())
        {
            yield return c;
        }
    }
}
