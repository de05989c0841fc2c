using System.Runtime.CompilerServices;

namespace Kiln.Tests;

/// <summary>Points the whole test run at a data folder of its own and keeps browsers from opening.</summary>
static class CoreTestSetup
{
    public static string DataRoot { get; private set; } = "";

    [ModuleInitializer]
    internal static void Init()
    {
        // The engine's tests stand in for a host, which names the program first.
        AppInfo.Identify(new AppIdentity("OxbelInteractive", "TarnCheckpoint", "TARN_DATA_DIR"));
        DataRoot = Path.Combine(Path.GetTempPath(), "kiln-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataRoot);
        // Through the environment too, so that any game process a test starts stays out of the player's folder.
        Environment.SetEnvironmentVariable(AppInfo.DataFolderVariable, DataRoot);
        AppInfo.UseDataFolder(DataRoot);
        Browser.TestHook = _ => { };
        Log.ConsoleEnabled = false;
    }

    /// <summary>A fresh, empty data folder for one test.</summary>
    public static string FreshDataFolder()
    {
        var dir = Path.Combine(DataRoot, Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        AppInfo.UseDataFolder(dir);
        return dir;
    }
}
