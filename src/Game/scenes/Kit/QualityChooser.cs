using System.Numerics;
using Kiln;
using Kiln.Quality;
using Kiln.UI;

namespace Tarn.Content.Kit;

/// <summary>
/// The settings panel's quality row: arrows step through the engine's quality levels, which the renderer follows at
/// once; saving keeps the level in the key-value store for the next start, discarding goes back to the level the
/// panel opened with.
/// </summary>
public sealed class QualityChooser : Component
{
    public UiLabel? NameLabel;
    int _openedWith = -1;

    protected override void OnEnabled()
    {
        _openedWith = QualityLevels.CurrentIndex;
        Show();
    }

    public void Step(int by)
    {
        QualityLevels.SetLevel(Math.Clamp(QualityLevels.CurrentIndex + by, 0, QualityLevels.Count - 1));
        Show();
    }

    public void Keep()
    {
        QualityLevels.StoreCurrent();
        _openedWith = QualityLevels.CurrentIndex;
    }

    public void Revert()
    {
        if (_openedWith >= 0 && _openedWith < QualityLevels.Count) QualityLevels.SetLevel(_openedWith);
        Show();
    }

    void Show()
    {
        if (NameLabel != null) NameLabel.Text = QualityLevels.CurrentName.ToUpperInvariant();
    }

    /// <summary>Builds the row (label, arrows and the level's name) at <paramref name="y"/> on <paramref name="panel"/>.</summary>
    public static QualityChooser Row(SceneObject panel, float y)
    {
        KitStyle.Label(panel, "QUALITY Label", "QUALITY", new Vector2(0f, 0f), new Vector2(80, y), new Vector2(260, 60), 40, KitStyle.SoftText, TextAlign.Left, bold: true);
        var chooser = panel.AddComponent<QualityChooser>();
        KitStyle.Button(panel, "Quality Lower", "<", new Vector2(0f, 0f), new Vector2(360, y), new Vector2(80, 60), KitStyle.Muted, () => chooser.Step(-1));
        chooser.NameLabel = KitStyle.Label(panel, "Quality Name", "", new Vector2(0f, 0f), new Vector2(450, y), new Vector2(380, 60), 40, KitStyle.Text, bold: true);
        KitStyle.Button(panel, "Quality Raise", ">", new Vector2(0f, 0f), new Vector2(840, y), new Vector2(80, 60), KitStyle.Muted, () => chooser.Step(1));
        return chooser;
    }
}
