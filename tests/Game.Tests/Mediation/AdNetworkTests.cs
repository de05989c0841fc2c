/*
 * Checks a simulated ad network through the events it raises, the creatives it shows and its
 * answers to keys and application pause. Apart from the banner-size theory, the tests build a
 * world around a loopback server function, install the network as the SDK's agent, attach a
 * recorder and only then call Init. Time moves when a test runs the world, so a delay is pinned by
 * running to just before it, then just past it. The agent, the fill override and the test-ads flag
 * are static state, so setup order matters. A small PNG writer at the end supplies the pictures
 * that the server hands out.
 */
using System.IO.Compression;
using System.Text;
using Kiln;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;
using Tarn.TestSupport;

namespace Tarn.Game.Tests.Mediation;

public sealed class AdNetworkTests
{
    /// <summary>
    /// The key that the test server accepts. It is also written into the served configuration, so
    /// both sides agree.
    /// </summary>
    const string Key = "hx-ship-google-01";

    /// <summary>
    /// Builds a configuration with delays of 1, 2 and 3 seconds for banner, interstitial and
    /// rewarded; the timings in the tests below rest on these numbers. It lists two banners so that
    /// a reload can be seen to move from Pine Cabins to Ferry Co. The base URL must end in a slash,
    /// because the picture paths are appended directly to it.
    /// </summary>
    internal static string ConfigJson(string fill = "fill", string baseUrl = "http://127.0.0.1:1/") =>
        "{\"appKey\":\"" + Key + "\",\"fill\":\"" + fill + "\",\"bannerDelay\":1.0,\"interstitialDelay\":2.0,\"rewardedDelay\":3.0,\"creatives\":[" +
        "{\"id\":\"b1\",\"format\":\"banner\",\"advertiser\":\"Pine Cabins\",\"headline\":\"Stay a week\",\"image\":\"" + baseUrl + "img/b1.png\",\"clickUrl\":\"https://example.com/pine\"}," +
        "{\"id\":\"b2\",\"format\":\"banner\",\"advertiser\":\"Ferry Co\",\"headline\":\"Sail tonight\",\"image\":\"" + baseUrl + "img/b2.png\",\"clickUrl\":\"https://example.com/ferry\"}," +
        "{\"id\":\"i1\",\"format\":\"interstitial\",\"advertiser\":\"Ferry Co\",\"headline\":\"Sail tonight\",\"image\":\"" + baseUrl + "img/i1.png\",\"clickUrl\":\"https://example.com/ferry\"}," +
        "{\"id\":\"r1\",\"format\":\"rewarded\",\"advertiser\":\"Lantern Pass\",\"headline\":\"Ride the ridge\",\"image\":\"" + baseUrl + "img/r1.png\",\"clickUrl\":\"https://example.com/lantern\"}]," +
        "\"houseVideo\":\"\"}";

    /// <summary>The seam's answers: the config for the shipped key, "Invalid app key" otherwise, and small PNG pictures.</summary>
    internal static Func<LoopbackRequest, LoopbackReply> Seam(string fill = "fill") => r =>
    {
        // The whole query is compared, so an extra parameter would count as a wrong key too. The
        // picture URLs are built from the request's own Host header, which makes them lead back to
        // this server on whatever port it got.
        if (r.Path == "/adnetwork/config")
            return r.Query == "appKey=" + Key ? LoopbackReply.Json(ConfigJson(fill, BaseOf(r))) : LoopbackReply.Text("Invalid app key");
        if (r.Path.StartsWith("/img/", StringComparison.Ordinal)) return LoopbackReply.Bytes(TinyPng.Make(8, 4), "image/png");
        return LoopbackReply.Text("not here", 404);
    };

    static string BaseOf(LoopbackRequest r) => "http://" + r.Headers["Host"] + "/";

    /// <summary>
    /// Subscribes the recorder before Init, so that no event raised by the start is missed. A null
    /// server stands for a network that cannot be reached. The caller owns the returned world and
    /// has to dispose it.
    /// </summary>
    static (MediationWorld World, SimulatedAdNetwork Net, AdEvents Events) Start(Func<LoopbackRequest, LoopbackReply>? server, string key = Key)
    {
        var world = new MediationWorld(server);
        var net = new SimulatedAdNetwork();
        AdNetworkSdk.Agent = net;
        var events = new AdEvents(net);
        net.Init(key);
        return (world, net, events);
    }

