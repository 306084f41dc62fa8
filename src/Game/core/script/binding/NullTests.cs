using Engine.Core;
using yvLockstep;

namespace Client.Core.Script.Binding;

/// <summary>The null test that scripts call on engine objects: a destroyed engine object counts as null.</summary>
public static class EngineObjectExtension
{
    public static bool IsNull(this EngineObject? obj) => obj is null || obj.IsDestroyed;
}

/// <summary>The null test that scripts call on logic objects: only a missing reference is null, destroyed or not.</summary>
public static class LGameObjectExtension
{
    public static bool IsNull(this LGameObject? obj) => obj is null;
}
