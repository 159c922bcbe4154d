/*
 * Drives whole purchases through a PurchaseWorld, which joins a client hub, a local backend and a
 * store the test can steer. Results are checked in four places: the callback outcomes, the ordered
 * report log, the backend's order rows and the store's owned and confirmed transactions. A test
 * sets the store's behaviour or a backend fault before Buy, then pumps client frames until the
 * awaited state is reached. The callback comes before the backend's finish answer, so checks on
 * closed orders wait for UntilClosed after UntilOutcomes. Reports keeps growing, so it is cleared
 * just before the stretch a test asserts on.
 */
using Plinthar.Events;
using Plinthar.Hub.Purchase;
using Plinthar.Protocol;
using Sdk.Store;

namespace EndToEnd.Purchase;

/// <summary>Purchases against the real local backend and the store stand-in: launch to reward, refusals, cancel, bad receipts, retries.</summary>
public class PurchaseFlowTests
{
    /// <summary>
    /// Pins the exact order of a purchase: prepare the order, let the store take payment, verify,
    /// reward, finish. Changing the order of the hub's steps breaks this test first.
    /// </summary>
    [Fact]
    public async Task A_purchase_goes_from_launch_to_reward_and_is_closed_with_the_backend_and_the_store()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.Connect();
        // Starts at -1 so that an event that never fires cannot pass for the expected 0.
        int outcomesAtVerify = -1;
        Action<EventIAPSuccess> atVerify = _ => outcomesAtVerify = world.Outcomes.Count;
        UtilsEventSubscribe(atVerify);
        try
        {
            // Drops what connecting reported, so that index 0 below is the first step of the
            // launch.
            world.Reports.Clear();
            world.Buy(PurchaseWorld.Small);
            world.UntilOutcomes(1);
            // The reward is already out here, but the finish request may still be under way;
            // without this wait the asserts on finished and confirmed orders would race it.
            world.UntilClosed(PurchaseWorld.Small);
        }
        finally
        {
            // UtilsEvent is static, so a listener left behind would outlive this world and run
            // during other tests.
            Plinthar.Core.UtilsEvent.Unsubscribe(atVerify);
        }

        // The fields are result, product id, failure reason, test flag and user data. Unknown is
        // what a success carries as its reason, and u1 is the user data Buy sends when none is
        // given.
        Assert.Equal(["ok gems_small Unknown False u1"], world.Outcomes);
        Assert.Equal(0, outcomesAtVerify);   // the script hears of it at a later update, not inside the backend's answer
        string[] expected =
        [
            "step:BeginPurchase:1", "step:BeginPurchase:2", "step:PrepareOrder:1", "step:PrepareOrder:2",
            "step:BeginPurchase:3", "bus:StartLaunchPurchase",
            "step:Purchase:1", "bus:Purchase:gems_small", "step:Purchase:2",
            "step:BeginVerifyOrder:1", "step:BeginVerifyOrder:2", "step:VerifyOrder:1",
        ];
        // The twelve expected entries fill indexes 0 to 11, so the success event must sit at index
        // 12 and the finish steps from 13 on.
        Assert.Equal(expected, world.Reports.Take(expected.Length));
        // Only the prefix is compared, because the rest of the line differs from run to run.
        Assert.StartsWith("bus:IAPSuccess:o", world.Reports[expected.Length]);
        // Compares the whole remainder, so a repeated finish or a late extra report fails too.
        Assert.Equal(["step:FinishOrder:1", "step:FinishOrder:2", "step:FinishOrder:3"], world.Reports.Skip(expected.Length + 1));

