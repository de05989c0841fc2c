using System.Text.Json;
using Kiln;
using OxbelInteractive.Tessel;
using Tarn;
using Tarn.Content;
using Tarn.Gameplay;
using Tarn.Content.GamePlay;

namespace Tarn.Game.Tests;

/// <summary>
/// A gameplay scene on the headless host with its own save folder: the save record starts with the given
/// day, cash and tutorial flag, and the vehicles and cargo come from a fixed seed.
/// </summary>
sealed class GameplayWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryLogSink Log = new();
    public readonly string DataFolder;

    public GameplayWorld(int day = 1, int cash = 0, bool tutorial = false, int seed = 7, bool contraband = false, bool build = true)
    {
        Host = new HeadlessHost(1.0 / 60.0);
        Kiln.Log.ConsoleEnabled = false;
        Kiln.Log.AddSink(Log);
        DataFolder = Path.Combine(Path.GetTempPath(), "tarn-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        AppInfo.UseDataFolder(DataFolder);
        // The shift's own flow is under test: the ad network answers without ads, so no interstitial holds the game.
        Tarn.Platform.AdNetwork.SimulatedAdNetwork.FillOverride = Tarn.Platform.AdNetwork.AdFillMode.nofill;
        SaveData.Instance = new SaveData { Day = day, Cash = cash, Tutorial = tutorial };
        Tessel_SaveSystem.SaveProgress();
        GamePlayScene.SeedOverride = seed;
        GamePlayScene.AlwaysContraband = contraband;
        if (build)
        {
            SceneDirectory.Register(GamePlayScene.Name, GamePlayScene.Build);
            SceneDirectory.Load(GamePlayScene.Name);
        }
    }

    public Tarn_GameController Controller => Tarn_GameController.Instance!;

    /// <summary>The day and cash as written in the save file.</summary>
    public (int Day, int Cash) Saved()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Tessel_SaveSystem.GetSavePath()));
        return (doc.RootElement.GetProperty("Day").GetInt32(), doc.RootElement.GetProperty("Cash").GetInt32());
    }

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, double seconds = 30) => Host.RunUntil(condition, seconds);

    /// <summary>Runs until the objective line has finished typing <paramref name="text"/>.</summary>
    public bool ObjectiveReads(string text, double seconds = 5) => RunUntil(() => Controller.ObjectiveText!.Text == text, seconds);

    public string[] Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    public void Dispose()
    {
        Kiln.Log.RemoveSink(Log);
        EngineLoop.Reset();
        AppInfo.ClearDataFolderOverride();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
