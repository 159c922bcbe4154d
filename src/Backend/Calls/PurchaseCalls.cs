/*
 * Carries a purchase through prepare, verify and finish, keeping its state between requests in the
 * orders table. PrepareOrder inserts the row and hands back its id, VerifyOrder ties that row to
 * one store transaction, and FinishOrder closes it. The last two first fetch the row through
 * LoadOwned, which filters by the calling player, and then branch on its status. LoadOwned and
 * LoadOrders share one select list, and Read turns its columns into the protocol's order.
 */
using Backend.Security;
using Backend.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plinthar.Protocol;

namespace Backend.Calls;

/// <summary>Purchase orders: priced from the backend's own product table, verified against the store's signature once, then finished.</summary>
internal sealed class PurchaseCalls
{
    private const int MaxCurrency = 16;

    /// <summary>
    /// Read takes these columns by position, so a change to their order has to be made there as
    /// well. The text stops before WHERE so that its users can add their own filter.
    /// </summary>
    private const string SelectOrder =
        "SELECT order_id, product_id, player_id, platform_type, transaction_id, is_test, price, status, currency, local_price FROM orders";

    private readonly ReceiptVerifier _receipts;
    private readonly ILogger _log;

    public PurchaseCalls(ReceiptVerifier receipts, ILogger log)
    {
        _receipts = receipts;
        _log = log;
    }

    public CallResult PrepareOrder(CallContext ctx, PrepareOrderRequest request)
    {
        if (request.ProductId.Length is 0 or > Limits.Id || !Limits.Fits(request.Currency, MaxCurrency) || !Limits.Fits(request.LocalPrice, Limits.ShortText))
        {
            return CallResult.Invalid("order fields");
        }

        // the client always sends "0.99": the price is the backend's, never the caller's
        string? price = Sql.Text(ctx.Db, "SELECT price FROM products WHERE product_id = $product", ("$product", request.ProductId));
        if (price is null)
        {
            return CallResult.Fail(ErrorCode.NotExistsError, "Unknown product");
        }

        string orderId = TokenFactory.NewId("o");
        // transaction_id and is_test are left out: VerifyOrder fills them in, and until then Read
        // turns a NULL transaction id into an empty string. Both timestamps start at the same
        // request time.
        Sql.Execute(
            ctx.Db,
            """
            INSERT INTO orders (order_id, player_id, product_id, price, platform_type, status, currency, local_price, created_ms, updated_ms)
            VALUES ($order, $player, $product, $price, $platform, $status, $currency, $local, $now, $now)
            """,
            ("$order", orderId),
            ("$player", Sql.Signed(ctx.PlayerId)),
            ("$product", request.ProductId),
            ("$price", price),
            ("$platform", (int)ctx.Header.Platform),
            ("$status", (int)OrderStatus.PrepareOrder),
            ("$currency", request.Currency),
            ("$local", request.LocalPrice),
            ("$now", ctx.NowMs));
        return CallResult.Ok(new PrepareOrderResponse { Order = LoadOwned(ctx, orderId) });
    }

    public CallResult VerifyOrder(CallContext ctx, VerifyOrderRequest request)
    {
        // An empty transaction id is allowed because the receipt carries its own. A malformed
        // order id gets the same answer as one that is not found.
        if (request.OrderId.Length is 0 or > Limits.Id || request.TransactionId.Length > Limits.Token)
        {
            return CallResult.Fail(ErrorCode.OrderNotExistsError, "Unknown order");
        }

        PurchaseOrder? order = LoadOwned(ctx, request.OrderId);
        if (order is null)
        {
            return CallResult.Fail(ErrorCode.OrderNotExistsError, "Unknown order");
        }

        // This comes before the receipt check, so a finished order gets this answer whatever
        // receipt is sent.
        if (order.Status == OrderStatus.FinishedOrder)
        {
            return CallResult.Fail(ErrorCode.OrderFinishedError, "Order already finished");
        }

        // The order of the tests matters: receipt is only meaningful once TryVerify has returned
        // true. The product must match the one fixed at prepare time. A transaction id sent by the
        // client is only compared; the one stored below comes from the receipt.
        if (!_receipts.TryVerify(request.Receipt, out StoreReceipt receipt)
            || receipt.ProductId != order.ProductId
            || (request.TransactionId.Length > 0 && request.TransactionId != receipt.TransactionId))
        {
            _log.LogWarning("[Purchase] receipt rejected for order {Order} receipt {Receipt}", order.OrderId, LogMask.Of(request.Receipt));
            return CallResult.Fail(ErrorCode.OrderVerifyError, "Receipt rejected");
        }

        // This branch has to run before the usedBy lookup, because a verified order's own row
        // holds the transaction and would be reported there as already used.
        if (order.Status == OrderStatus.VerifiedOrder)
        {
            // a retry after a lost answer: the same purchase is confirmed again, never booked twice
            if (order.TransactionId != receipt.TransactionId)
            {
                return CallResult.Fail(ErrorCode.OrderVerifyError, "Order was verified with another purchase");
            }

            // Set on the answer only; the row is not written, so it keeps the time of its first
            // verification.
            order.IsRepeated = true;
            return CallResult.Ok(new VerifyOrderResponse { Order = order });
        }

        // The lookup has no player filter, so a transaction booked on another player's order
        // blocks this one too.
        string? usedBy = Sql.Text(ctx.Db, "SELECT order_id FROM orders WHERE transaction_id = $transaction", ("$transaction", receipt.TransactionId));
        if (usedBy is not null)
        {
            return CallResult.Fail(ErrorCode.OrderVerifyError, "Purchase already used by another order");
        }

        // order_id alone is enough here because LoadOwned has already matched the row to the
        // caller.
        Sql.Execute(
            ctx.Db,
            "UPDATE orders SET status = $status, transaction_id = $transaction, is_test = $test, updated_ms = $now WHERE order_id = $order",
            ("$status", (int)OrderStatus.VerifiedOrder),
            ("$transaction", receipt.TransactionId),
            ("$test", receipt.IsTest ? 1 : 0),
            ("$now", ctx.NowMs),
            ("$order", order.OrderId));
        _log.LogInformation("[Purchase] order {Order} verified for player {Player}", order.OrderId, ctx.PlayerId);
        return CallResult.Ok(new VerifyOrderResponse { Order = LoadOwned(ctx, order.OrderId) });
    }