    [Fact]
    public void Before_start_every_load_fails_as_not_initialised_and_the_start_comes_half_a_second_after_init()
    {
        using var world = new MediationWorld(Seam());
        var net = new SimulatedAdNetwork();
        AdNetworkSdk.Agent = net;
        var events = new AdEvents(net);
        net.LoadBanner(AdBannerSize.SMART, AdBannerPosition.BOTTOM);
        net.LoadInterstitial();
        // No time has run since the two loads, so both failures must have been raised inside the
        // load calls themselves.
        Assert.Equal(new[] { "banner failed: not initialised", "interstitial failed: not initialised" }, events.Lines);

        net.Init(Key);
        // 0.4 s is short of the half second and 0.6 s is past it, which places the start between
        // the two.
        world.Run(0.4);
        Assert.DoesNotContain("started", events.Lines);
        world.Run(0.2);
        Assert.Contains("started", events.Lines);
    }

    [Fact]
    public void With_the_server_configuration_each_format_loads_after_its_delay_with_the_served_creatives()
    {
        var (world, net, events) = Start(Seam());
        // A deconstructed variable cannot be declared with using, so the world gets a second name
        // here to be disposed at the end of the test.
        using var _ = world;
        // Both conditions are needed: the configuration answer and the timed start arrive
        // independently, and the loads below rely on both.
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        Assert.Equal(AdConfigState.Served, net.ConfigState);
        double t0 = GameClock.RealTime;
        net.LoadBanner(AdBannerSize.BANNER, AdBannerPosition.TOP);
        net.LoadInterstitial();
        // The runs add up to 0.9, 1.1 and 2.1 s after the loads. The banner is due at 1.0 and the
        // interstitial at 2.0, so each check falls 0.1 s to one side of a due time.
        world.Run(0.9);
        Assert.DoesNotContain("banner loaded", events.Lines);
        world.Run(0.2);
        Assert.Contains("banner loaded", events.Lines);
        Assert.DoesNotContain("interstitial ready", events.Lines);
        world.Run(1.0);
        Assert.Contains("interstitial ready", events.Lines);
        Assert.Equal("Pine Cabins", net.Banner!.Creative!.advertiser);
        // Rewarded: available three seconds after the start.
        Assert.True(world.RunUntil(() => net.IsRewardedVideoAvailable()));
        Assert.False(net.IsBannerShown);
        // The rewarded delay of 3 s counts from the start, shortly before t0, so 3.5 s leaves some
        // slack yet would catch a delay that began at a later load.
        Assert.True(GameClock.RealTime - t0 < 3.5);
    }

    /// <summary>
    /// These delays replace the configured 2 s of the interstitial. For "nofill" the test looks at
    /// 0.9 s and finds nothing, then at 1.1 s and finds the failure; for "error" it looks at 0.4
    /// and 0.6 s.
    /// </summary>
    [Theory]
    [InlineData("nofill", 1.0, "No fill")]
    [InlineData("error", 0.5, "Network error")]
    public void Failing_fill_modes_fail_each_load_after_their_delay(string fill, double delay, string text)
    {
        var (world, net, events) = Start(Seam(fill));
        using var _ = world;
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        net.LoadInterstitial();
        world.Run(delay - 0.1);
        Assert.DoesNotContain(events.Lines, l => l.StartsWith("interstitial failed", StringComparison.Ordinal));
        world.Run(0.2);
        Assert.Contains(events.Lines, l => l.StartsWith("interstitial failed", StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));
        Assert.False(net.IsRewardedVideoAvailable());
    }

    [Fact]
    public void The_ads_option_overrides_the_served_fill_mode_and_slow_loads_take_eight_seconds()
    {
        // The server says "nofill", so an interstitial that becomes ready at all proves that the
        // override won.
        SimulatedAdNetwork.FillOverride = AdFillMode.slow;
        var (world, net, events) = Start(Seam("nofill"));
        using var _ = world;
        SimulatedAdNetwork.FillOverride = AdFillMode.slow;
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        net.LoadInterstitial();
        // 7.8 s and then 8.1 s in total lie on either side of the eight seconds.
        world.Run(7.8);
        Assert.DoesNotContain("interstitial ready", events.Lines);
        world.Run(0.3);
        Assert.Contains("interstitial ready", events.Lines);
    }

