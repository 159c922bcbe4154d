/*
 * Checks that NotificationCenter calls the observers of a key in registration order and within the
 * Notify call itself.
 */
using Framework.Utilities;

namespace Client.Tests.Core;

public class NotificationCenterTests
{
    [Fact]
    public void Observers_get_rising_ids_and_are_called_in_registration_order()
    {
        var center = new NotificationCenter();
        var calls = new List<string>();
        var a = center.Observe(1, p => calls.Add("a" + p));
        var b = center.Observe(2, p => calls.Add("b" + p));
        var c = center.Observe(1, p => calls.Add("c" + p));
        var d = center.Observe(1, p => calls.Add("d" + p));
        // The ids are compared relative to the first one, so no start value is assumed, and they
        // rise across keys 1 and 2 alike.
        Assert.Equal(new[] { a.UniqueId + 1, a.UniqueId + 2, a.UniqueId + 3 }, new[] { b.UniqueId, c.UniqueId, d.UniqueId });

        Assert.True(center.RemoveObserver(c));
        // Removing the same observer twice is harmless and reports false.
        Assert.False(center.RemoveObserver(c));
        center.Notify(1, "!");
        center.Notify(3, "never observed");
        Assert.Equal(new[] { "a!", "d!" }, calls);
    }

    [Fact]
    public void A_failing_observer_ends_the_notification()
    {
        var center = new NotificationCenter();
        int later = 0;
        center.Observe(5, _ => throw new InvalidOperationException("observer broke"));
        center.Observe(5, _ => later++);
        Assert.Throws<InvalidOperationException>(() => center.Notify(5, null));
        // The exception leaves Notify at the first observer, so the second is not reached.
        Assert.Equal(0, later);
    }
}
