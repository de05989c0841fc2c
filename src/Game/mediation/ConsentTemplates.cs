/*
 * Builds the consent dialog in code and offers it as two templates. EnsureRegistered gives
 * ResourceLibrary one factory for each orientation, under the keys that HY_PrivacyConsent defines.
 * Both factories lead to Build, whose inner function creates the canvas, attaches a
 * ConsentDialogue and wires the buttons to its methods. The orientations share the same elements
 * and differ in reference size, panel size, body font and the placing of the lower buttons.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace OxbelInteractive.Mediation;

/// <summary>
/// The two consent dialog templates, landscape (1920x1080 reference) and portrait (1080x1920): a dim backdrop
/// that takes the pointer, "Your privacy", a short text, ACCEPT, a close button, and the two links.
/// </summary>
public static class ConsentTemplates
{
    /// <summary>Above the ads (1100), the fader (1000) and dialogs (900).</summary>
    public const int SortOrder = 1200;
    public const string Title = "Your privacy";
    public const string Body =
        "We and our ad partners use information from this device, such as its advertising identifier, to show you ads that suit you " +
        "and to measure how they do. Tap ACCEPT to allow personalised ads. If you close this window you still see ads, but they are " +
        "not personalised. You can change your choice at any time from the Privacy button of the main menu.";

    /// <summary>
    /// Makes EnsureRegistered cheap to call repeatedly. The engine reset clears it, so the next
    /// call registers the templates again.
    /// </summary>
    static bool _registered;

    static ConsentTemplates()
    {
        EngineReset.Register(() => _registered = false);
    }

    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        ResourceLibrary.Register(HY_PrivacyConsent.LandscapeTemplate, () => Build("Consent-Dialogue (Landscape)", portrait: false));
        ResourceLibrary.Register(HY_PrivacyConsent.PortraitTemplate, () => Build("Consent-Dialogue (Portrait)", portrait: true));
    }

    /// <summary>Registers both templates again (after a test took one away).</summary>
    internal static void Reregister()
    {
        _registered = false;
        EnsureRegistered();
    }

    static readonly Color Ink = new(0.09f, 0.1f, 0.13f);
    static readonly Color Muted = new(0.32f, 0.34f, 0.4f);
    static readonly Color Accent = new(0.13f, 0.47f, 0.95f);

    /// <summary>
    /// The layout code sits in a lambda handed to the Template, so calling Build creates no objects
    /// yet; they come into being when the template runs it.
    /// </summary>
    static Template Build(string name, bool portrait) => new(name, () =>
    {
        var canvas = UiBuild.Canvas(name, SortOrder, portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080));
        var root = canvas.Object;
        // Added before the buttons because their click handlers are methods of this component.
        var view = root.AddComponent<ConsentDialogue>();
        var dim = UiBuild.FullImage(root, "Backdrop", new Color(0f, 0f, 0f, 0.7f));
        dim.RaycastTarget = true;

        var size = portrait ? new Vector2(960, 1240) : new Vector2(1240, 760);
        var panel = UiBuild.Image(root, "Panel", new Color(0.98f, 0.98f, 0.99f));
        panel.RaycastTarget = true;
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        float pad = 64;

        var shield = UiBuild.Image(panel.Object, "Shield", Accent);
        shield.RaycastTarget = false;
        shield.Rect.Place(new Vector2(0, 0), new Vector2(pad, pad), new Vector2(72, 72), new Vector2(0, 0));
        var tick = UiBuild.Label(shield.Object, "Mark", "✓", 54, TextAlign.Center, Color.White);
        tick.Rect.Stretch();
        var title = UiBuild.Label(panel.Object, "Title", Title, 64, TextAlign.Left, Ink);
        title.Bold = true;
        title.Wrap = false;
        // Starts right of the shield and ends before the close button. In portrait it runs from
        // 164 to 164 + 632 = 796, and the button begins at 960 - 36 - 84 = 840.
        title.Rect.Place(new Vector2(0, 0), new Vector2(pad + 100, pad), new Vector2(size.X - pad * 2 - 200, 72), new Vector2(0, 0));

        var text = UiBuild.Label(panel.Object, "Text", Body, portrait ? 40 : 36, TextAlign.TopLeft, Muted);
        text.LineSpacing = 1.15f;
        float textTop = pad + 120;
        // Height kept free below the text. Portrait stacks ACCEPT above the links and needs more;
        // landscape has them in one row. The text is then 1240 - 184 - 380 - 64 - 40 = 572 high in
        // portrait and 342 in landscape.
        float buttonsH = portrait ? 380 : 130;
        text.Rect.Place(new Vector2(0, 0), new Vector2(pad, textTop), new Vector2(size.X - pad * 2, size.Y - textTop - buttonsH - pad - 40), new Vector2(0, 0));

        var close = UiBuild.Button(panel.Object, "Close", "×", view.CloseConsentDialogue, new Color(0.9f, 0.91f, 0.93f), 56);
        close.GetComponentInChildren<UiLabel>(true)!.Color = Ink;
        close.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(-36, 36), new Vector2(84, 84), new Vector2(1, 0));
        // Keyboard and gamepad start on the close button, so a stray Enter never accepts.
        close.Object.AddComponent<UiFocusStart>();

        var accept = UiBuild.Button(panel.Object, "Accept", "ACCEPT", view.AcceptConsentStatus, Accent, 44);
        ScreenOverlays.Register(view, "consent dialog", OverlayKind.Prompt, () => accept);
        accept.GetComponentInChildren<UiLabel>(true)!.Bold = true;
        var privacy = UiBuild.Button(panel.Object, "PrivacyPolicy", "Privacy Policy", view.OpenPrivacyURL, new Color(0, 0, 0, 0), 34);
        var terms = UiBuild.Button(panel.Object, "TermsOfService", "Terms of Service", view.OpenTermsofServiceURL, new Color(0, 0, 0, 0), 34);
        foreach (var link in new[] { privacy, terms })
        {
            var label = link.GetComponentInChildren<UiLabel>(true)!;
            label.Color = Accent;
            // The link's own background is fully transparent, so the button's state colours are
            // directed at the label, where they can be seen. DisabledColor then greys the text.
            link.TargetGraphic = label;
            link.DisabledColor = new Color(0.55f, 0.57f, 0.62f, 0.6f);
        }
        if (portrait)
        {
            // Offsets count up from the panel's bottom edge. ACCEPT covers 846 to 976 of the 1240
            // height and the links 1046 to 1136, so the text, which ends at 756, stays clear of
            // both.
            accept.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -pad - 200), new Vector2(size.X - pad * 2, 130), new Vector2(0.5f, 1));
            privacy.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(pad, -pad - 40), new Vector2(380, 90), new Vector2(0, 1));
            terms.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(-pad, -pad - 40), new Vector2(380, 90), new Vector2(1, 1));
        }
        else
        {
            accept.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(-pad, -pad), new Vector2(380, 120), new Vector2(1, 1));
            // The extra 15 centres the 90-high links on the 120-high ACCEPT button: both have
            // their middle at 636 of the 760 height.
            privacy.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(pad, -pad - 15), new Vector2(300, 90), new Vector2(0, 1));
            terms.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(pad + 330, -pad - 15), new Vector2(340, 90), new Vector2(0, 1));
        }
        // The component gets its buttons before the root is returned, so whoever receives the
        // dialog finds these references set.
        view.PrivacyButton = privacy;
        view.TermsButton = terms;
        view.AcceptButton = accept;
        view.CloseButton = close;
        return root;
    });
}