    [Fact]
    public void An_unknown_app_key_fails_every_load_with_invalid_app_key()
    {
        var (world, net, events) = Start(Seam(), key: "someone-elses-key");
        using var _ = world;
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        // A refused key has its own state, separate from the built-in fallback, so the network
        // must not fall back to its own creatives here.
        Assert.Equal(AdConfigState.InvalidKey, net.ConfigState);
        net.LoadBanner(AdBannerSize.SMART, AdBannerPosition.BOTTOM);
        world.Run(1.1);
        Assert.Contains("banner failed: Invalid app key", events.Lines);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("garbage")]
    public void Without_a_usable_configuration_the_network_serves_its_own_drawn_creatives(string how)
    {
        // "refused" runs without a server, while "garbage" gets an answer that is not JSON. Both
        // have to end in the same built-in state.
        var (world, net, events) = Start(how == "refused" ? null : _ => LoopbackReply.Text("<html>oops</html>"));
        using var _ = world;
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        Assert.Equal(AdConfigState.BuiltIn, net.ConfigState);
        net.LoadInterstitial();
        world.Run(2.1);
        Assert.Contains("interstitial ready", events.Lines);
    }

    [Fact]
    public void A_load_while_loaded_reports_ready_again_and_a_new_banner_load_replaces_a_running_one()
    {
        var (world, net, events) = Start(Seam());
        using var _ = world;
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        net.LoadInterstitial();
        world.Run(2.1);
        net.LoadInterstitial();
        // The second load is not followed by a run, so the repeated ready event has to come from
        // inside the call.
        Assert.Equal(2, events.Lines.Count(l => l == "interstitial ready"));

        net.LoadBanner(AdBannerSize.SMART, AdBannerPosition.BOTTOM);
        // At 1.2 s the first load would be past its 1 s delay, but the second is only 0.6 s old.
        // The silence there shows that the first was dropped, and the single event at 1.1 s after
        // the second shows that one load survives.
        world.Run(0.6);
        net.LoadBanner(AdBannerSize.SMART, AdBannerPosition.BOTTOM);
        world.Run(0.6);
        Assert.DoesNotContain("banner loaded", events.Lines);
        world.Run(0.5);
        Assert.Single(events.Lines, l => l == "banner loaded");
    }

    [Fact]
    public void Application_pause_holds_the_network_timers()
    {
        var (world, net, events) = Start(Seam());
        using var _ = world;
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        net.LoadInterstitial();
        // One of the two seconds is used up before the pause. The 5 s spent paused must not count,
        // and the 1.1 s after it bring the running time to 2.1 s.
        world.Run(1);
        EngineLoop.SetApplicationPaused(true);
        world.Run(5);
        Assert.DoesNotContain("interstitial ready", events.Lines);
        EngineLoop.SetApplicationPaused(false);
        world.Run(1.1);
        Assert.Contains("interstitial ready", events.Lines);
    }

    [Fact]
    public void The_banner_shows_only_when_displayed_stays_up_through_a_reload_and_takes_a_new_creative_every_30_s()
    {
        var (world, net, events) = Start(Seam());
        using var _ = world;
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        net.LoadBanner(AdBannerSize.SMART, AdBannerPosition.BOTTOM);
        world.Run(1.1);
        Assert.True(net.IsBannerLoaded);
        Assert.False(net.IsBannerShown);
        net.DisplayBanner();
        Assert.True(net.IsBannerShown);
        // A smart banner spans the full display width, and its lower edge sits on the display's
        // lower edge, compared to one decimal place.
        var rect = net.Banner!.Panel.ScreenRect;
        Assert.Equal(Display.Width, rect.Width, 1);
        Assert.Equal(Display.Height, rect.Bottom, 1);
        // Loading alone records no impression that the test would accept: after load and display
        // there is exactly one.
        Assert.Single(events.Impressions);

        // Reloads while the banner is on screen. At 0.5 s the new load is still pending and the
        // old banner must remain; at 1.1 s the second served creative has taken its place.
        net.LoadBanner(AdBannerSize.SMART, AdBannerPosition.BOTTOM);
        world.Run(0.5);
        Assert.True(net.IsBannerShown);
        world.Run(0.6);
        Assert.Equal("Ferry Co", net.Banner.Creative!.advertiser);

        // The refresh raises the loaded event again without a call from the test, so a higher
        // count after 30.2 s is the sign of it.
        int loadedBefore = events.Lines.Count(l => l == "banner loaded");
        world.Run(30.2);
        Assert.True(events.Lines.Count(l => l == "banner loaded") > loadedBefore);
        net.HideBanner();
        Assert.False(net.IsBannerShown);
    }

