/*
 * Checks how AppsFlyer's conversion data gets into the service adapter's _conversionData. One test
 * calls the receiver's callbacks by hand; the other scripts the SDK's data, starts the service
 * world and lets the adapter create the receiver itself.
 */
using Client.Tests.Service;
using Plinthar.Service.Services.AppsFlyer;
using Sdk.AppsFlyer;

namespace Client.Tests.Startup;

public class AppsFlyerReceiverTests
{
    /// <summary>
    /// Each row lists the results in order of arrival and the text that has to remain: the last one
    /// that is not empty.
    /// </summary>
    public static TheoryData<string[], string> Results => new()
    {
        { ["{\"af_status\":\"Organic\"}"], "{\"af_status\":\"Organic\"}" },
        { ["{\"af_status\":\"Organic\"}", ""], "{\"af_status\":\"Organic\"}" },                 // an empty result keeps the data
        { ["{\"af_status\":\"Organic\"}", "{\"af_status\":\"Non-organic\"}"], "{\"af_status\":\"Non-organic\"}" }, // a later one replaces it
    };

    [Theory, MemberData(nameof(Results))]
    public void The_conversion_data_is_kept_in_the_adapter(string[] results, string kept)
    {
        using var world = new ServiceWorld();
        world.Start();
        var receiver = AppsFlyerReceiver.Create();

        foreach (string result in results)
        {
            receiver.onConversionDataSuccess(result);
        }
        // A failure after the successes must leave the kept data alone.
        receiver.onConversionDataFail("timeout");

        Assert.Equal(kept, world.Hub.ServiceAppsFlyer!._conversionData);
    }

    [Fact]
    public void The_adapter_makes_the_receiver_that_the_sdk_reports_to_once_consent_is_settled()
    {
        using var world = new ServiceWorld();
        // Set before Start, so the data is in place whenever the SDK makes its report; Settle then
        // lets the consent step and the report run through.
        AppsFlyerSdk.Instance.ScriptedConversionData = "{\"af_status\":\"Non-organic\",\"media_source\":\"test\"}";

        world.Start();
        world.Settle();

        Assert.Equal("{\"af_status\":\"Non-organic\",\"media_source\":\"test\"}", world.Hub.ServiceAppsFlyer!._conversionData);
        Assert.NotNull(world.Runtime.Scene.FindComponent<AppsFlyerReceiver>());
    }
}
