/*
 * Shows a modal payment prompt and reports exactly one outcome to whoever opened it.
 * StoreSdk.Purchase calls Show with a callback, which builds the canvas in code and publishes the
 * sheet as Current. The two buttons, the Escape key and Press all end in Answer, which takes the
 * sheet down and then runs the callback synchronously. Through that callback StoreSdk records the
 * payment, so the outcome chosen here decides whether a transaction is created.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using Tarn.Content.Kit;

namespace Tarn.Platform;

/// <summary>
/// The store's own payment sheet, drawn in the platform's light style (not the game's): it rises from the
/// bottom over a dimmed screen with the product, its price and the account, and a "Buy" and a "Cancel" button.
/// Escape or Cancel cancels. It lives across scene loads until answered.
/// </summary>
public sealed class PurchaseSheet : Component
{
    public const string BuyLabel = "Buy";
    public const string CancelLabel = "Cancel";

    static readonly Color SheetColour = new(0.96f, 0.96f, 0.97f);
    static readonly Color Ink = new(0.1f, 0.1f, 0.12f);
    static readonly Color Grey = new(0.45f, 0.46f, 0.5f);
    static readonly Color Blue = new(0.0f, 0.48f, 1f);

    /// <summary>The sheet on screen, if any (tests and tools answer it).</summary>
    public static PurchaseSheet? Current { get; private set; }

    static PurchaseSheet() => EngineReset.Register(() => Current = null);

    public StoreProduct Product { get; private set; } = null!;
    /// <summary>
    /// Non-null only while the sheet awaits its answer; Answer clears it, which is what makes a
    /// second answer harmless.
    /// </summary>
    Action<PurchaseOutcome>? _answer;

    internal static PurchaseSheet Show(StoreProduct product, Action<PurchaseOutcome> answer)
    {
        // Answers an earlier sheet as cancelled first, so its caller still hears an outcome and
        // Current can pass to the new one.
        Current?.Answer(PurchaseOutcome.Cancelled);
        var canvas = UiBuild.Canvas("Store Purchase Sheet", sortOrder: 950);
        canvas.Object.KeepAcrossLoads();
        var sheet = canvas.Object.AddComponent<PurchaseSheet>();
        sheet.Product = product;
        sheet._answer = answer;
        var o = canvas.Object;
        // The dimmer takes pointer hits across the full screen, so presses beside the panel do not
        // reach canvases below.
        UiBuild.FullImage(o, "Dim", new Color(0f, 0f, 0f, 0.45f)).RaycastTarget = true;

        var panel = UiBuild.Image(o, "Sheet", SheetColour, KitStyle.RoundedTexture(1100, 560, 40));
        // Anchored to the bottom edge with y growing downwards, the offset of 40 pushes the
        // panel's lower rounded corners off the screen.
        panel.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, 40), new Vector2(1100, 560), new Vector2(0.5f, 1f));
        var p = panel.Object;
        var grabber = UiBuild.Image(p, "Grabber", new Color(0.78f, 0.78f, 0.8f), KitStyle.RoundedTexture(120, 10, 5));
        grabber.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(120, 10));
        Text(p, "Header", "Tarn Store", new Vector2(0, 46), 34, Grey, true);
        Text(p, "Product", product.Title, new Vector2(0, 120), 52, Ink, true);
        Text(p, "Kind", product.Kind == StoreProductKind.NonConsumable ? "In-App Purchase · yours to keep" : "In-App Purchase", new Vector2(0, 185), 30, Grey,
            false);
        Text(p, "Price", product.PriceText, new Vector2(0, 245), 64, Ink, true);
        Text(p, "Account", "Account: player@tarn.local   ·   Sandbox", new Vector2(0, 330), 28, Grey, false);

        var buy = UiBuild.Button(p, "Sheet " + BuyLabel, BuyLabel, () => sheet.Answer(PurchaseOutcome.Success), Blue, 42);
        buy.Object.GetComponent<UiImage>()!.Texture = KitStyle.RoundedTexture(460, 100, 30);
        buy.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(250, -80), new Vector2(460, 100));
        var cancel = UiBuild.Button(p, "Sheet " + CancelLabel, CancelLabel, () => sheet.Answer(PurchaseOutcome.Cancelled), new Color(0.88f, 0.88f, 0.9f), 42);
        cancel.Object.GetComponent<UiImage>()!.Texture = KitStyle.RoundedTexture(460, 100, 30);
        cancel.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(-250, -80), new Vector2(460, 100));
        var cancelText = cancel.Object.Find("Text")?.GetComponent<UiLabel>();
        if (cancelText != null) cancelText.Color = Blue;
        Current = sheet;
        ScreenOverlays.Register(sheet, "payment sheet", OverlayKind.Prompt, () => cancel);
        return sheet;
    }

    static void Text(SceneObject parent, string name, string text, Vector2 at, float size, Color colour, bool bold)
    {
        var l = UiBuild.Label(parent, name, text, size, TextAlign.Center, colour);
        // The box height follows the font size: the 52-point product title gets 72.8 units.
        l.Rect.Place(new Vector2(0.5f, 0f), at, new Vector2(1000, size * 1.4f));
        l.Bold = bold;
        l.RaycastTarget = false;
    }

    protected override void OnFrame()
    {
        if (InputDevices.WasKeyPressed(Key.Escape)) Answer(PurchaseOutcome.Cancelled);
    }

    /// <summary>Closes the sheet with that answer (once).</summary>
    public void Answer(PurchaseOutcome outcome)
    {
        // The callback is taken and cleared, and Current released, before it is invoked: it may
        // start another purchase at once, and the Show that follows must not find this sheet still
        // waiting.
        var a = _answer;
        _answer = null;
        if (Current == this) Current = null;
        if (!Object.IsDestroyed) SceneObject.Destroy(Object);
        if (a == null) return;
        // An exception from the callback is logged here, so it does not break the button press or
        // frame that gave the answer.
        try { a(outcome); }
        catch (Exception e) { Log.Error("The purchase sheet's answer failed: " + e); }
    }

    /// <summary>Presses the sheet's button with that label; false when there is none.</summary>
    public bool Press(string label)
    {
        // Answers directly without going through the button object; the match is case-sensitive,
        // and a known label returns true even if the sheet was already answered.
        if (label == BuyLabel) Answer(PurchaseOutcome.Success);
        else if (label == CancelLabel) Answer(PurchaseOutcome.Cancelled);
        else return false;
        return true;
    }

    protected override void OnDestroyed()
    {
        // Covers destruction without an answer; the comparison keeps an old sheet from clearing a
        // newer one.
        if (Current == this) Current = null;
    }
}
