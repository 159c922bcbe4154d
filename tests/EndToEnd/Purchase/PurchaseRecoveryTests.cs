/*
 * Puts paid purchases into states where the normal path cannot finish them: the local order table
 * is lost, verification has failed twice, or another verification gives the reward first. Each
 * test builds that state in a PurchaseWorld, then lets TryVerifyUnfinishedOrdersAgain or a new
 * launch settle it. The number of outcomes and of backend orders shows that the payment was
 * neither lost nor rewarded twice.
 */
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Purchase;
using Plinthar.Protocol;

namespace EndToEnd.Purchase;

/// <summary>Paid purchases whose order went missing or waits: none is given up, none is rewarded twice.</summary>
public class PurchaseRecoveryTests
{
    [Fact]
    public async Task A_delivery_without_an_order_is_kept_and_gets_an_order_that_compensation_rewards()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.Connect();
        world.Store.HoldDelivery = true;
        world.Buy(PurchaseWorld.Small);
        world.Client.Pump(() => world.Store.OwnedTransactions.Count == 1);

        // the next run finds no order table at all (say, its file was lost), and the store delivers the paid purchase again
        world.Client.Runtime.Preferences.DeleteKey(PurchaseHub.UNFINISHED_ORDERS_DICT_KEY);
        world.Store.HoldDelivery = false;
        world.Restart();
        world.Reports.Clear();
        world.Connect();
        // Owned turns true once the hub has taken in the repeated delivery; compensation started
        // earlier would find nothing to work on.
        world.Client.Pump(() => world.Hub.IsOwned(PurchaseWorld.Small));

        // Here the order itself is missing, which is reported with -10; an order that is there but
        // has no callback gives -100.
        Assert.Contains("error:Purchased:-10:支付回调找不到未完成订单,会导致丢单", world.Reports);
        Assert.Single(world.Store.OwnedTransactions);   // not consumed unverified
        Assert.Empty(world.Store.Confirmed);
        bool finished = false;
        world.Hub.TryVerifyUnfinishedOrdersAgain(world.Recorder, () => finished = true, null);
        world.Client.Pump(() => finished);
        world.UntilClosed(PurchaseWorld.Small);

        // The line ends in a space because the user data is empty: it was stored only in the lost
        // order.
        Assert.Equal(["ok gems_small Unknown False "], world.Outcomes);
        var orders = world.BackendOrders().Values.Select(o => o.Status).Order().ToList();
        Assert.Equal([OrderStatus.PrepareOrder, OrderStatus.FinishedOrder], orders);   // the lost order stays open, unpaid
        Assert.Single(world.Store.Confirmed);
    }

    [Fact]
    public async Task A_launch_while_a_paid_order_waits_is_answered_by_that_order_and_opens_none()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.Connect();
        // Two faults use up the first attempt and its retry, leaving a paid order that waits.
        world.Backend.Faults.Fail("/purchase/verify", ErrorCode.UnknownError, times: 2);
        world.Buy(PurchaseWorld.Small, "paid");
        world.UntilOutcomes(1);
        Assert.True(world.Hub.IsOwned(PurchaseWorld.Small));

        world.Reports.Clear();
        world.Buy(PurchaseWorld.Small, "again");
        world.UntilOutcomes(2);
        world.UntilClosed(PurchaseWorld.Small);

        Assert.Contains("error:BeginPurchase:-10004:拉起内购支付弹窗失败:gems_small，已有付费未完成的订单,先补单", world.Reports);
        Assert.DoesNotContain("step:PrepareOrder:1", world.Reports);
        // The second outcome carries "paid" and not "again", so it was the waiting order that got
        // rewarded. The new launch only set off its compensation.
        Assert.Equal("ok gems_small Unknown False paid", world.Outcomes[1]);
        Assert.Equal(OrderStatus.FinishedOrder, Assert.Single(world.BackendOrders().Values).Status);
    }

    [Fact]
    public async Task Compensation_ends_once_when_an_order_it_verifies_was_rewarded_first()
    {
        await using var world = await PurchaseWorld.StartAsync();
        world.Connect();
        world.Backend.Faults.Fail("/purchase/verify", ErrorCode.UnknownError, times: 2);
        world.Buy(PurchaseWorld.Small);
        world.UntilOutcomes(1);
        world.Outcomes.Clear();
        // This is the hub's own order object, so setting its status below changes what the running
        // compensation sees.
        var order = world.Hub.UnfinishedOrders[PurchaseWorld.Small];
        // another verification of the same product rewards it while this run's answer is on its way
        Action<EventIAPSuccess> rewardedElsewhere = _ => order.Status = PurchaseStatus.REWARDED;
        // The success event is raised when the backend's answer arrives, before the script is
        // told. Marking the order here therefore lands between verification and reward.
        UtilsEvent.Subscribe(rewardedElsewhere);
        // A counter and not a flag, so that a second end callback shows.
        int finished = 0;
        try
        {
            world.Hub.TryVerifyUnfinishedOrdersAgain(world.Recorder, () => finished++, null);
            world.Client.Pump(() => finished > 0);
            world.UntilClosed(PurchaseWorld.Small);
            // Extra frames give a late second callback or reward the chance to appear before the
            // asserts.
            world.Client.Frames(5);
        }
        finally
        {
            UtilsEvent.Unsubscribe(rewardedElsewhere);
        }

        Assert.Equal(1, finished);
        Assert.Empty(world.Outcomes);   // rewarded once, by the other verification
    }
}
