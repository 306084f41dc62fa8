/*
 * Gives each callback signature an interface of its own, so that a script table can be fetched as
 * a typed object and its method handed to the matching Messenger as a listener. LuaMessenger pairs
 * each interface with a function name and a bus type, so a method's name and parameter order must
 * stay in step with that table and with the functions in the scripts.
 */
using Client.Core.Script.Binding;
using Engine.Core;

namespace Client.Core.Script;

// The callback kinds of script listeners on the bus. A script table implements one by holding a function named like
// the kind's method; the bus calls it with the table first, then the event name, then the event's arguments.
public interface ILuaMessengerBase;

public interface ILuaMessenger : ILuaMessengerBase
{
    void CallBack(string eventType);
}

public interface ILuaMessengerBool : ILuaMessengerBase
{
    void BoolCallBack(string eventType, bool isOk);
}

public interface ILuaMessengerInt : ILuaMessengerBase
{
    void IntCallBack(string eventType, int val);
}

public interface ILuaMessengerLong : ILuaMessengerBase
{
    void LongCallBack(string eventType, long value);
}

public interface ILuaMessengerString : ILuaMessengerBase
{
    void StringCallBack(string eventType, string val);
}

public interface ILuaMessengerLuaTable : ILuaMessengerBase
{
    void LuaTableCallBack(string eventType, LuaTable tab);
}

public interface ILuaMessengerTransform : ILuaMessengerBase
{
    void TransformCallBack(string eventType, Transform trans);
}

public interface ILuaMessengerInt_Bool : ILuaMessengerBase
{
    void Int_BoolCallBack(string eventType, int val, bool val2);
}

public interface ILuaMessengerInt_Int : ILuaMessengerBase
{
    void Int_IntCallBack(string eventType, int val, int val2);
}

public interface ILuaMessengerInt_String : ILuaMessengerBase
{
    void Int_StringCallBack(string eventType, int nVal, string szVal);
}

public interface ILuaMessengerLong_Int : ILuaMessengerBase
{
    /// <summary>
    /// Argument order is part of the kind: Broadcast_Long_Int with 5 and 2 arrives here as lValue 5
    /// and nValue 2.
    /// </summary>
    void Long_IntCallBack(string eventType, long lValue, int nValue);
}

public interface ILuaMessengerString_Int : ILuaMessengerBase
{
    void String_IntCallBack(string eventType, string str, int val);
}

public interface ILuaMessengerString_Bool : ILuaMessengerBase
{
    void String_BoolCallBack(string eventType, string szVal, bool bVal);
}

public interface ILuaMessengerString_String : ILuaMessengerBase
{
    void String_StringCallBack(string eventType, string szVal, string szVal2);
}

public interface ILuaMessengerInt_Int_Int : ILuaMessengerBase
{
    /// <summary>
    /// LuaMessenger has no broadcast wrapper for three ints, so these events come from code that
    /// calls the three-int Messenger directly.
    /// </summary>
    void Int_Int_IntCallBack(string eventType, int nVal, int val2, int val3);
}
