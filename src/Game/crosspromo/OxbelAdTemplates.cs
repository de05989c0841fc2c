/*
 * Builds the house-ad views in code and hands the resource library a factory for each name and
 * orientation, so a view is made when its path is asked for and not at registration.
 * EnsureRegistered fills the library with lambdas that call Build, and Build picks the method that
 * assembles one view. Each view method starts from a canvas, adds the view component to its root,
 * lays out the pieces with the small helpers, and finally hands the wired elements to the view.
 * The still and video forms of the interstitial and native ads share one method, which returns
 * early for the still form. The one piece of changing static state is the flag that stops a second
 * registration.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Kiln.Video;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// The seven house-ad view templates, built in code for both orientations and registered at their resource
/// paths ("OxbelInteractive/Halyard/OxbelAds/Prefabs/&lt;Landscape|Portrait&gt;/IconAd" and so on). Each is a
/// canvas above the game's UI and HUD and below the fader and dialogs, carrying its view with every element wired.
/// </summary>
public static class OxbelAdTemplates
{
    /// <summary>Draw order of the house-ad canvases: above the HUD (10) and the kit's gameplay UI (100), below dialogs (900) and the fader (1000).</summary>
    public const int SortOrder = 500;

    /// <summary>
    /// Each name is both the last part of a resource path and a case in Build, matched exactly. A
    /// name added here without a case there would still register, and its factory would throw
    /// ArgumentException when run. Seven names in two orientations give the fourteen templates.
    /// </summary>
    public static readonly string[] Names = { "IconAd", "BannerAd", "InterstitialAd", "InterstitialVideoAd", "NativeAd", "NativeVideoAd", "VideoAd" };

    static bool _registered;

    /// <summary>
    /// Being an explicit static constructor, this runs once, before the first use of a static field
    /// or method of the class, so the reset callback is in place before the flag can be set.
    /// </summary>
    static OxbelAdTemplates()
    {
        // Clearing the flag lets the next EnsureRegistered fill the library again after a reset;
        // with the flag left true it would return at once and register nothing.
        EngineReset.Register(() => _registered = false);
    }

    /// <summary>Registers the fourteen templates unless they already are (a test may have replaced or removed one).</summary>
    public static void EnsureRegistered()
    {
        // The test is on the flag, not on what the library holds, so a template that was replaced
        // or removed after the first call stays that way.
        if (_registered) return;
        _registered = true;
        foreach (var orientation in new[] { Orientation.Landscape, Orientation.Portrait })
            foreach (var name in Names)
            {
                // The enum value is written out by its member name, so the path reads
                // TemplateFolder + "Portrait/NativeAd", for example. Renaming an Orientation
                // member would change the paths.
                var path = OxbelAds.TemplateFolder + orientation + "/" + name;
                // The factory below captures these two locals, and each pass of the loops has its
                // own pair, so a factory run much later still builds the view that belongs to its
                // path.
                var o = orientation;
                var n = name;
                ResourceLibrary.Register(path, () => Build(n, o));
            }
    }

    /// <summary>The template of one view for one orientation.</summary>
    public static Template Build(string name, Orientation orientation)
    {
        bool portrait = orientation == Orientation.Portrait;
        // The layout is not built here either: each Template holds a lambda that creates a new
        // tree of objects when it is run. An unknown name, by contrast, throws at once. The video
        // argument chooses between the two forms of a shared method.
        return name switch
        {
            "IconAd" => new Template("IconAd", () => IconAd(portrait)),
            "BannerAd" => new Template("BannerAd", () => BannerAd(portrait)),
            "InterstitialAd" => new Template("InterstitialAd", () => InterstitialAd(portrait, video: false)),
            "InterstitialVideoAd" => new Template("InterstitialVideoAd", () => InterstitialAd(portrait, video: true)),
            "NativeAd" => new Template("NativeAd", () => NativeAd(portrait, video: false)),
            "NativeVideoAd" => new Template("NativeVideoAd", () => NativeAd(portrait, video: true)),
            "VideoAd" => new Template("VideoAd", () => VideoAd(portrait)),
            _ => throw new ArgumentException("No house-ad template " + name),
        };
    }

    // ---------------------------------------------------------------- pieces

    static ScreenCanvas Canvas(string name, bool portrait) =>
        UiBuild.Canvas(name, SortOrder, portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080), portrait ? 0f : 1f);

    /// <summary>
    /// The rounded texture is made for the size of the card, so the corner radius is in the same
    /// units as the layout. Its size is cut to whole pixels while the rect keeps the fraction: a
    /// 51.2 by 27.2 badge gets a 51 by 27 texture.
    /// </summary>
    static UiImage Card(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, int radius = 24)
    {
        var img = UiBuild.Image(parent, name, colour, HouseAdArt.Rounded((int)size.X, (int)size.Y, radius));
        img.Rect.Place(anchor, position, size);
        return img;
    }

    /// <summary>
    /// Text too long for its box ends in an ellipsis, so a long app name cannot run into its
    /// neighbours. The pointer setting is left as UiBuild made it; callers whose label must not
    /// catch clicks turn RaycastTarget off themselves.
    /// </summary>
    static UiLabel Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color colour, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var label = UiBuild.Label(parent, name, text, fontSize, align, colour);
        label.Rect.Place(anchor, position, size);
        label.Bold = bold;
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>
    /// Takes no pointer input, so a press on the picture goes to whatever lies beneath it. The
    /// video card depends on this, as its button is the card under the video. With no texture
    /// given, the image stays empty until one is assigned.
    /// </summary>
    static UiRawImage Raw(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture? texture = null)
    {
        var raw = UiBuild.RawImage(parent, name, texture);
        raw.Rect.Place(anchor, position, size);
        raw.RaycastTarget = false;
        return raw;
    }

    /// <summary>A gold star bar over a grey one, with the count beside it.</summary>
    static (UiImage Fill, UiLabel Value) Rating(SceneObject parent, Vector2 anchor, Vector2 position, float height, float fontSize)
    {
        var holder = UiBuild.Box(parent, "Rating");
        // The width is the star bar (five times its height), a gap of 12, and 4.2 font sizes for
        // the count. With height 22 and font size 18 that is 110 + 12 + 75.6 = 197.6.
        holder.Place(anchor, position, new Vector2(height * 5 + 12 + fontSize * 4.2f, height));
        var back = UiBuild.Image(holder.Object, "Stars", HouseAdArt.StarEmpty, HouseAdArt.Stars());
        back.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(height * 5, height));
        back.RaycastTarget = false;
        // The gold bar must have the same place, size and texture as the grey one, so that cutting
        // it off from the right uncovers grey stars exactly beneath. The starting amount of 0.9
        // shows four and a half of the five star widths.
        var fill = UiBuild.Image(holder.Object, "RateStarsFill", HouseAdArt.Gold, HouseAdArt.Stars());
        fill.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(height * 5, height));
        fill.Fill = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0.9f;
        fill.RaycastTarget = false;
        // A placeholder count, like the 0.9 above; both elements are returned so that the caller
        // can wire them into the view's components. The offset repeats the bar width plus the gap
        // of 12.
        var value = Text(holder.Object, "RateStarsValue", "(10.0K)", new Vector2(0, 0.5f), new Vector2(height * 5 + 12, 0), new Vector2(fontSize * 4.2f, height), fontSize, HouseAdArt.SoftText);
        return (fill, value);
    }

    /// <summary>
    /// Half the height as corner radius gives fully round ends: a 200 by 48 button gets a radius of
    /// 24.
    /// </summary>
    static UiButton InstallButton(SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var button = UiBuild.Button(parent, "DownloadBtn", "INSTALL", null, HouseAdArt.Install, fontSize);
        button.GetComponent<UiRect>()!.Place(anchor, position, size);
        var bg = button.GetComponent<UiImage>()!;
        bg.Texture = HouseAdArt.Rounded((int)size.X, (int)size.Y, (int)(size.Y / 2));
        button.TargetGraphic = bg;
        // The caption is found by the child name "Text". If there is no such child the button
        // still works and the caption just keeps its normal weight.
        var label = button.Object.Find("Text")?.GetComponent<UiLabel>();
        if (label != null) label.Bold = true;
        return button;
    }

    /// <summary>The small "AD" badge that says plainly what this is.</summary>
    static void Badge(SceneObject parent, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        // Size, corner radius and font size all follow the scale, so the badge keeps its
        // proportions: at 0.8 it is 51.2 by 27.2 with radius 8 and font size 17.6.
        var badge = Card(parent, "AdBadge", anchor, position, new Vector2(64, 34) * scale, HouseAdArt.Badge, (int)(10 * scale));
        badge.RaycastTarget = false;
        var t = Text(badge.Object, "Text", "AD", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 34) * scale, 22 * scale, new Color(0.1f, 0.1f, 0.1f), TextAlign.Center, bold: true);
        t.RaycastTarget = false;
    }

    /// <summary>A round close button with its progress ring.</summary>
    static (UiButton Close, UiImage Fill) CloseButton(SceneObject parent, Vector2 anchor, Vector2 position, float size)
    {
        // The holder sets the size for all three layers: the faint full ring, the progress ring
        // over it, and the button inside both. They are its children, so moving the holder moves
        // them together.
        var holder = UiBuild.Box(parent, "Close");
        holder.Place(anchor, position, new Vector2(size, size));
        var ringBack = UiBuild.Image(holder.Object, "Ring", new Color(1f, 1f, 1f, 0.25f), HouseAdArt.Ring(128, 10));
        ringBack.Rect.Stretch();
        ringBack.RaycastTarget = false;
        var fill = UiBuild.Image(holder.Object, "CloseFill", Color.White, HouseAdArt.Ring(128, 10));
        fill.Rect.Stretch();
        fill.Fill = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        // Starts empty; the video interstitial sets it to full after this method returns.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var button = UiBuild.Button(holder.Object, "CloseBtn", "✕", null, new Color(0f, 0f, 0f, 0.55f), size * 0.42f);
        // The inset of 12% on each side keeps the disc clear of the ring. For a size of 96 that is
        // 11.52 a side, leaving a button about 73 across.
        button.GetComponent<UiRect>()!.Stretch(size * 0.12f, size * 0.12f, size * 0.12f, size * 0.12f);
        var bg = button.GetComponent<UiImage>()!;
        bg.Texture = HouseAdArt.Disc(128);
        button.TargetGraphic = bg;
        return (button, fill);
    }

    /// <summary>
    /// The player goes on the root, beside the view component, because OxbelAdVideoView looks for
    /// it on its own object.
    /// </summary>
    static VideoPlayback Player(SceneObject o) => o.AddComponent(new VideoPlayback());

    // ---------------------------------------------------------------- the seven views

    static SceneObject IconAd(bool portrait)
    {
        var root = Canvas("IconAd", portrait).Object;
        var view = root.AddComponent(new OxbelAdsIcon());
        var size = new Vector2(250, 330);
        // Portrait ties the card to the corner at (1, 0), landscape to the middle of the x = 1
        // side.
        var anchor = portrait ? new Vector2(1, 0) : new Vector2(1, 0.5f);
        var pos = portrait ? new Vector2(-24, 200) : new Vector2(-30, 0);
        var card = Card(root, "Card", anchor, pos, size, HouseAdArt.Card, 28);
        // With the pivot equal to the anchor, the offset is the gap between the card's own edge
        // and the screen's. In portrait, -24 leaves 24 units free at the side; a centred pivot
        // would push half the card off the screen.
        card.Rect.Pivot = anchor;
        var c = card.Object;
        Badge(c, new Vector2(0, 0), new Vector2(12, 12), 0.8f);
        var frame = Card(c, "IconFrame", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(170, 170), HouseAdArt.CardLight, 34);
        frame.RaycastTarget = false;
        // The icon is 14 smaller than its frame and centred in it, which leaves a border of 7 on
        // each side.
        var icon = Raw(frame.Object, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(156, 156));
        var name = Text(c, "Name", "Game", new Vector2(0.5f, 0), new Vector2(0, 202), new Vector2(230, 36), 26, HouseAdArt.Text, TextAlign.Center, bold: true);
        var (fill, value) = Rating(c, new Vector2(0.5f, 0), new Vector2(-14, 240), 22, 18);
        var install = InstallButton(c, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(200, 48), 24);
        view.Components = new IconData { Name = name, Icon = icon, RateStarsFill = fill, RateStarsValue = value, DownloadBtn = install };
        return root;
    }

    static SceneObject BannerAd(bool portrait)
    {
        var root = Canvas("BannerAd", portrait).Object;
        var view = root.AddComponent(new OxbelAdsBanner());
        float h = portrait ? 190 : 150;
        var strip = UiBuild.Image(root, "Strip", HouseAdArt.Card);
        // The anchors span the full width along the y = 1 edge, so a width delta of 0 means
        // exactly as wide as the canvas, whatever its shape, while the height stays fixed at h.
        strip.Rect.AnchorMin = new Vector2(0, 1);
        strip.Rect.AnchorMax = new Vector2(1, 1);
        strip.Rect.Pivot = new Vector2(0.5f, 1);
        strip.Rect.SizeDelta = new Vector2(0, h);
        strip.Rect.Position = Vector2.Zero;
        var s = strip.Object;
        var accent = UiBuild.Image(s, "Accent", HouseAdArt.Install);
        accent.Rect.AnchorMin = new Vector2(0, 0);
        accent.Rect.AnchorMax = new Vector2(1, 0);
        accent.Rect.Pivot = new Vector2(0.5f, 0);
        accent.Rect.SizeDelta = new Vector2(0, 4);
        accent.RaycastTarget = false;
        // The icon frame follows the strip height with 18 free on both sides: 154 in portrait, 114
        // in landscape.
        float icon = h - 36;
        var frame = Card(s, "IconFrame", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(icon, icon), HouseAdArt.CardLight, 24);
        frame.RaycastTarget = false;
        var iconImg = Raw(frame.Object, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(icon - 10, icon - 10));
        // Start of the text column: margin, icon frame, and the same margin again, so 202 in
        // portrait and 162 in landscape. A change of the strip height moves the texts along with
        // it.
        float left = 24 + icon + 24;
        float textWidth = portrait ? 480 : 1100;
        var name = Text(s, "Name", "Game", new Vector2(0, 0), new Vector2(left, 18), new Vector2(textWidth, 44), 36, HouseAdArt.Text, bold: true);
        var promo = Text(s, "PromoText", "", new Vector2(0, 0), new Vector2(left, 64), new Vector2(textWidth, 34), 26, HouseAdArt.SoftText);
        var (fill, value) = Rating(s, new Vector2(0, 0), new Vector2(left, 104), 28, 22);
        Badge(s, new Vector2(0, 0), new Vector2(8, 8), 0.7f);
        var install = InstallButton(s, new Vector2(1, 0.5f), new Vector2(portrait ? -36 : -90, 0), new Vector2(portrait ? 230 : 260, 74), 32);
        var close = UiBuild.Button(s, "CloseBtn", "✕", null, new Color(0f, 0f, 0f, 0.4f), 24);
        close.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(40, 40));
        close.GetComponent<UiImage>()!.Texture = HouseAdArt.Disc(64);
        view.Components = new OxbelAdData { Name = name, PromoText = promo, Icon = iconImg, RateStarsFill = fill, RateStarsValue = value, DownloadBtn = install, CloseBtn = close };
        return root;
    }

    /// <summary>
    /// Builds the full-screen ad, still or video. Both forms share everything up to the wired
    /// components; the video form then goes on to add its loader, countdown and replay button.
    /// </summary>
    static SceneObject InterstitialAd(bool portrait, bool video)
    {
        var root = Canvas(video ? "InterstitialVideoAd" : "InterstitialAd", portrait).Object;
        root.AddComponent(new UiGroup { BlocksPointer = true });
        root.AddComponent<FullScreenAdHold>();
        // Exactly one of these two is non-null, chosen by the flag. That is what makes the
        // null-forgiving use of the video view valid after the still form has returned.
        OxbelAdsInterstitial? still = video ? null : root.AddComponent(new OxbelAdsInterstitial());
        OxbelAdsInterstitialVideo? moving = video ? root.AddComponent(new OxbelAdsInterstitialVideo()) : null;
        if (video) Player(root);
        // Everything under the ad is covered and takes no clicks.
        var backdrop = UiBuild.FullImage(root, "Backdrop", new Color(0.02f, 0.02f, 0.04f, 1f));
        backdrop.RaycastTarget = true;
        // One render target serves both the background and the large image, so a single player
        // fills the two with the same frame. The still form passes null and both start without a
        // texture.
        var surface = video ? Texture.RenderTarget("House interstitial video", 16, 9) : null;
        var adBg = UiBuild.RawImage(root, "AdBG", surface);
        // Negative insets push the background 60 units past each edge, so on a 1920 by 1080 canvas
        // it covers 2040 by 1200.
        adBg.Rect.Stretch(-60, -60, -60, -60);
        adBg.Color = new Color(0.35f, 0.35f, 0.4f, 1f);
        adBg.RaycastTarget = false;
        var shade = UiBuild.FullImage(root, "Shade", new Color(0f, 0f, 0f, 0.45f));
        shade.RaycastTarget = false;
        // Both sizes keep 16:9: 1344 by 756 exactly, and 1020 by 574 rounded from 573.75.
        Vector2 imageSize = portrait ? new Vector2(1020, 574) : new Vector2(1344, 756);
        Vector2 imagePos = portrait ? new Vector2(0, -260) : new Vector2(0, -70);
        // Shares its centre with the image and is 12 larger each way, so 6 units show as a border
        // all round.
        var frame = Card(root, "ImageFrame", new Vector2(0.5f, 0.5f), imagePos, imageSize + new Vector2(12, 12), new Color(1, 1, 1, 0.12f), 18);
        frame.RaycastTarget = false;
        var adImage = Raw(root, "AdImage", new Vector2(0.5f, 0.5f), imagePos, imageSize, surface);
        // The bar with the app.
        Vector2 barSize = portrait ? new Vector2(1020, 460) : new Vector2(1440, 170);
        Vector2 barPos = portrait ? new Vector2(0, 380) : new Vector2(0, 420);
        var bar = Card(root, "AppBar", new Vector2(0.5f, 0.5f), barPos, barSize, HouseAdArt.Card, 28);
        var b = bar.Object;
        float icon = portrait ? 180 : 140;
        Vector2 iconPos = portrait ? new Vector2(30, 30) : new Vector2(15, 15);
        var iconFrame = Card(b, "IconFrame", new Vector2(0, 0), iconPos, new Vector2(icon, icon), HouseAdArt.CardLight, 30);
        iconFrame.RaycastTarget = false;
        var iconImg = Raw(iconFrame.Object, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(icon - 12, icon - 12));
        // Text starts after the icon and a gap of 28: at 238 in portrait, at 183 in landscape.
        // With the text widths above and below, the column ends at 1008 of the 1020 bar in
        // portrait, and at 1003 in landscape, short of the button that begins at 1080.
        float left = iconPos.X + icon + 28;
        float textWidth = portrait ? 770 : 820;
        var name = Text(b, "Name", "Game", new Vector2(0, 0), new Vector2(left, portrait ? 36 : 18), new Vector2(textWidth, 56), portrait ? 50 : 46, HouseAdArt.Text, bold: true);
        var promo = Text(b, "PromoText", "", new Vector2(0, 0), new Vector2(left, portrait ? 100 : 76), new Vector2(textWidth, 40), portrait ? 32 : 30, HouseAdArt.SoftText);
        var (fill, value) = Rating(b, new Vector2(0, 0), new Vector2(left, portrait ? 150 : 118), 34, 26);
        // Portrait has a taller bar and puts a wide button beneath the texts; landscape sets a
        // smaller one beside them.
        var install = portrait
            ? InstallButton(b, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 120), 52)
            : InstallButton(b, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(330, 100), 44);
        Badge(root, new Vector2(0, 0), new Vector2(30, 30), 1.2f);
        var more = Text(root, "Sponsor", "More games from our studio", new Vector2(0, 0), new Vector2(120, 30), new Vector2(700, 42), 30, HouseAdArt.SoftText);
        more.RaycastTarget = false;
        var (closeBtn, closeFill) = CloseButton(root, new Vector2(1, 0), new Vector2(-30, 30), 96);
        // Keys and the gamepad start on the close button once it shows, never on INSTALL: a stray Enter must not
        // open the store (the arrows and Tab still reach INSTALL).
        install.Object.AddComponent<UiFocusSkip>();
        closeBtn.Object.AddComponent<UiFocusStart>();
        var components = new OxbelAdData
        {
            Name = name, PromoText = promo, Icon = iconImg, AdBG = adBg, AdImage = adImage,
            RateStarsFill = fill, RateStarsValue = value, CloseBtn = closeBtn, CloseFill = closeFill, DownloadBtn = install,
        };
        if (still != null)
        {
            still.Components = components;
            return root;
        }
        // Video: loader, countdown and replay over the video surface.
        var loader = Card(root, "LoaderPanel", new Vector2(0.5f, 0.5f), imagePos, new Vector2(360, 140), new Color(0f, 0f, 0f, 0.7f), 24);
        loader.RaycastTarget = false;
        var spinner = UiBuild.Image(loader.Object, "Spinner", HouseAdArt.Gold, HouseAdArt.Ring(128, 14));
        spinner.Rect.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(80, 80));
        spinner.Fill = FillMethod.Radial360;
        // Only part of the ring is filled, as a complete ring would look the same at any angle and
        // its turning could not be seen.
        spinner.FillAmount = 0.3f;
        spinner.RaycastTarget = false;
        spinner.Object.AddComponent<LoaderSpin>();
        Text(loader.Object, "Text", "Loading…", new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(210, 60), 36, HouseAdArt.Text);
        var timerDisc = UiBuild.Image(root, "VideoTimerDisc", new Color(0f, 0f, 0f, 0.6f), HouseAdArt.Disc(128));
        timerDisc.Rect.Place(new Vector2(1, 0), new Vector2(-150, 40), new Vector2(76, 76));
        timerDisc.RaycastTarget = false;
        var videoTimer = Text(timerDisc.Object, "VideoTimer", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 76), 34, HouseAdArt.Text, TextAlign.Center, bold: true);
        var replay = UiBuild.Button(root, "ReplayButton", "↻  REPLAY", null, new Color(0f, 0f, 0f, 0.65f), 40);
        replay.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), imagePos, new Vector2(320, 100));
        replay.GetComponent<UiImage>()!.Texture = HouseAdArt.Rounded(320, 100, 50);
        // The replay button sits on the same spot as the loader, so it starts hidden. The view
        // receives the object itself and can switch it on.
        replay.Object.SetActive(false);
        // The close ring shows the time left of the video.
        closeFill.FillAmount = 1f;
        moving!.Components = components;
        moving.LoaderPanel = loader.Object;
        moving.ReplayButton = replay.Object;
        moving.VideoTimer = videoTimer;
        // The view is given the render target as well as the images that show it, so it can reach
        // the texture directly.
        moving.InterstitialVideoTex = surface;
        return root;
    }

    /// <summary>
    /// Builds the in-game card, still or video, on the same pattern as the interstitial but without
    /// a close button or a cover over the game.
    /// </summary>
    static SceneObject NativeAd(bool portrait, bool video)
    {
        var root = Canvas(video ? "NativeVideoAd" : "NativeAd", portrait).Object;
        OxbelAdsNative? still = video ? null : root.AddComponent(new OxbelAdsNative());
        OxbelAdsNativeVideo? moving = video ? root.AddComponent(new OxbelAdsNativeVideo()) : null;
        if (video) Player(root);
        // The rows are fitted to this height: the image runs from 16 to 313, the icon frame from
        // 326 to 436, and the button takes 446 to 506, leaving 14 at the edge. Changing one size
        // means moving the others.
        var size = new Vector2(560, 520);
        var anchor = portrait ? new Vector2(0.5f, 1) : new Vector2(1, 0.5f);
        var pos = portrait ? new Vector2(0, -300) : new Vector2(-30, 20);
        var card = Card(root, "Card", anchor, pos, size, HouseAdArt.Card, 26);
        card.Rect.Pivot = anchor;
        var c = card.Object;
        // No field of the view is set to this texture; it travels as the texture of AdImage inside
        // the components.
        var surface = video ? Texture.RenderTarget("House native video", 16, 9) : null;
        var adImage = Raw(c, "AdImage", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(528, 297), surface);
        Badge(c, new Vector2(0, 0), new Vector2(24, 24), 0.8f);
        var iconFrame = Card(c, "IconFrame", new Vector2(0, 0), new Vector2(16, 326), new Vector2(110, 110), HouseAdArt.CardLight, 22);
        iconFrame.RaycastTarget = false;
        var iconImg = Raw(iconFrame.Object, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var name = Text(c, "Name", "Game", new Vector2(0, 0), new Vector2(142, 326), new Vector2(400, 42), 34, HouseAdArt.Text, bold: true);
        var promo = Text(c, "PromoText", "", new Vector2(0, 0), new Vector2(142, 370), new Vector2(400, 32), 24, HouseAdArt.SoftText);
        var (fill, value) = Rating(c, new Vector2(0, 0), new Vector2(142, 408), 26, 20);
        var install = InstallButton(c, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(528, 60), 30);
        var components = new OxbelAdData { Name = name, PromoText = promo, Icon = iconImg, AdImage = adImage, RateStarsFill = fill, RateStarsValue = value, DownloadBtn = install };
        if (still != null)
        {
            still.Components = components;
            // The view is given the card's rect rather than the root, which is the whole canvas.
            still.NativeObject = card.Rect;
            return root;
        }
        // Centred on the image: 120 plus half of 90 is 165, against an image centre of 164.5.
        var loader = Card(c, "LoaderPanel", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(240, 90), new Color(0f, 0f, 0f, 0.7f), 20);
        loader.RaycastTarget = false;
        var spinner = UiBuild.Image(loader.Object, "Spinner", HouseAdArt.Gold, HouseAdArt.Ring(128, 14));
        spinner.Rect.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(56, 56));
        spinner.Fill = FillMethod.Radial360;
        spinner.FillAmount = 0.3f;
        spinner.RaycastTarget = false;
        spinner.Object.AddComponent<LoaderSpin>();
        Text(loader.Object, "Text", "Loading…", new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(150, 50), 28, HouseAdArt.Text);
        moving!.Components = components;
        moving.NativeObject = card.Rect;
        moving.LoaderPanel = loader.Object;
        return root;
    }

    /// <summary>
    /// Builds the small video card. Its view takes a few single elements in place of an
    /// OxbelAdData, as there is no icon, promo line or rating to wire.
    /// </summary>
    static SceneObject VideoAd(bool portrait)
    {
        var root = Canvas("VideoAd", portrait).Object;
        var view = root.AddComponent(new OxbelAdsVideo());
        Player(root);
        var size = new Vector2(480, 330);
        var anchor = portrait ? new Vector2(0, 1) : new Vector2(0, 0.5f);
        var pos = portrait ? new Vector2(30, -300) : new Vector2(30, 40);
        var card = Card(root, "Card", anchor, pos, size, HouseAdArt.Card, 22);
        card.Rect.Pivot = anchor;
        var c = card.Object;
        var surface = Texture.RenderTarget("House video", 16, 9);
        // The image element itself is not kept, since the view gets the render target it shows.
        Raw(c, "Video", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(456, 256), surface);
        Badge(c, new Vector2(0, 0), new Vector2(20, 20), 0.7f);
        var name = Text(c, "AppName", "Game", new Vector2(0, 1), new Vector2(16, -12), new Vector2(270, 44), 28, HouseAdArt.Text, bold: true);
        name.Rect.Pivot = new Vector2(0, 1);
        // The whole card is the link to the store; the INSTALL pill says so.
        var tap = card.Object.AddComponent(new UiButton { TargetGraphic = card });
        var pill = Card(c, "Install", new Vector2(1, 1), new Vector2(-12, -10), new Vector2(160, 44), HouseAdArt.Install, 22);
        pill.Rect.Pivot = new Vector2(1, 1);
        // The pill is decoration: it and its text let presses through to the card, whose button
        // covers the whole area.
        pill.RaycastTarget = false;
        var pillText = Text(pill.Object, "Text", "INSTALL", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 44), 22, HouseAdArt.Text, TextAlign.Center, bold: true);
        pillText.RaycastTarget = false;
        _ = tap;
        view.AppName = name;
        view.VideoObject = card.Rect;
        // Content is the card object, so switching it off would hide the card while the root, with
        // the view and its player, stays active.
        view.Content = c;
        view.VideoSurface = surface;
        return root;
    }
}

/// <summary>Turns the loader's ring while it is shown (real time, so a paused game still shows progress).</summary>
public sealed class LoaderSpin : Component
{
    protected override void OnFrame()
    {
        // Each frame adds a small turn to the current rotation. The step is scaled by elapsed
        // time, so the speed does not depend on the frame rate: 5 radians a second is one turn in
        // about 1.26 seconds.
        Object.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GameClock.UnscaledDeltaTime * 5f);
    }
}
