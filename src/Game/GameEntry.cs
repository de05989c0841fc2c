using Kiln;
using OxbelInteractive.Crosspromo;

namespace Tarn;

/// <summary>Options of the game itself, read from the command line after the host has taken its own.</summary>
public sealed class GameLaunchOptions
{
    /// <summary>Run as the phone build would: forced mobile controls, on-screen controls shown.</summary>
    public bool Mobile { get; set; }

    /// <summary>Let the inspector bot play: "perfect", "careless" or "random"; null for a human player.</summary>
    public string? Autoplay { get; set; }

    /// <summary>With <see cref="Autoplay"/>: shifts to play before quitting.</summary>
    public int Shifts { get; set; } = 1;

    /// <summary>Scene to start in instead of the splash screen (tools and tests).</summary>
    public string? StartScene { get; set; }

    /// <summary>Seed of the random source that picks vehicles and cargo; null for a time-based seed.</summary>
    public int? Seed { get; set; }

    /// <summary>How the simulated ad network fills its ads ("fill", "nofill", "error", "slow"); null keeps its configuration.</summary>
    public string? Ads { get; set; }

    /// <summary>The host answering the consent's region test; null for the product server.</summary>
    public string? RegionHost { get; set; }

    /// <summary>Run without ads of any kind unless <see cref="Ads"/> asks for network ones (tools and tests; no command-line switch).</summary>
    public bool WithoutAds { get; set; }

    /// <summary>An ad to show once the mediation library has started: "banner", "interstitial", "rewarded" or "consent".</summary>
    public string? AdPreview { get; set; }

    /// <summary>Hours between the reminder notifications; null for the shipped value.</summary>
    public double? ReminderHours { get; set; }

    /// <summary>How every purchase on the platform store's sheet ends (tests, demonstrations); null to ask.</summary>
    public string? StoreOutcome { get; set; }

    /// <summary>A house-ad format to show over the scene once it is ready (makers' preview); null for none.</summary>
    public string? HouseAd { get; set; }

    /// <summary>The game's command-line options: declare a new one here, with its help text and its check.</summary>
    public static CommandLineTable<GameLaunchOptions> CommandLine() => new CommandLineTable<GameLaunchOptions>()
        .Flag("--mobile", "play as the phone build: on-screen controls, usable with the mouse", o => o.Mobile = true)
        .Value("--autoplay", "MODE", "let the inspector bot play (perfect, careless, random)",
            CommandLineValues.OneOf("perfect", "careless", "random"), (o, v) => o.Autoplay = v)
        .Value("--shifts", "N", "with --autoplay: play N shifts, then quit",
            CommandLineValues.WholeNumber(1, int.MaxValue), (o, v) => o.Shifts = v)
        .Value("--scene", "NAME", "start in the named scene", CommandLineValues.Text("a scene name"), (o, v) => o.StartScene = v)
        .Value("--seed", "N", "seed for vehicles and cargo",
            CommandLineValues.WholeNumber(int.MinValue, int.MaxValue), (o, v) => o.Seed = v)
        .Value("--ads", "MODE", "how the ad network answers: fill, nofill (\"No fill\" after 1 s), error (network error), slow (8 s loads)",
            CommandLineValues.OneOf("fill", "nofill", "error", "slow"), (o, v) => o.Ads = v)
        .Value("--region-host", "URL", "ask this host (http or https) whether the player is in the EEA, instead of the product server",
            new CommandLineValue<string>("an http or https address", (string t, out string v) => { v = t; return Browser.IsOpenable(t, out _); }),
            (o, v) => o.RegionHost = v)
        .Value("--ad-preview", "KIND", "show an ad once the mediation library has started (banner, interstitial, rewarded, consent)",
            CommandLineValues.OneOf(OxbelInteractive.Mediation.AdPreview.Kinds), (o, v) => o.AdPreview = v)
        .Value("--reminder-hours", "H", "hours until the reminder notification and between its repeats (default 24)",
            new CommandLineValue<double>("a number of hours from 1/60 (one minute) up", (string text, out double value) =>
                double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value)
                && double.IsFinite(value) && value * 3600 >= 60 - 1e-9 && value <= 24 * 365), (o, v) => o.ReminderHours = v)
        .Value("--store-outcome", "KIND", "end every store purchase this way without the payment sheet (success, cancelled, failed)",
            CommandLineValues.OneOf("success", "cancelled", "failed"), (o, v) => o.StoreOutcome = v)
        .Value("--house-ad", "FORMAT", "show a house ad over the scene once it is ready (" + string.Join(", ", HouseAdPreview.Formats.Keys) + ")",
            CommandLineValues.OneOf(HouseAdPreview.Formats.Keys.ToArray()), (o, v) => o.HouseAd = v)
        .Rule((o, given) => given.Contains("--shifts") && o.Autoplay == null ? "--shifts only works with --autoplay." : null);
}