    [Theory]
    [InlineData(AdBannerSize.BANNER, 320, 50)]
    [InlineData(AdBannerSize.LARGE, 320, 90)]
    [InlineData(AdBannerSize.RECTANGLE, 300, 250)]
    public void Fixed_banner_sizes_keep_their_canvas_units(AdBannerSize size, float w, float h)
    {
        // The second argument is the available width. Fixed sizes ignore it, while the smart size
        // takes it whole, giving 960 by 50.
        var v = BannerAdView.SizeOf(size, 960);
        Assert.Equal(new System.Numerics.Vector2(w, h), v);
        Assert.Equal(new System.Numerics.Vector2(960, 50), BannerAdView.SizeOf(AdBannerSize.SMART, 960));
    }

    [Fact]
    public void Test_ads_say_so_and_without_consent_to_sell_they_say_not_personalised_and_carry_no_player_id()
    {
        var (world, net, events) = Start(Seam());
        using var _ = world;
        SharedUtils.TestAds = true;
        // Consent is withdrawn before the load, so the notice and the impression both come from an
        // ad made under that choice.
        net.SetMetaData("do_not_sell", "true");
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        net.LoadBanner(AdBannerSize.SMART, AdBannerPosition.BOTTOM);
        world.Run(1.1);
        net.DisplayBanner();
        var notice = net.Banner!.Panel.Object.GetComponentsInChildren<Kiln.UI.UiLabel>().Single(l => l.Object.Name == "Notice");
        Assert.Equal("TEST AD · Not personalised", notice.Text);
        var impression = Assert.Single(events.Impressions);
        Assert.Equal("", impression.PlayerId);
        Assert.Equal("banner", impression.AdUnit);
        Assert.True(impression.Revenue > 0);

        net.SetMetaData("do_not_sell", "false");
        SharedUtils.TestAds = false;
        net.LoadInterstitial();
        world.Run(2.1);
        net.ShowInterstitial();
        // The last impression belongs to the interstitial just shown, which was loaded after
        // consent returned and so carries a player id again.
        Assert.NotEqual("", events.Impressions[^1].PlayerId);
    }

    /// <summary>Enter, the gamepad's A on the focused close button, and the gamepad's B as back.</summary>
    [Theory]
    [InlineData("enter")]
    [InlineData("pad-a")]
    [InlineData("pad-b")]
    public void Keys_on_an_ad_press_its_close_button_never_the_ad(string press)
    {
        var (world, net, events) = Start(Seam());
        using var _ = world;
        Assert.True(world.RunUntil(() => net.ConfigState != AdConfigState.Pending && net.IsInitialised));
        // Banner and interstitial are up together, so a key that reached either ad instead of the
        // close button would show.
        net.LoadBanner(AdBannerSize.SMART, AdBannerPosition.BOTTOM);
        net.LoadInterstitial();
        world.Run(2.1);
        net.DisplayBanner();
        net.ShowInterstitial();
        world.Run(0.2);
        // Before the close button shows, the keys find nothing to press: not the picture, "Learn more" or the banner.
        Assert.Null(Kiln.UI.UiFocusSystem.Current.Focused);
        Press(world, press);
        Assert.DoesNotContain("interstitial clicked", events.Lines);
        Assert.NotNull(net.Interstitial);

        // Once the close delay has passed, the button takes the focus by itself, and the same
        // press that did nothing before now closes the ad.
        world.Run(InterstitialAdView.CloseDelay);
        Assert.Equal("Close", Kiln.UI.UiFocusSystem.Current.Focused?.Object.Name);
        Press(world, press);
        Assert.Contains("interstitial closed", events.Lines);
        Assert.DoesNotContain("interstitial clicked", events.Lines);
    }

