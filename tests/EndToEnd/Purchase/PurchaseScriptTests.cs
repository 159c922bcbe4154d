/*
 * Calls the purchase functions from Lua chunks through PlintharHelper, to check what scripts see:
 * argument order, nil results, zero-based arrays and number types. Lua callbacks leave their
 * results in globals, and the C# side pumps frames until those are set, since the calls return
 * before the store or backend answers. The second test releases the script callbacks in the middle
 * of a purchase and checks that the paid order is kept.
 */
using LuaHost;
using Sdk.Store;

namespace EndToEnd.Purchase;

/// <summary>The purchase calls as the scripts make them, from Lua chunks in a real script environment.</summary>
public class PurchaseScriptTests
{
    [Fact]
    public async Task Scripts_connect_the_store_list_products_buy_and_compensate()
    {
        await using var world = await PurchaseWorld.StartAsync();
        using var env = new LuaEnv();
        // Reads the price flag and the product list before Init, to pin what scripts get when no
        // store is connected: false and nil.
        env.DoString("""
            before = PlintharHelper.Purchase_HasFetchedStorePrice
            beforeList = PlintharHelper.Purchase_GetAllProductInfo()
            PlintharHelper.Purchase_Init({ "gems_small", "gems_large" }, nil, nil)
            """);
        world.Client.Pump(() => world.Hub.IsInitialized());

        var listed = env.DoString("""
            local all = PlintharHelper.Purchase_GetAllProductInfo()
            return before, beforeList == nil, PlintharHelper.Purchase_HasFetchedStorePrice, PlintharHelper.IAPManager:IsInitialized(),
                all.Length, all[0].ProductId, all[1].LocalizedPriceString, all[1].IsoCurrencyCode
            """);
        // Lua's own comparison yields the second true: beforeList was nil. Index 0 is the first
        // product because the list is a .NET array, not a Lua table.
        Assert.Equal(new object?[] { false, true, true, true, 2L, "gems_small", "4.99 EUR", "EUR" }, listed.Select(Normal));

        // Asks for the user data from inside the callback, which proves that the order is still in
        // the table while the reward runs.
        env.DoString("""
            PlintharHelper.Purchase_PurchaseProduct("gems_large", function(ok, id, product, tx, reason, isTest, userData)
              bought = { ok = ok, id = id, title = product.LocalizedTitle, tx = tx, unknown = reason == StoreFailureReason.Unknown, test = isTest, user = userData,
                         dataAfter = PlintharHelper.Purchase_GetUserData(id) }
            end, "shop", "from lua")
            """);
        world.Client.Pump(() => env.Lua["bought"] is not null);
        var bought = env.DoString("return bought.ok, bought.id, bought.title, #bought.tx > 0, bought.unknown, bought.test, bought.user, bought.dataAfter");
        // after the reward and before the finish answer the order still holds the user data
        Assert.Equal(new object?[] { true, "gems_large", "A pile of gems", true, true, false, "from lua", "from lua" }, bought.Select(Normal));
        world.UntilClosed(PurchaseWorld.Large);

        // a purchase paid while the delivery was held is compensated from the script once the store gives it again
        world.Store.HoldDelivery = true;
        env.DoString("""PlintharHelper.Purchase_PurchaseProduct("gems_small", function() end, "shop", "held")""");
        // Waits until the payment is taken; restarting earlier would leave an unpaid order with
        // nothing to compensate.
        world.Client.Pump(() => world.Store.OwnedTransactions.Count == 1);
        world.Store.HoldDelivery = false;
        world.Restart();
        world.Connect();
        world.Client.Frames(2);
        // The function given at the purchase is not used after the restart. Compensation takes its
        // own callback, and "held" comes back from the stored order.
        env.DoString("""
            outcomes = {}
            PlintharHelper.Purchase_GetUnfinishedOrdersTryAgain(function(ok, id, product, tx, reason, isTest, userData)
              outcomes[#outcomes + 1] = tostring(ok) .. " " .. id .. " " .. tostring(userData)
            end, function() finished = true end, nil)
            """);
        world.Client.Pump(() => env.Lua["finished"] is true);
        Assert.Equal("true gems_small held", env.DoString("return outcomes[1], #outcomes")[0]);
        // The line above checks only the first returned value, so the count is read separately to
        // show that there was a single outcome.
        Assert.Equal(1L, Normal(env.DoString("return #outcomes")[0]));
    }

    /// <summary>
    /// A paid order must not be used up when its callback is gone, or the player would lose the
    /// purchase.
    /// </summary>
    [Fact]
    public async Task A_script_callback_of_a_released_environment_is_not_called_and_its_order_waits()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.Connect();
        world.Store.SheetAnswer = StoreSheetAnswer.Show;
        var env = new LuaEnv();
        env.DoString("""PlintharHelper.Purchase_PurchaseProduct("gems_small", function() called = true end, "shop", "old")""");
        world.Client.Pump(() => world.Store.Sheet is not null);
        // a restart releases the environment while the sheet is up
        ScriptCallbacksRelease();
        // The callbacks are released before the environment is disposed, so the hub no longer has
        // a function of a dead environment to call.
        env.Dispose();
        // The player pays only now, with no script left to hear of it.
        world.Store.Sheet!.BuyButton!.onClick.Invoke();
        world.Client.Pump(() => world.Reports.Contains("step:Purchase:1"));
        world.Client.Frames(5);

        // nobody is told: the paid order keeps its receipt for the new scripts' compensation
        Assert.Contains("error:Purchased:-100:支付回调找不到回调函数,先缓存，再补单", world.Reports);
        Assert.True(world.Hub.IsOwned(PurchaseWorld.Small));
        Assert.Single(world.Store.OwnedTransactions);
    }

    /// <summary>
    /// ReleaseAll is not public, so it is reached by name; renaming it makes GetMethod return null
    /// and the test throw here.
    /// </summary>
    private static void ScriptCallbacksRelease() => typeof(ScriptCallbacks)
        .GetMethod("ReleaseAll", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
        .Invoke(null, null);

    /// <summary>
    /// Whole numbers may arrive as double or int, and boxed values of different types are never
    /// equal. Both become long: 2.0 and 2 give 2L, while 2.5, strings and booleans pass unchanged.
    /// </summary>
    private static object? Normal(object? value) => value is double d && d == Math.Floor(d) ? (long)d : value is int i ? (long)i : value;
}
