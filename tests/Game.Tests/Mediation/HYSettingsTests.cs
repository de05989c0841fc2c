/*
 * Checks how rows sent by a server turn into the values that the static getters of HYSettings
 * return. Each test but the last installs its own settings object through With, feeds rows through
 * SetMediationDataFromServer and then reads either that object or the getters, which answer from
 * the installed instance. That instance is static and shared, so a test has to install its own
 * before reading anything. The last test installs null instead, to make Instance supply the
 * shipped values.
 */
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;

namespace Tarn.Game.Tests.Mediation;

public sealed class HYSettingsTests
{
    /// <summary>
    /// Installs the object before returning it, so the static getters and the caller's variable
    /// look at the same settings.
    /// </summary>
    static HYSettings With(Platforms platform) { var s = new HYSettings { Platform = platform }; HYSettings.SetInstance(s); return s; }

    static AdIdData Id(string platform, string network, string key) => new() { Platform = platform, Network = network, AdKey = key };

    [Theory]
    // build platform, key used to start, admob id
    [InlineData(Platforms.Google, "g-key", "g-admob")]
    [InlineData(Platforms.Amazon, "g-key", "g-admob")]
    [InlineData(Platforms.UDP, "g-key", "")]
    [InlineData(Platforms.Apple, "a-key", "a-admob")]
    public void Each_platform_starts_with_its_key_and_udp_rows_feed_the_amazon_slot(Platforms platform, string key, string admob)
    {
        var s = With(platform);
        // The rows mix platforms, a padded key, an unknown network and an unknown platform; the
        // last two must not disturb the others. An Amazon build still starts with "g-key",
        // although the UDP row has put "u-key" into MEDKEY_Amazon.
        HYSettings.SetMediationDataFromServer(Array.Empty<BannerData>(), new[]
        {
            Id("Google", "ISKey", " g-key "), Id("Apple", "ISKey", "a-key"), Id("UDP", "ISKey", "u-key"),
            Id("Google", "AdmobAppId", "g-admob"), Id("Apple", "AdmobAppId", "a-admob"), Id("Google", "Unknown", "x"), Id("Mars", "ISKey", "m"),
        });
        Assert.Equal(key, HYSettings.GetMediationKey());
        Assert.Equal(admob, HYSettings.GetAdmobAppID());
        Assert.Equal("u-key", s.MEDKEY_Amazon);
        // The identifier record keeps the key as it was sent, spaces included, while the MEDKEY
        // field that starts the SDK holds the trimmed form.
        Assert.Equal(" g-key ", s.Google_IDs!.ISKey);
        Assert.Equal("g-key", s.MEDKEY_Google);
    }

    [Fact]
    public void A_banner_row_of_the_build_platform_sets_the_timer_another_only_turns_it_on_and_negative_timers_are_ignored()
    {
        var s = With(Platforms.Google);
        s.EnableTimer = false;
        // The row is for Apple and the build is Google, so 99 must not reach TimerValue, which
        // stays at 20; the row still switches EnableTimer from false to true.
        HYSettings.SetMediationDataFromServer(new[] { new BannerData { Platform = "Apple", AdTimer = 99, BannerSize = 1, BannerPosition = 1 } }, Array.Empty<AdIdData>());
        Assert.True(s.EnableTimer);
        Assert.Equal(20f, s.TimerValue);
        // No Google row arrived: size and position of a fresh row, which read as SMART and BOTTOM.
        Assert.Equal(AdBannerSize.SMART, HYSettings.GetBannerSize());
        Assert.Equal(AdBannerPosition.BOTTOM, HYSettings.GetBannerPosition());
        HYSettings.SetMediationDataFromServer(new[] { new BannerData { Platform = "Google", AdTimer = 45, BannerSize = 2, BannerPosition = 1 } }, Array.Empty<AdIdData>());
        Assert.Equal(45f, s.TimerValue);
        Assert.Equal(AdBannerSize.RECTANGLE, HYSettings.GetBannerSize());
        Assert.Equal(AdBannerPosition.TOP, HYSettings.GetBannerPosition());
        // A negative length leaves the earlier 45 in place instead of being clamped to zero.
        HYSettings.SetAdTimer(-5, Platforms.Google);
        Assert.Equal(45f, s.TimerValue);
    }

    [Fact]
    public void A_udp_build_keeps_its_banner_values_and_sizes_outside_the_four_are_smart()
    {
        var s = With(Platforms.UDP);
        s.BannerSize = BannerSizes.LARGE;
        // On a UDP build the Google row is not taken over, so the LARGE set by hand above is still
        // what the getter returns.
        HYSettings.SetMediationDataFromServer(new[] { new BannerData { Platform = "Google", BannerSize = 3, BannerPosition = 1 } }, Array.Empty<AdIdData>());
        Assert.Equal(AdBannerSize.LARGE, HYSettings.GetBannerSize());
        // The cast makes a value outside the four sizes; the getter falls back to SMART for it
        // rather than failing.
        s.BannerSize = (BannerSizes)7;
        Assert.Equal(AdBannerSize.SMART, HYSettings.GetBannerSize());
    }

    [Theory]
    [InlineData("g", "", "a", "a")]
    [InlineData("g", "z", "", "z")]
    [InlineData("", "", "", "kept")]
    public void The_social_id_is_the_last_non_empty_of_google_amazon_apple(string g, string z, string a, string expected)
    {
        var s = With(Platforms.Google);
        s.SocialSdk_AppID = "kept";
        // Empty keys are skipped, not written: "g", "", "a" ends at "a", "g", "z", "" ends at "z",
        // and three empty keys leave "kept" untouched.
        HYSettings.SetMediationDataFromServer(Array.Empty<BannerData>(), new[] { Id("Google", "FBAppId", g), Id("Amazon", "FBAppId", z), Id("Apple", "FBAppId", a) });
        Assert.Equal(expected, s.SocialSdk_AppID);
    }

    [Fact]
    public void The_shipped_asset_loads_with_a_key_per_platform_unlike_the_servers_and_the_analytics_secret_as_a_setting()
    {
        // With no instance set, the next read of Instance has to load one. The same call at the
        // end drops it again, so that a later test does not start from this object.
        HYSettings.SetInstance(null);
        var s = HYSettings.Instance;
        Assert.True(s.EnablePlugin);
        Assert.Equal("hx-ship-google-01", s.MEDKEY_Google);
        Assert.Equal("hx-ship-apple-01", s.MEDKEY_Apple);
        Assert.Equal("hx-ship-amazon-01", s.MEDKEY_Amazon);
        Assert.Equal("tarn-analytics-secret-01", s.EventAnalyticsIDs_Google!.SecretKey);
        Assert.Equal(AdBannerSize.SMART, HYSettings.GetBannerSize());
        Assert.Equal(AdBannerPosition.BOTTOM, HYSettings.GetBannerPosition());
        Assert.True(s.enableIconAd && s.enableBannerAd && s.enableInterstitialAd && s.enableIntersitialVideoAd && s.enableVideoAd && s.enableNativeAd && s.enableNativeVideoAd);
        Assert.True(s.Logs && s.Validation && s.EnableTimer);
        Assert.Equal(20f, s.TimerValue);
        HYSettings.SetInstance(null);
    }
}
