using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Kiln.Video;
using OxbelInteractive.Shared;

namespace Tarn.Platform.AdNetwork;

/// <summary>Canvases and common parts of the network's ads. Ads draw above the fader (1000) and dialogs (900).</summary>
internal static class AdViewKit
{
    public const int BannerSortOrder = 1100;
    public const int FullScreenSortOrder = 1110;

    public static readonly Color Badge = new(0.98f, 0.78f, 0.18f);
    public static readonly Color Ink = new(0.08f, 0.09f, 0.11f);
    public static readonly Color Paper = new(0.97f, 0.97f, 0.98f);
    public static readonly Color Action = new(0.13f, 0.47f, 0.95f);

    /// <summary>A canvas kept across scene loads, scaled from a small phone-like reference so banners keep their sizes.</summary>
    public static ScreenCanvas Canvas(string name, int order)
    {
        var portrait = SharedUtils.GameOrientation == Orientation.Portrait;
        var canvas = UiBuild.Canvas(name, order, portrait ? new Vector2(540, 960) : new Vector2(960, 540));
        canvas.Object.KeepAcrossLoads();
        return canvas;
    }

    /// <summary>The small yellow "Ad" mark every ad carries.</summary>
    public static UiImage AdBadge(SceneObject parent, Vector2 anchor, Vector2 position, float height)
    {
        var badge = UiBuild.Image(parent, "AdBadge", Badge);
        badge.RaycastTarget = false;
        badge.Rect.Place(anchor, position, new Vector2(height * 1.5f, height), anchor);
        var label = UiBuild.Label(badge.Object, "Text", "Ad", height * 0.7f, TextAlign.Center, Ink);
        label.Bold = true;
        label.Rect.Stretch();
        return badge;
    }

    /// <summary>"TEST AD" and "Not personalised" as they apply; empty for a live, personalised ad.</summary>
    public static string NoticeText(bool personalised)
    {
        var parts = new List<string>(2);
        if (SharedUtils.TestAds) parts.Add("TEST AD");
        if (!personalised) parts.Add("Not personalised");
        return string.Join(" · ", parts);
    }

    public static UiLabel Notice(SceneObject parent, bool personalised, float size)
    {
        var label = UiBuild.Label(parent, "Notice", NoticeText(personalised), size, TextAlign.TopRight, new Color(1f, 1f, 1f, 0.92f));
        label.Bold = true;
        label.Wrap = false;
        return label;
    }

    /// <summary>Opens the creative's address (http and https only) and reports the click.</summary>
    public static void OpenClick(AdCreative creative, Action report)
    {
        report();
        if (!string.IsNullOrEmpty(creative.clickUrl)) NativeServices.OpenURL(creative.clickUrl);
    }

