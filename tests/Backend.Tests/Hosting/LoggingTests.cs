/*
 * Runs a sign-in, a rejected and an accepted purchase check and a token refresh while collecting
 * the log, then searches every line for sensitive texts.
 */
using Backend.Tests.Wire;
using Plinthar.Protocol;

namespace Backend.Tests.Hosting;

public class LoggingTests
{
    [Fact]
    public async Task Log_lines_never_carry_tokens_receipts_or_the_secret()
    {
        var logs = new LogCollector();
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { LoggerProvider = logs });
        WireClient client = await backend.SignedInAsync("device-with-a-long-id");
        PurchaseOrder order = (await client.CallAsync<PrepareOrderResponse>(new PrepareOrderRequest { ProductId = "gems_small" })).Body.Order;
        string receipt = StandIns.Receipt(backend.Host.StoreSigningKey, "GPA.LOG", "gems_small");
        // The altered receipt goes first so that the lines logged for a bad receipt are searched
        // as well as those for a good one.
        await client.CallAsync<VerifyOrderResponse>(new VerifyOrderRequest { OrderId = order.OrderId, Receipt = receipt + "x" });
        await client.CallAsync<VerifyOrderResponse>(new VerifyOrderRequest { OrderId = order.OrderId, Receipt = receipt });
        // Taken before the refresh, so the first tokens are searched for along with their
        // replacements. The receipt is traced by the order text put into it.
        string[] secrets = [client.AccessToken, client.RefreshToken, TestBackend.Secret, "GPA.LOG", "device-with-a-long-id"];
        Answer<SignInResponse> refreshed = await client.CallAsync<SignInResponse>(new SignInRequest { DeviceId = client.DeviceId, RefreshToken = client.RefreshToken });
        secrets = [.. secrets, refreshed.Body.AccessToken, refreshed.Body.RefreshToken];

        // With no lines at all the loop below would pass without checking anything.
        Assert.NotEmpty(logs.Lines);
        foreach (string line in logs.Lines)
        {
            foreach (string secret in secrets)
            {
                Assert.DoesNotContain(secret, line);
            }
        }
    }
}
