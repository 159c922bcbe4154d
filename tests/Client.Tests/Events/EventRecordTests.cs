/*
 * Checks event records as plain data: how the deep link record parses and stores its address, and
 * which defaults the other records start with. No event is sent.
 */
using Plinthar.Events;

namespace Client.Tests.Events;

public class EventRecordTests
{
    [Fact]
    public void A_deep_link_record_reads_its_query_and_stores_its_uri_even_unsent()
    {
        // The record's constructor writes to the preferences, so a running game has to exist
        // first.
        using var game = new HeadlessGame(withGameMain: false);
        var link = new EventOnDeeplinkActivated("app://open?route=coupon&couponId=A7");
        Assert.Equal("coupon", link.GetParam("route"));
        Assert.Equal("A7", link.GetParam("couponId"));
        Assert.Equal("", link.GetParam("CouponId"));   // names compare exactly
        Assert.Equal("app://open?route=coupon&couponId=A7", game.Runtime.Preferences.GetString(EventOnDeeplinkActivated.PayloadKey));
        // A default value runs no constructor and so has no parsed query; GetParam must still
        // answer with empty text.
        Assert.Equal("", default(EventOnDeeplinkActivated).GetParam("route"));
    }

    [Fact]
    public void Records_keep_their_documented_defaults()
    {
        Assert.Null(new EventTrack("name").LogParams);
        var data = new EventConfirmWindow.UIData();
        Assert.Equal(("", true, true, false), (data.DescString, data.HasOkButton, data.HasCloseButton, data.HasCancelButton));
        var download = new EventDownloadFile("n", "s", 42, "d");
        Assert.Equal((42, "d"), (download.bytesDownloaded, download.data));
    }
}
