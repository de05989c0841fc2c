using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A native-style modal dialog: a title, a message, one to three buttons with callbacks and an optional cancel
/// button, over a dimmed screen that keeps the pointer from everything below. Build it, add buttons, then
/// <see cref="Show"/>. Choosing any button closes the dialog first and then calls that button's callback (so a
/// callback may open another dialog). The Escape key (the back button) chooses the cancel button when there is one.
/// Dialogs stack: the newest is on top. They survive scene loads, like the system dialogs they stand for.
/// </summary>
public sealed class ModalDialog
{
    public const int MaxButtons = 3;
    const int BaseSortOrder = 30000;

    static readonly List<ModalDialog> Open = new();

    static ModalDialog() => EngineReset.Register(Open.Clear);

    readonly List<(string Label, Action? Callback)> _buttons = new();
    (string Label, Action? Callback)? _cancel;
    SceneObject? _root;
    readonly List<UiButton> _built = new();
    UiButton? _builtCancel;

    public ModalDialog(string title, string message)
    {
        Title = title ?? "";
        Message = message ?? "";
    }

    public string Title { get; }
    public string Message { get; }

    public bool IsOpen => _root != null && !_root.IsDestroyed;

    /// <summary>Raised after the dialog closed, with the chosen button's label (null when closed from code).</summary>
    public event Action<string?>? Closed;

    /// <summary>The dialogs on screen, oldest first.</summary>
    public static IReadOnlyList<ModalDialog> OpenDialogs
    {
        get { Open.RemoveAll(d => !d.IsOpen); return Open; }
    }

    /// <summary>The buttons as built on screen (the cancel button not included), in the order they were added.</summary>
    public IReadOnlyList<UiButton> Buttons => _built;
    public UiButton? CancelButton => _builtCancel;
    public UiLabel? TitleLabel { get; private set; }
    public UiLabel? MessageLabel { get; private set; }
    public IEnumerable<string> ButtonLabels => _buttons.Select(b => b.Label);

    /// <summary>Adds a button; more than three are refused with a log line.</summary>
    public ModalDialog AddButton(string label, Action? onChosen)
    {
        if (IsOpen) { Log.Warning($"Dialog '{Title}' is already shown; button '{label}' not added."); return this; }
        if (_buttons.Count >= MaxButtons)
        {
            Log.Warning($"Dialog '{Title}' already has {MaxButtons} buttons; '{label}' not added.");
            return this;
        }
        _buttons.Add((label ?? "", onChosen));
        return this;
    }

    /// <summary>Sets the cancel button (also chosen by the Escape / back key).</summary>
    public ModalDialog AddCancelButton(string label, Action? onCancel = null)
    {
        if (IsOpen) { Log.Warning($"Dialog '{Title}' is already shown; cancel button not added."); return this; }
        _cancel = (label ?? "", onCancel);
        return this;
    }

    /// <summary>A one-button alert.</summary>
    public static ModalDialog Alert(string title, string message, string button = "Ok", Action? onClosed = null)
    {
        var d = new ModalDialog(title, message).AddCancelButton(button, onClosed);
        d.Show();
        return d;
    }

    /// <summary>Puts the dialog on screen (again, if it was closed).</summary>
    public void Show()
    {
        if (IsOpen) return;
        if (_buttons.Count == 0 && _cancel == null)
        {
            Log.Info($"Dialog '{Title}' has no buttons; an \"Ok\" button closes it.");
            _cancel = ("Ok", null);
        }
        Build();
        Open.RemoveAll(d => !d.IsOpen);
        Open.Add(this);
    }

    /// <summary>Closes the dialog without calling any callback.</summary>
    public void Close() => CloseWith(null, null);

    /// <summary>Chooses a button by label (bots and tests); false when there is none.</summary>
    public bool Choose(string label)
    {
        if (!IsOpen) return false;
        if (_cancel is { } c && c.Label == label) { CloseWith(c.Label, c.Callback); return true; }
        foreach (var b in _buttons)
            if (b.Label == label) { CloseWith(b.Label, b.Callback); return true; }
        return false;
    }

    /// <summary>Chooses the cancel button; false when the dialog has none.</summary>
    public bool Cancel()
    {
        if (!IsOpen || _cancel is not { } c) return false;
        CloseWith(c.Label, c.Callback);
        return true;
    }