    public CallResult FinishOrder(CallContext ctx, FinishOrderRequest request)
    {
        PurchaseOrder? order = request.OrderId.Length is 0 or > Limits.Id ? null : LoadOwned(ctx, request.OrderId);
        if (order is null)
        {
            return CallResult.Fail(ErrorCode.OrderNotExistsError, "Unknown order");
        }

        // closing is idempotent: a finish whose answer was lost is sent again by the client
        if (order.Status != OrderStatus.FinishedOrder)
        {
            Sql.Execute(
                ctx.Db,
                "UPDATE orders SET status = $status, updated_ms = $now WHERE order_id = $order",
                ("$status", (int)OrderStatus.FinishedOrder),
                ("$now", ctx.NowMs),
                ("$order", order.OrderId));
            // Keeps the loaded object in step with the row, which saves a second read. On a
            // repeated finish neither the row nor its updated_ms changes.
            order.Status = OrderStatus.FinishedOrder;
        }

        return CallResult.Ok(new FinishOrderResponse { Order = order });
    }

    public CallResult LoadOrders(CallContext ctx, LoadOrdersRequest request)
    {
        // Oldest orders come first, with rowid separating those created in the same millisecond.
        // Past Limits.ListCap rows, the newest are the ones left out.
        var response = new LoadOrdersResponse();
        using SqliteCommand command = Sql.Command(
            ctx.Db,
            SelectOrder + " WHERE player_id = $player ORDER BY created_ms, rowid LIMIT $cap",
            ("$player", Sql.Signed(ctx.PlayerId)),
            ("$cap", Limits.ListCap));
        using SqliteDataReader row = command.ExecuteReader();
        while (row.Read())
        {
            response.Orders.Add(Read(row));
        }

        return CallResult.Ok(response);
    }

    /// <summary>The order when it belongs to the caller; another player's order reads as unknown.</summary>
    private static PurchaseOrder? LoadOwned(CallContext ctx, string orderId)
    {
        using SqliteCommand command = Sql.Command(
            ctx.Db,
            SelectOrder + " WHERE order_id = $order AND player_id = $player",
            ("$order", orderId),
            ("$player", Sql.Signed(ctx.PlayerId)));
        using SqliteDataReader row = command.ExecuteReader();
        return row.Read() ? Read(row) : null;
    }

    private static PurchaseOrder Read(SqliteDataReader row)
    {
        // Ordinals follow SelectOrder. Protobuf string properties reject null, so a NULL
        // transaction id is mapped to an empty one. PurchaseType is a constant here, not a stored
        // value.
        var order = new PurchaseOrder
        {
            OrderId = row.GetString(0),
            ProductId = row.GetString(1),
            PlayerId = Sql.Unsigned(row.GetInt64(2)),
            PlatformType = (Platform)row.GetInt32(3),
            TransactionId = row.IsDBNull(4) ? "" : row.GetString(4),
            IsTestOrder = row.GetInt64(5) != 0,
            Price = row.GetString(6),
            PurchaseType = PurchaseType.Consumable,
            Status = (OrderStatus)row.GetInt32(7),
        };
        // Empty values are left out of ExtraInfo, so a missing key means that the order was
        // prepared with an empty one.
        if (row.GetString(8).Length > 0)
        {
            order.ExtraInfo["currency"] = row.GetString(8);
        }

        if (row.GetString(9).Length > 0)
        {
            order.ExtraInfo["local_price"] = row.GetString(9);
        }

        return order;
    }
}
