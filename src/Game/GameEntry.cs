using Kiln;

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

    public static readonly string[] Usage =
    {
        "  --mobile              play as the phone build: on-screen controls, usable with the mouse",
        "  --autoplay MODE       let the inspector bot play (perfect, careless, random)",
        "  --shifts N            with --autoplay: play N shifts, then quit",
        "  --scene NAME          start in the named scene",
        "  --seed N              seed for vehicles and cargo",
    };

    /// <summary>Reads the game's options; anything it does not know is returned in <paramref name="unknown"/>.</summary>
    public static GameLaunchOptions Parse(IReadOnlyList<string> args, List<string> unknown)
    {
        var o = new GameLaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--mobile": o.Mobile = true; break;
                case "--autoplay": o.Autoplay = Next(); break;
                case "--shifts":
                    if (int.TryParse(Next(), out var n) && n > 0) o.Shifts = n;
                    else Log.Warning("--shifts wants a positive number; playing one shift.");
                    break;
                case "--scene": o.StartScene = Next(); break;
                case "--seed":
                    if (int.TryParse(Next(), out var s)) o.Seed = s;
                    break;
                default: unknown.Add(a); break;
            }
        }
        if (o.Autoplay is not (null or "perfect" or "careless" or "random"))
        {
            Log.Warning($"Unknown autoplay mode '{o.Autoplay}'; use perfect, careless or random. Playing by hand.");
            o.Autoplay = null;
        }
        return o;
    }
}

/// <summary>Where the host hands over to the game: registers every scene and opens the first one.</summary>
public static class GameEntry
{
    public static GameLaunchOptions Options { get; private set; } = new();

    static GameEntry() => EngineReset.Register(() => Options = new());

    /// <summary>Raised once the first scene has been asked for (the bot and tools hook in here).</summary>
    public static event Action<GameLaunchOptions>? Started;

    public static void Start(GameLaunchOptions options)
    {
        Options = options;
        Content.SceneCatalog.RegisterAll();
        var first = options.StartScene ?? Content.SceneCatalog.FirstScene;
        if (!SceneDirectory.IsRegistered(first))
        {
            Log.Error($"Scene '{first}' does not exist; known scenes: {string.Join(", ", SceneDirectory.RegisteredNames)}.");
            first = Content.SceneCatalog.FirstScene;
        }
        if (SceneDirectory.IsRegistered(first)) SceneDirectory.Load(first);
        Gameplay.Bot.BotLauncher.Attach(options);
        Started?.Invoke(options);
    }
}