    void CloseWith(string? label, Action? callback)
    {
        if (!IsOpen) return;
        SceneObject.DestroyNow(_root);
        _root = null;
        _built.Clear();
        _builtCancel = null;
        Open.Remove(this);
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { Log.Error($"The '{label}' callback of dialog '{Title}' failed: {e}"); }
        }
        try { Closed?.Invoke(label); }
        catch (Exception e) { Log.Error($"A close handler of dialog '{Title}' failed: {e}"); }
    }

    void Build()
    {
        int order = BaseSortOrder + OpenDialogs.Count;
        var canvas = UiBuild.Canvas("Dialog: " + Title, sortOrder: order);
        _root = canvas.Object;
        _root.KeepAcrossLoads();
        _root.AddComponent(new DialogKeys { Dialog = this });

        var dim = UiBuild.FullImage(_root, "Dim", new Color(0, 0, 0, 0.6f));
        dim.RaycastTarget = true;

        const float width = 1000, pad = 48, titleSize = 52, messageSize = 38, buttonH = 110, gap = 32;
        var panel = UiBuild.Image(_root, "Panel", new Color(0.96f, 0.96f, 0.97f));
        float inner = width - 2 * pad;

        TitleLabel = UiBuild.Label(panel.Object, "Title", Title, titleSize, TextAlign.Top, new Color(0.08f, 0.08f, 0.1f));
        TitleLabel.Bold = true;
        MessageLabel = UiBuild.Label(panel.Object, "Message", Message, messageSize, TextAlign.Top, new Color(0.2f, 0.2f, 0.24f));

        // Size the text boxes from the text itself so long messages make a taller panel.
        float titleH = Title.Length == 0 ? 0 : MeasureHeight(TitleLabel, inner);
        float messageH = Message.Length == 0 ? 0 : MeasureHeight(MessageLabel, inner);
        float fixedPart = pad + titleH + (titleH > 0 && messageH > 0 ? gap * 0.5f : 0) + gap + buttonH + pad;
        float room = canvas.LayoutRect.Height - 80 - fixedPart;
        if (messageH > room && room > messageSize)
        {
            // Too long for the screen: cut the message with an ellipsis.
            messageH = room;
            MessageLabel.Overflow = TextOverflow.Ellipsis;
        }
        float height = fixedPart + messageH;
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        TitleLabel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, pad), new Vector2(inner, titleH));
        MessageLabel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, pad + titleH + (titleH > 0 ? gap * 0.5f : 0)), new Vector2(inner, messageH));

        var row = UiBuild.Box(panel.Object, "Buttons");
        row.Place(new Vector2(0.5f, 1), new Vector2(0, -pad), new Vector2(inner, buttonH));
        var all = new List<(string Label, Action? Callback, bool IsCancel)>();
        if (_cancel is { } c) all.Add((c.Label, c.Callback, true));
        foreach (var b in _buttons) all.Add((b.Label, b.Callback, false));
        float bw = (inner - gap * (all.Count - 1)) / all.Count;
        for (int i = 0; i < all.Count; i++)
        {
            var (label, callback, isCancel) = all[i];
            var colour = isCancel ? new Color(0.82f, 0.83f, 0.86f) : new Color(0.2f, 0.45f, 0.9f);
            var button = UiBuild.Button(row.Object, isCancel ? "Cancel" : "Button" + i, label, null, colour, 38);
            button.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(i * (bw + gap), 0), new Vector2(bw, buttonH));
            if (isCancel) button.GetComponentInChildren<UiLabel>()!.Color = new Color(0.1f, 0.1f, 0.12f);
            string l = label;
            Action? cb = callback;
            button.OnClick.AddListener(() => CloseWith(l, cb));
            if (isCancel) { _builtCancel = button; button.Object.AddComponent<UiBackButton>(); }
            else _built.Add(button);
        }
    }

    static float MeasureHeight(UiLabel label, float width)
    {
        label.Rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(width, 10000));
        var layout = label.Layout();
        float scale = Math.Max(1e-4f, label.Rect.PixelScale.Y);
        return MathF.Ceiling(layout.Size.Y / scale);
    }

    /// <summary>Lets the Escape (back) key cancel the topmost dialog.</summary>
    sealed class DialogKeys : Component
    {
        static int _handledFrame = -1;

        static DialogKeys() => EngineReset.Register(() => _handledFrame = -1);

        public ModalDialog? Dialog;

        protected override void OnFrame()
        {
            if (Dialog == null || !InputDevices.WasKeyPressed(Key.Escape) || _handledFrame == GameClock.FrameCount) return;
            var open = OpenDialogs;
            if (open.Count == 0 || open[^1] != Dialog || !UiFocusSystem.TryClaimBack()) return;
            _handledFrame = GameClock.FrameCount; // one press closes one dialog
            Dialog.Cancel();
        }
    }
}