    /// <summary>
    /// Holds the input down for one step and then releases it.
    /// </summary>
    static void Press(MediationWorld world, string press)
    {
        void Set(bool down)
        {
            switch (press)
            {
                case "enter": InputDevices.SetKey(Kiln.Key.Enter, down); break;
                case "pad-a": InputDevices.SetGamepad(true); InputDevices.SetGamepadButton(GamepadButton.South, down); break;
                default: InputDevices.SetGamepad(true); InputDevices.SetGamepadButton(GamepadButton.East, down); break;
            }
        }
        Set(true);
        // The step between down and up is what lets a frame see the button held; without it the
        // release would overwrite the press before any frame ran.
        world.Host.Step();
        Set(false);
        world.Run(0.1);
    }

    /// <summary>Records the network's events as short lines.</summary>
    internal sealed class AdEvents
    {
        /// <summary>
        /// Lines stay in the order the events were raised. The tests compare them as exact text, so
        /// changing a wording below breaks those checks.
        /// </summary>
        public readonly List<string> Lines = new();
        /// <summary>
        /// Kept apart from the lines so that impressions can be counted and inspected without
        /// disturbing the text checks.
        /// </summary>
        public readonly List<ImpressionData> Impressions = new();

        public AdEvents(IAdNetworkAgent a)
        {
            a.SdkInitializationCompleted += () => Lines.Add("started");
            a.BannerAdLoaded += () => Lines.Add("banner loaded");
            a.BannerAdLoadFailed += e => Lines.Add("banner failed: " + e.Description);
            a.InterstitialAdReady += () => Lines.Add("interstitial ready");
            a.InterstitialAdLoadFailed += e => Lines.Add("interstitial failed: " + e.Description);
            a.InterstitialAdClosed += () => Lines.Add("interstitial closed");
            a.InterstitialAdClicked += () => Lines.Add("interstitial clicked");
            a.RewardedVideoAvailabilityChanged += v => Lines.Add("rewarded available " + v);
            a.RewardedVideoAdRewarded += p => Lines.Add("rewarded " + p);
            a.RewardedVideoAdClosed += () => Lines.Add("rewarded closed");
            a.ImpressionDataReady += d => Impressions.Add(d);
        }
    }
}

/// <summary>A valid PNG of a plain colour, small enough for pictures in tests.</summary>
internal static class TinyPng
{
    /// <summary>
    /// Writes the signature and then the header, data and end chunks, in the order the format
    /// demands. Width and height must be positive for a valid picture.
    /// </summary>
    public static byte[] Make(int w, int h)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, w);
        WriteBE(ihdr, 4, h);
        // Eight bits per channel and colour type 6, which is RGBA. The three bytes left at zero
        // select the standard compression and filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        // Each row begins with a filter byte, left at 0 for no filter. At 8 by 4 a row takes 33
        // bytes and the picture 132.
        var raw = new byte[h * (1 + w * 4)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Skips the full rows above, the row's filter byte and the pixels to the left. For
                // x = 2, y = 1 at width 8 that is 33 + 1 + 8 = 42.
                int o = y * (1 + w * 4) + 1 + x * 4;
                raw[o] = 200; raw[o + 1] = 80; raw[o + 2] = 40; raw[o + 3] = 255;
            }
        using var z = new MemoryStream();
        // The compressor must be disposed before the buffer is read, since that writes the last
        // block and the checksum. The true argument keeps the buffer open for it.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Stores the highest byte first, as PNG requires: 8 becomes 0, 0, 0, 8.
    /// </summary>
    static void WriteBE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data. An empty
    /// chunk such as IEND therefore still has a checksum.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, data.Length);
        s.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        var crc = new byte[4];
        WriteBE(crc, 0, (int)Crc(t.Concat(data).ToArray()));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the low end, starting from all ones and
    /// inverted at the end.
    /// </summary>
    static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
