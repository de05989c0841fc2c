using System.Numerics;
using Kiln;
using Kiln.UI;
using Tarn.Content.Kit;

namespace Tarn.Platform;

/// <summary>
/// The game's native-style dialog: a dimmed screen with a rounded panel holding the title, the message, an
/// optional detail line and up to three buttons. Any button closes it before its action runs.
/// </summary>
public sealed class ModalPanel : Component
{
    public DialogRequest? Request { get; private set; }

    /// <summary>Dialogs open right now, oldest first.</summary>
    public static readonly List<ModalPanel> Open = new();

    static ModalPanel() => EngineReset.Register(Open.Clear);

    public static ModalPanel Show(DialogRequest request)
    {
        var canvas = UiBuild.Canvas("Dialog: " + request.Title, sortOrder: 900);
        var o = canvas.Object;
        // Like the platform's own dialogs it stays until answered, whatever scene comes meanwhile: the first start's
        // question over the splash, which hands over after a few seconds, is still there in the main menu.
        o.KeepAcrossLoads();
        var panel = o.AddComponent<ModalPanel>();
        panel.Request = request;
        var dim = UiBuild.FullImage(o, "Dim", KitStyle.Dim);
        dim.RaycastTarget = true;

        bool hasDetail = !string.IsNullOrEmpty(request.Detail);
        var size = new Vector2(900, hasDetail ? 470 : 400);
        var box = KitStyle.RoundedPanel(o, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size, KitStyle.Panel, 34);
        var accent = KitStyle.RoundedPanel(box.Object, "Accent", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(120, 8), KitStyle.Amber, 4);
        accent.RaycastTarget = false;
        KitStyle.Label(box.Object, "Title", request.Title, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(820, 70), 50, KitStyle.Text, TextAlign.Center,
            bold: true);
        var msg = KitStyle.Label(box.Object, "Message", request.Message, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(820, 130), 34,
            KitStyle.SoftText);
        msg.Wrap = true;
        if (hasDetail)
            KitStyle.Label(box.Object, "Detail", request.Detail!, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(820, 50), 30, KitStyle.Sky);

        int n = Math.Clamp(request.Buttons.Count, 1, 3);
        float w = n == 1 ? 340 : n == 2 ? 340 : 250, gap = 30;
        float total = n * w + (n - 1) * gap;
        // A player who just wants to carry on takes the dialog's confirming answer (the last that is not the cancel).
        UiButton? carryOn = null;
        bool carryOnConfirms = false;
        for (int i = 0; i < n; i++)
        {
            var b = i < request.Buttons.Count ? request.Buttons[i] : new DialogButton("Ok", null, true);
            float x = -total / 2 + w / 2 + i * (w + gap);
            var colour = b.IsCancel && n > 1 ? KitStyle.Muted : KitStyle.Teal;
            var button = KitStyle.Button(box.Object, "Button " + b.Label, b.Label, new Vector2(0.5f, 1f), new Vector2(x, -40), new Vector2(w, 96), colour, null,
                38);
            var captured = b;
            button.OnClick.AddListener(() => panel.Choose(captured));
            // Escape and the gamepad's B answer with the cancel button.
            if (b.IsCancel) button.Object.AddComponent<UiBackButton>();
            if (!b.IsCancel || !carryOnConfirms)
            {
                carryOn = button;
                carryOnConfirms = !b.IsCancel;
            }
        }
        Open.Add(panel);
        ScreenOverlays.Register(panel, "dialog \"" + request.Title + "\"", OverlayKind.Prompt, () => carryOn);
        return panel;
    }

    /// <summary>Closes the dialog and runs the button's action.</summary>
    public void Choose(DialogButton button)
    {
        Close();
        try { button.OnPressed?.Invoke(); }
        catch (Exception e) { Log.Error("Dialog button \"" + button.Label + "\" failed: " + e.Message); }
    }

    /// <summary>Presses the button with that label; false when there is none.</summary>
    public bool Press(string label)
    {
        var b = Request?.Buttons.FirstOrDefault(x => x.Label == label);
        if (b == null) return false;
        Choose(b);
        return true;
    }

    public void Close()
    {
        Open.Remove(this);
        if (!Object.IsDestroyed) SceneObject.Destroy(Object);
    }

    protected override void OnDestroyed() => Open.Remove(this);
}
