/*
 * Exercises the purchase calls over the wire: prepare an order, verify a store receipt against it,
 * finish it, then list the player's orders. A test starts its own backend, signs clients in by
 * device name and builds receipts with the backend's store signing key, so no state passes from
 * one test to another. Every order must be prepared first, because verifying and finishing need
 * the order id that the prepare answer carries.
 */
using Backend.Tests.Wire;
using Plinthar.Protocol;

namespace Backend.Tests.Calls;

public class PurchaseTests
{
    /// <summary>
    /// The client's price is the same 0.99 for every product, so an order that comes back at 19.99
    /// shows that the backend used its own price.
    /// </summary>
    private static PrepareOrderRequest Prepare(string product) => new() { ProductId = product, Price = "0.99", Currency = "EUR", LocalPrice = "€19,99" };

    [Fact]
    public async Task Order_is_priced_by_the_backend_verified_once_and_finished()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        string key = backend.Host.StoreSigningKey;

        Assert.Equal((int)ErrorCode.NotExistsError, (await a.CallAsync<PrepareOrderResponse>(Prepare("unknown"))).Code);
        PurchaseOrder order = (await a.CallAsync<PrepareOrderResponse>(Prepare("gems_large"))).Body.Order;
        Assert.Equal(("19.99", Platform.Google, OrderStatus.PrepareOrder, a.PlayerId), (order.Price, order.PlatformType, order.Status, order.PlayerId));
        // The currency is kept as the client sent it, although the price is not.
        Assert.Equal("EUR", order.ExtraInfo["currency"]);

        string receipt = StandIns.Receipt(key, "GPA.1", "gems_large");
        Answer<VerifyOrderResponse> verified = await a.CallAsync<VerifyOrderResponse>(new VerifyOrderRequest { OrderId = order.OrderId, Receipt = receipt, TransactionId = "GPA.1" });
        Assert.Equal(0, verified.Code);
        Assert.Equal(("GPA.1", false, false, "19.99"), (verified.Body.Order.TransactionId, verified.Body.Order.IsTestOrder, verified.Body.Order.IsRepeated, verified.Body.Order.Price));

        // the answer was lost: asking again confirms the same purchase without booking it twice
        Answer<VerifyOrderResponse> again = await a.CallAsync<VerifyOrderResponse>(new VerifyOrderRequest { OrderId = order.OrderId, Receipt = receipt });
        Assert.Equal((0, true), (again.Code, again.Body.Order.IsRepeated));

        // A receipt pays for one order only: the same product is ordered again, so the reused
        // GPA.1 receipt is the one thing that can make this verification fail.
        PurchaseOrder second = (await a.CallAsync<PrepareOrderResponse>(Prepare("gems_large"))).Body.Order;
        Assert.Equal((int)ErrorCode.OrderVerifyError, (await a.CallAsync<VerifyOrderResponse>(new VerifyOrderRequest { OrderId = second.OrderId, Receipt = receipt })).Code);

        Answer<FinishOrderResponse> finished = await a.CallAsync<FinishOrderResponse>(new FinishOrderRequest { OrderId = order.OrderId });
        Assert.Equal((0, OrderStatus.FinishedOrder), (finished.Code, finished.Body.Order.Status));
        // Finishing twice answers 0 both times, so a client that lost the answer can repeat the
        // call, whereas verifying a finished order is an error.
        Assert.Equal(0, (await a.CallAsync<FinishOrderResponse>(new FinishOrderRequest { OrderId = order.OrderId })).Code);
        Assert.Equal((int)ErrorCode.OrderFinishedError, (await a.CallAsync<VerifyOrderResponse>(new VerifyOrderRequest { OrderId = order.OrderId, Receipt = receipt })).Code);

        Answer<LoadOrdersResponse> list = await a.CallAsync<LoadOrdersResponse>(new LoadOrdersRequest());
        // Orders come back in the order they were prepared, with the finished one and the one that
        // never passed verification both listed.
        Assert.Equal([order.OrderId, second.OrderId], list.Body.Orders.Select(o => o.OrderId));
    }

    /// <summary>
    /// The columns are the failure text, the variant and the signing key. A variant is either a
    /// product id or one of the keywords state1, tx and garbage; an empty key means the backend's
    /// own.
    /// </summary>
    public static TheoryData<string, string, string> BadReceipts => new()
    {
        { "signed with another key", "gems_small", "wrong" },
        { "receipt of another product", "gems_large", "" },
        { "purchase not completed", "state1", "" },
        { "transaction id differs from the receipt", "tx", "" },
        { "not a receipt", "garbage", "" },
    };

    [Theory, MemberData(nameof(BadReceipts))]
    public async Task Verification_refuses_a_receipt_that_does_not_check_out(string why, string variant, string signWith)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        string key = backend.Host.StoreSigningKey;
        PurchaseOrder order = (await a.CallAsync<PrepareOrderResponse>(Prepare("gems_small"))).Body.Order;
        var request = new VerifyOrderRequest { OrderId = order.OrderId, TransactionId = "GPA.9" };
        // The order is for gems_small and the request names GPA.9, so each arm spoils one thing.
        // For tx the receipt says GPA.8; the default arm uses the variant as product id, so
        // gems_large mismatches the order, while gems_small fails only through the key "wrong".
        request.Receipt = variant switch
        {
            "state1" => StandIns.Receipt(key, "GPA.9", "gems_small", state: 1),
            "tx" => StandIns.Receipt(key, "GPA.8", "gems_small"),
            "garbage" => "{not json",
            _ => StandIns.Receipt(key, "GPA.9", variant, signWith: signWith.Length > 0 ? signWith : null),
        };

        Answer<VerifyOrderResponse> answer = await a.CallAsync<VerifyOrderResponse>(request);
        Assert.True(answer.Code == (int)ErrorCode.OrderVerifyError, why);
        Assert.Null(answer.Body.Order);
    }

    [Fact]
    public async Task Test_purchases_are_marked_and_other_players_orders_read_as_unknown()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        WireClient b = await backend.SignedInAsync("dev-b");
        PurchaseOrder order = (await a.CallAsync<PrepareOrderResponse>(Prepare("gems_small"))).Body.Order;
        string receipt = StandIns.Receipt(backend.Host.StoreSigningKey, "GPA.T", "gems_small", test: true);

        // The receipt is valid for this order, so the refusal can only come from b not owning it;
        // b gets the not-exists code rather than one that reveals the order.
        Assert.Equal((int)ErrorCode.OrderNotExistsError, (await b.CallAsync<VerifyOrderResponse>(new VerifyOrderRequest { OrderId = order.OrderId, Receipt = receipt })).Code);
        Assert.Equal((int)ErrorCode.OrderNotExistsError, (await b.CallAsync<FinishOrderResponse>(new FinishOrderRequest { OrderId = order.OrderId })).Code);
        Assert.Empty((await b.CallAsync<LoadOrdersResponse>(new LoadOrdersRequest())).Body.Orders);

        Answer<VerifyOrderResponse> verified = await a.CallAsync<VerifyOrderResponse>(new VerifyOrderRequest { OrderId = order.OrderId, Receipt = receipt });
        Assert.True(verified.Body.Order.IsTestOrder);
    }
}
