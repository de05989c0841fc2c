using System.Numerics;
using System.Text.Json;
using Kiln;
using Kiln.Audio;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Shared;
using Tarn.Content.Textures;

namespace Tarn.Platform.InGameAds;

/// <summary>The in-game ad SDK's settings.</summary>
public static class InGameAdSettings
{
    /// <summary>The camera the surfaces are seen through.</summary>
    public static CameraView? MainCamera { get; set; }

    /// <summary>Child-directed treatment: only family-safe creatives and no click-through.</summary>
    public static bool ChildDirectedTreatment { get; set; }

    /// <summary>Whether the SDK reads taps on the surfaces itself; off when the game's interaction component does it.</summary>
    public static bool HandleInteractions { get; set; } = true;

    /// <summary>
    /// Whether the SDK may show its own consent dialog; here it carries the player's permission to personalise
    /// (the SDK has no dialog of its own).
    /// </summary>
    public static bool ShowOwnConsentDialog { get; set; }

    static InGameAdSettings() => EngineReset.Register(() =>
    {
        MainCamera = null;
        ChildDirectedTreatment = false;
        HandleInteractions = true;
        ShowOwnConsentDialog = false;
    });
}

/// <summary>One picture for a world surface: billboard or poster, with its click address.</summary>
public sealed class InGameCreative
{
    public string Id = "";
    public string Kind = "";
    public string Image = "";
    public string ClickUrl = "";
    public string Advertiser = "";
    public bool FamilySafe = true;
    public Texture? Picture;
}

/// <summary>One audio ad: a title and its clip.</summary>
public sealed class InGameAudio
{
    public string Id = "";
    public string Title = "";
    public string Url = "";
    public SoundClip? Clip;
}

/// <summary>
/// The in-game ad SDK: creatives for the surfaces in the world and audio ads, from the product server's
/// "ingameads/config" for the app key (images, audio, addresses), or its own drawn posters and a synthesized
/// jingle. Started once per run.
/// </summary>
public static class InGameAdSdk
{
    public const string ConfigPath = "ingameads/config";
    public const float ConfigTimeout = 5f;
    public const string AudioLabel = "Audio ad";

    static bool _initialized;
    static string _appKey = "";
    static readonly List<InGameCreative> Creatives = new();
    static readonly List<InGameAudio> Audio = new();
    static readonly Dictionary<string, int> Next = new();
    static int _nextAudio;
    static bool _served;

    static InGameAdSdk() => EngineReset.Register(() =>
    {
        _initialized = false;
        _appKey = "";
        Creatives.Clear();
        Audio.Clear();
        Next.Clear();
        _nextAudio = 0;
        _served = false;
        InitCount = 0;
        AudioAdsStarted = 0;
    });

    public static bool IsInitialized => _initialized;
    /// <summary>Starts of the SDK in this run (one however often the game asks).</summary>
    public static int InitCount { get; private set; }
    /// <summary>Audio ads started in this run.</summary>
    public static int AudioAdsStarted { get; private set; }
    /// <summary>True once the server's creatives are in use.</summary>
    public static bool ServedByServer => _served;

    /// <summary>Raised when the creatives change (the surfaces take new pictures).</summary>
    public static event Action? CreativesChanged;

    public static void Initialize(string appKey)
    {
        if (_initialized) return;
        _initialized = true;
        InitCount++;
        _appKey = appKey ?? "";
        UseBuiltIn();
        // Surfaces already in the scene (a game started straight into gameplay) show the built-in posters until
        // served pictures replace them.
        CreativesChanged?.Invoke();
        var request = WebRequest.Get(ProductServer.UrlFor(ConfigPath) + "?appKey=" + Uri.EscapeDataString(_appKey));
        request.TimeoutSeconds = ConfigTimeout;
        request.Completed += OnConfig;
        request.Send();
        Log.Info("InGameAds: started" + (InGameAdSettings.ChildDirectedTreatment ? " (child-directed)" : "") + ".");
    }

    static void UseBuiltIn()
    {
        Creatives.Clear();
        Audio.Clear();
        Creatives.AddRange(InGameAdArt.Posters());
        Audio.Add(new InGameAudio { Id = "builtin-jingle", Title = "Harbour Lights Hotel", Clip = InGameAdArt.Jingle() });
    }