        // Single also proves that one launch opened one backend order. Its transaction must then
        // match both the one given to the callback and the one confirmed with the store.
        var (status, transaction) = Assert.Single(world.BackendOrders().Values);
        Assert.Equal(OrderStatus.FinishedOrder, status);
        Assert.Equal(transaction, world.Results[0].TransactionId);
        Assert.Equal([(PurchaseWorld.Small, transaction)], world.Store.Confirmed);
        Assert.Empty(world.Store.OwnedTransactions);
        Assert.Empty(world.Hub.UnfinishedOrders);
    }

    /// <summary>
    /// Both DuplicateTransaction rows expect the same text, since the hub gives one answer whether
    /// the earlier purchase is still being prepared or already shows its sheet.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // what stands before the launch, the callback's outcome, the report
        { "store not ready", "fail gems_small PurchasingUnavailable False u1", "error:BeginPurchase:-10004:拉起内购支付弹窗失败:gems_small，尚未初始化成功" },
        { "unknown product", "fail gems_unknown ProductUnavailable False u1", "error:BeginPurchase:-10004:拉起内购支付弹窗失败:gems_unknown商品id不存在或不可用" },
        { "prepare in flight", "fail gems_small DuplicateTransaction False u1", "error:BeginPurchase:-10004:拉起内购支付弹窗失败:gems_small，正在购买商品中,不能重复唤起支付弹窗" },
        { "sheet open", "fail gems_small DuplicateTransaction False u1", "error:BeginPurchase:-10004:拉起内购支付弹窗失败:gems_small，正在购买商品中,不能重复唤起支付弹窗" },
        { "prepare refused", "fail gems_small ProductUnavailable False u1", "error:PrepareOrder:1:准备订单请求失败:Injected fault" },
        { "store refuses", "fail gems_small PurchasingUnavailable False u1", "error:Purchase:-10002:支付失败:product=gems_small reason=PurchasingUnavailable code=Ok" },
    };

    /// <summary>
    /// The label in before picks the setup through the string comparisons below. A new row whose
    /// label matches no branch would run as an ordinary launch and succeed, so a new label needs
    /// its own branch.
    /// </summary>
    [Theory, MemberData(nameof(Refusals))]
    public async Task A_refused_launch_calls_back_once_with_its_reason(string before, string outcome, string report)
    {
        await using var world = await PurchaseWorld.StartAsync();
        string productId = before == "unknown product" ? "gems_unknown" : PurchaseWorld.Small;
        // Without Connect the hub is never initialised, which is the very state this row needs.
        if (before != "store not ready")
        {
            world.Connect();
        }
        if (before == "prepare in flight")
        {
            // No frame is pumped after this call, so the first launch is still waiting for its
            // prepare answer when the second one comes. Its user data "first" keeps the two
            // outcomes apart.
            world.Buy(PurchaseWorld.Small, "first");
        }
        if (before == "sheet open")
        {
            // Show leaves the sheet open with no answer, so the first purchase stays unfinished
            // for the rest of the test.
            world.Store.SheetAnswer = StoreSheetAnswer.Show;
            world.Buy(PurchaseWorld.Small, "first");
            world.Client.Pump(() => world.Store.Sheet is not null);
        }
        if (before == "store refuses")
        {
            // This refusal comes after the order was prepared, so its report names the Purchase
            // step and not BeginPurchase.
            world.Store.FailOn("initiatePurchase", 1);
        }
        if (before == "prepare refused")
        {
            world.Backend.Faults.Fail("/purchase/prepare", ErrorCode.UnknownError, times: 1);
        }
        // Cleared after the setup, so that the reports of the "first" launch are not taken for
        // those of the refused one.
        world.Reports.Clear();

        world.Buy(productId);
        world.UntilOutcomes(1);

        // Index 0 belongs to the refused launch even where another came before it: that one is
        // still waiting and its outcome would end in "first".
        Assert.Equal(outcome, world.Outcomes[0]);
        Assert.Contains(report, world.Reports);
        if (before is "store not ready" or "unknown product")
        {
            // decided before the call returns, with no order opened
            Assert.Equal(["step:BeginPurchase:1", report], world.Reports);
            Assert.Empty(world.BackendOrders());
        }
    }

    [Fact]
    public async Task A_cancelled_purchase_reports_the_store_reason_and_keeps_its_unpaid_order()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.Connect();
        world.Store.SheetAnswer = StoreSheetAnswer.Cancel;
        world.Buy(PurchaseWorld.Small);
        world.UntilOutcomes(1);

        Assert.Equal(["fail gems_small UserCancelled False u1"], world.Outcomes);
        Assert.Contains("error:Purchase:-10002:支付失败:product=gems_small reason=UserCancelled code=UserCanceled description=The purchase was cancelled.", world.Reports);
        // Unfinished orders are keyed by product id. The empty receipt shows that nothing was
        // paid, which is why a later launch may replace this order, while a paid one has to be
        // compensated first.
        var order = world.Hub.UnfinishedOrders[PurchaseWorld.Small];
        Assert.Equal((PurchaseStatus.PREPARED, ""), (order.Status, order.Receipt));
        Assert.Equal(OrderStatus.PrepareOrder, Assert.Single(world.BackendOrders().Values).Status);

        // the next launch of the product replaces the unpaid order and goes through
        world.Store.SheetAnswer = StoreSheetAnswer.Buy;
        world.Buy(PurchaseWorld.Small, "u2");
        world.UntilOutcomes(2);
        // The user data u2 shows that the new launch was answered, not the cancelled one.
        Assert.Equal("ok gems_small Unknown False u2", world.Outcomes[1]);
    }

    /// <summary>
    /// Covers receipts the backend rejects for good. Unlike the passing failures of the next test,
    /// these get no second attempt and are not kept for compensation.
    /// </summary>
    [Theory]
    [InlineData("forged")]   // signed with a key the backend does not hold
    [InlineData("reused")]   // a genuine receipt already spent on another order
    public async Task A_receipt_the_backend_refuses_is_verified_once_and_never_rewarded(string kind)
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.Connect();
        StoreProduct product = world.Hub.GetAllProductInfo()!.First(p => p.ProductId == PurchaseWorld.Small);
        (string Receipt, string Transaction) spent = default;
        if (kind == "reused")
        {
            world.Buy(PurchaseWorld.Small);
            world.UntilOutcomes(1);
            world.UntilClosed(PurchaseWorld.Small);
            // Taken after the order closed, when the backend already holds this transaction on a
            // finished order. The strings are put back on the same product object below.
            spent = (product.Receipt!, product.TransactionId!);
            world.Outcomes.Clear();
        }
        else
        {
            // Only the store's key changes; the backend keeps its own, so the signature no longer
            // matches.
            world.Store.SigningKey = "a key of someone else";
        }
        // Holding the sheet open stops both kinds at the same point: the new order is prepared and
        // no delivery has come yet.
        world.Store.SheetAnswer = StoreSheetAnswer.Show;
        world.Buy(PurchaseWorld.Small);
        world.Client.Pump(() => world.Store.Sheet is not null);
        world.Reports.Clear();
        if (kind == "reused")
        {
            // the store delivers what it was handed: the spent purchase again
            product.Receipt = spent.Receipt;
            product.TransactionId = spent.Transaction;
            // Calls the hub's delivery entry directly instead of pressing the sheet's button, so
            // the store cannot issue a fresh receipt.
            world.Hub.ProcessPurchase(new PurchaseEventArgs(product));
        }
        else
        {
            world.Store.Sheet!.BuyButton!.onClick.Invoke();
        }
        world.UntilOutcomes(1);
        // A refused order must be closed as well; left open, it would be verified again by
        // compensation.
        world.UntilClosed(PurchaseWorld.Small);

        Assert.Equal(["fail gems_small Unknown False u1"], world.Outcomes);
        Assert.Single(world.Reports, r => r == "step:BeginVerifyOrder:2");
        Assert.Contains(world.Reports, r => r.StartsWith("error:VerifyOrder:66:", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Reports, r => r.StartsWith("bus:IAPSuccess", StringComparison.Ordinal));
        // For "reused" the one order with a transaction is the first, genuine purchase; the second
        // stays without. For "forged" no order gets one.
        Assert.Equal(kind == "reused" ? 1 : 0, world.BackendOrders().Values.Count(o => o.TransactionId.Length > 0));
    }

    [Theory]
    [InlineData(1, "ok", 2)]     // the retry passes
    [InlineData(2, "fail", 2)]   // both attempts fail: the paid order waits for compensation
    public async Task A_verification_that_fails_is_tried_once_more(int failures, string outcome, int attempts)
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.Connect();
        // With one fault the first attempt fails and the second passes: "ok" after 2 attempts.
        // With two faults both fail: "fail", still after 2 attempts, so there is no third.
        world.Backend.Faults.Fail("/purchase/verify", ErrorCode.UnknownError, times: failures);
        world.Reports.Clear();
        world.Buy(PurchaseWorld.Small);
        world.UntilOutcomes(1);

        Assert.StartsWith(outcome + " gems_small", world.Outcomes[0]);
        Assert.Equal(attempts, world.Reports.Count(r => r == "step:BeginVerifyOrder:2"));
        if (outcome == "ok")
        {
            world.UntilClosed(PurchaseWorld.Small);
            return;
        }
        var order = world.Hub.UnfinishedOrders[PurchaseWorld.Small];
        // Payment was taken but not verified, so the order stays in the table and the store still
        // owns the purchase. Compensation needs both.
        Assert.Equal(PurchaseStatus.BEFORE_VERIFIED, order.Status);
        Assert.True(world.Hub.IsOwned(PurchaseWorld.Small));

        // compensation verifies it later, rewards it once and closes it
        bool finished = false;
        // The injected faults are used up by now, so this verification gets through. The recorder
        // adds a second outcome after the earlier "fail", hence index 1 below.
        world.Hub.TryVerifyUnfinishedOrdersAgain(world.Recorder, () => finished = true, null);
        world.Client.Pump(() => finished);
        world.UntilClosed(PurchaseWorld.Small);
        Assert.Equal("ok gems_small Unknown False u1", world.Outcomes[1]);
        Assert.Equal(OrderStatus.FinishedOrder, Assert.Single(world.BackendOrders().Values).Status);
        Assert.Empty(world.Store.OwnedTransactions);
    }

    [Theory]
    [InlineData("held until a restart")]
    [InlineData("delayed 90 frames")]
    public async Task A_late_delivery_is_still_verified_and_rewarded_once(string delivery)
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.Connect();
        if (delivery == "held until a restart")
        {
            world.Store.HoldDelivery = true;
            world.Buy(PurchaseWorld.Small);
            // An owned transaction means the store has taken the payment, although the hub has not
            // been told.
            world.Client.Pump(() => world.Store.OwnedTransactions.Count == 1);
            world.Client.Frames(30);
            Assert.Empty(world.Outcomes);

            // a new run: the store delivers the paid purchase again at its initialisation; no callback waits for it
            world.Store.HoldDelivery = false;
            world.Restart();
            world.Reports.Clear();
            world.Connect();
            world.Client.Frames(2);
            Assert.Contains("error:Purchased:-100:支付回调找不到回调函数,先缓存，再补单", world.Reports);
            bool finished = false;
            // The callback of the first run died with the restart, so the result can reach the
            // recorder only through compensation.
            world.Hub.TryVerifyUnfinishedOrdersAgain(world.Recorder, () => finished = true, null);
            world.Client.Pump(() => finished);
        }
        else
        {
            world.Store.DeliveryDelayFrames = 90;
            world.Buy(PurchaseWorld.Small);
            world.Client.Pump(() => world.Store.OwnedTransactions.Count == 1);
            // 60 of the 90 frames pass with no outcome; UntilOutcomes then pumps through the rest
            // until the delivery arrives.
            world.Client.Frames(60);
            Assert.Empty(world.Outcomes);
            world.UntilOutcomes(1);
        }
        world.UntilClosed(PurchaseWorld.Small);

        Assert.Equal(["ok gems_small Unknown False u1"], world.Outcomes);
        Assert.Equal(OrderStatus.FinishedOrder, Assert.Single(world.BackendOrders().Values).Status);
        Assert.Single(world.Store.Confirmed);
    }

    private static void UtilsEventSubscribe<T>(Action<T> listener) where T : struct, IEvent => Plinthar.Core.UtilsEvent.Subscribe(listener);
}