    public static string Seconds(int s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The banner: shown only when displayed, kept up through a reload, refreshed by the network.</summary>
internal sealed class BannerAdView
{
    readonly ScreenCanvas _canvas;
    readonly UiImage _panel, _picture, _scrim;
    readonly UiLabel _advertiser, _headline, _notice;
    AdCreative? _creative;

    public AdBannerSize Size { get; private set; }
    public AdBannerPosition Position { get; private set; }
    public bool Visible => _canvas.Object.ActiveSelf && !_canvas.Object.IsDestroyed;
    public AdCreative? Creative => _creative;
    public UiImage Panel => _panel;
    public event Action? Clicked;

    public BannerAdView()
    {
        _canvas = AdViewKit.Canvas("AdNetwork Banner", AdViewKit.BannerSortOrder);
        _panel = UiBuild.Image(_canvas.Object, "Banner", AdViewKit.Paper);
        _panel.RaycastTarget = true;
        var button = _panel.Object.AddComponent(new UiButton { TargetGraphic = _panel });
        button.OnClick.AddListener(() => { if (_creative != null) AdViewKit.OpenClick(_creative, () => Clicked?.Invoke()); });
        // A banner beside a menu never takes the focus by itself (Enter on a fresh screen must not open an ad).
        _panel.Object.AddComponent<UiFocusSkip>();
        _picture = UiBuild.Image(_panel.Object, "Picture", Color.White);
        _picture.RaycastTarget = false;
        // A dark veil under the drawn words, so they read on any part of the picture.
        _scrim = UiBuild.Image(_panel.Object, "Scrim", new Color(0.04f, 0.05f, 0.07f, 0.6f));
        _scrim.RaycastTarget = false;
        _advertiser = UiBuild.Label(_panel.Object, "Advertiser", "", 16, TextAlign.Left, Color.White);
        _advertiser.Bold = true;
        _advertiser.Wrap = false;
        _advertiser.Overflow = TextOverflow.Ellipsis;
        _headline = UiBuild.Label(_panel.Object, "Headline", "", 12, TextAlign.TopLeft, Color.White);
        _headline.Overflow = TextOverflow.Ellipsis;
        AdViewKit.AdBadge(_panel.Object, new Vector2(0, 0), new Vector2(2, 2), 12);
        _notice = AdViewKit.Notice(_panel.Object, true, 9);
        _canvas.Object.SetActive(false);
    }

    /// <summary>The banner's size in canvas units: SMART spans the width at 50 high.</summary>
    public static Vector2 SizeOf(AdBannerSize size, float canvasWidth) => size switch
    {
        AdBannerSize.LARGE => new Vector2(320, 90),
        AdBannerSize.RECTANGLE => new Vector2(300, 250),
        AdBannerSize.SMART => new Vector2(canvasWidth, 50),
        _ => new Vector2(320, 50),
    };

    public void Fill(AdCreative creative, AdBannerSize size, AdBannerPosition position, bool personalised)
    {
        _creative = creative;
        Size = size;
        Position = position;
        var dims = SizeOf(size, _canvas.LayoutRect.Width);
        bool top = position == AdBannerPosition.TOP;
        var anchor = new Vector2(0.5f, top ? 0 : 1);
        _panel.Rect.Place(anchor, Vector2.Zero, dims, anchor);
        // A served picture carries its own words and keeps its shape (centred on a wide banner); the drawn ones fill
        // the banner and get the advertiser and headline written over them.
        bool words = creative.Picture == null;
        _picture.Texture = AdCreativeArt.PictureFor(creative);
        _picture.PreserveAspect = !words;
        _picture.Rect.Stretch();
        bool tall = dims.Y >= 90;
        _advertiser.Object.SetActive(words);
        _headline.Object.SetActive(words);
        _scrim.Object.SetActive(words);
        _scrim.Rect.Stretch(0, 0, MathF.Max(0, dims.X - MathF.Min(dims.X, 560)), 0);
        _advertiser.Text = creative.advertiser;
        _advertiser.FontSize = tall ? 22 : 16;
        _advertiser.Rect.Stretch(26, tall ? 10 : 4, 90, dims.Y - (tall ? 38 : 22));
        _headline.Text = creative.headline;
        _headline.FontSize = tall ? 16 : 11;
        _headline.Rect.Stretch(26, tall ? 40 : 22, 10, 4);
        _notice.Text = AdViewKit.NoticeText(personalised);
        // On the banner's own paper beside a centred picture the notice is dark; over a picture it is light.
        var art = _picture.Texture;
        bool paperBeside = !words && art != null && art.Height > 0 && dims.Y * art.Width / art.Height < dims.X - 300;
        _notice.Color = paperBeside ? AdViewKit.Ink : new Color(1f, 1f, 1f, 0.92f);
        _notice.Rect.Stretch(dims.X - 150, 2, 4, dims.Y - 14);
    }

    public void Show() => _canvas.Object.SetActive(true);

    public void Hide() => _canvas.Object.SetActive(false);

    public void Destroy() => SceneObject.Destroy(_canvas.Object);
}

/// <summary>
/// A full-screen ad's canvas: a backdrop that takes every pointer press, the hold on the game while it is up,
/// and a clock that runs on real time and stops while the application is paused from outside.
/// </summary>
internal abstract class FullScreenAdView : Component
{
    protected readonly FullScreenAdHold Hold = new();
    protected AdCreative Creative = new();
    protected bool Personalised = true;
    protected UiImage Backdrop = null!;

    /// <summary>Real seconds the ad has been up (held while the application is paused from outside).</summary>
    public double Elapsed { get; protected set; }

    /// <summary>Raised once when the ad closes.</summary>
    public event Action? Closed;
    public event Action? Clicked;

    protected ScreenCanvas Canvas => Object.GetComponent<ScreenCanvas>()!;

    protected static T Build<T>(string name, AdCreative creative, bool personalised) where T : FullScreenAdView, new()
    {
        var canvas = AdViewKit.Canvas(name, AdViewKit.FullScreenSortOrder);
        var view = canvas.Object.AddComponent(new T());
        view.Creative = creative;
        view.Personalised = personalised;
        view.Backdrop = UiBuild.FullImage(canvas.Object, "Backdrop", new Color(0.04f, 0.05f, 0.07f, 1f));
        view.Backdrop.RaycastTarget = true;
        view.Hold.ReadKeys = view.ReadKeys;
        view.Compose();
        view.Hold.Begin();
        ScreenOverlays.Register(view, name, OverlayKind.Ad, view.CloseControl);
        return view;
    }

    protected abstract void Compose();
    protected abstract void Tick(double dt);

    /// <summary>The button a player presses to be done with the ad now; null while it cannot be closed yet.</summary>
    protected abstract UiButton? CloseControl();

    /// <summary>
    /// The ad's own keys, read before the frame's input is hidden from the game: Enter, Space or the gamepad's A
    /// press the ad's focused button (the focus starts on the close button once it shows, never on the ad itself);
    /// Escape or the gamepad's B go back.
    /// </summary>
    protected virtual void ReadKeys()
    {
        if (ActivatePressed() && UiFocusSystem.Current.Focused is UiButton focused && Holds(focused.Object)) focused.Press();
        else if (BackPressed() && UiFocusSystem.TryClaimBack()) Back();
    }

    /// <summary>What the back key does on this ad.</summary>
    protected abstract void Back();

    static bool ActivatePressed() =>
        InputDevices.WasKeyPressed(Key.Enter) || InputDevices.WasKeyPressed(Key.Space) || InputDevices.WasGamepadPressed(GamepadButton.South);

    static bool BackPressed() => InputDevices.WasKeyPressed(Key.Escape) || InputDevices.WasGamepadPressed(GamepadButton.East);

    bool Holds(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p == Object) return o.ActiveInHierarchy;
        return false;
    }

    protected override void OnFrame()
    {
        if (Hold.ExternallyPaused) { OnExternalPause(true); return; }
        OnExternalPause(false);
        double dt = GameClock.UnscaledDeltaTime;
        Elapsed += dt;
        Tick(dt);
    }

    protected virtual void OnExternalPause(bool paused) { }

    protected void ReportClick() => AdViewKit.OpenClick(Creative, () => Clicked?.Invoke());

    public void Close()
    {
        if (Object == null || Object.IsDestroyed) return;
        Hold.End();
        SceneObject.Destroy(Object);
        var closed = Closed;
        Closed = null;
        closed?.Invoke();
    }

    protected override void OnDestroyed() => Hold.End();

    protected UiButton CloseButton(string label = "×")
    {
        var b = UiBuild.Button(Object, "Close", label, Close, new Color(0f, 0f, 0f, 0.55f), 28);
        b.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(48, 48), new Vector2(1, 0));
        return b;
    }
}