/// <summary>Where the host hands over to the game: registers every scene and opens the first one.</summary>
public static class GameEntry
{
    /// <summary>Who the game is, for the engine: the host hands it to <see cref="AppInfo.Identify"/> before anything else.</summary>
    public static readonly AppIdentity Identity = new("OxbelInteractive", "TarnCheckpoint", "TARN_DATA_DIR");

    public static GameLaunchOptions Options { get; private set; } = new();

    static GameEntry() => EngineReset.Register(() => Options = new());

    /// <summary>Raised once the first scene has been asked for (the bot and tools hook in here).</summary>
    public static event Action<GameLaunchOptions>? Started;

    /// <summary>
    /// Starts, on worker threads, what the first scenes need and the window does not: the JSON reader's view of the
    /// shipped settings and of the save record (the splash reads all three, and writes the save) and the store's
    /// pictures. The host calls it before it opens the window; a scene that asks for a picture not painted yet
    /// waits for that one, and a reader not warmed yet simply does the work itself.
    /// </summary>
    public static void Prepare()
    {
        Task.Run(() =>
        {
            ResourceLibrary.Prewarm<OxbelInteractive.Tessel.TesselSettings>(OxbelInteractive.Tessel.TesselSettings.ResourcePath);
            ResourceLibrary.Prewarm<OxbelInteractive.Mediation.HYSettings>(OxbelInteractive.Mediation.HYSettings.ResourcePath);
            var record = JsonRecords.ToJson(new OxbelInteractive.Tessel.SaveData());
            JsonRecords.TryOverwrite(record, new OxbelInteractive.Tessel.SaveData(), out _);
        });
        Content.Kit.StoreArt.Prepare();
    }

    public static void Start(GameLaunchOptions options)
    {
        Options = options;
        OxbelInteractive.Mediation.AdPreview.ApplyLaunchOptions(options);
        // The player hears once, on screen, when progress stops being saved.
        OxbelInteractive.Tessel.Tessel_SaveSystem.SavingStopped -= ShowSaveProblem;
        OxbelInteractive.Tessel.Tessel_SaveSystem.SavingStopped += ShowSaveProblem;
        Platform.StoreSdk.ForcedOutcome = options.StoreOutcome switch
        {
            "success" => Platform.PurchaseOutcome.Success,
            "cancelled" => Platform.PurchaseOutcome.Cancelled,
            "failed" => Platform.PurchaseOutcome.Failed,
            _ => null,
        };
        Content.SceneCatalog.RegisterAll();
        var first = options.StartScene ?? Content.SceneCatalog.FirstScene;
        if (!SceneDirectory.IsRegistered(first))
        {
            Log.Error($"Scene '{first}' does not exist; known scenes: {string.Join(", ", SceneDirectory.RegisteredNames)}.");
            first = Content.SceneCatalog.FirstScene;
        }
        if (SceneDirectory.IsRegistered(first)) SceneDirectory.Load(first);
        Gameplay.Bot.BotLauncher.Attach(options);
        HouseAdPreview.Attach(options.HouseAd);
        Started?.Invoke(options);
    }

    static void ShowSaveProblem(string message) => OxbelInteractive.Tessel.SaveProblemNotice.Show(message);
}
