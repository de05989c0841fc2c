using Kiln;
using Kiln.UI;
using Kiln.Video;
using OxbelInteractive.Shared;
using Tarn.Platform;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// What every house-ad view shares: the app's store link and name, the star rating, the download button that
/// opens the store page and reports one click per tap, and the display report at the end of each fill.
/// </summary>
public abstract class OxbelAdView : Component
{
    public string appURL = "";
    public string appName = "";

    /// <summary>The format this view reports displays and clicks as.</summary>
    public abstract AdTypes ReportedFormat { get; }

    /// <summary>Opens the store page and reports the click.</summary>
    public void OpenURL()
    {
        if (!NativeServices.OpenURL(appURL))
            SharedUtils.ShowWarning_HY("The store page \"" + appURL + "\" of " + appName + " was not opened: only http and https addresses are.");
        OxbelMediation.ReportClicked(ReportedFormat, appName);
    }

    /// <summary>Binds a button to one action, replacing whatever an earlier fill bound.</summary>
    protected static void Bind(UiButton? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    /// <summary>Draws a new star rating into the bar and the count.</summary>
    protected static void SetAppRating(UiImage? fill, UiLabel? value)
    {
        if (fill != null) fill.FillAmount = OxbelUtils.GetAppRatingFill();
        if (value != null) value.Text = OxbelUtils.GetAppRatingValue();
    }

    protected static void SetText(UiLabel? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }

    protected static void Show(UiRawImage? image, Kiln.Rendering.Texture? texture)
    {
        if (image != null) image.Texture = texture;
    }

    protected void ReportDisplayed() => OxbelMediation.ReportDisplayed(ReportedFormat, appName);

    /// <summary>Places the view's pivot at a window pixel (origin top-left, +Y down).</summary>
    protected void PlaceAt(UiRect? rect, float x, float y)
    {
        if (rect == null) return;
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            SharedUtils.ShowWarning_HY("A house-ad position must be a finite number; the view stays where it is.");
            return;
        }
        rect.Object.LocalRotation = System.Numerics.Quaternion.Identity;
        rect.SetScreenPosition(new System.Numerics.Vector2(x, y));
    }

    /// <summary>The video player, when the view has one: stopped and its frame memory freed.</summary>
    public virtual VideoPlayback? VideoPlayer => null;

    internal void ReleaseVideo() => VideoPlayer?.ReleaseTarget();
}
