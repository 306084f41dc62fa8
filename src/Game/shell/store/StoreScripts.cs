using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Shell.Store;

/// <summary>What the store asks of the scripts; tests give their own.</summary>
public interface IStoreScripts
{
    /// <summary>True when the scripts take the purchase over, so no order is made.</summary>
    bool CheckHasGMMoney(IAPProduct product);

    /// <summary>The payment record's JSON text, just before it goes to the app module; nothing when the scripts define no setter.</summary>
    void SetPayData(string record);
}

/// <summary>The store's questions to the script host: "ClientEvent.CheckHasGMMoney" and, where defined, "IAPMgr.SetPayData".</summary>
public sealed class LuaStoreScripts : IStoreScripts
{
    public const string CheckFunction = "ClientEvent.CheckHasGMMoney";
    public const string SetPayDataFunction = "IAPMgr.SetPayData";

    public bool CheckHasGMMoney(IAPProduct product)
    {
        var scripts = LuaScriptMgr.Instance?.GlobalLuaEnv
            ?? throw new InvalidOperationException($"the script host is not running; {CheckFunction} cannot be asked");
        using var function = scripts.Get<LuaFunction>(CheckFunction)
            ?? throw new InvalidOperationException($"the script function {CheckFunction} is missing");
        using var table = scripts.NewTable();
        table.Set("InernalProductID", product.InernalProductID);
        table.Set("ProductType", product.ProductType);
        table.Set("Price", product.Price);
        return function.Call(table).FirstOrDefault() is true;
    }

    public void SetPayData(string record)
    {
        using var function = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(SetPayDataFunction);
        function?.Call(record);
    }
}