/// <summary>The interstitial: the creative over the whole screen, "Ad", advertiser, "Learn more"; close after 2 s, then Escape too.</summary>
internal sealed class InterstitialAdView : FullScreenAdView
{
    public const float CloseDelay = 2f;
    UiButton _close = null!;

    public bool CloseShown => _close.Object.ActiveSelf;

    protected override UiButton? CloseControl() => CloseShown ? _close : null;

    public static InterstitialAdView Show(AdCreative creative, bool personalised) => Build<InterstitialAdView>("AdNetwork Interstitial", creative, personalised);

    protected override void Compose()
    {
        var card = UiBuild.Image(Object, "Card", AdViewKit.Paper);
        card.Rect.Stretch(40, 40, 40, 40);
        card.RaycastTarget = true;
        var picture = UiBuild.Image(card.Object, "Picture", Color.White, AdCreativeArt.PictureFor(Creative));
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        // Below the row of the badge and the notice, so neither is written over the picture.
        picture.Rect.Stretch(0, 50, 0, 130);
        var pictureButton = picture.Object.AddComponent(new UiButton { TargetGraphic = picture });
        picture.RaycastTarget = true;
        pictureButton.OnClick.AddListener(ReportClick);
        // The focus never starts on the ad's picture or "Learn more": it waits for the close button.
        pictureButton.Object.AddComponent<UiFocusSkip>();
        AdViewKit.AdBadge(card.Object, new Vector2(0, 0), new Vector2(12, 12), 24);
        var notice = AdViewKit.Notice(card.Object, Personalised, 16);
        notice.Rect.Place(new Vector2(1, 0), new Vector2(-74, 14), new Vector2(300, 24), new Vector2(1, 0));
        notice.Color = AdViewKit.Ink;
        var advertiser = UiBuild.Label(card.Object, "Advertiser", Creative.advertiser, 30, TextAlign.Left, AdViewKit.Ink);
        advertiser.Bold = true;
        advertiser.Wrap = false;
        advertiser.Overflow = TextOverflow.Ellipsis;
        advertiser.Rect.Place(new Vector2(0, 1), new Vector2(24, -82), new Vector2(560, 40), new Vector2(0, 1));
        var headline = UiBuild.Label(card.Object, "Headline", Creative.headline, 20, TextAlign.TopLeft, new Color(0.25f, 0.26f, 0.3f));
        headline.Overflow = TextOverflow.Ellipsis;
        headline.Rect.Place(new Vector2(0, 1), new Vector2(24, -16), new Vector2(560, 60), new Vector2(0, 1));
        var learn = UiBuild.Button(card.Object, "LearnMore", "Learn more", ReportClick, AdViewKit.Action, 24);
        learn.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(-24, -30), new Vector2(200, 64), new Vector2(1, 1));
        learn.Object.AddComponent<UiFocusSkip>();
        _close = CloseButton();
        _close.Object.SetActive(false);
    }

    protected override void Tick(double dt)
    {
        if (!_close.Object.ActiveSelf && Elapsed >= CloseDelay) _close.Object.SetActive(true);
    }

    protected override void Back()
    {
        if (_close.Object.ActiveSelf) Close();
    }
}

