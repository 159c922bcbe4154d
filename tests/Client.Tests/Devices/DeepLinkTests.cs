/*
 * Follows deep links along two routes to the same event, EventOnDeeplinkActivated, whose addresses
 * a listener gathers in _sent. One route is the ServiceDeepLink adapter, fed by DeepLinkPlugin;
 * the other is the ProcessDeepLinkMngr scene component, fed by the runtime's App. The tests cover
 * which links pass, when a launch link is delivered, and what happens when both routes are active.
 */
using Client.Tests.Service;
using Engine.Scene;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Service.Services.DeepLink;
using Sdk.DeepLink;

namespace Client.Tests.Devices;

public sealed class DeepLinkTests : IDisposable
{
    private readonly ServiceWorld _world = new(config: null);
    private readonly List<string> _sent = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the very delegate that was subscribed.
    /// </summary>
    private readonly Action<EventOnDeeplinkActivated> _listener;

    public DeepLinkTests()
    {
        _listener = e => _sent.Add(e.Uri);
        UtilsEvent.Subscribe(_listener);
    }

    public void Dispose()
    {
        UtilsEvent.Unsubscribe(_listener);
        // The instance is static and outlives a test. It is destroyed at once, while the world
        // still exists, as a component left alive would make the next test's component remove
        // itself.
        if (Component.IsLive(ProcessDeepLinkMngr.Instance))
        {
            SceneObject.DestroyImmediate(ProcessDeepLinkMngr.Instance!.SceneObject);
        }
        _world.Dispose();
    }

    private void Frame() => _world.Runtime.Step(1f / 60f);

    public static TheoryData<string, bool> Links => new()
    {
        { "plinthar://open?route=coupon&couponId=SPRING", true },   // an ordinary link
        { "", false },                                              // nothing to send
        { "plinthar://x?pad=" + new string('a', 2100), false },     // over the 2 KB cap: dropped
    };

    [Theory, MemberData(nameof(Links))]
    public void The_adapter_sends_each_reported_link_that_is_not_empty_or_over_long(string link, bool sent)
    {
        new ServiceDeepLink().Init();

        DeepLinkPlugin.Instance.Activate(link);
        Frame();

        Assert.Equal(sent ? new[] { link } : Array.Empty<string>(), _sent);
        // An accepted link is also stored in the preferences under the payload key; for a dropped
        // one the read falls back to the empty text.
        Assert.Equal(sent ? link : "", _world.Runtime.Preferences.GetString(EventOnDeeplinkActivated.PayloadKey, ""));
    }

    [Fact]
    public void The_launch_link_reaches_the_adapter_once_it_listens_and_the_coupon_parameter_is_readable()
    {
        DeepLinkPlugin.Instance.SetLaunchLink("plinthar://open?route=coupon&couponId=C42");
        // This frame passes with no adapter listening. The link must neither be sent nor be lost,
        // as it is expected after Init.
        Frame();
        Assert.Empty(_sent);

        new ServiceDeepLink().Init();
        Frame();
        Frame();

        Assert.Equal(new[] { "plinthar://open?route=coupon&couponId=C42" }, _sent);
        Assert.Equal("C42", new EventOnDeeplinkActivated(_sent[0]).GetParam("couponId"));
    }

    [Fact]
    public void A_scene_component_sends_the_launch_link_when_it_wakes_and_a_second_one_removes_itself()
    {
        _world.Runtime.App.AbsoluteUrl = "plinthar://launch";
        // The address has to be set before this line, because the component reads it on waking and
        // sends it without waiting for a frame.
        var first = new SceneObject("links").AddComponent<ProcessDeepLinkMngr>();
        Assert.Equal(new[] { "plinthar://launch" }, _sent);
        Assert.Equal("plinthar://launch", first.deeplinkURL);

        var second = new SceneObject("links again").AddComponent<ProcessDeepLinkMngr>();
        Frame();
        // If the second component were still listening, this link would appear twice in the list.
        _world.Runtime.App.ActivateDeepLink("plinthar://later");

        Assert.False(SceneObject.IsLive(second.SceneObject));
        Assert.Same(first, ProcessDeepLinkMngr.Instance);
        Assert.Equal(new[] { "plinthar://launch", "plinthar://later" }, _sent);
    }

    [Fact]
    public void Without_a_launch_link_the_component_holds_the_empty_text()
    {
        var manager = new SceneObject("links").AddComponent<ProcessDeepLinkMngr>();

        Assert.Equal("", manager.deeplinkURL);
        Assert.Empty(_sent);
    }

    [Fact]
    public void A_link_reaching_both_routes_is_sent_twice()
    {
        new ServiceDeepLink().Init();
        new SceneObject("links").AddComponent<ProcessDeepLinkMngr>();

        // The routes do not compare notes, so listeners must cope with the same link arriving
        // twice.
        DeepLinkPlugin.Instance.Activate("plinthar://both");
        _world.Runtime.App.ActivateDeepLink("plinthar://both");
        Frame();

        Assert.Equal(new[] { "plinthar://both", "plinthar://both" }, _sent);
    }
}
