/*
 * Runs the real game in a process of its own for each picture, has it preview one kind of ad or
 * the consent dialog, and checks the look from a screenshot. Every test goes through Shoot, which
 * returns the picture once the run has proved that the preview came up. The tests then measure
 * regions given as fractions of the picture (x, y, width, height), so the checks are about
 * brightness, colour count and spread, not exact pixels. Without a display the tests are skipped.
 */
using System.Globalization;

namespace Desktop.Tests;

/// <summary>The network's ads and the consent dialog in the real window, through the maker's preview.</summary>
public sealed class AdWindowTests
{
    static Picture Shoot(string name, string kind, double after, string size = "1280x720")
    {
        var dir = HostProcess.TempFolder("ads-" + name);
        var shot = Path.Combine(HostProcess.TempFolder("ads-shots"), name + ".png");
        // The game quits one second after the shot, and the limit of 60 seconds beyond that only
        // catches a hang. Invariant formatting keeps a fraction such as 9.5 from becoming "9,5"
        // under another locale.
        var r = HostProcess.Run(TimeSpan.FromSeconds(after + 60), "--size", size, "--data-dir", dir, "--ads", "fill", "--ad-preview", kind,
            "--screenshot", shot, "--screenshot-after", after.ToString(CultureInfo.InvariantCulture),
            "--quit-after", (after + 1).ToString(CultureInfo.InvariantCulture));
        Assert.False(r.TimedOut, "the game did not quit\n" + r.Output);
        Assert.True(File.Exists(shot), "no screenshot\n" + r.Output + r.Errors);
        var log = File.ReadAllText(Path.Combine(dir, "TarnCheckpoint.log"));
        // Without this check the pixel tests could measure a screen on which the ad never
        // appeared.
        Assert.Contains("Ad preview: " + kind + " shown.", r.Output + log);
        return Picture.Load(shot);
    }

    /// <summary>
    /// Low blue rules out white and grey, and the green range rules out pure yellow (255, 255, 0)
    /// as well as red.
    /// </summary>
    static bool IsBadgeYellow((byte R, byte G, byte B) p) => p.R > 220 && p.G > 170 && p.G < 225 && p.B < 90;

    /// <summary>
    /// Fractions are cut to whole pixels and the end is exclusive: 0.15 by 0.15 from the top left
    /// of 1280x720 scans columns 0 to 191 and rows 0 to 107.
    /// </summary>
    static int BadgePixels(Picture p, (float X, float Y, float W, float H) r)
    {
        int n = 0;
        for (int y = (int)(r.Y * p.Height); y < (int)((r.Y + r.H) * p.Height); y++)
            for (int x = (int)(r.X * p.Width); x < (int)((r.X + r.W) * p.Width); x++)
                if (IsBadgeYellow(p.Pixel(x, y))) n++;
        return n;
    }

    [NeedsDisplayFact]
    public void The_banner_spans_the_bottom_with_its_ad_badge()
    {
        var shot = Shoot("banner", "banner", 9);
        // SMART: 50 of 540 canvas units high, the full width, at the bottom edge.
        var strip = shot.Region((0f, 0.925f, 1f, 0.07f));
        Assert.True(strip.Colours > 20, "the bottom strip is plain: no banner");
        Assert.True(BadgePixels(shot, (0f, 0.9f, 0.1f, 0.1f)) > 20, "no \"Ad\" badge at the banner's corner");
    }

    [NeedsDisplayFact]
    public void The_interstitial_covers_the_screen_and_shows_its_close_button_after_two_seconds()
    {
        var shot = Shoot("interstitial", "interstitial", 11);
        Assert.True(BadgePixels(shot, (0f, 0f, 0.15f, 0.15f)) > 40, "no \"Ad\" badge at the top left");
        // The card is light, the margins are the dark backdrop, and the close button sits in the top right.
        Assert.True(shot.Region((0.3f, 0.75f, 0.3f, 0.1f)).Mean > 150, "no light card under the picture");
        Assert.True(shot.Region((0f, 0f, 0.02f, 1f)).Mean < 40, "the edges are not the backdrop");
        var close = shot.Region((0.93f, 0.08f, 0.04f, 0.07f));
        Assert.True(close.StdDev > 25, "no close button in the top right");
    }

    [NeedsDisplayFact]
    public void The_rewarded_video_plays_its_moving_card_with_the_reward_countdown()
    {
        var first = Shoot("rewarded-1", "rewarded", 11);
        var second = Shoot("rewarded-2", "rewarded", 12);
        var card = (0.1f, 0.15f, 0.8f, 0.6f);
        Assert.True(first.Region(card).Colours > 40, "no picture in play");
        // Averages the brightness change over the card area, taking every fourth pixel each way,
        // about 27,600 samples at 1280x720. The two shots come from separate runs, so their times
        // count from each run's own start.
        double diff = 0;
        int n = 0;
        for (int y = (int)(0.15f * first.Height); y < (int)(0.75f * first.Height); y += 4)
            for (int x = (int)(0.1f * first.Width); x < (int)(0.9f * first.Width); x += 4)
            {
                diff += Math.Abs(first.Luma(x, y) - second.Luma(x, y));
                n++;
            }
        Assert.True(diff / n > 1.0, "two shots a second apart show the same picture");
        // A strip of one flat colour fails; a partly filled bar gives at least two.
        Assert.True(first.Region((0.03f, 0.9f, 0.94f, 0.03f)).Colours > 1, "no progress bar");
    }

    [NeedsDisplayFact]
    public void The_consent_dialog_dims_the_screen_in_landscape()
    {
        var shot = Shoot("consent-landscape", "consent-landscape", 8);
        Assert.True(shot.Region((0.35f, 0.35f, 0.3f, 0.3f)).Mean > 170, "no light panel in the middle");
        Assert.True(shot.Region((0f, 0f, 0.1f, 1f)).Mean < 60, "the sides are not dimmed");
    }

    [NeedsDisplayFact]
    public void The_consent_dialog_dims_the_screen_in_portrait()
    {
        var shot = Shoot("consent-portrait", "consent-portrait", 8, "720x1280");
        Assert.True(shot.Region((0.2f, 0.4f, 0.6f, 0.2f)).Mean > 170, "no light panel in the middle");
        Assert.True(shot.Region((0f, 0f, 1f, 0.06f)).Mean < 60, "the top is not dimmed");
    }
}
