using Client.Core.Script.Binding;
using Engine.Core;

namespace Client.Core.Script;

/// <summary>An object set in the editor under a key of a script component's bind table; a template lists them as records.</summary>
[Engine.Core.Templates.TemplateRecord]
public sealed class LuaBindObject
{
    public string LuaField = string.Empty;

    public EngineObject? TargetObject;
}

/// <summary>Objects set in the editor, stored as a script array (keys 1, 2, 3, ...) under a key.</summary>
public sealed class LuaTableBindArray
{
    public string LuaField = string.Empty;

    public EngineObject?[] Objs = [];
}

/// <summary>Scene objects with the kind of component to bind; no part of the client reads it.</summary>
public sealed class LuaTableBindArray2
{
    public string LuaField = string.Empty;

    public BindObjType CompType;

    public GameObject[] Objs = [];
}

public enum BindObjType
{
    GameObject = 0,
    Transform = 1,
    Button = 2,
    Label = 3,
    Sprite = 4,
}

/// <summary>The script side of a component bound to a copy of a script class.</summary>
public interface ILuaAgentBase
{
    void OnEnable();

    void Start();

    void OnDisable();

    /// <summary>
    /// An asset request this component asked for has finished. The request is taken as an object because this
    /// folder sits below the resources; the script copy gets the request itself.
    /// </summary>
    void OnAssetLoaded(object request);

    /// <summary>An instance request this component asked for has finished; passed on as <see cref="OnAssetLoaded"/>.</summary>
    void OnGameObjectRequestBack(object request);
}

public interface ILuaAgent : ILuaAgentBase
{
    void Awake(LuaTable bindTable);

    void OnDestroy();
}