/// <summary>
/// The rewarded video: the house clip (or a 15 s animated card), "Reward in N s", close after 3 s asking first,
/// the reward only at the end (clips count at most 30 s), then an end card.
/// </summary>
internal sealed class RewardedAdView : FullScreenAdView
{
    public const float CloseDelay = 3f;
    public const float CardLength = 15f;
    public const float LongestClip = 30f;
    public const string ConfirmText = "Close video? You will lose your reward.";

    string? _videoPath;
    VideoPlayback? _video;
    UiRawImage? _screen;
    UiImage _cardPicture = null!, _progress = null!;
    UiLabel _countdown = null!;
    UiButton _close = null!;
    SceneObject _confirm = null!, _endCard = null!;
    UiButton _endCardClose = null!;
    double _played;
    bool _usingVideo, _rewarded, _confirming;

    public event Action? Rewarded;

    public bool Confirming => _confirming;
    public bool EndCardShown => _endCard.ActiveSelf;

    // A player who asked for the reward watches to the end, then closes the end card.
    protected override UiButton? CloseControl() => EndCardShown ? _endCardClose : null;
    public bool CloseShown => _close.Object.ActiveSelf;
    public bool PlaysVideo => _usingVideo;
    public string CountdownText => _countdown.Text;
    /// <summary>The length the reward waits for: the clip's (at most 30 s) or the card's 15 s.</summary>
    public double Length => _usingVideo && _video != null && _video.Length > 0 ? Math.Min(_video.Length, LongestClip) : CardLength;

    public static RewardedAdView Show(AdCreative creative, bool personalised, string? videoPath)
    {
        var view = Build<RewardedAdView>("AdNetwork Rewarded", creative, personalised);
        view.StartVideo(videoPath);
        return view;
    }

