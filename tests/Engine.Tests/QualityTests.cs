/*
 * Checks moving between quality presets, which are held in static state on QualityLevels and
 * ordered from cheapest at index 0 to dearest at the end. Constructing a HeadlessHost restores the
 * six standard presets with High selected, so each test does that first even though it discards
 * the instance. Without it, a level or preset list left by an earlier test would carry over.
 */
using Kiln.Quality;

namespace Kiln.Tests;

public class QualityTests
{
    [Fact]
    public void Lower_and_raise_stop_at_the_ends_without_raising_the_change_event()
    {
        new HeadlessHost();
        var seen = new List<string>();
        QualityLevels.Changed += p => seen.Add(p.Name);
        Assert.Equal("High", QualityLevels.CurrentName);
        // Lower returns true only when the level changed, so the empty loop ends at index 0. The
        // Raise loop below works the same way.
        while (QualityLevels.Lower()) { }
        Assert.Equal(0, QualityLevels.CurrentIndex);
        Assert.False(QualityLevels.Lower());
        Assert.Equal("Very Low", QualityLevels.CurrentName);
        while (QualityLevels.Raise()) { }
        Assert.False(QualityLevels.Raise());
        Assert.Equal("Ultra", QualityLevels.CurrentName);
        // Three steps down from High and five up from Very Low make eight events; the refused
        // calls at either end add none.
        Assert.Equal(new[] { "Medium", "Low", "Very Low", "Low", "Medium", "High", "Very High", "Ultra" }, seen);
    }

    /// <summary>
    /// Names match regardless of case. The result tells whether the level changed, so a valid name
    /// that is already current also gives false.
    /// </summary>
    [Theory]
    [InlineData("very high", true, "Very High")]
    [InlineData("ULTRA", true, "Ultra")]
    [InlineData("High", false, "High")]      // already there: no change
    [InlineData("Extreme", false, "High")]   // unknown: logged, unchanged
    [InlineData("", false, "High")]
    public void Set_by_name(string name, bool changed, string expected)
    {
        new HeadlessHost();
        Assert.Equal(changed, QualityLevels.SetLevel(name));
        Assert.Equal(expected, QualityLevels.CurrentName);
    }

    [Theory]
    [InlineData(0, "Very Low")]
    [InlineData(-4, "Very Low")]
    [InlineData(99, "Ultra")]
    public void Set_by_index_clamps(int index, string expected)
    {
        new HeadlessHost();
        QualityLevels.SetLevel(index);
        Assert.Equal(expected, QualityLevels.CurrentName);
    }

    [Fact]
    public void Levels_get_cheaper_going_down_and_a_reset_restores_the_standard_set()
    {
        new HeadlessHost();
        var p = QualityLevels.Presets;
        // Each preset is compared with the one below it. Draw distance must strictly grow, while
        // the other settings may stay equal between neighbours.
        for (int i = 1; i < p.Count; i++)
        {
            Assert.True(p[i].MsaaSamples >= p[i - 1].MsaaSamples);
            Assert.True(p[i].RenderScale >= p[i - 1].RenderScale);
            Assert.True(p[i].MaxPointLights >= p[i - 1].MaxPointLights);
            Assert.True(p[i].DrawDistance > p[i - 1].DrawDistance);
        }
        // Start index 5 is beyond a list of one, yet the only preset is selected. The empty list
        // passed later is ignored and leaves that preset in place.
        QualityLevels.Configure(new[] { new QualityPreset("Only", 0, false, 256, 1, 1, 10, true) }, 5);
        Assert.Equal("Only", QualityLevels.CurrentName);
        Assert.False(QualityLevels.Raise());
        QualityLevels.Configure(Array.Empty<QualityPreset>(), 0);
        Assert.Equal("Only", QualityLevels.CurrentName);
        new HeadlessHost();
        Assert.Equal(6, QualityLevels.Count);
        Assert.Equal("High", QualityLevels.CurrentName);
    }
}
