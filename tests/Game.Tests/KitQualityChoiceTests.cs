/*
 * Tests the quality row of the settings panel and how the stored choice is read. The panel is
 * built on a bare canvas and its buttons are invoked by name, while the results are read from the
 * static QualityLevels and SettingsStore. The steps of the first test build on each other: the
 * level saved in one round is the one a discard returns to in the next.
 */
using Kiln;
using Kiln.Quality;
using Kiln.UI;
using Tarn.Content.Kit;

namespace Tarn.Game.Tests;

/// <summary>The settings panel's quality row: steps the live level, keeps it on save, goes back on discard.</summary>
public class KitQualityChoiceTests
{
    /// <summary>
    /// Invokes the click event directly, so neither pointer position nor layout matters; a missing
    /// name fails on the null.
    /// </summary>
    static void Click(SceneObject panel, string name) => panel.Find(name)!.GetComponent<UiButton>()!.OnClick.Invoke();

    [Fact]
    public void Arrows_change_the_level_at_once_save_keeps_it_for_the_next_start_and_discard_goes_back()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var canvas = UiBuild.Canvas("Test Canvas").Object;
        var settings = SettingsPanel.Build(canvas);
        var panel = settings.Object.Find("Panel")!;
        QualityLevels.SetLevel("Medium");

        settings.Object.SetActive(true);
        w.Host.Step();
        var name = panel.Find("Quality Name")!.GetComponent<UiLabel>()!;
        Assert.Equal("MEDIUM", name.Text);
        Click(panel, "Quality Raise");
        Assert.Equal("High", QualityLevels.CurrentName);
        Assert.Equal("HIGH", name.Text);
        Click(panel, "Save");
        Assert.Equal("High", QualityLevels.StoredName);
        Assert.Equal("High", SettingsStore.GetString(QualityLevels.SettingKey));

        settings.Object.SetActive(true);
        w.Host.Step();
        Click(panel, "Quality Lower");
        Click(panel, "Quality Lower");
        Assert.Equal("Low", QualityLevels.CurrentName);
        // Two steps down went from High through Medium to Low; discard must return to High, the
        // level at opening, and not just one step up.
        Click(panel, "Discard");
        Assert.Equal("High", QualityLevels.CurrentName);
        Assert.Equal("High", QualityLevels.StoredName);

        // At the ends the arrows change nothing.
        settings.Object.SetActive(true);
        // Two more presses than there are levels reach the lowest from any start and still press
        // at the end.
        for (int i = 0; i < QualityLevels.Count + 2; i++) Click(panel, "Quality Lower");
        Assert.Equal(0, QualityLevels.CurrentIndex);
        Assert.Equal(QualityLevels.Presets[0].Name.ToUpperInvariant(), name.Text);
    }

    [Fact]
    public void A_stored_name_that_is_no_level_counts_as_no_choice()
    {
        using var w = new KitTestWorld(registerScenes: false);
        SettingsStore.SetString(QualityLevels.SettingKey, "Potato");
        Assert.Null(QualityLevels.StoredName);
        // Case is ignored in the lookup, and the answer is the level's own spelling, not the
        // stored text.
        SettingsStore.SetString(QualityLevels.SettingKey, "very high");
        Assert.Equal("Very High", QualityLevels.StoredName);
    }
}
