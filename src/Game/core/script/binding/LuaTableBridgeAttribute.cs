namespace Client.Core.Script.Binding;

/// <summary>
/// Names the class that implements a system interface over a script table in place of the general proxy, for an
/// interface called every frame: the general proxy hands every call its arguments as a new array. The class takes
/// the table as its only constructor argument, implements <see cref="ILuaTableBridge"/> and keeps the general
/// proxy's behaviour.
/// </summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class LuaTableBridgeAttribute(Type implementation) : Attribute
{
    public Type Implementation { get; } = implementation;
}
