/*
 * Describes the product, store manager and ad manager classes to the script binding, so that Lua
 * code can call them. Register hands the three descriptions to the registry; each maps a script
 * name, taken with nameof, to a delegate that reads its arguments from the Lua stack, calls the C#
 * object and pushes the result. In instance methods argument 1 is the object itself, so the
 * script's own arguments start at 2. Store and Ads wrap the calls that give nothing back.
 */
using Client.Core.Script.Binding;
using KeraLua;

namespace Client.Shell.Store;

/// <summary>What the scripts see of the store and the ads: the store windows and the ad buttons are scripts.</summary>
public static class StoreLuaClasses
{
    /// <summary>Start-up calls this once (through the shell's classes), before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(IAPProductClass(), IAPManagerClass(), AdManagerClass());

    /// <summary>
    /// Names come from nameof, so renaming a C# member also renames it for the scripts. CompareTo
    /// gives -1, 0 or 1: Order 3 against Order 5 gives -1.
    /// </summary>
    private static LuaClass IAPProductClass() =>
        new LuaClass(nameof(IAPProduct), typeof(IAPProduct))
            .Members(true, nameof(IAPProduct.ProductName), nameof(IAPProduct.ChargePoint), nameof(IAPProduct.ProductID),
                nameof(IAPProduct.InernalProductID), nameof(IAPProduct.GoldMoney), nameof(IAPProduct.Price), nameof(IAPProduct.ProductType),
                nameof(IAPProduct.Order), nameof(IAPProduct.vipLimit))
            .Method(nameof(IAPProduct.CompareTo), (env, lua) => env.Return(lua, env.Object<IAPProduct>(lua, 1).CompareTo(env.Object<IAPProduct>(lua, 2))))
            .Method(nameof(IAPProduct.GetProductName), (env, lua) => env.Return(lua, env.Object<IAPProduct>(lua, 1).GetProductName()));

    // Lists reach the scripts as tables from 1, the product map as a table keyed by product id.
    private static LuaClass IAPManagerClass() =>
        new LuaClass(nameof(IAPManager), typeof(IAPManager))
            .StaticProperty(nameof(IAPManager.Instance), (env, lua) => env.Return(lua, IAPManager.Instance))
            .Constant(nameof(IAPManager.TASKGROUP), static () => IAPManager.TASKGROUP)
            .Method(nameof(IAPManager.DoIapBuy), Store((m, env, lua) => m.DoIapBuy(env.String(lua, 2))))
            .Method(nameof(IAPManager.GetCurRechargeId), (env, lua) => env.Return(lua, env.Object<IAPManager>(lua, 1).GetCurRechargeId()))
            .Method(nameof(IAPManager.OnRechargeSuccess), Store((m, _, _) => m.OnRechargeSuccess()))
            .Method(nameof(IAPManager.GetProductList), Store((m, _, _) => m.GetProductList()))
            .Method(nameof(IAPManager.CommonProductList), (env, lua) =>
            {
                // Null means the product map is empty and a fetch has just been started, replacing
                // one still pending; the script gets nil and has to ask again later. A loaded list
                // without a matching product gives an empty table instead.
                if (env.Object<IAPManager>(lua, 1).CommonProductList() is not { } list)
                {
                    return env.Return<object?>(lua, null);
                }

                // The table handle is released only after Return has passed the table to the
                // script.
                using var table = env.NewTable();
                for (var i = 0; i < list.Count; i++)
                {
                    // Lua sequences start at 1, so list[0] goes to key 1 and the display order
                    // survives.
                    table.Set(i + 1, list[i]);
                }

                return env.Return(lua, table);
            })
            .Method(nameof(IAPManager.GetProduct), (env, lua) => env.Return(lua, env.Object<IAPManager>(lua, 1).GetProduct(env.String(lua, 2))))
            .Getter(nameof(IAPManager.ProducList), (env, lua, i) =>
            {
                // Each read builds a new table, so a script holding one does not see a later
                // refresh. It is keyed by product id and carries no display order;
                // CommonProductList gives that. It is returned undisposed because the binding
                // still has to use it.
                var table = env.NewTable();
                foreach (var (id, product) in env.Object<IAPManager>(lua, i).ProducList)
                {
                    table.Set(id, product);
                }

                return table;
            });

    /// <summary>
    /// Adapts a manager call without a result: the object comes from argument 1, and the call reads
    /// further arguments itself.
    /// </summary>
    private static ScriptCall Store(Action<IAPManager, LuaEnv, Lua> call) => (env, lua) =>
    {
        call(env.Object<IAPManager>(lua, 1), env, lua);
        // The number returned is the count of Lua results, here none.
        return 0;
    };

    private static LuaClass AdManagerClass() =>
        new LuaClass(nameof(AdManager), typeof(AdManager))
            .StaticProperty(nameof(AdManager.Instance), (env, lua) => env.Return(lua, AdManager.Instance))
            .StaticProperty(nameof(AdManager.AdOpenState), (env, lua) => env.Return(lua, (int)AdManager.AdOpenState), (env, lua) =>
            {
                // The enum crosses to the scripts as an integer in both directions, so its numeric
                // values are part of what scripts rely on.
                AdManager.AdOpenState = (eAdOpenState)env.Int(lua, 2);
                return 0;
            })
            .Method(nameof(AdManager.LoadConfig), (env, lua) =>
            {
                // Scripts pass the config as text while LoadConfig takes bytes, hence the UTF-8
                // encoding of argument 3.
                env.Object<AdManager>(lua, 1).LoadConfig(env.String(lua, 2), System.Text.Encoding.UTF8.GetBytes(env.String(lua, 3)));
                return 0;
            })
            .Method(nameof(AdManager.GetAdConfig), (env, lua) => env.Return(lua, env.Object<AdManager>(lua, 1).GetAdConfig(env.Int(lua, 2))))
            .Method(nameof(AdManager.GetAdConfigByPlatformId), (env, lua) =>
                env.Return(lua, env.Object<AdManager>(lua, 1).GetAdConfigByPlatformId(env.String(lua, 2))))
            .Method(nameof(AdManager.Preload), Ads((m, id) => m.Preload(id)))
            .Method(nameof(AdManager.ShowVideoAd), Ads((m, id) => m.ShowVideoAd(id)))
            .Method(nameof(AdManager.OnAdCompleted), Ads((m, id) => m.OnAdCompleted(id)));

    /// <summary>
    /// Serves the ad methods that take a single integer, read from argument 2, and hand no result
    /// to the script.
    /// </summary>
    private static ScriptCall Ads(Action<AdManager, int> call) => (env, lua) =>
    {
        call(env.Object<AdManager>(lua, 1), env.Int(lua, 2));
        return 0;
    };
}
