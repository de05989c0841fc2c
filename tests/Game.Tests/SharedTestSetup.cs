using System.Runtime.CompilerServices;
using Kiln;

namespace Tarn.Game.Tests;

/// <summary>Points the whole test run at a data folder of its own and keeps browsers from opening.</summary>
static class SharedTestSetup
{
    public static string DataRoot { get; private set; } = "";

    [ModuleInitializer]
    internal static void Init()
    {
        AppInfo.Identify(GameEntry.Identity);
        DataRoot = Path.Combine(Path.GetTempPath(), "tarn-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataRoot);
        // Through the environment too, so that any game process a test starts stays out of the player's folder.
        Environment.SetEnvironmentVariable(AppInfo.DataFolderVariable, DataRoot);
        AppInfo.UseDataFolder(DataRoot);
        Browser.TestHook = _ => { };
        // No product server unless a test starts one: every request ends in a real connection error.
        OxbelInteractive.Shared.ProductServer.UseOffline();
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
