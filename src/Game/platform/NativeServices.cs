using Kiln;

namespace Tarn.Platform;

/// <summary>One button of a native dialog.</summary>
public sealed record DialogButton(string Label, Action? OnPressed, bool IsCancel = false);

/// <summary>A dialog as the platform shows it: a title, a message, the buttons, and optional extra text (a link).</summary>
public sealed record DialogRequest(string Title, string Message, IReadOnlyList<DialogButton> Buttons, string? Detail = null);

/// <summary>What a share sheet reports when it closes.</summary>
public enum ShareResult
{
    Unknown = 0,
    Shared = 1,
    Cancelled = 2,
}

/// <summary>
/// The platform services the kit calls: alert dialogs, the share sheet, the in-app review prompt, the
/// clipboard and opening addresses in the browser. The desktop build shows dialogs with the game's own
/// modal panel; headless runs record what was asked for.
/// </summary>
public static class NativeServices
{
    /// <summary>Shows a dialog; by default the game's modal panel.</summary>
    public static Action<DialogRequest> DialogPresenter { get; set; } = r => ModalPanel.Show(r);

    /// <summary>The product name the share text starts with.</summary>
    public static string ProductName { get; set; } = "Tarn Checkpoint";

    /// <summary>Everything asked of the platform in this run, newest last (tests and tools read it).</summary>
    public static readonly List<string> Record = new();

    public static string? LastClipboardText { get; private set; }

    // The presenter and the product name are the host's set-up and stay.
    static NativeServices() =>
        EngineReset.Register(() =>
        {
            Record.Clear();
            LastClipboardText = null;
        });

    /// <summary>An alert with one cancel button.</summary>
    public static void ShowAlert(string title, string message, string cancelButton, Action? onCancel)
    {
        Record.Add("alert:" + title + "|" + message);
        Present(new DialogRequest(title, message, new[] { new DialogButton(cancelButton, onCancel, IsCancel: true) }));
    }

    /// <summary>A question with a cancel button and a confirming one; <paramref name="onConfirm"/> runs only on the latter.</summary>
    public static void ShowConfirm(string title, string message, string cancelButton, string confirmButton, Action onConfirm) =>
        ShowConfirm(title, message, cancelButton, confirmButton, onConfirm, null);

    /// <summary>A question whose two answers each have their action.</summary>
    public static void ShowConfirm(string title, string message, string cancelButton, string confirmButton, Action onConfirm, Action? onCancel)
    {
        Record.Add("confirm:" + title + "|" + message);
        Present(new DialogRequest(title, message, new[] { new DialogButton(cancelButton, onCancel, IsCancel: true), new DialogButton(confirmButton, onConfirm) }));
    }

    internal static void Present(DialogRequest request)
    {
        try { DialogPresenter(request); }
        catch (Exception e) { Log.Error("Native dialog \"" + request.Title + "\" could not be shown: " + e.Message); }
    }

    /// <summary>The in-app review prompt.</summary>
    public static void RequestReview()
    {
        Record.Add("review");
        Present(new DialogRequest("Enjoying " + ProductName + "?", "Tap a star to rate it. Your rating helps us a lot!",
            new[] { new DialogButton("Not Now", null, IsCancel: true), new DialogButton("Rate 5 Stars", () => Record.Add("review:rated")) }));
    }

    /// <summary>Opens an address in the system browser; only absolute http and https addresses are opened.</summary>
    public static bool OpenURL(string? address)
    {
        Record.Add("open:" + (address ?? ""));
        return Browser.Open(address);
    }

    public static void CopyToClipboard(string text)
    {
        LastClipboardText = text;
        Record.Add("clipboard:" + text);
        // The desktop window's clipboard; headless runs only record it.
        Clipboard.Write(text);
    }
}

/// <summary>
/// The platform's share sheet: shows the text and link, and on "Copy and Share" puts them on the clipboard
/// and reports <see cref="ShareResult.Shared"/>; closing it reports <see cref="ShareResult.Cancelled"/>.
/// </summary>
public sealed class ShareSheet
{
    readonly List<string> _texts = new();
    readonly List<string> _urls = new();
    Action<ShareResult>? _completion;
    bool _reported;

    public IReadOnlyList<string> Texts => _texts;
    public IReadOnlyList<string> URLs => _urls;

    /// <summary>The sheet most recently shown (tests answer it).</summary>
    public static ShareSheet? Current { get; private set; }

    static ShareSheet() => EngineReset.Register(() => Current = null);

    public void AddText(string? text) { if (!string.IsNullOrEmpty(text)) _texts.Add(text); }

    public void AddURL(string? url) { if (!string.IsNullOrEmpty(url)) _urls.Add(url); }

    public void SetCompletionCallback(Action<ShareResult> completion) => _completion = completion;

    /// <summary>The whole shared content as it goes to the clipboard.</summary>
    public string Content => string.Join("\n", _texts.Concat(_urls));

    public void Show()
    {
        Current = this;
        NativeServices.Record.Add("share:" + Content);
        NativeServices.Present(new DialogRequest("Share", string.Join("\n", _texts),
            new[]
            {
                new DialogButton("Cancel", () => Finish(ShareResult.Cancelled), IsCancel: true),
                new DialogButton("Copy and Share", Share),
            },
            Detail: string.Join("\n", _urls)));
    }

    /// <summary>The player chose to share: the content goes to the clipboard.</summary>
    public void Share()
    {
        NativeServices.CopyToClipboard(Content);
        Finish(ShareResult.Shared);
    }

    public void Cancel() => Finish(ShareResult.Cancelled);

    void Finish(ShareResult result)
    {
        if (_reported) return;
        _reported = true;
        if (Current == this) Current = null;
        try { _completion?.Invoke(result); }
        catch (Exception e) { Log.Error("The share completion failed: " + e.Message); }
    }
}