    static void OnConfig(WebRequest r)
    {
        if (r.Result != WebResult.Success)
        {
            Log.Warning("InGameAds: no configuration (" + (string.IsNullOrEmpty(r.Error) ? r.Result.ToString() : r.Error) + "); showing built-in posters.");
            return;
        }
        var body = r.Text ?? "";
        if (body.Trim() == "Invalid app key")
        {
            Log.Warning("InGameAds: the server does not know this app key; showing built-in posters.");
            return;
        }
        if (!TryParse(body, out var creatives, out var audio, out var why))
        {
            Log.Warning("InGameAds: the configuration cannot be read (" + why + "); showing built-in posters.");
            return;
        }
        _served = true;
        foreach (var c in creatives) FetchPicture(c);
        foreach (var a in audio) FetchAudio(a);
    }

    internal static bool TryParse(string body, out List<InGameCreative> creatives, out List<InGameAudio> audio, out string why)
    {
        creatives = new();
        audio = new();
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            if (root.TryGetProperty("creatives", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    var c = new InGameCreative { Id = Text(e, "id"), Kind = Text(e, "kind"), Image = Text(e, "image"), ClickUrl = Text(e, "clickUrl") };
                    if (c.Kind is "billboard" or "poster" && Browser.IsOpenable(c.Image, out _)) creatives.Add(c);
                }
            if (root.TryGetProperty("audio", out var sounds) && sounds.ValueKind == JsonValueKind.Array)
                foreach (var e in sounds.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    var a = new InGameAudio { Id = Text(e, "id"), Title = Text(e, "title"), Url = Text(e, "url") };
                    if (Browser.IsOpenable(a.Url, out _)) audio.Add(a);
                }
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            why = e.Message;
            return false;
        }
    }

    static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    // A served creative replaces the built-in ones of its kind once its picture is here.
    static void FetchPicture(InGameCreative c)
    {
        var request = WebRequest.Get(c.Image);
        request.TimeoutSeconds = 20f;
        request.Completed += r =>
        {
            if (r.Result != WebResult.Success) return;
            var t = Texture.Blank("InGameAd " + c.Id, 1, 1);
            if (!t.LoadImage(r.Bytes)) return;
            c.Picture = t;
            Creatives.RemoveAll(x => x.Kind == c.Kind && x.Id.StartsWith("builtin-", StringComparison.Ordinal));
            Creatives.Add(c);
            CreativesChanged?.Invoke();
        };
        request.Send();
    }

    static void FetchAudio(InGameAudio a)
    {
        var folder = Path.Combine(AppInfo.PersistentDataPath, "ingameads");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("InGameAds: " + e.Message); return; }
        var safe = new string(a.Id.Where(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_').Take(64).ToArray());
        var path = Path.Combine(folder, (safe.Length == 0 ? "audio" : safe) + ".wav");
        var request = WebRequest.Download(a.Url, path);
        request.TimeoutSeconds = 30f;
        request.Completed += r =>
        {
            if (r.Result != WebResult.Success || !File.Exists(path)) return;
            a.Clip = SoundClip.FromFile(path, "Audio ad " + a.Title);
            Audio.RemoveAll(x => x.Id.StartsWith("builtin-", StringComparison.Ordinal));
            Audio.Add(a);
        };
        request.Send();
    }

    /// <summary>The next creative for a surface of <paramref name="kind"/>; child-directed runs get family-safe ones only.</summary>
    public static InGameCreative? CreativeFor(string kind)
    {
        var list = Creatives.FindAll(c => c.Kind == kind && (!InGameAdSettings.ChildDirectedTreatment || c.FamilySafe));
        if (list.Count == 0) return null;
        Next.TryGetValue(kind, out var i);
        Next[kind] = i + 1;
        return list[i % list.Count];
    }

    /// <summary>Starts one audio ad in the sound-effects group, with its "Audio ad" label on screen.</summary>
    public static void ShowAudioAd(MixerGroup? sfx)
    {
        if (!_initialized || Audio.Count == 0) return;
        var ad = Audio[_nextAudio++ % Audio.Count];
        if (ad.Clip == null) return;
        AudioAdsStarted++;
        AudioAdPlayer.Play(ad, sfx);
    }
}

/// <summary>Plays an audio ad once on an object of its own that keeps its label up while it sounds.</summary>
internal sealed class AudioAdPlayer : Component
{
    SoundSource? _source;
    UiLabel? _label;