    protected override void Compose()
    {
        _cardPicture = UiBuild.Image(Object, "Card", Color.White, AdCreativeArt.PictureFor(Creative));
        _cardPicture.RaycastTarget = false;
        _cardPicture.PreserveAspect = true;
        _cardPicture.Rect.Stretch(60, 60, 60, 110);
        _screen = UiBuild.RawImage(Object, "Video");
        _screen.RaycastTarget = false;
        _screen.Rect.Stretch(60, 60, 60, 110);
        _screen.Object.SetActive(false);
        var advertiser = UiBuild.Label(Object, "Advertiser", Creative.advertiser, 28, TextAlign.Left, Color.White);
        advertiser.Bold = true;
        advertiser.Wrap = false;
        advertiser.Rect.Place(new Vector2(0, 1), new Vector2(60, -60), new Vector2(520, 40), new Vector2(0, 1));
        AdViewKit.AdBadge(Object, new Vector2(0, 0), new Vector2(14, 14), 24);
        var notice = AdViewKit.Notice(Object, Personalised, 16);
        notice.Rect.Place(new Vector2(1, 0), new Vector2(-80, 22), new Vector2(300, 24), new Vector2(1, 0));
        _countdown = UiBuild.Label(Object, "Countdown", "", 22, TextAlign.Right, Color.White);
        _countdown.Bold = true;
        _countdown.Wrap = false;
        _countdown.Rect.Place(new Vector2(1, 1), new Vector2(-60, -64), new Vector2(260, 32), new Vector2(1, 1));
        var track = UiBuild.Image(Object, "Track", new Color(1f, 1f, 1f, 0.25f));
        track.RaycastTarget = false;
        track.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-120, 6), new Vector2(0.5f, 1));
        track.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        _progress = UiBuild.Image(track.Object, "Progress", AdViewKit.Badge);
        _progress.RaycastTarget = false;
        _progress.Fill = FillMethod.Horizontal;
        _progress.FillAmount = 0;
        _progress.Rect.Stretch();
        _close = CloseButton();
        _close.OnClick.RemoveAllListeners();
        _close.OnClick.AddListener(AskToClose);
        _close.Object.SetActive(false);
        _confirm = BuildConfirm();
        _confirm.SetActive(false);
        _endCard = BuildEndCard();
        _endCard.SetActive(false);
    }

    SceneObject BuildConfirm()
    {
        var dim = UiBuild.FullImage(Object, "Confirm", new Color(0, 0, 0, 0.6f));
        dim.RaycastTarget = true;
        var panel = UiBuild.Image(dim.Object, "Panel", AdViewKit.Paper);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 200));
        var text = UiBuild.Label(panel.Object, "Message", ConfirmText, 22, TextAlign.Top, AdViewKit.Ink);
        text.Rect.Stretch(24, 28, 24, 90);
        var resume = UiBuild.Button(panel.Object, "Resume", "Resume", Resume, AdViewKit.Action, 22);
        resume.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(24, -24), new Vector2(180, 56), new Vector2(0, 1));
        resume.Object.AddComponent<UiFocusStart>();
        var close = UiBuild.Button(panel.Object, "CloseVideo", "Close", Close, new Color(0.82f, 0.83f, 0.86f), 22);
        close.GetComponentInChildren<UiLabel>()!.Color = AdViewKit.Ink;
        close.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(180, 56), new Vector2(1, 1));
        return dim.Object;
    }

    SceneObject BuildEndCard()
    {
        var card = UiBuild.FullImage(Object, "EndCard", new Color(0.06f, 0.07f, 0.1f, 0.96f));
        card.RaycastTarget = true;
        var picture = UiBuild.Image(card.Object, "Picture", Color.White, AdCreativeArt.PictureFor(Creative));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.Rect.Place(new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(420, 236));
        var name = UiBuild.Label(card.Object, "Advertiser", Creative.advertiser, 30, TextAlign.Center, Color.White);
        name.Bold = true;
        name.Rect.Place(new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(600, 40));
        var headline = UiBuild.Label(card.Object, "Headline", Creative.headline, 20, TextAlign.Top, new Color(0.85f, 0.86f, 0.9f));
        headline.Rect.Place(new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(600, 56));
        var learn = UiBuild.Button(card.Object, "LearnMore", "Learn more", ReportClick, AdViewKit.Action, 24);
        learn.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(220, 60));
        var close = UiBuild.Button(card.Object, "Close", "×", Close, new Color(0f, 0f, 0f, 0.55f), 28);
        close.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(48, 48), new Vector2(1, 0));
        close.Object.AddComponent<UiFocusStart>();
        _endCardClose = close;
        return card.Object;
    }

    void StartVideo(string? path)
    {
        _videoPath = path;
        if (string.IsNullOrEmpty(path) || !File.Exists(path) || _screen == null) return;
        _screen.Object.SetActive(true);
        _video = _screen.Object.AddComponent(new VideoPlayback { Url = path });
        _video.Error += (_, why) => FallBackToCard(why);
        _video.Ended += _ => { if (_usingVideo) Finish(); };
        _video.Prepared += v =>
        {
            if (_rewarded) return;
            _usingVideo = true;
            _screen!.Texture = v.TargetTexture;
            _cardPicture.Object.SetActive(false);
            v.Play();
        };
        _video.Prepare();
    }

    void FallBackToCard(string why)
    {
        if (!_usingVideo && _video == null) return;
        Log.Warning("AdNetwork: the house video cannot be played (" + why + "); showing the card.");
        _usingVideo = false;
        if (_video != null) Component.Destroy(_video);
        _screen?.Object.SetActive(false);
        _video = null;
        _cardPicture.Object.SetActive(true);
    }

    protected override void OnExternalPause(bool paused)
    {
        if (_video == null || !_usingVideo || _rewarded) return;
        if (paused && _video.IsPlaying) _video.Pause();
        else if (!paused && !_confirming && _video.IsPaused) _video.Play();
    }

    protected override void Tick(double dt)
    {
        if (_rewarded) return;
        if (!_confirming)
        {
            // The video's own clock counts while it plays; the card counts real time. Before the first
            // frame of a video arrives nothing counts.
            if (_usingVideo && _video != null) _played = Math.Min(_video.Time, Length);
            else if (_video == null) _played += dt;
        }
        if (!_close.Object.ActiveSelf && Elapsed >= CloseDelay) _close.Object.SetActive(true);
        var length = Length;
        int left = (int)Math.Ceiling(Math.Max(0, length - _played));
        _countdown.Text = "Reward in " + AdViewKit.Seconds(left) + " s";
        _progress.FillAmount = (float)(length <= 0 ? 1 : _played / length);
        if (!_usingVideo)
        {
            // The card drifts slowly so it reads as moving pictures.
            float t = (float)(_played / CardLength);
            _cardPicture.Object.LocalScale = new Vector3(1f + 0.08f * t, 1f + 0.08f * t, 1f);
            _cardPicture.Rect.Position = new Vector2(-20f + 40f * t, 0);
        }
        if (_played >= length - 1e-6) Finish();
    }

    void Finish()
    {
        if (_rewarded) return;
        _rewarded = true;
        _video?.Stop();
        _countdown.Text = "Reward earned";
        _progress.FillAmount = 1;
        _confirm.SetActive(false);
        _confirming = false;
        _close.Object.SetActive(false);
        _endCard.SetActive(true);
        Rewarded?.Invoke();
    }

    void AskToClose()
    {
        if (_rewarded) { Close(); return; }
        _confirming = true;
        _confirm.SetActive(true);
        if (_video != null && _video.IsPlaying) _video.Pause();
    }

    void Resume()
    {
        _confirming = false;
        _confirm.SetActive(false);
        if (_video != null && _usingVideo && _video.IsPaused) _video.Play();
    }

    protected override void Back()
    {
        if (_rewarded) Close();
        else if (_confirming) Resume();
        else if (_close.Object.ActiveSelf) AskToClose();
    }

    /// <summary>Presses of the controls (tests and the maker's preview).</summary>
    internal void PressClose() => AskToClose();
    internal void PressResume() => Resume();
}
