/*
 * Gives a kit test its own headless engine and data folder and takes both down on disposal.
 * Engine, settings and folder are reached through statics, so a test holds one world in a using
 * statement and creates it before touching them.
 */
using Kiln;
using Kiln.UI;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using Tarn.Content;

namespace Tarn.Game.Tests;

/// <summary>A fresh engine, a temporary data folder and the shipped settings for each kit test.</summary>
internal sealed class KitTestWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryLogSink LogLines = new();
    public readonly string DataFolder;

    /// <summary>
    /// The data folder is redirected before the test can save anything, and its random name keeps
    /// runs apart. Null settings select the shipped ones.
    /// </summary>
    public KitTestWorld(bool registerScenes = true, TesselSettings? settings = null)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        DataFolder = Path.Combine(Path.GetTempPath(), "tarn-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        AppInfo.UseDataFolder(DataFolder);
        TesselSettings.SetInstance(settings);
        Log.AddSink(LogLines);
        if (registerScenes) SceneCatalog.RegisterAll();
    }

    public string ActiveScene => SceneDirectory.Active.Name;

    public bool RunUntilScene(string name, double maxSeconds = 30) => Host.RunUntil(() => SceneDirectory.Active.Name == name, maxSeconds);

    public static T Find<T>() where T : class => SceneDirectory.FindComponent<T>() ?? throw new InvalidOperationException(typeof(T).Name + " not found");

    /// <summary>Clicks the active button whose object has that name.</summary>
    public static void Click(string objectName)
    {
        var b = SceneDirectory.FindComponents<UiButton>().FirstOrDefault(x => x.Object.Name == objectName)
                ?? throw new InvalidOperationException("No button " + objectName);
        Assert.True(b.Press(), "button " + objectName + " is not interactable");
    }

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        EngineLoop.Reset();
        AppInfo.ClearDataFolderOverride();
        // A file that is still open makes the delete throw an IOException, which is ignored so
        // that cleanup does not fail the test.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