    public static void Play(InGameAudio ad, MixerGroup? sfx)
    {
        var canvas = UiBuild.Canvas("Audio ad", 700);
        var o = canvas.Object;
        var player = o.AddComponent<AudioAdPlayer>();
        var tag = UiBuild.Image(o, "Tag", new Color(0.05f, 0.06f, 0.08f, 0.75f));
        tag.RaycastTarget = false;
        tag.Rect.Place(new Vector2(0, 0), new Vector2(24, 120), new Vector2(380, 56), new Vector2(0, 0));
        player._label = UiBuild.Label(tag.Object, "Label", InGameAdSdk.AudioLabel + " · " + ad.Title, 26, TextAlign.Left, Color.White);
        player._label.Wrap = false;
        player._label.Rect.Stretch(18, 0, 12, 0);
        player._source = o.AddComponent(new SoundSource { Clip = ad.Clip, Output = sfx });
        player._source.Play();
    }

    public string Text => _label?.Text ?? "";

    protected override void OnFrame()
    {
        if (_source != null && !_source.IsSounding && !_source.IsPaused) SceneObject.Destroy(Object);
    }
}

/// <summary>The SDK's own creatives: painted posters of made-up, family-safe advertisers and a short jingle.</summary>
internal static class InGameAdArt
{
    static readonly Dictionary<string, Texture> Painted = new();
    static SoundClip? _jingle;

    static InGameAdArt() => EngineReset.Register(() => Painted.Clear());

    public static List<InGameCreative> Posters()
    {
        var list = new List<InGameCreative>();
        foreach (var (id, kind, advertiser, url) in new[]
        {
            ("builtin-billboard-rail", "billboard", "Juniper Rail", "https://example.com/juniper-rail"),
            ("builtin-billboard-hotel", "billboard", "Harbour Lights Hotel", "https://example.com/harbour-lights"),
            ("builtin-poster-bakery", "poster", "Kettle & Crumb", "https://example.com/kettle-and-crumb"),
            ("builtin-poster-rail", "poster", "Juniper Rail", "https://example.com/juniper-rail"),
        })
            list.Add(new InGameCreative { Id = id, Kind = kind, Advertiser = advertiser, ClickUrl = url, Picture = Paint(id, kind, advertiser) });
        return list;
    }

    static Texture Paint(string id, string kind, string advertiser)
    {
        if (Painted.TryGetValue(id, out var t) && !t.IsDestroyed) return t;
        bool wide = kind == "billboard";
        int w = wide ? 512 : 256, h = wide ? 256 : 384;
        var p = new PixelCanvas(w, h);
        var hue = id.Contains("rail", StringComparison.Ordinal) ? (new Color(0.1f, 0.36f, 0.3f), new Color(0.72f, 0.88f, 0.62f))
            : id.Contains("hotel", StringComparison.Ordinal) ? (new Color(0.1f, 0.22f, 0.46f), new Color(0.96f, 0.58f, 0.32f))
            : (new Color(0.46f, 0.22f, 0.12f), new Color(0.97f, 0.82f, 0.56f));
        p.VerticalGradient(0, 0, w, h, hue.Item1, hue.Item2);
        p.Circle(w * 0.78f, h * 0.34f, h * 0.16f, new Color(1f, 0.9f, 0.5f, 0.95f));
        p.Polygon(new[] { new Vector2(0, h * 0.78f), new Vector2(w * 0.35f, h * 0.45f), new Vector2(w * 0.7f, h * 0.78f) }, new Color(0.16f, 0.2f, 0.24f, 0.85f));
        p.FillRect(0, h * 0.78f, w, h * 0.22f, new Color(0.05f, 0.05f, 0.07f, 0.8f));
        float th = PixelCanvas.FitHeight(advertiser.ToUpperInvariant(), w * 0.9f, h * 0.12f);
        p.TextCentered(advertiser.ToUpperInvariant(), w * 0.5f, h * 0.89f, th, Color.White);
        p.FillRect(8, 8, 44, 24, new Color(0.98f, 0.78f, 0.18f));
        p.TextCentered("AD", 30, 20, 14, new Color(0.08f, 0.09f, 0.11f));
        t = p.ToTexture("InGameArt " + id);
        Painted[id] = t;
        return t;
    }

    /// <summary>Three seconds of bell notes, made once per run.</summary>
    public static SoundClip Jingle()
    {
        if (_jingle != null) return _jingle;
        const int rate = 44100;
        var samples = new float[rate * 3];
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * 0.45 * rate);
            for (int i = 0; i < rate * 1.4 && start + i < samples.Length; i++)
            {
                float t = i / (float)rate;
                float env = MathF.Exp(-3.2f * t) * MathF.Min(1f, t * 200f);
                samples[start + i] += 0.22f * env * (MathF.Sin(MathF.Tau * notes[n] * t) + 0.35f * MathF.Sin(MathF.Tau * notes[n] * 2.01f * t));
            }
        }
        return _jingle = SoundClip.FromSamples("Audio ad jingle", samples);
    }
}
