/*
 * Checks how the service helper turns platform words and locale settings into the values the game
 * reads, and what it answers on a desktop. The mapping tests pass their inputs in as arguments, so
 * they do not depend on the machine; the last test calls the members directly.
 */
using System.Globalization;
using Plinthar.Service;

namespace Client.Tests.LuaHost;

public class ServiceCorvelleTests
{
    [Theory]
    [InlineData("normal", "phone")]
    [InlineData("wide", "tablet")]
    [InlineData("large", "large")]   // another word stays as the helper gave it
    public void The_device_word_maps_to_a_type(string word, string type)
    {
        Assert.Equal(type, ServiceCorvelle.MapDeviceWord(word));
    }

    /// <summary>
    /// The culture's own region wins; the variable is read only without one. From "de_AT.UTF-8" the
    /// part between the underscore and the dot is taken, from "pt_BR@euro" the part before the at
    /// sign.
    /// </summary>
    [Theory]
    [InlineData("en-GB", null, "GB")]                 // the process culture's region
    [InlineData("", "de_AT.UTF-8", "AT")]             // else the locale variable's territory
    [InlineData("", "pt_BR@euro", "BR")]
    [InlineData("", "C", "Unknown")]                  // no territory
    [InlineData("", null, "Unknown")]
    [InlineData("fr", "fr", "Unknown")]               // a neutral culture has no region
    public void The_country_comes_from_the_system_locale(string culture, string? variable, string country)
    {
        // An empty name in a row selects the invariant culture, which carries no region, so the
        // answer then depends on the variable alone.
        var info = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        Assert.Equal(country, ServiceCorvelle.CountryOf(info, variable));
    }

    [Fact]
    public void The_desktop_answers_defaults_and_the_configured_version()
    {
        Assert.False(ServiceCorvelle.HasFbInstalled());
        Assert.False(ServiceCorvelle.IsSystemNotificationOn());
        Assert.Equal(-2, ServiceCorvelle.GetATTStatusFromNative());
        Assert.Equal("", ServiceCorvelle.LoadFromKeychain("k"));
        Assert.NotEqual("", ServiceCorvelle.GetAppVersionName());
        Assert.True(ServiceCorvelle.GetAppVersionCode() > 0);
        Assert.Equal("phone", ServiceCorvelle.GetDeviceType());
        Assert.True(ServiceCorvelle.GetSystemUptimeMilliseconds() > 0);
    }
}
